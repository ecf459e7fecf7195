namespace Tilezoo.Platform;

/// <summary>
/// One bus of an <see cref="AudioMixer"/>: sources routed here are scaled by its volume and by every
/// group above it up to the master. Volume is in decibels; −80 dB and below is silence.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();
    private float _volumeDb;
    private float _gain = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        _pMixer = mixer;
        _pName = name;
        _pParent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer _pMixer { get; }

    public string _pName { get; }

    /// <summary>The group this one feeds; none for the master.</summary>
    public AudioMixerGroup? _pParent { get; }

    public IReadOnlyList<AudioMixerGroup> _pChildren => _children;

    /// <summary>Decibels, clamped to <see cref="AudioMixer.MIN_DB"/>..<see cref="AudioMixer.MAX_DB"/>.</summary>
    public float _pVolumeDb
    {
        get => _volumeDb;
        internal set
        {
            _volumeDb = Math.Clamp(value, AudioMixer.MIN_DB, AudioMixer.MAX_DB);
            _gain = AudioMixer.DbToGain(_volumeDb);
        }
    }

    /// <summary>This group's own linear gain.</summary>
    public float _pGain => _gain;

    /// <summary>The linear gain from this group to the output: its own times every parent's.</summary>
    public float _pEffectiveGain
    {
        get
        {
            float g = 1f;
            for (AudioMixerGroup? x = this; x != null; x = x._pParent) g *= x._gain;
            return g;
        }
    }

    public override string ToString() => _pMixer._pName + "/" + _pName;
}
