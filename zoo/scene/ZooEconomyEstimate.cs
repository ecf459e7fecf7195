/// <summary>
/// A rough model of how long a good player takes to buy the whole zoo: income per minute from the
/// open pens (visitor rewards at the waves' rate plus cleaning rewards), and a player who buys as the
/// bot does (<see cref="ZooBot"/>): the cheapest thing within reach, what earns ranked at
/// <see cref="ZooBot.INCOME_WEIGHT"/> of its price. It is for tuning the table and for the test that
/// keeps the finishing time in range; nothing in the game uses it. Its figures are measured on bot runs.
///
/// Assumptions, all on purpose simple:
/// - The tutorial runs first, as scripted: its three tiles, then one staged cleaning (the only
///   income while it runs: no timed droppings and no paying visitors), then the zebra upgrade.
/// - A visitor spends <see cref="VISITOR_WALK_DISTANCE"/> units walking to each pen, watches, then
///   holds out the coins for a second; a visit of average length covers that many pens. Each view
///   lands on an open pen at random, and <see cref="CLEAN_VIEW_SHARE"/> of views find the pen clean
///   enough to pay (its animals drop poop at staggered times, so a pen of several is seldom clean).
/// - Every unlocked animal drops its poop once per poop time, and a pen pays its cleaning reward once
///   per such round. Cleaning is counted in poop: the keeper clears one every
///   <see cref="KEEPER_SECONDS_PER_POOP"/> seconds, each hired cleaner one every
///   <see cref="CLEANER_SECONDS_PER_POOP"/>, walks and bin trips included; they take the pens that pay
///   most per poop first, and poop beyond the droppings earns nothing.
/// - Every purchase costs <see cref="WALK_SECONDS_PER_PURCHASE"/> of walking, and a tile also the
///   time its coins take to drop in (the tile's own payment ramp, then one coin per physics step).
/// - While the keeper walks and pays he does not clean: the income then is the visitors' and the
///   cleaners' of before the purchase.
/// </summary>
public static class ZooEconomyEstimate
{
    public const float VISITOR_WALK_DISTANCE = 30f;
    public const float VISITOR_PAY_SECONDS = 1f;
    public const float CLEAN_VIEW_SHARE = 0.25f;
    public const float KEEPER_SECONDS_PER_POOP = 1.6f;
    public const float CLEANER_SECONDS_PER_POOP = 2.6f;
    public const float WALK_SECONDS_PER_PURCHASE = 8f;

    /// <summary>The staged dropping, the camera shots and cleaning the zebra pen by hand, beyond the walks to the tutorial's purchases.</summary>
    public const float TUTORIAL_SCRIPT_SECONDS = 10f;

    public const float PHYSICS_STEP = 0.02f;

    public sealed record Purchase(string _pWhat, int _pCost, float _pAtMinute);

    /// <param name="_pMinutes">Minutes until the last purchase; infinite when stuck.</param>
    /// <param name="_pStuckAt">What could not be paid for with no income; empty when the zoo is finished.</param>
    public sealed record Result(float _pMinutes, IReadOnlyList<Purchase> _pPurchases, string _pStuckAt)
    {
        public bool _pIsStuck => _pStuckAt.Length > 0;
    }

    /// <summary>Seconds the keeper stands at a tile while its price drops in, coin by coin.</summary>
    public static float TilePaySeconds(int cost)
    {
        // The first coin goes at once; the gap starts at 0.25 s and shrinks 0.03 s a coin, to one per step.
        float seconds = 0f, gap = 0.25f;
        for (int coin = 2; coin <= cost; coin++)
        {
            gap = MathF.Max(0.0001f, gap - 0.03f);
            seconds += MathF.Max(gap, PHYSICS_STEP);
        }
        return seconds;
    }

    public static Result Estimate(ZooLayout layout)
    {
        var state = new State(layout);
        return state.Run();
    }

    private sealed class State
    {
        private readonly ZooLayout _layout;
        private readonly HashSet<GridCell> _open = new();
        private readonly Dictionary<PenEntry, int> _levels = new();
        private readonly HashSet<CleanerEntry> _hired = new();
        private readonly List<Purchase> _purchases = new();
        private float _coins;
        private float _seconds;

        public State(ZooLayout layout)
        {
            _layout = layout;
            _coins = layout._pStartCoins;
            foreach (TileEntry t in layout._pTiles)
            {
                if (ZooTableValidator.IsStartTile(t)) Open(t);
            }
        }

        public Result Run()
        {
            // The tutorial: no income but its one cleaning.
            foreach (string id in ZooTable.TUTORIAL_TILE_ORDER)
            {
                TileEntry tile = ZooTable.FindTile(_layout, id)!;
                if (!Buy(new Item(tile._pName, tile._pCost, tile, null, null), earning: false)) return Stuck(tile._pName);
            }
            PenEntry zebra = ZooTable.PenOnTile(_layout, ZooTable.ZEBRA_PEN)!;
            _coins += zebra._pCoinsForCleaning;
            _seconds += TUTORIAL_SCRIPT_SECONDS;
            if (!Buy(new Item(zebra._pName + " level 2", zebra._pUpgradeCosts[1], null, zebra, null), earning: false)) return Stuck(zebra._pName + " level 2");

            while (true)
            {
                Item? next = Cheapest();
                if (next == null) break;
                if (!Buy(next, earning: true)) return Stuck(next._pWhat);
            }
            return new Result(_seconds / 60f, _purchases, "");
        }

        private Result Stuck(string what) => new(float.PositiveInfinity, _purchases, what);

        private sealed record Item(string _pWhat, int _pCost, TileEntry? _pTile, PenEntry? _pPen, CleanerEntry? _pCleaner);

        /// <summary>
        /// The cheapest thing within reach (a tile by open land, an upgrade of an open pen, a cleaner on open
        /// land), what earns at <see cref="ZooBot.INCOME_WEIGHT"/> of its price; among equals the first offered.
        /// </summary>
        private Item? Cheapest()
        {
            Item? best = null;
            float bestRank = float.MaxValue;
            void Offer(Item item)
            {
                bool earns = item._pTile == null || ZooTable.PenOnTile(_layout, item._pTile._pId) != null;
                float rank = earns ? item._pCost * ZooBot.INCOME_WEIGHT : item._pCost;
                if (rank < bestRank)
                {
                    best = item;
                    bestRank = rank;
                }
            }
            foreach (TileEntry t in _layout._pTiles)
            {
                GridCell c = ZooTable.CellOf(t);
                if (!_open.Contains(c) && ZooTableValidator.IsBuyable(t) && ZooTableValidator.TouchesOpenLand(c, _open)) Offer(new Item(t._pName, t._pCost, t, null, null));
            }
            foreach ((PenEntry pen, int level) in _levels)
            {
                if (level < pen._pAnimals.Length) Offer(new Item(pen._pName + " level " + (level + 1), pen._pUpgradeCosts[level], null, pen, null));
            }
            foreach (CleanerEntry cl in _layout._pCleaners)
            {
                if (!_hired.Contains(cl) && _open.Contains(cl._pTile)) Offer(new Item("Cleaner \"" + cl._pName + "\"", cl._pCost, null, null, cl));
            }
            return best;
        }

        /// <param name="earning">False while the tutorial runs: nothing earns then but its one cleaning.</param>
        private bool Buy(Item item, bool earning)
        {
            float income = earning ? IncomePerSecond(keeperCleans: true) : 0f;
            if (_coins < item._pCost)
            {
                if (income <= 0f) return false;
                _seconds += (item._pCost - _coins) / income;
                _coins = item._pCost;
            }
            _coins -= item._pCost;
            float busy = WALK_SECONDS_PER_PURCHASE + (item._pTile != null ? TilePaySeconds(item._pCost) : 0f);
            _seconds += busy;
            _coins += (earning ? IncomePerSecond(keeperCleans: false) : 0f) * busy;
            if (item._pTile != null) Open(item._pTile);
            if (item._pPen != null) _levels[item._pPen]++;
            if (item._pCleaner != null) _hired.Add(item._pCleaner);
            _purchases.Add(new Purchase(item._pWhat, item._pCost, _seconds / 60f));
            return true;
        }

        private void Open(TileEntry tile)
        {
            var before = new HashSet<GridCell>(_open);
            ZooTableValidator.OpenWithFollowers(_layout, tile, _open);
            foreach (PenEntry pen in _layout._pPens)
            {
                TileEntry penTile = ZooTable.FindTile(_layout, pen._pTileId)!;
                GridCell c = ZooTable.CellOf(penTile);
                if (_open.Contains(c) && !before.Contains(c)) _levels[pen] = pen._pStartLevel;
            }
        }

        public float IncomePerSecond(bool keeperCleans) => VisitorIncomePerSecond() + CleaningIncomePerSecond(keeperCleans);

        private float VisitorIncomePerSecond()
        {
            VisitorEntry v = _layout._pVisitors;
            TileEntry? entrance = ZooTable.FindTile(_layout, v._pSpawnerTileId);
            if (entrance == null || !_open.Contains(ZooTable.CellOf(entrance)) || _levels.Count == 0) return 0f;
            float meanReward = 0f;
            foreach ((PenEntry pen, int level) in _levels) meanReward += pen._pVisitorRewards[level - 1];
            meanReward /= _levels.Count;
            float secondsPerView = (VISITOR_WALK_DISTANCE / v._pMoveSpeed) + v._pViewingTime + VISITOR_PAY_SECONDS;
            float meanVisit = (v._pVisitTimeMinMax.X + v._pVisitTimeMinMax.Y) / 2f;
            float viewsPerSecond = v._pNumVisitors / v._pInterval * (meanVisit / secondsPerView);
            return viewsPerSecond * meanReward * CLEAN_VIEW_SHARE;
        }

        /// <summary>The cleaning rewards the workers' poop a second earn, the best-paying poop first.</summary>
        private float CleaningIncomePerSecond(bool keeperCleans)
        {
            float capacity = (keeperCleans ? 1f / KEEPER_SECONDS_PER_POOP : 0f) + (_hired.Count / CLEANER_SECONDS_PER_POOP);
            _byPay.Clear();
            foreach ((PenEntry pen, int level) in _levels)
            {
                int poopPerRound = level * pen._pSpecies._pNumPoops;
                _byPay.Add((pen._pCoinsForCleaning / (float)poopPerRound, poopPerRound / pen._pSpecies._pPoopTime));
            }
            _byPay.Sort(static (a, b) => b.CoinsPerPoop.CompareTo(a.CoinsPerPoop));
            float income = 0f;
            foreach ((float coinsPerPoop, float poopPerSecond) in _byPay)
            {
                if (capacity <= 0f) break;
                float cleared = MathF.Min(capacity, poopPerSecond);
                income += cleared * coinsPerPoop;
                capacity -= cleared;
            }
            return income;
        }

        private readonly List<(float CoinsPerPoop, float PoopPerSecond)> _byPay = new();
    }
}
