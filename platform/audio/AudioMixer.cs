namespace Tilezoo.Platform;

/// <summary>
/// A tree of groups under one master, and named exposed parameters that each drive one group's
/// volume in decibels (<see cref="SetFloat"/>/<see cref="GetFloat"/>). The game names its groups
/// (music, effects, interface effects, game effects...) and its parameters. Main thread.
/// </summary>
public sealed class AudioMixer
{
    public const float MIN_DB = -80f;
    public const float MAX_DB = 20f;
    public const string MASTER_GROUP = "Master";

    private const string LOG_TAG = "[AudioMixer] ";

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer", string masterGroupName = MASTER_GROUP)
    {
        _pName = name;
        _pMaster = new AudioMixerGroup(this, masterGroupName, null);
        _groups.Add(_pMaster);
    }

    public string _pName { get; }

    public AudioMixerGroup _pMaster { get; }

    public IReadOnlyList<AudioMixerGroup> _pGroups => _groups;

    /// <summary>Decibels to a linear gain; −80 dB and below is exactly 0, so "muted" is silent.</summary>
    public static float DbToGain(float db) => db <= MIN_DB ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>A linear gain to decibels, −80 for 0 and below.</summary>
    public static float GainToDb(float gain) => gain <= 0.0001f ? MIN_DB : Math.Clamp(20f * MathF.Log10(gain), MIN_DB, MAX_DB);

    /// <summary>
    /// A new group under <paramref name="parent"/> (the master when none). Group names are unique in
    /// a mixer: asking again for an existing name logs and gives the existing group.
    /// </summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        AudioMixerGroup? existing = FindGroup(name);
        if (existing != null)
        {
            Log.Warning(LOG_TAG + _pName + ": group '" + name + "' exists already");
            return existing;
        }
        if (parent != null && parent._pMixer != this)
        {
            Log.Error(LOG_TAG + _pName + ": parent " + parent + " belongs to another mixer; '" + name + "' goes under the master");
            parent = null;
        }
        var group = new AudioMixerGroup(this, name, parent ?? _pMaster);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            if (_groups[i]._pName == name) return _groups[i];
        }
        return null;
    }

    /// <summary>Exposes <paramref name="group"/>'s volume under a parameter name; false (logged) when the name is taken.</summary>
    public bool ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (string.IsNullOrEmpty(parameter) || group._pMixer != this)
        {
            Log.Error(LOG_TAG + _pName + ": cannot expose '" + parameter + "' on " + group);
            return false;
        }
        if (_parameters.TryGetValue(parameter, out AudioMixerGroup? bound) && bound != group)
        {
            Log.Error(LOG_TAG + _pName + ": parameter '" + parameter + "' already drives " + bound);
            return false;
        }
        _parameters[parameter] = group;
        return true;
    }

    public bool HasParameter(string parameter) => _parameters.ContainsKey(parameter);

    /// <summary>
    /// Sets an exposed parameter in decibels, clamped to −80..20. False for an unknown name (logged
    /// once per name) or a value that is not a number (logged); nothing changes then.
    /// </summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!_parameters.TryGetValue(parameter, out AudioMixerGroup? group))
        {
            ReportUnknown(parameter);
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Error(LOG_TAG + _pName + ": '" + parameter + "' ignored a value that is not a number");
            return false;
        }
        group._pVolumeDb = value;
        return true;
    }

    /// <summary>The exposed parameter's value in decibels; false and 0 for an unknown name.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        if (_parameters.TryGetValue(parameter, out AudioMixerGroup? group))
        {
            value = group._pVolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    private void ReportUnknown(string parameter)
    {
        if (_reportedUnknown.Add(parameter)) Log.Warning(LOG_TAG + _pName + ": no exposed parameter '" + parameter + "'");
    }

    public override string ToString() => _pName;
}
