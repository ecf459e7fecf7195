/*
 * Turns elapsed time into sound: OnEndOfFrame works out how many sample frames are due, Render
 * cuts them into chunks, MixChunk picks and ranks the voices, and MixVoice resamples each one and
 * adds it in. Sources get a voice from a fixed pool through AcquireVoice and must follow with
 * StartVoice, which is what marks it taken. A voice that finishes, loses its source or clip, or is
 * taken over goes through ReleaseVoice, which clears it and then tells the source. The pool, the
 * order array and the chunk buffer are shared by all calls and reused.
 */
using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The mixing core. At the end of every frame it plays the frame's worth of unscaled time from every
/// playing voice into a stereo float buffer and hands that to the <see cref="IAudioOutput"/>: the
/// desktop sound device, a capture in tests, or nothing (silent; voices still advance, so sounds
/// still end on time). Up to <see cref="MAX_VOICES"/> voices play; only the
/// <see cref="MAX_REAL_VOICES"/> most important are heard, the rest run on silently. Everything here
/// runs on the main thread and allocates nothing per frame.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    public const int DEFAULT_SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;
    public const int MAX_VOICES = 128;
    public const int MAX_REAL_VOICES = 32;

    /// <summary>
    /// Also the span over which gains glide and after which source and listener settings are read
    /// again: about 21 ms at 48000 Hz.
    /// </summary>
    private const int CHUNK_FRAMES = 1024;
    private const string LOG_TAG = "[AudioSystem] ";

    private readonly Engine _engine;
    private readonly AudioVoice[] _voices = new AudioVoice[MAX_VOICES];
    /// <summary>
    /// Scratch indices into _voices, rebuilt by each MixChunk; only the entries below its count are
    /// meaningful.
    /// </summary>
    private readonly int[] _order = new int[MAX_VOICES];
    private readonly float[] _chunk = new float[CHUNK_FRAMES * CHANNELS];
    private readonly List<AudioListener> _listeners = new();
    private IAudioOutput? _output;
    /// <summary>
    /// Separate from _output being set: an output that failed to open or write stays in _output, so
    /// it is still disposed, but receives no more sound.
    /// </summary>
    private bool _outputOpen;
    /// <summary>
    /// Fraction of a sample frame carried over by OnEndOfFrame, so rounding down does not make
    /// sound drift behind the clock.
    /// </summary>
    private double _frameRemainder;
    /// <summary>
    /// Counts voice starts, so a larger number means a newer sound; it settles ties between equal
    /// priorities.
    /// </summary>
    private long _serial;
    private bool _warnedListeners;
    private bool _warnedVoices;
    private bool _warnedCurve;

    public AudioSystem(Engine engine, int sampleRate = DEFAULT_SAMPLE_RATE)
    {
        _engine = engine;
        _pSampleRate = Math.Clamp(sampleRate, AudioClip.MIN_FREQUENCY, AudioClip.MAX_FREQUENCY);
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new AudioVoice();
    }

    public int _pSampleRate { get; }

    /// <summary>An output is set and open: mixed sound goes somewhere.</summary>
    public bool _pHasOutput => _outputOpen;

    /// <summary>Voices playing now (heard or not); paused ones excluded.</summary>
    public int _pPlayingVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _voices.Length; i++)
            {
                AudioVoice v = _voices[i];
                if (v._active && v._source != null && !v._source._pIsPaused) n++;
            }
            return n;
        }
    }

    /// <summary>Voices heard in the last mix.</summary>
    public int _pAudibleVoiceCount { get; private set; }

    /// <summary>Sample frames mixed since the system started.</summary>
    public long _pFramesMixed { get; private set; }

    /// <summary>The listener the scene is heard through: the first enabled one.</summary>
    public AudioListener? _pActiveListener
    {
        get
        {
            // List order is the order of registration, and the enabled state is read on each call,
            // so disabling the first listener hands over to the next enabled one.
            for (int i = 0; i < _listeners.Count; i++)
            {
                if (_listeners[i]._pIsActiveAndEnabled) return _listeners[i];
            }
            return null;
        }
    }

    /// <summary>The engine's audio system, made on first use.</summary>
    public static AudioSystem Of(Engine engine) => engine.GetSystem<AudioSystem>() ?? Create(engine);

    public ESystemOrder _pOrder => ESystemOrder.AUDIO;

    /// <summary>
    /// The lambda captures the engine; keeping it out of Of means a lookup that finds the system
    /// builds no closure.
    /// </summary>
    private static AudioSystem Create(Engine engine) => engine.GetOrAddSystem(() => new AudioSystem(engine));

    /// <summary>
    /// Sends the mix to <paramref name="output"/> from now on (none: silent). The system owns it and
    /// disposes it when replaced or at shutdown. An output that cannot open leaves the game silent.
    /// </summary>
    public bool SetOutput(IAudioOutput? output)
    {
        // Setting the current output again skips the disposal but still runs Open on it below.
        if (_output != null && !ReferenceEquals(_output, output)) DisposeOutput();
        _output = output;
        _outputOpen = false;
        if (output == null) return false;
        try
        {
            _outputOpen = output.Open(_pSampleRate, CHANNELS);
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "The sound output failed to open, running silent: " + e.Message);
        }
        return _outputOpen;
    }

    void IEngineSystem.OnEndOfFrame()
    {
        // At 48000 Hz a frame of 1/256 s is 187.5 sample frames: 187 are rendered, 0.5 is kept,
        // and the next such frame renders 188.
        _frameRemainder += _engine._unscaledDeltaTime * (double)_pSampleRate;
        int frames = (int)_frameRemainder;
        _frameRemainder -= frames;
        Render(frames);
    }

    void IEngineSystem.OnShutdown()
    {
        // Clears directly instead of through ReleaseVoice, so no source gets an OnVoiceEnded call
        // during shutdown.
        for (int i = 0; i < _voices.Length; i++) _voices[i].Clear();
        _listeners.Clear();
        DisposeOutput();
    }

    /// <summary>Plays <paramref name="frames"/> sample frames of every voice into the output (or only advances them without one).</summary>
    public void Render(int frames)
    {
        while (frames > 0)
        {
            // A request for 2500 frames is mixed as 1024, 1024 and 452.
            int n = Math.Min(frames, CHUNK_FRAMES);
            Span<float> chunk = _chunk.AsSpan(0, n * CHANNELS);
            MixChunk(chunk, n, _outputOpen);
            if (_outputOpen)
            {
                try
                {
                    _output!.Write(chunk);
                }
                catch (Exception e)
                {
                    Log.Error(LOG_TAG + "The sound output failed, running silent: " + e.Message);
                    // The remaining chunks of this call, and later calls, then only advance the
                    // voices until SetOutput opens an output again.
                    _outputOpen = false;
                }
            }
            frames -= n;
        }
    }

    /// <summary>Mixes straight into <paramref name="destination"/> (interleaved stereo), advancing every voice; for tools and benchmarks.</summary>
    public void Mix(Span<float> destination)
    {
        // Advances the same voices as Render, so a call during play moves the running sounds
        // forward. An odd last float is not a whole frame and is left untouched.
        int frames = destination.Length / CHANNELS;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(frames - done, CHUNK_FRAMES);
            MixChunk(destination.Slice(done * CHANNELS, n * CHANNELS), n, write: true);
            done += n;
        }
    }

    // ---- voices ----------------------------------------------------------------------------

    internal AudioVoice? AcquireVoice(AudioSource requester)
    {
        // A free voice is returned without being reserved: a second call before StartVoice would
        // return the same one.
        for (int i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i]._active) return _voices[i];
        }
        // Full: take over the least important voice, the oldest of equals, if it matters no more than the newcomer.
        AudioVoice? victim = null;
        // A higher number is less important. Among priorities 10, 200 (serial 5) and 200 (serial
        // 3), the last is chosen.
        for (int i = 0; i < _voices.Length; i++)
        {
            AudioVoice v = _voices[i];
            int p = v._source?._pPriority ?? AudioSource.PRIORITY_LOWEST;
            int vp = victim?._source?._pPriority ?? -1;
            if (victim == null || p > vp || (p == vp && v._serial < victim._serial)) victim = v;
        }
        // Equal priority is enough to take over: a victim at 200 yields to a newcomer at 200, but
        // not to one at 201.
        if (victim != null && (victim._source?._pPriority ?? AudioSource.PRIORITY_LOWEST) >= requester._pPriority)
        {
            ReleaseVoice(victim, notify: true);
            return victim;
        }
        if (!_warnedVoices)
        {
            _warnedVoices = true;
            Log.Warning(LOG_TAG + "All " + MAX_VOICES + " voices are busy with more important sounds; '" + requester._pName + "' is not played");
        }
        return null;
    }

    internal void StartVoice(AudioVoice v, AudioSource source, AudioClip clip, double startFrame, float volumeScale, bool isOneShot)
    {
        // Must be worked out before the fields are overwritten. A source replaying its own main
        // voice keeps the last gains and glides on from them; any other start begins directly at
        // its target level.
        bool restart = v._active && v._source == source && !v._isOneShot && !isOneShot;
        v._source = source;
        v._clip = clip;
        v._position = startFrame;
        v._volumeScale = volumeScale;
        v._isOneShot = isOneShot;
        v._active = true;
        v._serial = ++_serial;
        if (!restart) v._hasLastGains = false;
    }

    internal void ReleaseVoice(AudioVoice v, bool notify)
    {
        // Copied first because Clear wipes both. The voice is already free when OnVoiceEnded runs,
        // so the source is handed it only to identify which one ended.
        AudioSource? source = v._source;
        bool wasOneShot = v._isOneShot;
        v.Clear();
        if (notify && source != null) source.OnVoiceEnded(v, wasOneShot);
    }

    internal void ReleaseVoicesOf(AudioSource source)
    {
        // Frees the main voice and one-shots alike, without calling OnVoiceEnded.
        for (int i = 0; i < _voices.Length; i++)
        {
            if (_voices[i]._active && _voices[i]._source == source) _voices[i].Clear();
        }
    }

    internal void AddListener(AudioListener listener)
    {
        // Keeps each listener in the list once, so a single RemoveListener takes it out
        // completely.
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
        int enabled = 0;
        for (int i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i]._pIsActiveAndEnabled) enabled++;
        }
        if (enabled > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Log.Warning(LOG_TAG + enabled + " audio listeners are enabled; the scene is heard through the first, '" + _pActiveListener?._pName + "'");
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    // ---- mixing ----------------------------------------------------------------------------

    private void MixChunk(Span<float> dest, int frames, bool write)
    {
        // Voices are added into the buffer, so what the previous chunk left there has to go first.
        if (write) dest.Clear();
        AudioListener? listener = _pActiveListener;
        // Without a listener, Gains sets the spatial blend to 0, so these defaults do not affect
        // the sound.
        Vector3 listenerPos = default, listenerRight = Vector3.UnitX;
        if (listener != null)
        {
            Transform t = listener._pTransform;
            listenerPos = t._pPosition;
            listenerRight = t._pRight;
        }

        int count = 0;
        for (int i = 0; i < _voices.Length; i++)
        {
            AudioVoice v = _voices[i];
            if (!v._active) continue;
            // Dropping these voices here is what lets MoreImportant and MixVoice use the source
            // and clip without null checks.
            if (v._source == null || v._source._pIsDestroyed || v._clip == null)
            {
                ReleaseVoice(v, notify: true);
                continue;
            }
            // A paused voice is left out altogether: its position and last gains stay put, and it
            // resumes from both.
            if (!v._source._pIsPaused) _order[count++] = i;
        }
        // Up to 32 voices are all heard, so their order makes no difference and the sort is
        // skipped.
        if (count > MAX_REAL_VOICES) SortByImportance(count);

        int audible = 0;
        for (int k = 0; k < count; k++)
        {
            AudioVoice v = _voices[_order[k]];
            bool heard = k < MAX_REAL_VOICES;
            // Counts by rank alone, so a muted voice among the first 32 is included, as are voices
            // mixed with no output open.
            if (heard) audible++;
            MixVoice(v, dest, frames, write && heard, heard, listener != null, listenerPos, listenerRight);
        }
        _pAudibleVoiceCount = audible;
        _pFramesMixed += frames;

        if (!write) return;
        // Limits only the finished sum: two voices at 0.8 add up to 1.6 and come out as 1.
        for (int i = 0; i < dest.Length; i++)
        {
            float s = dest[i];
            dest[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    /// <summary>Most important first: lower priority number, then the newer sound.</summary>
    private void SortByImportance(int count)
    {
        // Insertion sort in place, which needs no extra memory. Priority 10, then 128 with serial
        // 9, then 128 with serial 7 is a sorted result.
        for (int i = 1; i < count; i++)
        {
            int x = _order[i];
            int j = i - 1;
            while (j >= 0 && MoreImportant(_voices[x], _voices[_order[j]]))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = x;
        }
    }

    private static bool MoreImportant(AudioVoice a, AudioVoice b)
    {
        int pa = a._source!._pPriority, pb = b._source!._pPriority;
        return pa != pb ? pa < pb : a._serial > b._serial;
    }

    private void MixVoice(AudioVoice v, Span<float> dest, int frames, bool write, bool heard, bool hasListener, Vector3 listenerPos, Vector3 listenerRight)
    {
        AudioSource s = v._source!;
        AudioClip clip = v._clip!;
        // One-shots play once even when their source is set to loop.
        bool loop = !v._isOneShot && s._pLoop;
        int n = clip._pSamples;
        // Clip frames consumed per output frame: a 44100 Hz clip at pitch 1 into 48000 Hz advances
        // 0.91875 a frame, and at pitch 2 advances 1.8375.
        double step = s._pPitch * clip._pFrequency / (double)_pSampleRate;

        float targetL = 0f, targetR = 0f;
        if (heard) Gains(v, s, hasListener, listenerPos, listenerRight, out targetL, out targetR);
        // First chunk of a new sound: starting at the target keeps its attack from being faded in.
        if (!v._hasLastGains)
        {
            v._lastLeft = targetL;
            v._lastRight = targetR;
            v._hasLastGains = true;
        }

        bool ended = false;
        double pos = v._position;
        // An empty clip ends at once, even when looping; the branches below would take a remainder
        // by zero.
        if (n == 0)
        {
            ended = true;
        }
        else if (!write)
        {
            // Unwritten voices skip ahead in one step. With 1000 clip frames, position 900 and
            // step 1, 1024 frames lead to 1924, which loops to 924 or ends the voice.
            pos += step * frames;
            if (pos >= n)
            {
                if (loop) pos %= n; else ended = true;
            }
        }
        else
        {
            // Gains glide across the chunk so volume, pan and distance changes do not click.
            float gl = v._lastLeft, gr = v._lastRight;
            // The glide reaches its target at frame 0 of the next chunk: from 0 to 1 over 1024
            // frames, the last frame here gets 1023/1024. Callers pass at least one frame, so the
            // division holds.
            float dl = (targetL - gl) / frames, dr = (targetR - gr) / frames;
            float[] data = clip._pRawData;
            bool stereo = clip._pChannels == 2;
            for (int i = 0; i < frames; i++)
            {
                if (pos >= n)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    // A remainder keeps the fraction and copes with steps longer than the clip:
                    // 250.25 in a clip of 100 frames becomes 50.25.
                    pos %= n;
                }
                int i0 = (int)pos;
                float f = (float)(pos - i0);
                // Neighbour for the interpolation. At position 3.25 of a 4-frame clip, a loop
                // blends frame 3 with frame 0; otherwise frame 3 is held, so nothing past the end
                // is read.
                int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
                float l, r;
                if (stereo)
                {
                    float l0 = data[2 * i0], r0 = data[(2 * i0) + 1];
                    l = l0 + ((data[2 * i1] - l0) * f);
                    r = r0 + ((data[(2 * i1) + 1] - r0) * f);
                }
                else
                {
                    float m0 = data[i0];
                    l = r = m0 + ((data[i1] - m0) * f);
                }
                float kl = gl + (dl * i), kr = gr + (dr * i);
                dest[2 * i] += l * kl;
                dest[(2 * i) + 1] += r * kr;
                pos += step;
            }
            // Catches a clip whose last step landed on or past the end just as the chunk ran out,
            // so it ends now and not one chunk later.
            if (!ended && !loop && pos >= n) ended = true;
        }

        v._position = pos;
        // A voice that goes unheard fades back in from silence when it is heard again.
        v._lastLeft = heard ? targetL : 0f;
        v._lastRight = heard ? targetR : 0f;
        // Has to come last: releasing clears the fields written above, and the source is called
        // back with the voice already free.
        if (ended) ReleaseVoice(v, notify: true);
    }

    private void Gains(AudioVoice v, AudioSource s, bool hasListener, Vector3 listenerPos, Vector3 listenerRight, out float left, out float right)
    {
        float gain = s._pMute ? 0f : s._pVolume * v._volumeScale;
        if (s._pOutputAudioMixerGroup != null) gain *= s._pOutputAudioMixerGroup._pEffectiveGain;
        float pan = s._pPanStereo;
        float blend = hasListener ? s._pSpatialBlend : 0f;
        // A silent sound skips the position work, since its result is zero anyway.
        if (blend > 0f && gain > 0f)
        {
            Vector3 d = s._pTransform._pPosition - listenerPos;
            float dist = d.Length();
            // At practically no distance there is no direction to divide out, so the sound is
            // centred.
            float side = dist > 1e-5f ? Vector3.Dot(d / dist, listenerRight) : 0f;
            // Spread narrows the panning: a source directly to the right gives 1 at spread 0, 0.5
            // at 90 and 0 at 180.
            float spatialPan = Math.Clamp(side, -1f, 1f) * (1f - (MathF.Min(s._pSpread, 180f) / 180f));
            float spatialGain = Rolloff(s, dist);
            // Moves from the flat to the distance level by the blend: a rolloff of 0.5 at blend
            // 0.5 gives a factor of 0.75.
            gain *= 1f + ((spatialGain - 1f) * blend);
            pan += (spatialPan - pan) * blend;
        }
        // Balance: the far side fades, the near side stays whole, so a centred sound is at full level in both.
        left = gain * (pan > 0f ? 1f - pan : 1f);
        // With gain 0.8 and pan 0.25, left is 0.6 and right stays 0.8.
        right = gain * (pan < 0f ? 1f + pan : 1f);
    }

    private float Rolloff(AudioSource s, float dist)
    {
        float min = s._pMinDistance;
        // Raising the maximum to at least the minimum means that, when the two are equal, one of
        // the linear checks returns before the division by their difference.
        float max = MathF.Max(s._pMaxDistance, min);
        switch (s._pRolloffMode)
        {
            case ERolloffMode.LINEAR:
                if (dist <= min) return 1f;
                if (dist >= max) return 0f;
                // With minimum 1 and maximum 5, a distance of 2 gives 0.75.
                return 1f - ((dist - min) / (max - min));
            // Custom mode without a curve falls through to the logarithmic default.
            case ERolloffMode.CUSTOM when s._pCustomRolloff != null:
                float t = max > 0f ? Math.Clamp(dist / max, 0f, 1f) : 1f;
                float g;
                try
                {
                    // Outside code, called once per chunk for each heard voice with some spatial
                    // blend and gain; an exception silences that voice for the chunk but does not
                    // stop the mix.
                    g = s._pCustomRolloff(t);
                }
                catch (Exception e)
                {
                    if (!_warnedCurve)
                    {
                        _warnedCurve = true;
                        Log.Error(LOG_TAG + "The rolloff curve of '" + s._pName + "' failed, it is heard as silent: " + e.Message);
                    }
                    return 0f;
                }
                return float.IsFinite(g) ? Math.Clamp(g, 0f, 1f) : 0f;
            default:
                if (dist <= min) return 1f;
                // With minimum 1 and maximum 10, distance 4 gives 0.25, and anything beyond 10
                // stays at 0.1 instead of reaching silence.
                return min / MathF.Min(dist, max);
        }
    }

    private void DisposeOutput()
    {
        // Detached before disposal, so the system is already silent and consistent if Dispose
        // throws.
        IAudioOutput? output = _output;
        _output = null;
        _outputOpen = false;
        if (output == null) return;
        try
        {
            output.Dispose();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Closing the sound output failed: " + e.Message);
        }
    }
}
