using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// One number for the state of the running zoo, to tell two runs apart: the pose and velocity of every
/// body (the keeper, every navigation agent, every rigid body), the coins, every tile's lock and remaining
/// price, every pen's level, price and poop, every cleaner's hire and state, and the tutorial's stage.
/// Equal runs give equal hashes; a hash of <see cref="ComputeSaved"/> covers only what a save keeps.
/// </summary>
public static class ZooWorldHash
{
    private const ulong FNV_OFFSET = 14695981039346656037UL;
    private const ulong FNV_PRIME = 1099511628211UL;

    private static readonly List<Rigidbody> _bodies = new();
    private static readonly List<NavAgent> _agents = new();

    /// <summary>The whole running state; false when no zoo is running.</summary>
    public static bool TryCompute(out ulong hash)
    {
        hash = FNV_OFFSET;
        Engine? engine = Engine._pCurrent;
        Player? keeper = BotTargets._pKeeper;
        if (engine == null || keeper == null) return false;
        hash = Saved(hash);
        hash = Add(hash, keeper._pTransform._pPosition);
        hash = Add(hash, keeper._pTransform._pRotation);
        hash = Add(hash, keeper._pVelocity);
        hash = Add(hash, keeper._pNumPoopsCollected);
        hash = Add(hash, GameManager._coins);
        hash = Add(hash, GameManager._pCoinsInFlight);
        foreach (Pen p in BotTargets._pPens)
        {
            hash = Add(hash, p._pAllPoop.Count);
            for (int i = 0; i < p._pAllPoop.Count; i++) hash = Add(hash, p._pAllPoop[i]._pIsCollected ? 1 : 0);
        }
        foreach (Cleaner c in BotTargets._pCleaners)
        {
            hash = Add(hash, (int)c._pState);
            hash = Add(hash, c._pNumPoopsCollected);
        }
        hash = Add(hash, Visitor._pActiveVisitors.Count);
        _bodies.Clear();
        engine.FindObjectsOfType(_bodies, false);
        foreach (Rigidbody b in _bodies)
        {
            hash = Add(hash, b._pTransform._pPosition);
            hash = Add(hash, b._pTransform._pRotation);
            hash = Add(hash, b._pVelocity);
            hash = Add(hash, b._pAngularVelocity);
        }
        _agents.Clear();
        engine.FindObjectsOfType(_agents, false);
        foreach (NavAgent a in _agents)
        {
            hash = Add(hash, a._pTransform._pPosition);
            hash = Add(hash, a._pTransform._pRotation);
            hash = Add(hash, a._pVelocity);
        }
        _bodies.Clear();
        _agents.Clear();
        return true;
    }

    /// <summary>
    /// What a save keeps of the zoo, read from the running game: the whole coins, the keeper's position,
    /// every tile's lock and remaining price, every pen's level (its unlocked animals), every cleaner's hire
    /// and the tutorial's stage. A zoo saved and loaded again gives the same number.
    /// </summary>
    public static ulong ComputeSaved() => Saved(FNV_OFFSET);

    private static ulong Saved(ulong hash)
    {
        hash = Add(hash, GameManager._pCoins + GameManager._pCoinsInFlight);
        Player? keeper = BotTargets._pKeeper;
        if (keeper != null) hash = Add(hash, keeper._pTransform._pPosition);
        foreach (Tile t in BotTargets._pTiles)
        {
            hash = Add(hash, t._pIsUnlocked ? 1 : 0);
            hash = Add(hash, t._pCurrentCost);
        }
        foreach (Pen p in BotTargets._pPens)
        {
            hash = Add(hash, p._pLevel);
            hash = Add(hash, p.GetUpgradeCost());
        }
        foreach (Cleaner c in BotTargets._pCleaners) hash = Add(hash, c._pIsUnlocked ? 1 : 0);
        int stage = Engine._pCurrent?.FindObjectOfType<FtueController>(true) is { } f ? f._pStage : SaveDataFacade.GetInt(FtueController.SAVE_KEY, 0);
        return Add(hash, stage);
    }

    /// <summary>
    /// What a save keeps, as text to compare and show: the whole coins with those still flying to the
    /// counter (a save banks them), the keeper's ground position to a
    /// tenth of a unit (the character controller settles him on his first frame), every tile's lock and
    /// remaining price, every pen's level, every cleaner's hire and the tutorial's stage.
    /// </summary>
    public static string DescribeSaved()
    {
        var s = new System.Text.StringBuilder();
        System.Globalization.CultureInfo c = System.Globalization.CultureInfo.InvariantCulture;
        s.Append("coins ").Append(GameManager._pCoins + GameManager._pCoinsInFlight);
        Player? keeper = BotTargets._pKeeper;
        if (keeper != null) s.Append(c, $"; keeper ({keeper._pTransform._pPosition.X:0.0}, {keeper._pTransform._pPosition.Z:0.0})");
        s.Append("; tiles");
        foreach (Tile t in BotTargets._pTiles) s.Append(' ').Append(t._pIsUnlocked ? "+" : t._pCurrentCost.ToString(c));
        s.Append("; levels");
        foreach (Pen p in BotTargets._pPens) s.Append(' ').Append(p._pLevel);
        s.Append("; hired");
        foreach (Cleaner cl in BotTargets._pCleaners) s.Append(' ').Append(cl._pIsUnlocked ? 1 : 0);
        int stage = Engine._pCurrent?.FindObjectOfType<FtueController>(true) is { } f ? f._pStage : SaveDataFacade.GetInt(FtueController.SAVE_KEY, 0);
        return s.Append("; stage ").Append(stage).ToString();
    }

    private static ulong Add(ulong hash, int value)
    {
        for (int i = 0; i < 4; i++)
        {
            hash ^= (byte)(value >> (i * 8));
            hash *= FNV_PRIME;
        }
        return hash;
    }

    private static ulong Add(ulong hash, float value) => Add(hash, BitConverter.SingleToInt32Bits(value));

    private static ulong Add(ulong hash, Vector3 v) => Add(Add(Add(hash, v.X), v.Y), v.Z);

    private static ulong Add(ulong hash, Quaternion q) => Add(Add(Add(Add(hash, q.X), q.Y), q.Z), q.W);
}
