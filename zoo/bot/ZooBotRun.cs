using System.Globalization;
using System.Text;
using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// One run of the bot: it ticks the <see cref="ZooBot"/> before every frame, keeps the game time played
/// (across restarts, saved with the zoo), notes every purchase, ends the run when its goal is reached
/// (<see cref="EUntil"/>) and writes the summary line. A run that makes no lasting progress for
/// <see cref="STALL_MINUTES"/> game minutes is soft-locked: it says so as an error and ends.
/// </summary>
public sealed class ZooBotRun : IDisposable
{
    public const string DEBUG_LOG_PREFIX = "[ZooBot] ";

    /// <summary>Game seconds played by bots on this zoo, over all runs, as of its last save.</summary>
    public const string SAVE_KEY_PLAYED = "bot_played";

    /// <summary>Game seconds played when the tutorial ended; absent before.</summary>
    public const string SAVE_KEY_TUTORIAL_AT = "bot_tutorial";

    /// <summary>Game seconds played when the whole zoo was bought; absent before.</summary>
    public const string SAVE_KEY_FINISHED_AT = "bot_finished";

    public const float STALL_MINUTES = 15f;

    public enum EUntil
    {
        FINISHED = 0,
        TUTORIAL = 1,
        MINUTES = 2,
    }

    public enum EEnd
    {
        RUNNING = 0,
        REACHED = 1,
        STALLED = 2,
    }

    /// <summary>A lasting step of the zoo: a tile bought, a level, a hire, the tutorial's end.</summary>
    public readonly record struct Purchase(float _pPlayedSeconds, string _pWhat, int _pCost);

    private readonly ZooBot _bot = new();
    private readonly EUntil _until;
    private readonly float _minutes;
    private readonly List<Purchase> _purchases = new();
    private readonly Action _onSave;
    private readonly Action _onTileUnlocked;
    private readonly Action<Pen> _onPenUpgraded;
    private readonly Action<Cleaner> _onCleanerHired;
    private readonly float _progressEvery;

    private bool _isLoaded;
    private GameManager? _loadedFor;
    private double _playedAtStart;
    private double _played;
    private double _thisRun;
    private double _tutorialAt = -1;
    private double _finishedAt = -1;
    private double _lastProgressAt;
    private double _lastLine;
    private EEnd _end;

    /// <param name="progressEvery">Game seconds between two progress lines in the log; 0 writes none.</param>
    public ZooBotRun(EUntil until, float minutes = 0f, float progressEvery = 0f)
    {
        _until = until;
        _minutes = minutes;
        _progressEvery = progressEvery;
        _onSave = OnSave;
        _onTileUnlocked = OnTileUnlocked;
        _onPenUpgraded = OnPenUpgraded;
        _onCleanerHired = OnCleanerHired;
        SaveDataFacade._pOnSave += _onSave;
        Tile._OnAnyTileUnlocked += _onTileUnlocked;
        Pen._OnAnyPenUpgraded += _onPenUpgraded;
        Cleaner._OnAnyCleanerHired += _onCleanerHired;
    }

    public ZooBot _pBot => _bot;

    public EEnd _pEnd => _end;

    public bool _pIsOver => _end != EEnd.RUNNING;

    /// <summary>Game seconds played on this zoo by bots, this run included.</summary>
    public double _pPlayedSeconds => _played;

    /// <summary>Game seconds of this run.</summary>
    public double _pThisRunSeconds => _thisRun;

    /// <summary>Played seconds when the tutorial ended, or -1.</summary>
    public double _pTutorialAt => _tutorialAt;

    /// <summary>Played seconds when the zoo was finished, or -1.</summary>
    public double _pFinishedAt => _finishedAt;

    /// <summary>The played seconds the zoo was loaded with at this run's start.</summary>
    public double _pPlayedAtStart => _playedAtStart;

    public IReadOnlyList<Purchase> _pPurchases => _purchases;

    /// <summary>Parses "finished", "tutorial" or "minutes:N"; false, with a reason, for anything else.</summary>
    public static bool TryParseUntil(string text, out EUntil until, out float minutes, out string? error)
    {
        until = EUntil.FINISHED;
        minutes = 0f;
        error = null;
        if (text == "finished") return true;
        if (text == "tutorial")
        {
            until = EUntil.TUTORIAL;
            return true;
        }
        const string PREFIX = "minutes:";
        if (text.StartsWith(PREFIX, StringComparison.Ordinal)
            && float.TryParse(text.AsSpan(PREFIX.Length), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out minutes)
            && minutes > 0f && float.IsFinite(minutes) && minutes <= 100_000f)
        {
            until = EUntil.MINUTES;
            return true;
        }
        error = "--until takes finished, tutorial or minutes:N (N game minutes, more than 0), not '" + text + "'";
        return false;
    }

    /// <summary>Before every frame: what the last frame played is counted, the goal checked, the input set.</summary>
    public void Tick()
    {
        if (_end != EEnd.RUNNING) return;
        if (!GameManager._pIsInitialised)
        {
            _bot.Tick();
            return;
        }
        if (!_isLoaded || _loadedFor != GameManager._instance) Load();
        else
        {
            double dt = Time._pDeltaTime;
            _played += dt;
            _thisRun += dt;
        }
        Check();
        if (_end != EEnd.RUNNING) return;
        _bot.Tick();
    }

    private void Load()
    {
        _isLoaded = true;
        _loadedFor = GameManager._instance;
        _played = SaveDataFacade.GetDouble(SAVE_KEY_PLAYED, 0.0);
        _tutorialAt = SaveDataFacade.GetDouble(SAVE_KEY_TUTORIAL_AT, -1.0);
        _finishedAt = SaveDataFacade.GetDouble(SAVE_KEY_FINISHED_AT, -1.0);
        _playedAtStart = _played;
        _lastProgressAt = _played;
        _lastLine = _played;
        _seen.Clear();
        foreach (Tile t in BotTargets._pTiles)
        {
            if (t._pIsUnlocked && t._pMasterTile == null) _seen.Add(t);
        }
        Log.Info(DEBUG_LOG_PREFIX + "Plays from " + Clock(_played) + " played: " + DescribeZoo());
    }

    private void Check()
    {
        if (_tutorialAt < 0 && IsTutorialDone())
        {
            _tutorialAt = _played;
            Progress("the tutorial is done", 0);
        }
        if (_finishedAt < 0 && BotTargets.IsZooFinished())
        {
            _finishedAt = _played;
            Progress("the whole zoo is bought", 0);
            Log.Info(DEBUG_LOG_PREFIX + "This run's time went to " + _bot.DescribeTime());
        }
        if (_progressEvery > 0f && _played - _lastLine >= _progressEvery)
        {
            _lastLine = _played;
            ZooWorldHash.TryCompute(out ulong hash);
            Log.Info(DEBUG_LOG_PREFIX + Clock(_played) + " " + DescribeZoo() + "; " + _bot.Describe() + "; hash " + hash.ToString("x16", CultureInfo.InvariantCulture));
        }
        bool reached = _until switch
        {
            EUntil.TUTORIAL => _tutorialAt >= 0,
            EUntil.MINUTES => _thisRun >= _minutes * 60.0,
            _ => _finishedAt >= 0,
        };
        if (reached)
        {
            _end = EEnd.REACHED;
            _summary = Summary();
            _bot._pSteering.Release();
            _bot._pSteering.Apply();
            return;
        }
        if (_finishedAt < 0 && _played - _lastProgressAt > STALL_MINUTES * 60.0)
        {
            Log.Error(DEBUG_LOG_PREFIX + "Soft-locked: nothing bought for " + STALL_MINUTES + " game minutes at " + Clock(_played) + "; " + DescribeZoo() + "; doing " + _bot.Describe());
            _end = EEnd.STALLED;
            _summary = Summary();
            _bot._pSteering.Release();
            _bot._pSteering.Apply();
        }
    }

    private static bool IsTutorialDone() => !FtueController._pIsFtueActive && SaveDataFacade.GetInt(FtueController.SAVE_KEY, FtueController.STAGE_FIRST_TILE) == FtueController.STAGE_FINISHED;

    private void Progress(string what, int cost)
    {
        if (!_isLoaded) return;
        _purchases.Add(new Purchase((float)_played, what, cost));
        _lastProgressAt = _played;
        Log.Info(DEBUG_LOG_PREFIX + Clock(_played) + " " + what + (cost > 0 ? " for " + cost : "") + "; coins " + GameManager._pCoins);
    }

    private void OnTileUnlocked()
    {
        // Followers open with their master and say nothing of their own; the start-up's replays come before the load.
        if (!_isLoaded || !GameManager._pIsInitialised) return;
        Tile[] tiles = BotTargets._pTiles;
        for (int i = 0; i < tiles.Length; i++)
        {
            Tile t = tiles[i];
            if (t._pIsUnlocked && t._pMasterTile == null && !_seen.Contains(t))
            {
                _seen.Add(t);
                Progress("bought tile " + ZooBot.TileName(t), t._cost);
            }
        }
    }

    // Tiles already open, so each purchase is told once.
    private readonly HashSet<Tile> _seen = new();

    private void OnPenUpgraded(Pen pen) => Progress("upgraded the " + pen._pAnimalName + " pen to level " + pen._pLevel, LastLevelCost(pen));

    private static int LastLevelCost(Pen pen)
    {
        int i = pen._pLevel - 1;
        return i >= 0 && i < pen._upgradeCosts.Length ? pen._upgradeCosts[i] : 0;
    }

    private void OnCleanerHired(Cleaner cleaner) => Progress("hired " + cleaner._pName, cleaner._cost);

    private void OnSave()
    {
        if (!_isLoaded) return;
        // A window closing saves while the zoo still stands: the summary is taken now, before it goes.
        if (_end == EEnd.RUNNING) _summary = Summary();
        SaveDataFacade.SetDouble(SAVE_KEY_PLAYED, _played);
        if (_tutorialAt >= 0) SaveDataFacade.SetDouble(SAVE_KEY_TUTORIAL_AT, _tutorialAt);
        if (_finishedAt >= 0) SaveDataFacade.SetDouble(SAVE_KEY_FINISHED_AT, _finishedAt);
    }

    private string? _summary;

    /// <summary>The summary as it stood when the run ended or last saved (a closed window's zoo is gone), else as it stands.</summary>
    public string FinalSummary() => _summary ?? Summary();

    /// <summary>The one line a run ends with.</summary>
    public string Summary()
    {
        var s = new StringBuilder(DEBUG_LOG_PREFIX);
        s.Append(_end switch { EEnd.REACHED => "Reached " + UntilText(), EEnd.STALLED => "Soft-locked", _ => "Stopped" });
        s.Append(" after ").Append(Minutes(_played)).Append(" game minutes (this run ").Append(Minutes(_thisRun)).Append("): ");
        s.Append(DescribeZoo());
        s.Append("; tutorial ").Append(_tutorialAt >= 0 ? Minutes(_tutorialAt) + " min" : "not done");
        s.Append(", whole zoo ").Append(_finishedAt >= 0 ? Minutes(_finishedAt) + " min" : "not done");
        if (ZooWorldHash.TryCompute(out ulong hash)) s.Append("; hash ").Append(hash.ToString("x16", CultureInfo.InvariantCulture));
        return s.ToString();
    }

    private string UntilText() => _until switch
    {
        EUntil.TUTORIAL => "the tutorial's end",
        EUntil.MINUTES => Minutes(_minutes * 60.0) + " minutes",
        _ => "the whole zoo",
    };

    /// <summary>Stage, coins, tiles, pens and their levels, cleaners.</summary>
    public static string DescribeZoo()
    {
        var s = new StringBuilder();
        int stage = FtueController._pIsFtueActive && Engine._pCurrent?.FindObjectOfType<FtueController>(true) is { } f ? f._pStage : SaveDataFacade.GetInt(FtueController.SAVE_KEY, 0);
        s.Append("stage ").Append(stage).Append(", coins ").Append(GameManager._pCoins);
        int tiles = 0, unlocked = 0;
        foreach (Tile t in BotTargets._pTiles)
        {
            tiles++;
            if (t._pIsUnlocked) unlocked++;
        }
        s.Append(", tiles ").Append(unlocked).Append('/').Append(tiles);
        int pens = 0, open = 0;
        var levels = new StringBuilder();
        foreach (Pen p in BotTargets._pPens)
        {
            pens++;
            if (p._pIsUnlocked) open++;
            levels.Append(levels.Length > 0 ? " " : "").Append(p._pAnimalName).Append(' ').Append(p._pLevel).Append('/').Append(p._pAnimals.Length);
        }
        s.Append(", pens ").Append(open).Append('/').Append(pens).Append(" (").Append(levels).Append(')');
        int cleaners = 0, hired = 0;
        foreach (Cleaner c in BotTargets._pCleaners)
        {
            cleaners++;
            if (c._pIsUnlocked) hired++;
        }
        s.Append(", cleaners ").Append(hired).Append('/').Append(cleaners);
        return s.ToString();
    }

    public static string Minutes(double seconds) => (seconds / 60.0).ToString("0.0", CultureInfo.InvariantCulture);

    public static string Clock(double seconds)
    {
        int s = (int)seconds;
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        SaveDataFacade._pOnSave -= _onSave;
        Tile._OnAnyTileUnlocked -= _onTileUnlocked;
        Pen._OnAnyPenUpgraded -= _onPenUpgraded;
        Cleaner._OnAnyCleanerHired -= _onCleanerHired;
    }
}
