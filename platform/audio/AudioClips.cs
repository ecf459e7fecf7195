namespace Tilezoo.Platform;

/// <summary>
/// The clips of the application by name: where resources would be loaded from files elsewhere, the
/// game registers the clips it synthesises here and asks for them by name or path. Main thread.
/// </summary>
public static class AudioClips
{
    private const string LOG_TAG = "[AudioClips] ";

    private static readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private static readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);

    static AudioClips()
    {
        StaticServices.Register(ResetStatics);
    }

    public static int _pCount => _clips.Count;

    /// <summary>Makes the clip findable under its name; a later clip of the same name replaces it.</summary>
    public static void Register(AudioClip? clip)
    {
        if (clip == null)
        {
            Log.Error(LOG_TAG + "Register: no clip given");
            return;
        }
        _clips[clip._pName] = clip;
        _reportedMissing.Remove(clip._pName);
    }

    /// <summary>Makes the clip findable under another name (a resource path, say) as well.</summary>
    public static void Register(string name, AudioClip? clip)
    {
        if (clip == null || string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_TAG + "Register: a name and a clip are needed");
            return;
        }
        _clips[name] = clip;
        _reportedMissing.Remove(name);
    }

    /// <summary>The clip of that name, or none; an unknown name is logged once.</summary>
    public static AudioClip? Get(string? name)
    {
        if (name != null && _clips.TryGetValue(name, out AudioClip? clip)) return clip;
        string key = name ?? "";
        if (_reportedMissing.Add(key)) Log.Warning(LOG_TAG + "No clip named '" + key + "'");
        return null;
    }

    public static bool Contains(string name) => _clips.ContainsKey(name);

    public static bool Unregister(string name) => _clips.Remove(name);

    private static void ResetStatics()
    {
        _clips.Clear();
        _reportedMissing.Clear();
    }
}
