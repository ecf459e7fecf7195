namespace Tilezoo.Platform;

/// <summary>
/// A simple player of named clips (no state machine): play one by name, stop, rewind, ask whether it
/// plays. A clip that does not loop stops at its end. Like the animator it samples nothing itself;
/// the renderer reads the clip name and its normalised time.
/// </summary>
public sealed class ClipPlayer : Component
{
    private const string LOG_TAG = "[ClipPlayer] ";

    public List<AnimationClip> _clips = new();

    /// <summary>What <see cref="Play()"/> plays; the first clip when empty.</summary>
    public string _defaultClip = "";

    public bool _playOnStart;

    public bool _unscaledTime;

    private AnimationClip? _clip;
    private float _time;
    private bool _playing;
    private bool _fresh;
    private HashSet<string>? _warned;
    private readonly List<IAnimationEventReceiver> _receivers = new();

    public bool _pIsPlaying => _playing;

    /// <summary>The clip playing or last played; none before the first play.</summary>
    public AnimationClip? _pClip => _clip;

    public string _pClipName => _clip?._pName ?? "";

    public float _pTime => _time;

    public float _pNormalizedTime => _clip == null ? 0f : _clip._pLength <= 0f ? 1f : _time / _clip._pLength;

    public bool IsPlaying(string clipName) => _playing && _clip != null && _clip._pName == clipName;

    public AnimationClip? FindClip(string name)
    {
        for (int i = 0; i < _clips.Count; i++)
        {
            if (_clips[i]._pName == name) return _clips[i];
        }
        return null;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Play(string.IsNullOrEmpty(_defaultClip) ? (_clips.Count > 0 ? _clips[0]._pName : "") : _defaultClip);

    /// <summary>
    /// Plays a clip by name. A different clip, or one that had stopped, starts from its beginning; the
    /// clip already playing carries on (rewind it to restart). False, with a log line, for an unknown name.
    /// </summary>
    public bool Play(string clipName)
    {
        AnimationClip? clip = FindClip(clipName);
        if (clip == null)
        {
            _warned ??= new HashSet<string>(StringComparer.Ordinal);
            if (_warned.Add(clipName ?? "")) Log.Warning(LOG_TAG + "'" + _pName + "' has no clip '" + clipName + "'");
            return false;
        }
        if (clip != _clip || !_playing)
        {
            _time = 0f;
            _fresh = true;
        }
        _clip = clip;
        _playing = true;
        return true;
    }

    public void Stop()
    {
        _playing = false;
        _time = 0f;
    }

    /// <summary>Back to the start of the current clip, playing or not.</summary>
    public void Rewind()
    {
        _time = 0f;
        _fresh = true;
    }

    protected internal override void OnStart()
    {
        if (_playOnStart) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnUpdate()
    {
        if (!_playing || _clip == null) return;
        AnimationClip clip = _clip;
        float before = _time;
        // Only a clip that has just (re)started passes its very first instant; a lap ending exactly on 0 does not.
        bool fresh = _fresh;
        _fresh = false;
        _time += _unscaledTime ? Time._pUnscaledDeltaTime : Time._pDeltaTime;
        if (clip._pLength <= 0f)
        {
            Fire(clip, 0f, 1f, true);
            _playing = false;
            return;
        }
        float a = before / clip._pLength;
        float b = _time / clip._pLength;
        if (!clip._pLoop && b >= 1f)
        {
            Fire(clip, a, 1f, fresh);
            if (_clip == clip && _time >= clip._pLength)
            {
                _time = clip._pLength;
                _playing = false;
            }
            return;
        }
        // A looping clip passes each event once per lap.
        for (float lap = MathF.Floor(a); lap <= MathF.Floor(b); lap++)
        {
            Fire(clip, a - lap, b - lap, fresh && lap == 0f);
        }
        if (clip._pLoop && _clip == clip) _time %= clip._pLength;
    }

    private void Fire(AnimationClip clip, float a, float b, bool includeStart)
    {
        List<AnimationEvent> events = clip._pEvents;
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i]._pNormalizedTime;
            if ((at > a || (includeStart && at == a)) && at <= b) Dispatch(events[i]._pName);
        }
    }

    private void Dispatch(string eventName)
    {
        _receivers.Clear();
        _pSceneObject.GetComponents(_receivers);
        for (int i = 0; i < _receivers.Count; i++)
        {
            try
            {
                _receivers[i].OnAnimationEvent(eventName);
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "'" + _pName + "' event '" + eventName + "' failed: " + e);
            }
        }
        _receivers.Clear();
    }
}
