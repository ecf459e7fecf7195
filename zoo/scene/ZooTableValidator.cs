/*
 * Runs a layout through a fixed series of checks and throws at the first one that fails; it
 * returns nothing and leaves the layout as it was. Validate is the entry, which
 * ZooTable.CreateValidated calls, and CheckTileIds gives it the id-to-tile dictionary that later
 * checks look tiles up in. Those later checks index arrays and fetch tiles without testing them
 * again, because an earlier check has already thrown on a bad one. World positions and save keys
 * come from ZooTable's own helpers. Two checks play the opening of land forward on a set of open
 * cells, through OpenWithFollowers.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;

/// <summary>
/// Checks a zoo table before anything is built from it. The first fault found is thrown as a
/// <see cref="ZooTableException"/> naming its entry; a table that passes can be built and played
/// through: every id the tutorial needs exists, every tile can be reached and bought, every pen
/// earns, and no two things share a save key.
/// </summary>
public static class ZooTableValidator
{
    // Room kept between a fence and the edge of the pen's land, so characters can walk round it.
    private const float FENCE_LANE = 1.5f;

    // How far inside its fence an animal, bin or trough stands.
    private const float INSIDE_MARGIN = 0.75f;

    // Half the footprint of a chair, a trash can or a spawner: they stay this far inside their tile.
    private const float PROP_HALF = 0.75f;

    // Scenery keeps this far from the places characters must reach.
    private const float DECORATION_CLEARANCE = 1.5f;

    // The navigation query behind a pen's viewing spots looks this far for walkable ground.
    private const float VIEWING_SEARCH_RADIUS = 2f;

    /// <summary>
    /// The order of the calls carries preconditions. CheckTileIds must come before whatever takes
    /// byId. CheckPens must come before the cleaner, visitor, keeper, save key and decoration
    /// checks, since they ask for enclosure centres or pen positions, and ZooTable.RequireTile
    /// throws its own, less specific error for a pen on no tile. CheckTutorial reads the first pen
    /// and its second upgrade cost, which only CheckPens has shown to exist.
    /// </summary>
    public static void Validate(ZooLayout layout)
    {
        if (layout._pStartCoins < 0) Fail("Start coins", "must not be negative, got " + layout._pStartCoins);
        CheckGrid(layout);
        Dictionary<string, TileEntry> byId = CheckTileIds(layout);
        CheckMasters(layout, byId);
        CheckWater(layout);
        CheckReachable(layout, byId);
        CheckPens(layout, byId);
        CheckCleaners(layout);
        CheckVisitors(layout, byId);
        CheckCameras(layout);
        CheckKeeper(layout);
        CheckSaveKeys(layout);
        CheckTutorial(layout, byId);
        CheckDecorations(layout);
    }

    /// <summary>
    /// The attribute tells the compiler's null analysis that control does not come back, so code
    /// after a failed test may use the value just tested. Callers rely on the throw too: many go
    /// straight on to index or look up what they have just checked.
    /// </summary>
    [DoesNotReturn]
    private static void Fail(string entry, string problem) => throw new ZooTableException(entry, problem);

    // ---- Land -------------------------------------------------------------------------------

    private static void CheckGrid(ZooLayout layout)
    {
        GridCell min = layout._pGridMin, max = layout._pGridMax;
        // With the bounds crossed, InGrid would be false for any cell, and the error would blame a
        // tile instead of the grid. A grid of a single cell, with lowest equal to highest, passes.
        if (min._pX > max._pX || min._pZ > max._pZ) Fail("Grid", "lowest cell " + min + " lies beyond highest cell " + max);
        if (layout._pTiles.Length == 0) Fail("Grid", "has no tiles");
        foreach (TileEntry t in layout._pTiles)
        {
            if (!InGrid(layout, ZooTable.CellOf(t))) Fail(t._pName, "lies off the grid " + min + ".." + max);
            if (t._pCost < 0) Fail(t._pName, "cost must not be negative, got " + t._pCost);
            // ZooTable.Tile sets the flag from the ground, so the two can only disagree in an
            // entry built some other way.
            if (t._pIsBridge != (t._pGround == TileEntry.EGround.BRIDGE)) Fail(t._pName, "a bridge needs the bridge ground and the bridge flag together");
        }
    }

    /// <summary>
    /// Both bounds are inclusive: with −3..3 on each axis, the cells −3 and 3 are on the grid,
    /// which makes 7 × 7.
    /// </summary>
    private static bool InGrid(ZooLayout layout, GridCell c) =>
        c._pX >= layout._pGridMin._pX && c._pX <= layout._pGridMax._pX && c._pZ >= layout._pGridMin._pZ && c._pZ <= layout._pGridMax._pZ;

    /// <summary>
    /// Maps ids to tiles, leaving out tiles without an id, and returns the map for the later
    /// checks. Ids compare exactly, case included, as in ZooTable.FindTile. That look-up returns
    /// the first match, so a second tile with the same id could never be found by it.
    /// </summary>
    private static Dictionary<string, TileEntry> CheckTileIds(ZooLayout layout)
    {
        var byId = new Dictionary<string, TileEntry>(StringComparer.Ordinal);
        foreach (TileEntry t in layout._pTiles)
        {
            if (t._pId == ZooTable.NULL_ID || t._pMasterId == ZooTable.NULL_ID)
            {
                Fail(t._pName, "uses the id \"NULL\", which the tutorial passes to match nothing");
            }
            if (t._pId.Length == 0) continue;
            if (!byId.TryAdd(t._pId, t)) Fail(t._pName, "has the same id as " + byId[t._pId]._pName);
        }
        return byId;
    }

    private static void CheckMasters(ZooLayout layout, Dictionary<string, TileEntry> byId)
    {
        foreach (TileEntry t in layout._pTiles)
        {
            if (!t._pHasMaster) continue;
            if (!byId.ContainsKey(t._pMasterId)) Fail(t._pName, "master id \"" + t._pMasterId + "\" names no tile");
            // A ring of masters waits on itself and never unlocks; name a tile of the ring.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // Follows the masters upward from t. If A follows B and B follows A, starting at A
            // adds B, then A, then meets B again and fails. Starting from a tile that merely hangs
            // off the ring also ends on a member of the ring, since the first id to repeat lies on
            // it.
            TileEntry? m = t;
            while (m != null && m._pHasMaster)
            {
                if (!seen.Add(m._pMasterId)) Fail(byId[m._pMasterId]._pName, "its masters lead back round to it");
                // A master id that names no tile gives null and ends this walk quietly; the tile
                // that carries the id is reported when the outer loop comes to it.
                m = byId.GetValueOrDefault(m._pMasterId);
            }
        }
    }

    private static void CheckWater(ZooLayout layout)
    {
        var seen = new HashSet<GridCell>();
        foreach (GridCell c in layout._pWaterCells)
        {
            string name = "Water " + c;
            if (!InGrid(layout, c)) Fail(name, "lies off the grid");
            if (!seen.Add(c)) Fail(name, "is listed twice");
            // A cell is either water or a tile, not both. In the shipped river row z = 1, five
            // cells are water and the other two, x = −1 and x = 3, are bridge tiles.
            if (ZooTable.TileAt(layout, c) != null) Fail(name, "lies under " + ZooTable.TileAt(layout, c)!._pName);
        }
    }

    /// <summary>Start tiles: free, masterless, open in a new game.</summary>
    public static bool IsStartTile(TileEntry t) => !t._pHasMaster && t._pCost == 0;

    /// <summary>
    /// Opens everything a new game opens, then buys tiles one at a time where the keeper can reach
    /// them (a free neighbour of open land, not a free follower) until nothing more opens. A tile left
    /// locked can never be had.
    /// </summary>
    private static void CheckReachable(ZooLayout layout, Dictionary<string, TileEntry> byId)
    {
        var open = new HashSet<GridCell>();
        foreach (TileEntry t in layout._pTiles)
        {
            // In the shipped table only the plaza at (0,−2) qualifies. The free tiles with a
            // master, such as (0,0), have to wait for that master to open.
            if (IsStartTile(t)) OpenWithFollowers(layout, t, open);
        }
        if (open.Count == 0) Fail("Grid", "has no start tile (cost 0, no master)");
        // Passes over the tiles repeat because a purchase can bring a tile earlier in the array
        // within reach. A pass that sets grew has added at least one cell to open, so the loop
        // ends after at most one growing pass per tile plus a last idle one.
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (TileEntry t in layout._pTiles)
            {
                // Prices are not added up here: the question is whether a tile can be bought at
                // all, not how long the coins take. A free follower is not buyable, so it opens
                // only through OpenWithFollowers on its master.
                if (open.Contains(ZooTable.CellOf(t)) || !IsBuyable(t) || !TouchesOpenLand(ZooTable.CellOf(t), open)) continue;
                OpenWithFollowers(layout, t, open);
                grew = true;
            }
        }
        foreach (TileEntry t in layout._pTiles)
        {
            if (!open.Contains(ZooTable.CellOf(t))) Fail(t._pName, "can never be reached or bought from the start tiles");
        }
    }

    /// <summary>A tile the keeper can pay into: a follower only with a price of its own.</summary>
    public static bool IsBuyable(TileEntry t) => t._pCost > 0;

    /// <summary>
    /// Only the four cells that share an edge count; touching at a corner does not let the keeper
    /// across. Cells off the grid are simply not in the set.
    /// </summary>
    public static bool TouchesOpenLand(GridCell c, IReadOnlySet<GridCell> open) =>
        open.Contains(new GridCell(c._pX, c._pZ + 1)) || open.Contains(new GridCell(c._pX + 1, c._pZ))
        || open.Contains(new GridCell(c._pX, c._pZ - 1)) || open.Contains(new GridCell(c._pX - 1, c._pZ));

    /// <summary>Opens a tile and, as unlocking does, every follower down its chain.</summary>
    public static void OpenWithFollowers(ZooLayout layout, TileEntry tile, HashSet<GridCell> open)
    {
        // The set doubles as the visited mark: a cell already open ends the recursion, so
        // followers are not walked twice and a ring of masters cannot loop. A tile without an id
        // can have no followers, so it stops here once opened.
        if (!open.Add(ZooTable.CellOf(tile)) || tile._pId.Length == 0) return;
        foreach (TileEntry f in layout._pTiles)
        {
            // The recursion opens followers of followers as well. Buying FTUE_TILE_1 at (0,−1)
            // opens (0,0) and (−1,−1) with it.
            if (f._pMasterId == tile._pId) OpenWithFollowers(layout, f, open);
        }
    }

    // ---- Pens -------------------------------------------------------------------------------

    private static void CheckPens(ZooLayout layout, Dictionary<string, TileEntry> byId)
    {
        if (layout._pPens.Length == 0) Fail("Pens", "the zoo has no pen, so nothing would ever earn");
        // These three collections span the loop over pens, so a species name, zone id or tile used
        // by two pens is caught when the second one comes up.
        var names = new HashSet<string>(StringComparer.Ordinal);
        var zoneIds = new HashSet<string>(StringComparer.Ordinal);
        var penTiles = new Dictionary<string, PenEntry>(StringComparer.Ordinal);
        foreach (PenEntry pen in layout._pPens)
        {
            string name = pen._pName;
            if (pen._pSpecies._pName.Length == 0) Fail(name, "has no animal name");
            if (!names.Add(pen._pSpecies._pName)) Fail(name, "is listed twice");
            // PenLand and ZooTable.EnclosureCentre look this tile up without a test of their own,
            // so it must be settled before CheckPenGeometry.
            if (pen._pTileId.Length == 0 || !byId.ContainsKey(pen._pTileId)) Fail(name, "stands on no tile (tile id \"" + pen._pTileId + "\")");
            foreach (string id in Prepend(pen._pTileId, pen._pChildTileIds))
            {
                // The main tile and the child tiles go into the same dictionary, so one pen's
                // child cannot be another pen's main tile either. Whether a child id names a real
                // tile is tested later, in PenLand.
                if (!penTiles.TryAdd(id, pen)) Fail(name, "shares tile \"" + id + "\" with " + penTiles[id]._pName);
            }
            CheckPenEconomy(pen);
            CheckPenGeometry(layout, pen, byId);
            UpgradeZoneEntry zone = pen._pUpgradeZone;
            if (zone._pId.Length == 0 || zone._pId == ZooTable.NULL_ID) Fail(name, "upgrade zone needs an id other than \"" + zone._pId + "\"");
            if (!zoneIds.Add(zone._pId)) Fail(name, "upgrade zone id \"" + zone._pId + "\" is used twice");
            SpeciesEntry s = pen._pSpecies;
            if (s._pPoopTime <= 0f || s._pNumPoops < 1) Fail(name, "animals must poop now and then (poop time > 0, at least one poop)");
            if (s._pMoveSpeed <= 0f || s._pStoppingDistance <= 0f || s._pModelScale <= 0f) Fail(name, "animal speed, stopping distance and scale must be positive");
        }
    }

    private static IEnumerable<string> Prepend(string first, string[] rest)
    {
        yield return first;
        foreach (string r in rest) yield return r;
    }

    /// <summary>
    /// Ties the three per-level arrays to the number of animals, n, which is also the highest
    /// level. The length tests come before the loops, which index the arrays up to n − 1.
    /// </summary>
    private static void CheckPenEconomy(PenEntry pen)
    {
        string name = pen._pName;
        int n = pen._pAnimals.Length;
        if (n == 0) Fail(name, "has no animals");
        // A pen with nothing unlocked has no visitor reward and nothing to poop: it would never earn.
        if (pen._pStartLevel < 1 || pen._pStartLevel > n) Fail(name, "start level must be 1.." + n + ", got " + pen._pStartLevel);
        if (pen._pUpgradeCosts.Length != n) Fail(name, "needs one upgrade cost per animal (" + n + "), has " + pen._pUpgradeCosts.Length);
        if (pen._pVisitorRewards.Length != n) Fail(name, "needs one visitor reward per level (" + n + "), has " + pen._pVisitorRewards.Length);
        // Entry [level] is the price of going from that level to the next. For the zebras, level 1
        // reads entry 1, so 60 coins buy level 2. Entries below the start level are not looked at,
        // which is why the leading 0 in the shipped arrays passes.
        for (int level = pen._pStartLevel; level < n; level++)
        {
            if (pen._pUpgradeCosts[level] <= 0) Fail(name, "upgrade to level " + (level + 1) + " must cost something, got " + pen._pUpgradeCosts[level]);
        }
        for (int i = 0; i < n; i++)
        {
            if (pen._pVisitorRewards[i] <= 0) Fail(name, "visitor reward at level " + (i + 1) + " must be positive, got " + pen._pVisitorRewards[i]);
            // Rewards are stored from level 1 at index 0, so the zebras pay 5 at level 1 and 9 at
            // level 2. Equal rewards on neighbouring levels pass; only a drop fails.
            if (i > 0 && pen._pVisitorRewards[i] < pen._pVisitorRewards[i - 1]) Fail(name, "visitor reward drops at level " + (i + 1) + ": an upgrade would lose money");
        }
        if (pen._pCoinsForCleaning <= 0) Fail(name, "cleaning reward must be positive, got " + pen._pCoinsForCleaning);
    }

    /// <summary>The ground the pen owns, in world x/z: the bounding box of its tiles, which must fill it.</summary>
    private static (Vector2 Min, Vector2 Max) PenLand(ZooLayout layout, PenEntry pen, Dictionary<string, TileEntry> byId)
    {
        TileEntry main = byId[pen._pTileId];
        var cells = new List<GridCell> { ZooTable.CellOf(main) };
        foreach (string id in pen._pChildTileIds)
        {
            if (!byId.TryGetValue(id, out TileEntry? child)) Fail(pen._pName, "child tile \"" + id + "\" names no tile");
            // The child must name the pen's main tile as its direct master; following it through
            // another tile does not pass.
            if (child!._pMasterId != pen._pTileId) Fail(pen._pName, "child tile \"" + id + "\" must follow \"" + pen._pTileId + "\" so the pen opens whole");
            cells.Add(ZooTable.CellOf(child));
        }
        int minX = cells.Min(c => c._pX), maxX = cells.Max(c => c._pX), minZ = cells.Min(c => c._pZ), maxZ = cells.Max(c => c._pZ);
        // Compares the area of the bounding box with the number of tiles. The zebra pen spans x
        // 1..2 and z −1..0, so 2 × 2 = 4 tiles fit; three tiles in an L also span 4 cells but
        // count 3, and fail.
        if ((maxX - minX + 1) * (maxZ - minZ + 1) != cells.Count) Fail(pen._pName, "its tiles do not make a solid rectangle");
        float h = ZooTable.TILE_HALF;
        // Cell positions are tile centres, so half a tile is added on each side. The zebra land
        // runs from (7.5, −22.5) to (37.5, 7.5).
        return (new Vector2((minX * ZooTable.CHUNK_SIZE) - h, (minZ * ZooTable.CHUNK_SIZE) - h),
            new Vector2((maxX * ZooTable.CHUNK_SIZE) + h, (maxZ * ZooTable.CHUNK_SIZE) + h));
    }

    /// <summary>
    /// Works in two frames: pen entries give points from the enclosure centre, while the land box
    /// is in world x/z. InsideFence takes the first kind; World converts to the second.
    /// </summary>
    private static void CheckPenGeometry(ZooLayout layout, PenEntry pen, Dictionary<string, TileEntry> byId)
    {
        string name = pen._pName;
        (Vector2 landMin, Vector2 landMax) = PenLand(layout, pen, byId);
        Vector3 c3 = ZooTable.EnclosureCentre(layout, pen);
        var centre = new Vector2(c3.X, c3.Z);
        float half = pen._pSize / 2f;
        if (pen._pSize <= 0f) Fail(name, "enclosure size must be positive");
        // Shrinks the land by half the fence plus the lane and asks whether the centre is still in
        // it. For the zebra pen, half is 9, so the centre must lie in x 18..27 and z −12..−3; it
        // stands at (22.5, −7.5).
        if (!InBox(centre, landMin + new Vector2(half + FENCE_LANE), landMax - new Vector2(half + FENCE_LANE)))
        {
            Fail(name, "fence does not fit on its land with a " + FENCE_LANE + "-unit lane around it");
        }
        Vector2 World(Vector2 p) => centre + p;
        // A positive margin shrinks the fence box and a negative one grows it. With half 9, a
        // margin of 0.75 keeps points within 8.25 of the centre on both axes, while −0.5 reaches
        // out to 9.5.
        bool InsideFence(Vector2 p, float margin) => MathF.Abs(p.X) <= half - margin && MathF.Abs(p.Y) <= half - margin;
        bool OnLandOutsideFence(Vector2 p) => !InsideFence(p, -0.5f) && InBox(World(p), landMin, landMax);

        for (int i = 0; i < pen._pAnimals.Length; i++)
        {
            AnimalEntry a = pen._pAnimals[i];
            if (!InsideFence(a._pPosition, INSIDE_MARGIN)) Fail(name + " animal " + (i + 1), "stands outside its fence at " + a._pPosition);
            if (Vector2.Distance(a._pPosition, pen._pBin._pPosition) < 1f) Fail(name + " animal " + (i + 1), "stands on the bin");
            // The water is fenced off for the walkers: an animal placed on it could never walk anywhere.
            Vector2 fromWater = Vector2.Abs(a._pPosition - pen._pWater._pPosition) - (pen._pWater._pSize * 0.5f);
            // Holds the gap from the water's edge on each axis, negative when within its extent
            // there. Both must be under 0.6 to fail. The zebra at (5, 0.5) against water at (4, 4)
            // sized (5, 3) gives (−1.5, 2), so it stands clear along z.
            if (fromWater.X < 0.6f && fromWater.Y < 0.6f) Fail(name + " animal " + (i + 1), "stands on or against the water at " + a._pPosition);
        }
        GateEntry gate = pen._pGate;
        // The whole opening must lie within one side, measured from the middle of that side;
        // reaching exactly to a corner is allowed.
        if (gate._pWidth <= 0f || MathF.Abs(gate._pAlong) + (gate._pWidth / 2f) > half) Fail(name + " gate", "does not fit in its side of the fence");
        if (gate._pOpenAngle <= 0f || gate._pOpenAngle > 180f) Fail(name + " gate", "open angle must be in (0, 180], got " + gate._pOpenAngle);
        // Cleaners walk to the bin without the gate opening for them, so bin and stand are inside.
        if (!InsideFence(pen._pBin._pPosition, INSIDE_MARGIN)) Fail(name + " bin", "stands outside its fence");
        // The stand point is two units ahead of the bin along its yaw. The zebra bin at (−7, −3)
        // with yaw 90 gives (−5, −3), well inside; turned to 270 it would give (−9, −3), on the
        // fence.
        if (!InsideFence(ZooTable.BinStandPoint(pen), INSIDE_MARGIN)) Fail(name + " bin", "faces the fence: a cleaner could not stand in front of it");
        WaterEntry w = pen._pWater;
        // Uses the longer side of the water for both axes, plus 0.25. In a single pen, 2.5 × 1.5
        // water needs a margin of 1.5, so its centre must stay within 4.5 − 1.5 = 3 on each axis;
        // SinglePen puts it at 2.5.
        if (w._pSize.X <= 0f || w._pSize.Y <= 0f || !InsideFence(w._pPosition, (MathF.Max(w._pSize.X, w._pSize.Y) / 2f) + 0.25f))
        {
            Fail(name + " water", "is not inside its fence");
        }
        UpgradeZoneEntry zone = pen._pUpgradeZone;
        // Growing the fence by half the pad and shrinking the land by the same lets the pad's
        // centre stand for its whole square. A single pen's 2.5-unit pad must be beyond 4.5 + 1.25
        // = 5.75 and within 7.5 − 1.25 = 6.25; SinglePen puts it at 6.
        if (zone._pSize <= 0f || InsideFence(zone._pPosition, -(zone._pSize / 2f)) || !InBox(World(zone._pPosition), landMin + new Vector2(zone._pSize / 2f), landMax - new Vector2(zone._pSize / 2f)))
        {
            Fail(name + " upgrade zone", "must lie on the pen's land, wholly outside the fence");
        }
        // Half the pad plus half the gate is the least distance between their centres. In a single
        // pen that is 2.5, and the pad at 6 out and 3 along is about 3.35 from the gate point at
        // 4.5 out.
        if (Vector2.Distance(zone._pPosition, ZooTable.GatePoint(pen)) < (zone._pSize / 2f) + (gate._pWidth / 2f))
        {
            Fail(name + " upgrade zone", "blocks the gate");
        }
        if (pen._pViewingPoints.Length == 0) Fail(name, "has no viewing points");
        foreach (Vector2 v in pen._pViewingPoints)
        {
            if (!OnLandOutsideFence(v)) Fail(name + " viewing point " + v, "must lie on the pen's land, outside the fence");
        }
        CheckViewingSpots(name, centre, half, landMin, landMax);
    }

    /// <summary>
    /// A pen finds watching spots 0.75 × its size from the centre on a random side, spread along it
    /// by half the size plus 4, snapped to walkable ground within 2 units, and tries until it finds
    /// one. Kept on the pen's own land, every try succeeds whatever is open around it; past it, a pen
    /// among locked or missing land would keep its visitors searching forever.
    /// </summary>
    private static void CheckViewingSpots(string name, Vector2 centre, float half, Vector2 landMin, Vector2 landMax)
    {
        // Since half is half the pen's size, 1.5 × half is the 0.75 × size of the summary. A
        // single pen of size 9 gives d = 6.75 and spread = 8.5.
        float d = 1.5f * half;
        float spread = half + 4f;
        // The ends of the spread may overhang the land by the search radius less 0.25, here 1.75,
        // because the search can still pull them back. A single pen's 8.5 fits within 7.5 + 1.75 =
        // 9.25.
        Vector2 reach = new(VIEWING_SEARCH_RADIUS - 0.25f);
        foreach (Vector2 side in new[] { Vector2.UnitY, Vector2.UnitX, -Vector2.UnitY, -Vector2.UnitX })
        {
            // Swapping the components turns a side's direction into one along that side. Its sign
            // does not matter, since both ends of the spread are tested.
            var across = new Vector2(side.Y, side.X);
            Vector2 mid = centre + (side * d);
            // The middle of the spread gets no allowance and must lie on the land itself.
            if (!InBox(mid, landMin, landMax) || !InBox(mid + (across * spread), landMin - reach, landMax + reach) || !InBox(mid - (across * spread), landMin - reach, landMax + reach))
            {
                Fail(name, "its visitors' watching spots fall off its own land; make the land bigger or the fence smaller");
            }
        }
    }

    private static bool InBox(Vector2 p, Vector2 min, Vector2 max) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    private static (Vector2 Min, Vector2 Max) FenceBox(ZooLayout layout, PenEntry pen)
    {
        Vector3 c = ZooTable.EnclosureCentre(layout, pen);
        var h = new Vector2(pen._pSize / 2f);
        return (new Vector2(c.X, c.Z) - h, new Vector2(c.X, c.Z) + h);
    }

    /// <summary>
    /// Tests a world x/z point against the pens' fence boxes, each widened by grow on all four
    /// sides. A point exactly on the widened edge counts as inside.
    /// </summary>
    private static bool InsideAnyFence(ZooLayout layout, Vector2 world, float grow)
    {
        foreach (PenEntry pen in layout._pPens)
        {
            (Vector2 min, Vector2 max) = FenceBox(layout, pen);
            if (InBox(world, min - new Vector2(grow), max + new Vector2(grow))) return true;
        }
        return false;
    }

    // ---- People -----------------------------------------------------------------------------

    /// <summary>On a tile, a prop's footprint inside it, and outside every fence.</summary>
    private static bool OnLand(ZooLayout layout, GridCell cell, Vector2 local)
    {
        if (ZooTable.TileAt(layout, cell) == null) return false;
        // A prop's centre may be at most 7.5 − 0.75 = 6.75 from the tile's centre on either axis.
        // The fence test below grows by the same half footprint.
        float limit = ZooTable.TILE_HALF - PROP_HALF;
        if (MathF.Abs(local.X) > limit || MathF.Abs(local.Y) > limit) return false;
        Vector3 w = ZooTable.CellWorldPosition(cell);
        return !InsideAnyFence(layout, new Vector2(w.X + local.X, w.Z + local.Y), PROP_HALF);
    }

    private static void CheckCleaners(ZooLayout layout)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (CleanerEntry c in layout._pCleaners)
        {
            string name = "Cleaner \"" + c._pName + "\"";
            if (c._pName.Length == 0 || !names.Add(c._pName)) Fail(name, "needs a name of its own");
            if (!OnLand(layout, c._pTile, c._pPosition)) Fail(name, "sits off the land at tile " + c._pTile + " " + c._pPosition);
            // The offset is from the cleaner, so the can is tested at the sum of the two. It must
            // land on the same tile: Rosa's can ends at (−3, 5) on hers.
            if (!OnLand(layout, c._pTile, c._pPosition + c._pTrashCanOffset)) Fail(name, "trash can stands off the land");
            if (c._pTrashCanOffset.Length() < 1f) Fail(name, "trash can stands on his chair");
            if (c._pCost <= 0) Fail(name, "must cost something to hire, got " + c._pCost);
            foreach (string s in c._pIconSpecies)
            {
                // Icons refer to pens by the exact species name, so renaming a species in its pen
                // means renaming it here as well.
                if (!layout._pPens.Any(p => p._pSpecies._pName == s)) Fail(name, "shows the icon of \"" + s + "\", which no pen keeps");
            }
        }
    }

    private static void CheckVisitors(ZooLayout layout, Dictionary<string, TileEntry> byId)
    {
        VisitorEntry v = layout._pVisitors;
        const string NAME = "Visitor spawner";
        if (!byId.TryGetValue(v._pSpawnerTileId, out TileEntry? tile)) Fail(NAME, "stands on no tile (tile id \"" + v._pSpawnerTileId + "\")");
        if (!OnLand(layout, ZooTable.CellOf(tile!), v._pSpawnerPosition)) Fail(NAME, "stands off its tile or inside a fence");
        if (v._pNumVisitors < 1 || v._pInterval <= 0f) Fail(NAME, "needs at least one visitor per wave and a positive interval");
        if (v._pViewingTime <= 0f) Fail(NAME, "viewing time must be positive");
        if (v._pVisitTimeMinMax.X <= 0f || v._pVisitTimeMinMax.X > v._pVisitTimeMinMax.Y) Fail(NAME, "visit time range must be positive and run from min to max");
        // The pool must hold one full wave; the shipped table has 16 for waves of 5.
        if (v._pMoveSpeed <= 0f || v._pStoppingDistance <= 0f || v._pPoolSize < v._pNumVisitors) Fail(NAME, "needs a positive speed and stopping distance, and a pool of at least one wave");
    }

    private static void CheckCameras(ZooLayout layout)
    {
        // ZooTable.FindCamera returns the first entry of a kind or null, so a missing kind would
        // give null and a second entry would be ignored. A kind added to the enum needs a camera
        // in the table before this passes.
        foreach (CameraEntry.EKind kind in Enum.GetValues<CameraEntry.EKind>())
        {
            int count = layout._pCameras.Count(c => c._pKind == kind);
            if (count != 1) Fail("Camera " + kind, "must be listed once, found " + count);
        }
        foreach (CameraEntry c in layout._pCameras)
        {
            if (c._pFieldOfView <= 1f || c._pFieldOfView >= 179f) Fail("Camera " + c._pKind, "field of view must be between 1 and 179 degrees");
            if (c._pOffset.Y <= 0f) Fail("Camera " + c._pKind, "must look down from above its target");
        }
        PenTargetGroupEntry g = layout._pPenTargetGroup;
        if (g._pMemberWeight <= 0f || g._pMemberRadius <= 0f || g._pFramingMargin < 0f) Fail("Pen target group", "weight and radius must be positive, margin not negative");
    }

    private static void CheckKeeper(ZooLayout layout)
    {
        Vector3 p = layout._pKeeperStart;
        // Tiles are centred on multiples of 15, so rounding gives the cell. The shipped start at z
        // = −33 gives −2.2, so cell −2, the plaza. A point exactly on a border goes to the even
        // cell: 7.5 to 0, 22.5 to 2.
        var cell = new GridCell((int)MathF.Round(p.X / ZooTable.CHUNK_SIZE), (int)MathF.Round(p.Z / ZooTable.CHUNK_SIZE));
        TileEntry? t = ZooTable.TileAt(layout, cell);
        if (t == null || !IsStartTile(t)) Fail("Keeper start", "must stand on a start tile (cost 0, no master), not at " + p);
        if (InsideAnyFence(layout, new Vector2(p.X, p.Z), 0.5f)) Fail("Keeper start", "stands inside a fence");
    }

    // ---- Save keys --------------------------------------------------------------------------

    /// <summary>
    /// Every key built from a position, against each other and the fixed keys. Animals and cleaners
    /// are also checked against the tile snap: a tile moves what stands under it a hair when it
    /// snaps, and a key read before and written after that must still be the same key.
    /// </summary>
    private static void CheckSaveKeys(ZooLayout layout)
    {
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        // The fixed keys go in first, so a clash with one is blamed on the entry whose key was
        // built from a position.
        foreach (string k in ZooTable.FIXED_SAVE_KEYS) owners[k] = "the zoo's own key";
        void Claim(string key, string entry)
        {
            if (!owners.TryAdd(key, entry)) Fail(entry, "save key \"" + key + "\" is also the key of " + owners[key]);
        }
        // Two tiles on the same cell make the same key, so overlapping tiles are caught here.
        // Distinct cells could also clash, as x and z are joined without a separator: cells (1,
        // 101) and (101, 1) would both give t_151515.
        foreach (TileEntry t in layout._pTiles)
        {
            string key = ZooTable.TileSaveKey(t);
            Claim(key + ZooTable.TILE_UNLOCKED_SUFFIX, t._pName);
            Claim(key + ZooTable.TILE_COST_SUFFIX, t._pName);
        }
        foreach (PenEntry pen in layout._pPens)
        {
            // Multiplies by four and asks for a whole number: −7.5 gives −30 and passes, 0.1 gives
            // 0.4 and fails. The offset and the animal's own position are tested separately, as
            // both are added to the tile's position.
            if (!OnQuarterGrid(pen._pOffset)) Fail(pen._pName, "offset must be in quarter units, so its animals' keys do not depend on rounding");
            Vector3 penPos = ZooTable.PenPosition(layout, pen);
            var snapped = new Vector3(ZooTable.SnapToGrid(penPos.X), 0f, ZooTable.SnapToGrid(penPos.Z));
            for (int i = 0; i < pen._pAnimals.Length; i++)
            {
                string entry = pen._pName + " animal " + (i + 1);
                if (!OnQuarterGrid(pen._pAnimals[i]._pPosition)) Fail(entry, "position must be in quarter units, so its key does not depend on rounding");
                string key = ZooTable.AnimalSaveKey(layout, pen, pen._pAnimals[i]);
                Claim(key, entry);
                // Repeats the sum of AnimalWorldPosition with the snapped tile position in place
                // of the exact one. The small error can vanish when the sum is rounded, but floats
                // are finer near zero, so a position that nearly cancels its tile's coordinate can
                // keep it and change the key.
                string afterSnap = ZooTable.PositionSaveKey(snapped + ZooTable.AnimalLocalPosition(pen, pen._pAnimals[i])) + ZooTable.ANIMAL_UNLOCKED_SUFFIX;
                if (afterSnap != key) Fail(entry, "save key \"" + key + "\" turns into \"" + afterSnap + "\" once its tile snaps; move it a little");
            }
        }
        foreach (CleanerEntry c in layout._pCleaners)
        {
            string entry = "Cleaner \"" + c._pName + "\"";
            if (!OnQuarterGrid(c._pPosition)) Fail(entry, "position must be in quarter units, so his key does not depend on rounding");
            // Cleaner keys are the bare position, without the suffix that animal keys end in.
            string key = ZooTable.CleanerSaveKey(c);
            Claim(key, entry);
            Vector3 tile = ZooTable.CellWorldPosition(c._pTile);
            var snapped = new Vector3(ZooTable.SnapToGrid(tile.X) + c._pPosition.X, 0f, ZooTable.SnapToGrid(tile.Z) + c._pPosition.Y);
            if (ZooTable.PositionSaveKey(snapped) != key) Fail(entry, "save key \"" + key + "\" changes if his tile snaps under him; move him a little");
        }
    }

    // Quarter units add up exactly in single precision, in any order.
    private static bool OnQuarterGrid(Vector2 p) => p.X * 4f == MathF.Round(p.X * 4f) && p.Y * 4f == MathF.Round(p.Y * 4f);

    // ---- Tutorial ---------------------------------------------------------------------------

    private static void CheckTutorial(ZooLayout layout, Dictionary<string, TileEntry> byId)
    {
        // Settles that these ids exist, so the byId look-ups in the rest of the method cannot
        // miss.
        foreach (string id in ZooTable.TUTORIAL_TILE_ORDER.Concat(ZooTable.ZEBRA_PEN_FOLLOWERS))
        {
            if (!byId.ContainsKey(id)) Fail("Tutorial", "needs a tile with id \"" + id + "\"");
        }
        foreach (string id in new[] { ZooTable.FTUE_TILE_1, ZooTable.ZOO_ENTRANCE })
        {
            if (!layout._pTiles.Any(t => t._pMasterId == id)) Fail(byId[id]._pName, "must be the master of further tiles, which the tutorial opens with it");
        }
        foreach (string id in ZooTable.ZEBRA_PEN_FOLLOWERS)
        {
            // PenLand ties a pen's own child list to its master; this ties the separate list that
            // the tutorial forces open.
            if (byId[id]._pMasterId != ZooTable.ZEBRA_PEN) Fail(byId[id]._pName, "must follow \"" + ZooTable.ZEBRA_PEN + "\"");
        }
        PenEntry? zebra = ZooTable.PenOnTile(layout, ZooTable.ZEBRA_PEN);
        if (zebra == null) Fail(byId[ZooTable.ZEBRA_PEN]._pName, "must hold the tutorial's pen");
        // ZooTable.Create must therefore keep the zebra pen at the head of its pens array,
        // whatever is added or reordered after it.
        if (layout._pPens[0] != zebra) Fail(zebra!._pName, "the tutorial's pen must come first");
        if (zebra!._pUpgradeZone._pId != ZooTable.ZEBRA_PEN_UPGRADE) Fail(zebra._pName, "upgrade zone must be \"" + ZooTable.ZEBRA_PEN_UPGRADE + "\"");
        // The tutorial ends when the pen's level passes 1: it must start at 1 with an upgrade to buy.
        if (zebra._pStartLevel != 1 || zebra._pAnimals.Length < 2) Fail(zebra._pName, "must start at level 1 with at least two animals, for the tutorial's first upgrade");
        if (layout._pVisitors._pSpawnerTileId != ZooTable.ZOO_ENTRANCE) Fail("Visitor spawner", "must stand on \"" + ZooTable.ZOO_ENTRANCE + "\"");

        // Each tutorial tile must be buyable from the land open at its turn, and paid for from the start coins.
        var open = new HashSet<GridCell>();
        // Starts again from the land of a new game. Unlike CheckReachable, what follows allows
        // only the tutorial's purchases, in their order.
        foreach (TileEntry t in layout._pTiles)
        {
            if (IsStartTile(t)) OpenWithFollowers(layout, t, open);
        }
        int coins = layout._pStartCoins;
        foreach (string id in ZooTable.TUTORIAL_TILE_ORDER)
        {
            TileEntry t = byId[id];
            if (t._pHasMaster || !IsBuyable(t)) Fail(t._pName, "the tutorial has the player buy it, so it needs a price and no master");
            if (!TouchesOpenLand(ZooTable.CellOf(t), open)) Fail(t._pName, "is not next to the land open at its turn in the tutorial");
            // With the shipped prices, 100 coins less 10, 25 and 40 leave 25. Raising any of the
            // three, or lowering the start coins, also eats into what is left for the first
            // upgrade below.
            coins -= t._pCost;
            if (coins < 0) Fail("Start coins", layout._pStartCoins + " do not pay for the tutorial's tiles");
            // Must follow each purchase, as the next tile may depend on it: the zebra pen at (1,0)
            // touches open land only because (0,0) opened along with FTUE_TILE_1.
            OpenWithFollowers(layout, t, open);
        }
        // No timed poop and no paying visitors during the tutorial: the one cleaning must cover the upgrade.
        if (coins + zebra._pCoinsForCleaning < zebra._pUpgradeCosts[1])
        {
            // The shipped table leaves 25 and one cleaning pays 50, so 75 covers the first upgrade
            // at 60.
            Fail(zebra._pName, "first upgrade (" + zebra._pUpgradeCosts[1] + ") costs more than the tutorial leaves (" + coins + " + cleaning " + zebra._pCoinsForCleaning + ")");
        }
    }

    // ---- Scenery ----------------------------------------------------------------------------

    private static void CheckDecorations(ZooLayout layout)
    {
        // Gathers, in world x/z, the spots that scenery must leave free. Bins and water are not
        // added, since they are inside fences and the fence test below already keeps scenery out
        // of those.
        var keepClear = new List<Vector2>();
        foreach (PenEntry pen in layout._pPens)
        {
            Vector3 c = ZooTable.EnclosureCentre(layout, pen);
            var centre = new Vector2(c.X, c.Z);
            keepClear.Add(centre + ZooTable.GatePoint(pen));
            keepClear.Add(centre + pen._pUpgradeZone._pPosition);
            foreach (Vector2 v in pen._pViewingPoints) keepClear.Add(centre + v);
        }
        foreach (CleanerEntry cl in layout._pCleaners)
        {
            Vector3 w = ZooTable.CleanerWorldPosition(cl);
            keepClear.Add(new Vector2(w.X, w.Z));
            keepClear.Add(new Vector2(w.X, w.Z) + cl._pTrashCanOffset);
        }
        // Looks the spawner's tile up by id and throws if it is missing, which CheckVisitors has
        // already ruled out.
        Vector3 s = ZooTable.SpawnerWorldPosition(layout);
        keepClear.Add(new Vector2(s.X, s.Z));
        keepClear.Add(new Vector2(layout._pKeeperStart.X, layout._pKeeperStart.Z));

        foreach (TileEntry t in layout._pTiles)
        {
            Vector3 tw = ZooTable.TileWorldPosition(t);
            foreach (DecorationEntry d in t._pDecorations)
            {
                string name = t._pName + " " + d._pKind + " at " + d._pPosition;
                // Keeps a decoration's centre within 7 units of its tile's centre on both axes;
                // the corner pieces at 6.25 fit.
                float limit = ZooTable.TILE_HALF - 0.5f;
                if (d._pScale <= 0f) Fail(name, "needs a positive scale");
                if (MathF.Abs(d._pPosition.X) > limit || MathF.Abs(d._pPosition.Y) > limit) Fail(name, "sticks out of its tile");
                var w = new Vector2(tw.X + d._pPosition.X, tw.Z + d._pPosition.Y);
                // Grows the fence by one unit. A single pen's fence at 4.5 thus reaches 5.5, which
                // its corner decorations at 6.25 clear.
                if (InsideAnyFence(layout, w, 1f)) Fail(name, "stands in or against a pen's fence");
                foreach (Vector2 p in keepClear)
                {
                    // Measured from centre to centre, and exactly 1.5 is allowed. Spots on
                    // neighbouring tiles count too, since keepClear holds those of the whole zoo.
                    if (Vector2.Distance(p, w) < DECORATION_CLEARANCE) Fail(name, "is in the way of a gate, pad, bench, cleaner or the start");
                }
            }
        }
    }
}
