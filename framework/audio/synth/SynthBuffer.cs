using Tilezoo.Platform;

namespace PondraEngine.Synth;

/// <summary>
/// A mixing surface for synthesised sound: notes are added into it, then it is levelled, given soft
/// edges or made into a seamless loop, and turned into an <see cref="AudioClip"/>. Mono or stereo
/// (interleaved, left first).
/// </summary>
public sealed class SynthBuffer
{
    private const string LOG_TAG = "[SynthBuffer] ";

    private readonly float[] _data;
    private int _frames;

    public SynthBuffer(float seconds, int sampleRate = AudioSystem.DEFAULT_SAMPLE_RATE, int channels = 1)
    {
        _pSampleRate = Math.Clamp(sampleRate, AudioClip.MIN_FREQUENCY, AudioClip.MAX_FREQUENCY);
        _pChannels = channels == 2 ? 2 : 1;
        _frames = Math.Max(0, (int)MathF.Ceiling((float.IsFinite(seconds) ? seconds : 0f) * _pSampleRate));
        _data = new float[_frames * _pChannels];
    }

    public int _pSampleRate { get; }

    public int _pChannels { get; }

    /// <summary>Sample frames in use (a loop is cut down to its length).</summary>
    public int _pFrames => _frames;

    public float _pSeconds => _frames / (float)_pSampleRate;

    public Span<float> _pData => _data.AsSpan(0, _frames * _pChannels);

    /// <summary>Adds one sample at a frame; a stereo buffer spreads it by <paramref name="pan"/> (−1 left .. 1 right).</summary>
    public void Add(int frame, float sample, float pan = 0f)
    {
        if ((uint)frame >= (uint)_frames) return;
        if (_pChannels == 1)
        {
            _data[frame] += sample;
            return;
        }
        pan = Math.Clamp(pan, -1f, 1f);
        _data[2 * frame] += sample * (pan > 0f ? 1f - pan : 1f);
        _data[(2 * frame) + 1] += sample * (pan < 0f ? 1f + pan : 1f);
    }

    /// <summary>Adds another buffer (of the same rate) in at a time, scaled; a mono source goes to both sides of a stereo one.</summary>
    public void Mix(SynthBuffer other, float startSeconds = 0f, float gain = 1f, float pan = 0f)
    {
        if (other._pSampleRate != _pSampleRate)
        {
            Log.Error(LOG_TAG + "Cannot mix a " + other._pSampleRate + " Hz buffer into a " + _pSampleRate + " Hz one; skipped");
            return;
        }
        int start = (int)MathF.Round(startSeconds * _pSampleRate);
        for (int i = 0; i < other._frames; i++)
        {
            int f = start + i;
            if (f >= _frames) break;
            if (f < 0) continue;
            if (other._pChannels == 1)
            {
                Add(f, other._data[i] * gain, pan);
            }
            else if (_pChannels == 2)
            {
                _data[2 * f] += other._data[2 * i] * gain;
                _data[(2 * f) + 1] += other._data[(2 * i) + 1] * gain;
            }
            else
            {
                _data[f] += 0.5f * (other._data[2 * i] + other._data[(2 * i) + 1]) * gain;
            }
        }
    }

    public void ApplyGain(float gain)
    {
        Span<float> d = _pData;
        for (int i = 0; i < d.Length; i++) d[i] *= gain;
    }

    /// <summary>Scales the whole buffer so its loudest sample sits at <paramref name="peakDb"/> dBFS; silence stays silent.</summary>
    public void NormalizePeak(float peakDb)
    {
        float peak = SignalStats.Peak(_pData);
        if (peak <= 1e-9f) return;
        ApplyGain(MathF.Pow(10f, peakDb / 20f) / peak);
    }

    /// <summary>Raised-cosine fade over the first <paramref name="seconds"/>.</summary>
    public void FadeIn(float seconds)
    {
        int n = Math.Min((int)(seconds * _pSampleRate), _frames);
        for (int i = 0; i < n; i++) ScaleFrame(i, 0.5f - (0.5f * MathF.Cos(MathF.PI * i / n)));
    }

    /// <summary>Raised-cosine fade over the last <paramref name="seconds"/>, ending at exactly 0.</summary>
    public void FadeOut(float seconds)
    {
        int n = Math.Min((int)(seconds * _pSampleRate), _frames);
        for (int i = 0; i < n; i++)
        {
            int f = _frames - 1 - i;
            ScaleFrame(f, 0.5f - (0.5f * MathF.Cos(MathF.PI * i / n)));
        }
    }

    /// <summary>Drops trailing frames quieter than <paramref name="thresholdDb"/> (a short fade then ends it cleanly).</summary>
    public void TrimSilence(float thresholdDb = -70f)
    {
        float threshold = MathF.Pow(10f, thresholdDb / 20f);
        int last = _frames - 1;
        while (last > 0 && FrameLevel(last) < threshold) last--;
        _frames = Math.Min(_frames, last + 1 + (_pSampleRate / 200));
    }

    /// <summary>
    /// Makes the first <paramref name="loopSeconds"/> a seamless loop of music-like content: whatever
    /// rings on past the loop's end (a release, an echo) is added back onto its start, as it would be
    /// heard when the loop comes round. The buffer is then cut to the loop.
    /// </summary>
    public void FoldIntoLoop(float loopSeconds)
    {
        int loop = Math.Clamp((int)MathF.Round(loopSeconds * _pSampleRate), 1, _frames);
        int ch = _pChannels;
        for (int f = loop; f < _frames; f++)
        {
            int target = f % loop;
            for (int c = 0; c < ch; c++) _data[(target * ch) + c] += _data[(f * ch) + c];
        }
        _frames = loop;
    }

    /// <summary>
    /// Makes the first <paramref name="loopSeconds"/> a seamless loop of steady content (a motor, wind):
    /// the part rendered past the loop's end is cross-faded (equal power) over the loop's start, so the
    /// last sample leads straight into the first. Needs <paramref name="fadeSeconds"/> rendered past the end.
    /// Equal power suits unrelated content (noise); linear keeps a sound that repeats exactly (a periodic
    /// tone) at its level.
    /// </summary>
    public void CrossfadeIntoLoop(float loopSeconds, float fadeSeconds, bool equalPower = true)
    {
        int loop = Math.Clamp((int)MathF.Round(loopSeconds * _pSampleRate), 1, _frames);
        int fade = Math.Min((int)MathF.Round(fadeSeconds * _pSampleRate), Math.Min(_frames - loop, loop));
        int ch = _pChannels;
        for (int i = 0; i < fade; i++)
        {
            float x = i / (float)fade;
            float wIn = equalPower ? MathF.Sin(0.5f * MathF.PI * x) : x;
            float wOut = equalPower ? MathF.Cos(0.5f * MathF.PI * x) : 1f - x;
            for (int c = 0; c < ch; c++)
            {
                int head = (i * ch) + c;
                _data[head] = (_data[head] * wIn) + (_data[((loop + i) * ch) + c] * wOut);
            }
        }
        _frames = loop;
    }

    /// <summary>A copy of <paramref name="seconds"/> from <paramref name="startSeconds"/> on (a steady sound without its start-up).</summary>
    public SynthBuffer Slice(float startSeconds, float seconds)
    {
        var part = new SynthBuffer(seconds, _pSampleRate, _pChannels);
        int start = Math.Clamp((int)MathF.Round(startSeconds * _pSampleRate), 0, _frames);
        int count = Math.Min(part._frames, _frames - start);
        _data.AsSpan(start * _pChannels, count * _pChannels).CopyTo(part._data);
        return part;
    }

    /// <summary>The buffer as a clip of that name; none (logged by the clip) when the name is empty.</summary>
    public AudioClip? ToClip(string name) => AudioClip.Create(name, _pData, _pChannels, _pSampleRate);

    private void ScaleFrame(int frame, float gain)
    {
        for (int c = 0; c < _pChannels; c++) _data[(frame * _pChannels) + c] *= gain;
    }

    private float FrameLevel(int frame)
    {
        float m = 0f;
        for (int c = 0; c < _pChannels; c++) m = MathF.Max(m, MathF.Abs(_data[(frame * _pChannels) + c]));
        return m;
    }
}
