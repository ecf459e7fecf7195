using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// A player that plays the zoo by itself, through the same input as a person (<see cref="BotSteering"/>:
/// a drag on the touch area, presses on buttons). Its policy, in order:
/// <list type="number">
/// <item>a bag with poop in it goes to its pen's bin when full or when the pen has none left lying;</item>
/// <item>while the tutorial runs, the bot does what its arrow points at: the tile to buy, the poop to
/// hoover, the pad to upgrade on;</item>
/// <item>otherwise it buys the cheapest thing within reach (a tile, a pen's next level, a cleaner) once the
/// coins cover it;</item>
/// <item>until then it cleans the dirty pen nearest it, pens without a cleaner at work first;</item>
/// <item>with nothing to clean it walks to the next purchase and waits there.</item>
/// </list>
/// Call <see cref="Tick"/> once before every frame. It reads the zoo through its public state and never
/// calls its buying code or touches the coins.
/// </summary>
public sealed class ZooBot
{
    public const string DEBUG_LOG_PREFIX = "[ZooBot] ";

    /// <summary>Seconds between two choices of what to do, while the current thing may be dropped.</summary>
    public const float DECIDE_INTERVAL = 0.25f;

    /// <summary>Seconds the next purchase stays chosen before it is looked for again.</summary>
    public const float PURCHASE_LOOK_INTERVAL = 1f;

    /// <summary>A pad's overlay or a hire popup pops in for this long; a press before then might miss the button.</summary>
    public const float PANEL_SETTLE_SECONDS = 0.6f;

    /// <summary>Seconds a stand or poop that failed is passed over.</summary>
    public const float BLOCK_SECONDS = 20f;

    /// <summary>Pushing into a tile that takes no coin for this long (with coins to give) means the stand does not face it.</summary>
    public const float PAY_STALL_SECONDS = 2f;

    /// <summary>Seconds standing where something should happen (a bin, a pad, a cleaner) before stepping out and in again.</summary>
    public const float NOTHING_HAPPENS_SECONDS = 2f;

    public const float STAND_NEAR = 0.35f;
    public const float POOP_NEAR = 0.5f;

    /// <summary>Within this of a poop the keeper walks straight at it rather than along a path.</summary>
    public const float POOP_CLOSE = 2.5f;

    /// <summary>A poop close by that will not come into the hoover in this long is left for now.</summary>
    public const float POOP_GIVE_UP_SECONDS = 4f;
    public const float STEP_OUT_DISTANCE = 4.5f;

    // The bin's trigger, in its own frame (PenBuilder): 2.6 wide, from 1 behind it to 3.6 ahead.
    private const float BIN_ZONE_BACK = -1f;
    private const float BIN_ZONE_FRONT = 3.6f;
    private const float BIN_ZONE_HALF_WIDTH = 1.3f;
    private const float BIN_STEP_OUT_AHEAD = 6.5f;
    private const float BIN_STEP_OUT_SIDE = 3.5f;
    private const float BIN_STAND_FORWARD = BotTargets.BIN_STAND_FORWARD;

    public enum EGoal
    {
        IDLE = 0,
        BUY_TILE = 1,
        CLEAN = 2,
        BIN = 3,
        UPGRADE = 4,
        HIRE = 5,
    }

    private enum EPhase
    {
        WALK = 0,
        ACT = 1,
        STEP_OUT = 2,
    }

    private readonly BotSteering _steering = new();
    private readonly BotTargets _targets = new();
    private readonly BotWalker _walker;
    private readonly List<Poop> _skippedPoop = new();
    private readonly List<(Pen Pen, float Until)> _skippedPens = new();

    // What the bot is doing and on what.
    private EGoal _goal;
    private EPhase _phase;
    private Tile? _tile;
    private Pen? _pen;
    private PenUpgradeManager? _zone;
    private Cleaner? _cleaner;
    private Poop? _poop;
    private Vector3 _stand;
    private Vector3 _facing;
    private float _phaseSince;
    private float _progressAt;
    private int _costBefore;
    private int _levelBefore;
    private float _shownSince = -1f;
    private bool _stepOutSideways;

    private float _decidedAt = float.NegativeInfinity;
    private float _purchaseLookedAt = float.NegativeInfinity;
    private EGoal _purchaseGoal;
    private Tile? _purchaseTile;
    private PenUpgradeManager? _purchaseZone;
    private Cleaner? _purchaseCleaner;
    private int _purchaseCost;

    private FtueController? _ftue;
    private GameManager? _ftueOf;
    private float _ftueLookedAt = float.NegativeInfinity;

    public ZooBot()
    {
        _walker = new BotWalker(_steering, _targets);
    }

    public EGoal _pGoal => _goal;

    private readonly double[] _goalSeconds = new double[Enum.GetValues<EGoal>().Length];

    /// <summary>Game seconds the bot has spent on each kind of goal.</summary>
    public double GoalSeconds(EGoal goal) => _goalSeconds[(int)goal];

    /// <summary>Where the time went, in shares of the whole: "CLEAN 41%, BUY_TILE 20%, ...".</summary>
    public string DescribeTime()
    {
        double all = 0;
        foreach (double s in _goalSeconds) all += s;
        var text = new System.Text.StringBuilder();
        foreach (EGoal g in Enum.GetValues<EGoal>())
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(g).Append(' ').Append((all > 0 ? 100.0 * _goalSeconds[(int)g] / all : 0).ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append('%');
        }
        return text.ToString();
    }

    public BotSteering _pSteering => _steering;

    /// <summary>What the bot is doing, in a few words: for progress lines and failures.</summary>
    public string Describe()
    {
        string on = _goal switch
        {
            EGoal.BUY_TILE => _tile != null ? TileName(_tile) : "-",
            EGoal.CLEAN or EGoal.BIN => _pen?._pAnimalName ?? "-",
            EGoal.UPGRADE => _zone?._pPen?._pAnimalName ?? "-",
            EGoal.HIRE => _cleaner?._pName ?? "-",
            _ => "",
        };
        Player? keeper = BotTargets._pKeeper;
        string at = keeper != null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, " at ({0:0.0}, {1:0.0})", keeper._pTransform._pPosition.X, keeper._pTransform._pPosition.Z) : "";
        string poop = _poop != null ? string.Format(System.Globalization.CultureInfo.InvariantCulture, " poop ({0:0.0}, {1:0.0}, {2:0.0})", _poop._pTransform._pPosition.X, _poop._pTransform._pPosition.Y, _poop._pTransform._pPosition.Z) : "";
        return _goal + (on.Length > 0 ? " " + on : "") + " (" + _phase + ")" + at + poop + ", bag " + (keeper?._pNumPoopsCollected ?? 0) + ", presses " + _steering._pClicks;
    }

    public static string TileName(Tile t) => t._pId.Length > 0 ? t._pId : "(" + (t._pXPos / ZooTable.CHUNK_SIZE) + "," + (t._pZPos / ZooTable.CHUNK_SIZE) + ")";

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Sets this frame's input. Call before every frame.</summary>
    public void Tick()
    {
        Play();
        _steering.Apply();
    }

    private void Play()
    {
        if (_steering.BeginFrame()) return;
        Player? keeper = BotTargets._pKeeper;
        if (keeper == null || !GameManager._pIsInitialised || ScreenLayerPlayerControl._pInstance is not { _pIsShowing: true })
        {
            _steering.Release();
            return;
        }
        float now = Time._pTime;
        _goalSeconds[(int)_goal] += Time._pDeltaTime;
        if (now - _decidedAt >= DECIDE_INTERVAL || IsGoalDone(keeper))
        {
            _decidedAt = now;
            Decide(keeper, now);
        }
        Act(keeper, now);
    }

    // ---- choosing ------------------------------------------------------------------------------

    private void Decide(Player keeper, float now)
    {
        Vector3 at = keeper._pTransform._pPosition;

        // 1. A bag with poop in it is finished first: the rest of its pen, then the bin.
        if (keeper._pNumPoopsCollected > 0 && !keeper._pIsMovingBagToBin)
        {
            Pen? bagPen = keeper._pPoopsCollected[0]._pPen ?? keeper._pPen;
            if (bagPen != null)
            {
                if (keeper._pIsBagFull || BotTargets.LyingPoop(bagPen) == 0 || IsPenSkipped(bagPen, now)) Choose(EGoal.BIN, bagPen);
                else Choose(EGoal.CLEAN, bagPen);
                return;
            }
        }
        if (keeper._pIsMovingBagToBin)
        {
            Choose(EGoal.BIN, keeper._pPen ?? _pen);
            return;
        }

        // 2. The tutorial's arrow.
        FtueController? ftue = Ftue(now);
        if (ftue != null && FtueController._pIsFtueActive)
        {
            DecideTutorial(ftue, at, now);
            return;
        }

        // 3. The cheapest purchase within reach, once it is paid for.
        LookForPurchase(at, now);
        if (_purchaseGoal != EGoal.IDLE && GameManager._pCoins >= _purchaseCost)
        {
            ChoosePurchase();
            return;
        }

        // 4. A dirty pen; the one under way stays chosen while it is dirty.
        Pen? dirty = _goal == EGoal.CLEAN && _pen != null && BotTargets.LyingPoop(_pen) > 0 && !IsPenSkipped(_pen, now) ? _pen : DirtyPen(at, now);
        if (dirty != null)
        {
            Choose(EGoal.CLEAN, dirty);
            return;
        }

        // 5. Wait at the next purchase.
        if (_purchaseGoal != EGoal.IDLE)
        {
            ChoosePurchase();
            return;
        }
        Choose(EGoal.IDLE, null);
    }

    private void DecideTutorial(FtueController ftue, Vector3 at, float now)
    {
        SceneObject? arrow = ftue._arrow;
        bool pointing = arrow != null && !arrow._pIsDestroyed && arrow._pActiveSelf;
        Vector3 mark = pointing ? arrow!._pTransform._pPosition : at;
        switch (ftue._pStage)
        {
            case FtueController.STAGE_FIRST_TILE:
            case FtueController.STAGE_ZEBRA_TILE:
            case FtueController.STAGE_ENTRANCE:
            {
                // The tile for sale under the arrow: the tutorial has put only that one up for sale.
                Tile? best = null;
                float bestSq = float.MaxValue;
                foreach (Tile t in BotTargets._pTiles)
                {
                    if (!BotTargets.IsForSale(t)) continue;
                    float d = Vector3.DistanceSquared(BotTargets.Flat(t._pTransform._pPosition), BotTargets.Flat(mark));
                    if (d < bestSq)
                    {
                        bestSq = d;
                        best = t;
                    }
                }
                if (best != null) ChooseTile(best);
                else Choose(EGoal.IDLE, null);
                return;
            }
            case FtueController.STAGE_CLEANING:
            {
                // The arrow hangs over the pen's last poop; before the dropping there is nothing to do.
                Pen? pen = pointing ? PenNearest(mark, requireLyingPoop: true) : null;
                pen ??= DirtyPen(at, now);
                if (pen != null) Choose(EGoal.CLEAN, pen);
                else Choose(EGoal.IDLE, null);
                return;
            }
            default:
            {
                // The one pad left on: the arrow's, or the one the keeper stands on (the arrow hides there).
                PenUpgradeManager? zone = null;
                float bestSq = float.MaxValue;
                foreach (PenUpgradeManager z in _targets.Zones())
                {
                    if (!BotTargets.IsSelling(z)) continue;
                    float d = Vector3.DistanceSquared(BotTargets.Flat(z._pTransform._pPosition), BotTargets.Flat(mark));
                    if (d < bestSq)
                    {
                        bestSq = d;
                        zone = z;
                    }
                }
                if (zone != null) ChooseZone(zone);
                else Choose(EGoal.IDLE, null);
                return;
            }
        }
    }

    private FtueController? Ftue(float now)
    {
        if (_ftueOf != GameManager._instance)
        {
            _ftueOf = GameManager._instance;
            _ftue = null;
            _ftueLookedAt = float.NegativeInfinity;
        }
        if (Component.Exists(_ftue)) return _ftue;
        _ftue = null;
        // It goes when it finishes; a look a second is enough to find one that comes with a new game.
        if (now - _ftueLookedAt < 1f) return null;
        _ftueLookedAt = now;
        _ftue = Engine._pCurrent?.FindObjectOfType<FtueController>(true);
        return _ftue;
    }

    /// <summary>The cheapest thing to buy that the keeper can walk to, refreshed once a second.</summary>
    private void LookForPurchase(Vector3 at, float now)
    {
        if (now - _purchaseLookedAt < PURCHASE_LOOK_INTERVAL && IsPurchaseStillOpen()) return;
        _purchaseLookedAt = now;
        _purchaseGoal = EGoal.IDLE;
        _purchaseTile = null;
        _purchaseZone = null;
        _purchaseCleaner = null;
        _purchaseCost = 0;

        // Everything for sale, cheapest first; among equal prices tiles, then levels, then cleaners, each in the zoo's own order.
        _offers.Clear();
        Tile[] tiles = BotTargets._pTiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            if (BotTargets.IsForSale(tiles[i])) _offers.Add(new Offer(tiles[i]._pCurrentCost, i, EGoal.BUY_TILE, tiles[i], null, null));
        }
        IReadOnlyList<PenUpgradeManager> zones = _targets.Zones();
        for (int i = 0; i < zones.Count; i++)
        {
            if (BotTargets.IsSelling(zones[i])) _offers.Add(new Offer(zones[i]._pPen!.GetUpgradeCost(), 1000 + i, EGoal.UPGRADE, null, zones[i], null));
        }
        // Hiring waits for the tutorial's end.
        Cleaner[] cleaners = BotTargets._pCleaners;
        for (int i = 0; i < cleaners.Length && !FtueController._pIsFtueActive; i++)
        {
            if (BotTargets.IsForHire(cleaners[i])) _offers.Add(new Offer(cleaners[i]._cost, 2000 + i, EGoal.HIRE, null, null, cleaners[i]));
        }
        _offers.Sort(static (a, b) =>
        {
            float x = Rank(a), y = Rank(b);
            return x != y ? x.CompareTo(y) : a.Order.CompareTo(b.Order);
        });

        for (int i = 0; i < _offers.Count; i++)
        {
            Offer o = _offers[i];
            bool reachable = o.Kind switch
            {
                EGoal.BUY_TILE => _targets.TryTileStand(o.Tile!, at, out _, out _),
                EGoal.UPGRADE => _targets.PathLength(at, o.Zone!._pTransform._pPosition) < float.MaxValue,
                _ => _targets.TryHireStand(o.Cleaner!, at, out _),
            };
            if (!reachable) continue;
            _purchaseGoal = o.Kind;
            _purchaseTile = o.Tile;
            _purchaseZone = o.Zone;
            _purchaseCleaner = o.Cleaner;
            _purchaseCost = o.Cost;
            return;
        }
    }

    /// <summary>
    /// What an offer weighs in the choice: its price, halved for what earns (a pen's tile, a pen's level, a
    /// cleaner), so income comes before plain land of about the same price.
    /// </summary>
    private static float Rank(Offer o) => o.Kind != EGoal.BUY_TILE || o.Tile!._pSceneObject.GetComponent<Pen>() != null ? o.Cost * INCOME_WEIGHT : o.Cost;

    public const float INCOME_WEIGHT = 0.2f;

    private readonly record struct Offer(int Cost, int Order, EGoal Kind, Tile? Tile, PenUpgradeManager? Zone, Cleaner? Cleaner);

    private readonly List<Offer> _offers = new();

    private bool IsPurchaseStillOpen() => _purchaseGoal switch
    {
        EGoal.BUY_TILE => _purchaseTile != null && BotTargets.IsForSale(_purchaseTile),
        EGoal.UPGRADE => _purchaseZone != null && BotTargets.IsSelling(_purchaseZone) && _purchaseZone._pPen!.GetUpgradeCost() == _purchaseCost,
        EGoal.HIRE => _purchaseCleaner != null && BotTargets.IsForHire(_purchaseCleaner),
        _ => true,
    };

    private void ChoosePurchase()
    {
        switch (_purchaseGoal)
        {
            case EGoal.BUY_TILE:
                ChooseTile(_purchaseTile!);
                break;
            case EGoal.UPGRADE:
                ChooseZone(_purchaseZone!);
                break;
            case EGoal.HIRE:
                if (_goal == EGoal.HIRE && _cleaner == _purchaseCleaner) return;
                Begin(EGoal.HIRE);
                _cleaner = _purchaseCleaner;
                break;
        }
    }

    private void ChooseTile(Tile tile)
    {
        if (_goal == EGoal.BUY_TILE && _tile == tile) return;
        Begin(EGoal.BUY_TILE);
        _tile = tile;
    }

    private void ChooseZone(PenUpgradeManager zone)
    {
        if (_goal == EGoal.UPGRADE && _zone == zone) return;
        Begin(EGoal.UPGRADE);
        _zone = zone;
    }

    private void Choose(EGoal goal, Pen? pen)
    {
        if (_goal == goal && _pen == pen) return;
        Begin(goal);
        _pen = pen;
    }

    private void Begin(EGoal goal)
    {
        _goal = goal;
        _phase = EPhase.WALK;
        _phaseSince = Time._pTime;
        _progressAt = Time._pTime;
        _shownSince = -1f;
        _tile = null;
        _pen = null;
        _zone = null;
        _cleaner = null;
        _poop = null;
        _stand = default;
        _walker.Reset();
        if (goal == EGoal.IDLE) _steering.Release();
    }

    /// <summary>
    /// The dirty pen that pays best for the keeper's time: its cleaning reward and what the visitors at it
    /// would pay once it is clean, over the seconds to walk there, hoover its poop and carry it to the bin.
    /// A pen a hired cleaner is already working on is worth half.
    /// </summary>
    private Pen? DirtyPen(Vector3 at, float now)
    {
        Pen? best = null;
        float bestScore = 0f;
        foreach (Pen p in BotTargets._pPens)
        {
            if (!Component.Exists(p) || !p._pIsUnlocked || IsPenSkipped(p, now)) continue;
            int lying = BotTargets.LyingPoop(p);
            if (lying == 0) continue;
            float walk = Vector3.Distance(BotTargets.Flat(at), BotTargets.Flat(BotTargets.EnclosureCentre(p))) / CharacterBuilder.KEEPER_SPEED;
            float work = walk + (lying * SECONDS_PER_POOP) + (MathF.Ceiling(lying / (float)BAG_CAPACITY) * SECONDS_PER_BIN_TRIP);
            float pay = p._pCoinsForCleaning + (VisitorsAt(p) * p.GetCurrentVisitorReward());
            float score = pay / work * (HasCleanerAtWork(p) ? 0.5f : 1f);
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        return best;
    }

    // Rough costs of cleaning, measured on bot runs: a poop hoovered, a full bag carried to the bin and back.
    private const float SECONDS_PER_POOP = 1f;
    private const float SECONDS_PER_BIN_TRIP = 4f;
    private const int BAG_CAPACITY = 5;

    private static int VisitorsAt(Pen pen)
    {
        int n = 0;
        IReadOnlyList<Visitor> visitors = Visitor._pActiveVisitors;
        for (int i = 0; i < visitors.Count; i++)
        {
            if (visitors[i]._pPen == pen && visitors[i]._pState is Visitor.EState.WALK_TO_PEN or Visitor.EState.VIEWING) n++;
        }
        return n;
    }

    private static Pen? PenNearest(Vector3 point, bool requireLyingPoop)
    {
        Pen? best = null;
        float bestSq = float.MaxValue;
        foreach (Pen p in BotTargets._pPens)
        {
            if (!Component.Exists(p) || !p._pIsUnlocked || (requireLyingPoop && BotTargets.LyingPoop(p) == 0)) continue;
            foreach (Poop poop in p._pAllPoop)
            {
                float d = Vector3.DistanceSquared(BotTargets.Flat(poop._pTransform._pPosition), BotTargets.Flat(point));
                if (d < bestSq)
                {
                    bestSq = d;
                    best = p;
                }
            }
        }
        return best;
    }

    private static bool HasCleanerAtWork(Pen pen)
    {
        foreach (Cleaner c in BotTargets._pCleaners)
        {
            if (Component.Exists(c) && c._pIsUnlocked && c._pPen == pen && c._pState is CharacterBase.EState.WALK_INTO_DIRTY_PEN or CharacterBase.EState.HOOVER) return true;
        }
        return false;
    }

    private bool IsPenSkipped(Pen pen, float now)
    {
        for (int i = 0; i < _skippedPens.Count; i++)
        {
            if (_skippedPens[i].Pen == pen && _skippedPens[i].Until > now) return true;
        }
        return false;
    }

    private void SkipPen(Pen pen, float now)
    {
        _skippedPens.RemoveAll(s => s.Until <= now || s.Pen == pen);
        _skippedPens.Add((pen, now + BLOCK_SECONDS));
        Log.Warning(DEBUG_LOG_PREFIX + "No way to the " + pen._pAnimalName + " pen's poop from " + BotTargets._pKeeper?._pTransform._pPosition + "; left for " + BLOCK_SECONDS + " s");
    }

    // ---- doing ---------------------------------------------------------------------------------

    private bool IsGoalDone(Player keeper) => _goal switch
    {
        EGoal.BUY_TILE => _tile == null || !BotTargets.IsForSale(_tile),
        EGoal.CLEAN => _pen == null || BotTargets.LyingPoop(_pen) == 0 || keeper._pIsBagFull,
        EGoal.BIN => keeper._pNumPoopsCollected == 0 && !keeper._pIsMovingBagToBin,
        EGoal.UPGRADE => _zone == null || !BotTargets.IsSelling(_zone),
        EGoal.HIRE => _cleaner == null || !BotTargets.IsForHire(_cleaner),
        _ => false,
    };

    private void Act(Player keeper, float now)
    {
        switch (_goal)
        {
            case EGoal.BUY_TILE:
                ActBuyTile(keeper, now);
                break;
            case EGoal.CLEAN:
                ActClean(keeper, now);
                break;
            case EGoal.BIN:
                ActBin(keeper, now);
                break;
            case EGoal.UPGRADE:
                ActUpgrade(keeper, now);
                break;
            case EGoal.HIRE:
                ActHire(keeper, now);
                break;
            default:
                _steering.Release();
                break;
        }
    }

    private void SetPhase(EPhase phase, float now)
    {
        _phase = phase;
        _phaseSince = now;
        _progressAt = now;
        _walker.Reset();
    }

    private void ActBuyTile(Player keeper, float now)
    {
        Tile? tile = _tile;
        if (tile == null || !BotTargets.IsForSale(tile))
        {
            _steering.Release();
            return;
        }
        Vector3 at = keeper._pTransform._pPosition;
        if (_phase == EPhase.WALK)
        {
            if (_stand == default)
            {
                if (!_targets.TryTileStand(tile, at, out _stand, out _facing))
                {
                    // Nowhere to stand: the next choice looks for something else.
                    _steering.Release();
                    _decidedAt = float.NegativeInfinity;
                    _purchaseLookedAt = float.NegativeInfinity;
                    _tile = null;
                    return;
                }
            }
            switch (_walker.WalkTo(keeper, _stand, STAND_NEAR))
            {
                case BotWalker.EResult.ARRIVED:
                    SetPhase(EPhase.ACT, now);
                    _costBefore = tile._pCurrentCost;
                    break;
                case BotWalker.EResult.STUCK:
                    GiveUpStand(now);
                    break;
            }
            return;
        }
        // Facing the tile across its wall: the coins flow in while the drag pushes that way.
        _steering.Steer(_facing);
        if (tile._pCurrentCost < _costBefore || GameManager._pCoins <= 0 || Player._pIsMovementBlocked)
        {
            _costBefore = tile._pCurrentCost;
            _progressAt = now;
        }
        else if (now - _progressAt > PAY_STALL_SECONDS)
        {
            GiveUpStand(now);
            return;
        }
        if (Vector3.Distance(BotTargets.Flat(at), BotTargets.Flat(_stand)) > 2f) SetPhase(EPhase.WALK, now);
    }

    private void GiveUpStand(float now)
    {
        _targets.BlockStand(_stand, now + BLOCK_SECONDS);
        _stand = default;
        _steering.Release();
        SetPhase(EPhase.WALK, now);
        _phaseSince = now;
        _decidedAt = float.NegativeInfinity;
        _purchaseLookedAt = float.NegativeInfinity;
    }

    private void ActClean(Player keeper, float now)
    {
        Pen? pen = _pen;
        if (pen == null) return;
        Vector3 at = keeper._pTransform._pPosition;
        // The nearest poop still lying, re-chosen as the keeper moves; poop no way leads to is left out.
        if (_poop == null || !Component.Exists(_poop) || _poop._pIsCollected || _poop._pPen != pen || now - _phaseSince > 1f)
        {
            Poop? next = NearestReachablePoop(pen, at);
            if (next != _poop)
            {
                _poop = next;
                SetPhase(EPhase.WALK, now);
            }
            else
            {
                _phaseSince = now;
            }
        }
        if (_poop == null)
        {
            SkipPen(pen, now);
            _decidedAt = float.NegativeInfinity;
            _steering.Release();
            return;
        }
        Vector3 poopAt = _poop._pTransform._pPosition;
        Vector3 to = BotTargets.Flat(poopAt - at);
        float distance = to.Length();
        if (distance < POOP_CLOSE && BotTargets.PenEnclosing(at) == pen)
        {
            // Close by: face it and creep on, so the hoover's mouth, not the keeper's back, meets it.
            if (_phase != EPhase.ACT) SetPhase(EPhase.ACT, now);
            _steering.Steer(to, distance * 0.5f);
            if (now - _progressAt > POOP_GIVE_UP_SECONDS)
            {
                _skippedPoop.Add(_poop);
                _poop = null;
            }
            return;
        }
        if (_phase == EPhase.ACT) SetPhase(EPhase.WALK, now);
        if (_walker.WalkTo(keeper, poopAt, POOP_NEAR) == BotWalker.EResult.STUCK)
        {
            _skippedPoop.Add(_poop);
            _poop = null;
        }
    }

    private Poop? NearestReachablePoop(Pen pen, Vector3 from)
    {
        _skippedPoop.RemoveAll(p => !Component.Exists(p) || p._pIsCollected || p._pPen != pen);
        Poop? best = null;
        float bestSq = float.MaxValue;
        foreach (Poop p in pen._pAllPoop)
        {
            if (!Component.Exists(p) || p._pIsCollected || _skippedPoop.Contains(p)) continue;
            float d = Vector3.DistanceSquared(BotTargets.Flat(p._pTransform._pPosition), BotTargets.Flat(from));
            if (d < bestSq)
            {
                bestSq = d;
                best = p;
            }
        }
        return best;
    }

    private void ActBin(Player keeper, float now)
    {
        Pen? pen = _pen;
        Bin? bin = pen?._pBin;
        if (pen == null || bin == null || keeper._pIsMovingBagToBin)
        {
            _steering.Hold();
            return;
        }
        Vector3 stand = BotTargets.BinStand(bin);
        switch (_phase)
        {
            case EPhase.WALK:
                switch (_walker.WalkTo(keeper, stand, STAND_NEAR))
                {
                    case BotWalker.EResult.ARRIVED:
                        SetPhase(EPhase.ACT, now);
                        break;
                    case BotWalker.EResult.STUCK:
                        SetPhase(EPhase.STEP_OUT, now);
                        break;
                }
                break;
            case EPhase.ACT:
                // In the zone the bag flies off by itself; standing in it already when the bag filled needs a step out and in.
                _steering.Hold();
                if (now - _phaseSince > NOTHING_HAPPENS_SECONDS) SetPhase(EPhase.STEP_OUT, now);
                break;
            default:
            {
                // Out of the bin's zone altogether, so walking back in is an entry the bin hears: ahead of it first, else to its side.
                if (!IsInBinZone(bin, keeper))
                {
                    SetPhase(EPhase.WALK, now);
                    break;
                }
                Transform t = bin._pTransform;
                Vector3 away = _stepOutSideways ? t._pPosition + (t._pRight * BIN_STEP_OUT_SIDE) + (t._pForward * BIN_STAND_FORWARD) : t._pPosition + (t._pForward * BIN_STEP_OUT_AHEAD);
                if (_walker.WalkTo(keeper, away, STAND_NEAR) != BotWalker.EResult.WALKING)
                {
                    _stepOutSideways = !_stepOutSideways;
                    _walker.Reset();
                }
                break;
            }
        }
    }

    /// <summary>Whether the keeper's body still touches the bin's trigger (its box runs from behind the bin to past its front).</summary>
    private static bool IsInBinZone(Bin bin, Player keeper)
    {
        Transform t = bin._pTransform;
        Vector3 d = keeper._pTransform._pPosition - t._pPosition;
        float ahead = Vector3.Dot(d, t._pForward), side = Vector3.Dot(d, t._pRight);
        const float MARGIN = 0.75f;
        return ahead > BIN_ZONE_BACK - MARGIN && ahead < BIN_ZONE_FRONT + MARGIN && MathF.Abs(side) < BIN_ZONE_HALF_WIDTH + MARGIN;
    }

    private void ActUpgrade(Player keeper, float now)
    {
        PenUpgradeManager? zone = _zone;
        if (zone == null || !BotTargets.IsSelling(zone))
        {
            _steering.Release();
            return;
        }
        Pen pen = zone._pPen!;
        Vector3 pad = zone._pTransform._pPosition;
        switch (_phase)
        {
            case EPhase.WALK:
                if (zone._pIsPlayerEntered && Vector3.Distance(BotTargets.Flat(keeper._pTransform._pPosition), BotTargets.Flat(pad)) < 1f)
                {
                    SetPhase(EPhase.ACT, now);
                    _levelBefore = 0;
                    _shownSince = -1f;
                    _steering.Release();
                    return;
                }
                if (_walker.WalkTo(keeper, pad, 0.3f) == BotWalker.EResult.STUCK) SetPhase(EPhase.STEP_OUT, now);
                return;
            case EPhase.ACT:
            {
                _steering.Release();
                if (!zone._pIsPlayerEntered)
                {
                    SetPhase(EPhase.WALK, now);
                    return;
                }
                ScreenOverlayPenUpgrade? overlay = ScreenOverlayPenUpgrade._pInstance;
                bool shown = overlay != null && overlay._pIsShowing && overlay._pPen == pen && overlay._pScreenFlow is { _pIsTransitioningOut: false };
                if (!shown)
                {
                    _shownSince = -1f;
                    if (now - _phaseSince > NOTHING_HAPPENS_SECONDS) SetPhase(EPhase.STEP_OUT, now);
                    return;
                }
                if (_shownSince < 0f) _shownSince = now;
                _phaseSince = now;
                if (_levelBefore > 0 && pen._pLevel > _levelBefore)
                {
                    // Bought: choose again; the next level may well be the cheapest thing still.
                    _levelBefore = 0;
                    _decidedAt = float.NegativeInfinity;
                    _purchaseLookedAt = float.NegativeInfinity;
                    return;
                }
                Button? button = overlay!._upgradeBtn;
                if (now - _shownSince < PANEL_SETTLE_SECONDS || !Component.Exists(button) || !button!._pSceneObject._pActiveInHierarchy || !button._pInteractable) return;
                if (GameManager._pCoins < pen.GetUpgradeCost()) return;
                _levelBefore = pen._pLevel;
                _steering.Click(button);
                return;
            }
            default:
                if (_walker.WalkTo(keeper, pad + (STEP_OUT_DISTANCE * Away(pad, keeper)), STAND_NEAR) != BotWalker.EResult.WALKING) SetPhase(EPhase.WALK, now);
                return;
        }
    }

    private void ActHire(Player keeper, float now)
    {
        Cleaner? cleaner = _cleaner;
        if (cleaner == null || !BotTargets.IsForHire(cleaner))
        {
            _steering.Release();
            return;
        }
        Vector3 at = keeper._pTransform._pPosition;
        switch (_phase)
        {
            case EPhase.WALK:
                if (_stand == default && !_targets.TryHireStand(cleaner, at, out _stand))
                {
                    _cleaner = null;
                    _purchaseLookedAt = float.NegativeInfinity;
                    _decidedAt = float.NegativeInfinity;
                    return;
                }
                switch (_walker.WalkTo(keeper, _stand, STAND_NEAR))
                {
                    case BotWalker.EResult.ARRIVED:
                        SetPhase(EPhase.ACT, now);
                        _shownSince = -1f;
                        break;
                    case BotWalker.EResult.STUCK:
                        GiveUpStand(now);
                        break;
                }
                return;
            case EPhase.ACT:
            {
                _steering.Release();
                BuyCleanerPopup? popup = cleaner._pPopup;
                if (popup == null || !popup._pCanPurchase)
                {
                    _shownSince = -1f;
                    if (now - _phaseSince > NOTHING_HAPPENS_SECONDS) SetPhase(EPhase.STEP_OUT, now);
                    return;
                }
                if (_shownSince < 0f) _shownSince = now;
                _phaseSince = now;
                Button? button = popup._buyBtn;
                if (now - _shownSince < PANEL_SETTLE_SECONDS || !Component.Exists(button) || !button!._pInteractable || GameManager._pCoins < popup._pCost) return;
                // The popup floats over the cleaner; from this stand it may lie under a panel (the consent card
                // at the top), and presses there never reach it. Another stand puts it elsewhere on the screen.
                if (!_steering.Click(button) && !_steering._pIsClicking) GiveUpStand(now);
                return;
            }
            default:
                if (_walker.WalkTo(keeper, cleaner._pTransform._pPosition + (STEP_OUT_DISTANCE * Away(cleaner._pTransform._pPosition, keeper)), STAND_NEAR) != BotWalker.EResult.WALKING)
                {
                    _stand = default;
                    SetPhase(EPhase.WALK, now);
                }
                return;
        }
    }

    private static Vector3 Away(Vector3 from, Player keeper)
    {
        Vector3 d = BotTargets.Flat(keeper._pTransform._pPosition - from);
        return d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : -Vector3.UnitZ;
    }
}
