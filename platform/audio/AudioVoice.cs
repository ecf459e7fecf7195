namespace Tilezoo.Platform;

/// <summary>One clip being played by a source: its play position and the gains it was last mixed at.</summary>
internal sealed class AudioVoice
{
    internal AudioSource? _source;
    internal AudioClip? _clip;
    internal double _position;
    internal float _volumeScale = 1f;
    internal bool _isOneShot;
    internal bool _active;
    internal long _serial;
    internal bool _hasLastGains;
    internal float _lastLeft;
    internal float _lastRight;
    internal bool _audible;

    internal void Clear()
    {
        _source = null;
        _clip = null;
        _position = 0;
        _volumeScale = 1f;
        _isOneShot = false;
        _active = false;
        _hasLastGains = false;
        _lastLeft = 0f;
        _lastRight = 0f;
        _audible = false;
    }
}
