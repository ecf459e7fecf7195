using PondraEngine.SaveData;
using Tilezoo.Platform;

/// <summary>
/// Saves the zoo after every bought tile, pen upgrade and hired cleaner, and every half minute of play,
/// so a crash loses little. The start-up replays of saved unlocks do not save: requests count only once
/// the zoo manager is initialised. Requests within one frame make one save, at the end of that frame.
/// </summary>
public sealed class ZooAutosave : Component
{
    public const string DEBUG_LOG_PREFIX = "[ZooAutosave] ";
    public const float DEFAULT_INTERVAL = 30f;

    private static bool _isSaveRequested;

    // ---- editor values ----
    /// <summary>Seconds of play between two saves; 0 or less turns the periodic save off.</summary>
    public float _interval = DEFAULT_INTERVAL;

    private float _sinceLastSave;
    private Action? _onTileUnlocked;
    private Action<Pen>? _onPenUpgraded;
    private Action<Cleaner>? _onCleanerHired;

    static ZooAutosave()
    {
        StaticServices.Register(static () => _isSaveRequested = false);
    }

    /// <summary>Whether a save is due at the end of this frame.</summary>
    public static bool _pIsSaveRequested => _isSaveRequested;

    /// <summary>Asks for a save at the end of this frame (a cleaner hired, any other lasting progress). Ignored before start-up is done.</summary>
    public static void RequestSave()
    {
        if (!GameManager._pIsInitialised) return;
        _isSaveRequested = true;
    }

    protected override void OnEnable()
    {
        _onTileUnlocked ??= RequestSave;
        _onPenUpgraded ??= OnPenUpgraded;
        _onCleanerHired ??= OnCleanerHired;
        Tile._OnAnyTileUnlocked += _onTileUnlocked;
        Pen._OnAnyPenUpgraded += _onPenUpgraded;
        Cleaner._OnAnyCleanerHired += _onCleanerHired;
    }

    protected override void OnDisable()
    {
        Tile._OnAnyTileUnlocked -= _onTileUnlocked;
        Pen._OnAnyPenUpgraded -= _onPenUpgraded;
        Cleaner._OnAnyCleanerHired -= _onCleanerHired;
    }

    private static void OnPenUpgraded(Pen pen) => RequestSave();

    private static void OnCleanerHired(Cleaner cleaner) => RequestSave();

    protected override void OnLateUpdate()
    {
        if (!GameManager._pIsInitialised) return;
        _sinceLastSave += Time._pDeltaTime;
        bool isDue = _interval > 0f && _sinceLastSave >= _interval;
        if (!_isSaveRequested && !isDue) return;
        _isSaveRequested = false;
        _sinceLastSave = 0f;
        SaveDataFacade.Save();
    }
}
