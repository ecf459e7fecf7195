using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Beside an audio listener: where a scene holds several listeners, only the one of highest priority
/// stays enabled (the earlier registered of equals).
/// </summary>
public sealed class AudioListenerPriority : Component
{
    public const string LOG_TAG = "[AudioListenerPriority] ";

    private static readonly List<AudioListenerPriority> _instances = new();
    private static int _noRefreshCounter;

    public int _priority;

    private AudioListener? _listener;

    static AudioListenerPriority()
    {
        StaticServices.Register(ResetStatics);
    }

    public static IReadOnlyList<AudioListenerPriority> _pInstances => _instances;

    public AudioListener? _pListener => _listener;

    /// <summary>Enables the listener of the highest-priority live, enabled and active entry and disables every other.</summary>
    public static void RefreshEnabledInstance()
    {
        if (_noRefreshCounter > 0) return;
        AudioListenerPriority? chosen = null;
        for (int i = 0; i < _instances.Count; i++)
        {
            AudioListenerPriority p = _instances[i];
            // Enabled and active: a component being disabled or deactivated reads false here already.
            if (!Component.Exists(p) || !p._pIsActiveAndEnabled) continue;
            if (chosen == null || p._priority > chosen._priority) chosen = p;
        }
        _noRefreshCounter++;
        try
        {
            chosen?.SetListenerEnabled(true);
            for (int i = 0; i < _instances.Count; i++)
            {
                AudioListenerPriority p = _instances[i];
                if (p != chosen && Component.Exists(p)) p.SetListenerEnabled(false);
            }
        }
        finally
        {
            _noRefreshCounter--;
        }
    }

    public void SetListenerEnabled(bool enabled)
    {
        if (Component.Exists(_listener)) _listener!._pEnabled = enabled;
    }

    protected override void OnCreate()
    {
        _listener = GetComponent<AudioListener>();
        if (_listener == null)
        {
            Log.Error(LOG_TAG + "There is no AudioListener attached to this object ('" + _pName + "')");
            SceneObject.Destroy(this);
            return;
        }
        if (!_instances.Contains(this)) _instances.Add(this);
    }

    protected override void OnEnable() => RefreshEnabledInstance();

    protected override void OnDisable() => RefreshEnabledInstance();

    protected override void OnDestroy() => _instances.Remove(this);

    private static void ResetStatics()
    {
        _instances.Clear();
        _noRefreshCounter = 0;
    }
}
