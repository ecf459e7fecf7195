using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// What the bot can see of the zoo and where it has to stand for each thing it does: the edge of a
/// locked tile, a pen's poop and bin, an upgrade pad, a seated cleaner. Places are checked against the
/// walkable ground the characters' navigation uses, so the bot only heads for points the keeper can
/// reach; every query reuses its buffers.
/// </summary>
public sealed class BotTargets
{
    public const string DEBUG_LOG_PREFIX = "[BotTargets] ";

    /// <summary>How far inside the bought land the keeper stands to face a locked tile: past the wall, clear of its collider.</summary>
    public const float TILE_STAND_INSIDE = 1.2f;

    /// <summary>Where along the shared edge the keeper may stand, from its middle out.</summary>
    private static readonly float[] TILE_STAND_ALONG = { 0f, 2.5f, -2.5f, 4.5f, -4.5f };

    /// <summary>How far from a seated cleaner the keeper stops: well inside the hire zone.</summary>
    public const float HIRE_STAND_DISTANCE = 1.8f;

    /// <summary>Where in the bin's zone the keeper walks: the middle of its trigger, in front of the bin.</summary>
    public const float BIN_STAND_FORWARD = 1.4f;

    private static readonly Vector3[] GROUND_DIRECTIONS = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

    private const float BLOCK_RADIUS = 0.75f;

    private readonly NavPath _path = new();
    private readonly List<(Vector3 At, float Until)> _blocked = new();
    private readonly Tile?[] _neighbours = new Tile?[4];
    private readonly List<PenUpgradeManager> _zones = new();
    private GameManager? _zonesOf;

    // ---- the zoo -------------------------------------------------------------------------------

    public static Player? _pKeeper => Component.Exists(GameManager._pPlayer) ? GameManager._pPlayer : null;

    public static Tile[] _pTiles => GameManager._pTiles ?? Array.Empty<Tile>();

    public static Pen[] _pPens => GameManager._pPens ?? Array.Empty<Pen>();

    public static Cleaner[] _pCleaners => GameManager._pCleaners ?? Array.Empty<Cleaner>();

    /// <summary>Every pen's upgrade pad, inactive ones included (the tutorial switches them off), found once per zoo.</summary>
    public IReadOnlyList<PenUpgradeManager> Zones()
    {
        GameManager? manager = GameManager._instance;
        if (_zonesOf != manager || _zones.Exists(z => !Component.Exists(z)))
        {
            _zones.Clear();
            Engine._pCurrent?.FindObjectsOfType(_zones, true);
            _zonesOf = manager;
        }
        return _zones;
    }

    public PenUpgradeManager? ZoneOf(Pen pen)
    {
        IReadOnlyList<PenUpgradeManager> zones = Zones();
        for (int i = 0; i < zones.Count; i++)
        {
            if (zones[i]._pPen == pen) return zones[i];
        }
        return null;
    }

    /// <summary>A tile the keeper can pay into: locked, for sale, on an active object, and not one that only opens with its master.</summary>
    public static bool IsForSale(Tile t) =>
        Component.Exists(t) && !t._pIsUnlocked && t._pSceneObject._pActiveInHierarchy && !t._pIsPurchasingDisabled
        && (t._pMasterTile == null || t._pCurrentCost > 0);

    /// <summary>A pad that sells a level now: on (the tutorial switches pads off), its pen open and not full.</summary>
    public static bool IsSelling(PenUpgradeManager zone) =>
        Component.Exists(zone) && zone._pSceneObject._pActiveInHierarchy && zone._pPen != null && zone._pPen._pIsUnlocked && !zone._pPen._pIsMaxLevel;

    public static bool IsForHire(Cleaner c) => Component.Exists(c) && !c._pIsUnlocked && !c._pIsHiring && c._pSceneObject._pActiveInHierarchy;

    /// <summary>Every tile bought, every pen at its last level, every cleaner hired.</summary>
    public static bool IsZooFinished()
    {
        foreach (Tile t in _pTiles)
        {
            if (Component.Exists(t) && !t._pIsUnlocked) return false;
        }
        foreach (Pen p in _pPens)
        {
            if (Component.Exists(p) && !p._pIsMaxLevel) return false;
        }
        foreach (Cleaner c in _pCleaners)
        {
            if (Component.Exists(c) && !c._pIsUnlocked) return false;
        }
        return _pTiles.Length > 0;
    }

    // ---- places --------------------------------------------------------------------------------

    /// <summary>
    /// Where to stand to pay into <paramref name="tile"/>: just inside bought land beside one of its edges,
    /// with the direction to push in. The nearest by walking from <paramref name="from"/>; false when no edge
    /// can be reached.
    /// </summary>
    public bool TryTileStand(Tile tile, Vector3 from, out Vector3 stand, out Vector3 facing)
    {
        stand = default;
        facing = default;
        GameManager.GetTileNeighbours(tile, _neighbours);
        Vector3 centre = tile._pTransform._pPosition;
        float best = float.MaxValue;
        for (int side = 0; side < 4; side++)
        {
            Tile? n = _neighbours[side];
            if (n == null || !n._pIsUnlocked) continue;
            // From the neighbour into the tile; the stand is on the neighbour's side of the seam.
            Vector3 into = -GROUND_DIRECTIONS[side];
            Vector3 along = new(into.Z, 0f, -into.X);
            Vector3 edge = centre - (into * ZooTable.TILE_HALF);
            for (int k = 0; k < TILE_STAND_ALONG.Length; k++)
            {
                Vector3 p = edge - (into * TILE_STAND_INSIDE) + (along * TILE_STAND_ALONG[k]);
                if (!IsWalkable(p) || IsBlocked(p)) continue;
                float length = PathLength(from, p);
                if (length < best)
                {
                    best = length;
                    stand = p;
                    facing = into;
                }
                break;
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>A point beside the seated <paramref name="cleaner"/> inside his hire zone that the keeper can walk to.</summary>
    public bool TryHireStand(Cleaner cleaner, Vector3 from, out Vector3 stand)
    {
        stand = default;
        Vector3 seat = cleaner._pTransform._pPosition;
        float best = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            float a = i * (MathF.PI / 4f);
            Vector3 p = seat + new Vector3(MathF.Sin(a) * HIRE_STAND_DISTANCE, 0f, MathF.Cos(a) * HIRE_STAND_DISTANCE);
            if (!IsWalkable(p) || IsBlocked(p)) continue;
            float length = PathLength(from, p);
            if (length < best)
            {
                best = length;
                stand = p;
            }
        }
        return best < float.MaxValue;
    }

    /// <summary>
    /// A stand where the bot could not do what it came for (stuck on the way, or nothing happened there) is
    /// passed over for a while, so a blocked spot does not hold the bot for ever.
    /// </summary>
    public void BlockStand(Vector3 p, float untilTime)
    {
        for (int i = _blocked.Count - 1; i >= 0; i--)
        {
            if (_blocked[i].Until <= Time._pTime) _blocked.RemoveAt(i);
        }
        _blocked.Add((Flat(p), untilTime));
    }

    public void ClearBlockedStands() => _blocked.Clear();

    private bool IsBlocked(Vector3 p)
    {
        float now = Time._pTime;
        for (int i = 0; i < _blocked.Count; i++)
        {
            if (_blocked[i].Until > now && Vector3.DistanceSquared(_blocked[i].At, Flat(p)) < BLOCK_RADIUS * BLOCK_RADIUS) return true;
        }
        return false;
    }

    /// <summary>The middle of the bin's zone, in front of the bin.</summary>
    public static Vector3 BinStand(Bin bin) => bin._pTransform._pPosition + (bin._pTransform._pForward * BIN_STAND_FORWARD);

    /// <summary>The pen's poop still lying about nearest to <paramref name="from"/>, or none.</summary>
    public static Poop? NearestPoop(Pen pen, Vector3 from)
    {
        Poop? best = null;
        float bestSq = float.MaxValue;
        IReadOnlyList<Poop> all = pen._pAllPoop;
        for (int i = 0; i < all.Count; i++)
        {
            Poop p = all[i];
            if (!Component.Exists(p) || p._pIsCollected) continue;
            float d = Vector3.DistanceSquared(Flat(p._pTransform._pPosition), Flat(from));
            if (d < bestSq)
            {
                bestSq = d;
                best = p;
            }
        }
        return best;
    }

    public static int LyingPoop(Pen pen)
    {
        int n = 0;
        IReadOnlyList<Poop> all = pen._pAllPoop;
        for (int i = 0; i < all.Count; i++)
        {
            if (Component.Exists(all[i]) && !all[i]._pIsCollected) n++;
        }
        return n;
    }

    // ---- pens and their gates --------------------------------------------------------------------

    /// <summary>The pen whose fence encloses <paramref name="p"/>, or none.</summary>
    public static Pen? PenEnclosing(Vector3 p)
    {
        foreach (Pen pen in _pPens)
        {
            if (!Component.Exists(pen)) continue;
            Vector3 c = EnclosureCentre(pen);
            float half = pen._size * 0.5f;
            if (MathF.Abs(p.X - c.X) < half && MathF.Abs(p.Z - c.Z) < half) return pen;
        }
        return null;
    }

    public static Vector3 EnclosureCentre(Pen pen) => pen._pTransform._pPosition + new Vector3(pen._offset.X, 0f, pen._offset.Y);

    /// <summary>
    /// The points just outside and well inside <paramref name="pen"/>'s gate, straight through its opening. A
    /// walk in or out goes through both: the gate's leaf swings open along one post, and a slanting way
    /// through the opening runs into it.
    /// </summary>
    public bool TryGateWay(Pen pen, out Vector3 outside, out Vector3 inside)
    {
        outside = inside = default;
        Gate? gate = GateOf(pen);
        if (gate == null) return false;
        Vector3 at = Flat(gate._pTransform._pPosition);
        Vector3 d = Flat(EnclosureCentre(pen)) - at;
        Vector3 inward = MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(MathF.Sign(d.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(d.Z));
        // As deep as the leaf is long, and a step more, so the way on from there passes its end.
        BoxCollider? zone = gate.GetComponent<BoxCollider>();
        float leaf = zone != null ? MathF.Max(zone._pSize.X, zone._pSize.Z) : 3f;
        outside = at - (inward * GATE_OUTSIDE);
        inside = at + (inward * (leaf + 1f));
        return true;
    }

    private const float GATE_OUTSIDE = 2.5f;

    private Gate? GateOf(Pen pen)
    {
        for (int i = 0; i < _gates.Count; i++)
        {
            if (_gates[i].Pen == pen) return Component.Exists(_gates[i].Gate) ? _gates[i].Gate : null;
        }
        Gate? gate = pen._pSceneObject.GetComponentInChildren<Gate>(true);
        _gates.Add((pen, gate));
        return gate;
    }

    private readonly List<(Pen Pen, Gate? Gate)> _gates = new();

    // ---- walking -------------------------------------------------------------------------------

    public static bool IsWalkable(Vector3 p) => Engine._pCurrent is { } e && NavigationWorld.Of(e).IsWalkable(p, NavAreas.WALKABLE_MASK);

    /// <summary>The walking distance from <paramref name="from"/> to <paramref name="to"/>; infinite when the way is not complete.</summary>
    public float PathLength(Vector3 from, Vector3 to)
    {
        if (!Navigation.CalculatePath(from, to, NavAreas.WALKABLE_MASK, _path) || _path._pStatus != NavPath.EStatus.COMPLETE) return float.MaxValue;
        return _path._pLength;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
