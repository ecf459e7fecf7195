namespace PondraEngine.Synth;

/// <summary>
/// A recipe for one note: waveform, pitch glide with vibrato, envelope, filter with a cutoff glide,
/// tremolo, an optional detuned twin (for width) and an optional overtone (for bells). Render it as
/// often as needed into a <see cref="SynthBuffer"/>, at other pitches and levels; the recipe is not
/// changed by rendering. Rendering happens at start-up, never per frame.
/// </summary>
public sealed class Tone
{
    public Oscillator.EWaveform _waveform = Oscillator.EWaveform.SINE;

    /// <summary>Frequency in Hz over the note's time.</summary>
    public Sweep _pitch = Sweep.Constant(440f);

    /// <summary>The high share of a square wave.</summary>
    public float _duty = 0.5f;

    public float _vibratoRate;

    /// <summary>In semitones either side.</summary>
    public float _vibratoDepth;

    public float _tremoloRate;

    /// <summary>0..1: how far the level dips at the bottom of each tremolo cycle.</summary>
    public float _tremoloDepth;

    public Envelope _envelope = new(0.005f, 0.1f, 0.7f, 0.1f);

    /// <summary>Seconds the note is held before its release.</summary>
    public float _gate = 0.2f;

    /// <summary>Linear level of the note at full envelope.</summary>
    public float _gain = 0.5f;

    /// <summary>−1 (left) .. 1 (right); only stereo buffers use it.</summary>
    public float _pan;

    public SynthFilter.EMode _filter = SynthFilter.EMode.NONE;

    public Sweep _cutoff = Sweep.Constant(2000f);

    public float _resonance = 0.707f;

    /// <summary>Cents of a second oscillator beside the first (0: none); both share the level.</summary>
    public float _detuneCents;

    /// <summary>A sine at this multiple of the pitch (0: none), mixed in at <see cref="_overtoneMix"/>.</summary>
    public float _overtoneRatio;

    public float _overtoneMix;

    /// <summary>Seconds for the overtone to fall to about a third; 0 keeps it as long as the note.</summary>
    public float _overtoneDecay;

    public uint _seed = 1;

    /// <summary>Noise repeats exactly after this many seconds (0: never); a steady loop uses its own length.</summary>
    public float _noiseLoopSeconds;

    /// <summary>Seconds from the start until silence.</summary>
    public float _pLength => _envelope.Length(_gate);

    public Tone Clone() => (Tone)MemberwiseClone();

    /// <summary>
    /// Adds the note into <paramref name="buffer"/> starting at <paramref name="startSeconds"/>; parts
    /// beyond the buffer's end are dropped. <paramref name="gate"/> below 0 keeps the recipe's gate.
    /// </summary>
    public void Render(SynthBuffer buffer, float startSeconds, float frequencyScale = 1f, float gainScale = 1f, float gate = -1f)
    {
        int sr = buffer._pSampleRate;
        float held = gate >= 0f ? gate : _gate;
        float length = _envelope.Length(held);
        int first = (int)MathF.Round(startSeconds * sr);
        int count = (int)MathF.Ceiling(length * sr);
        int noisePeriod = (int)MathF.Round(_noiseLoopSeconds * sr);
        var osc = new Oscillator(_waveform, 0f, _seed, noisePeriod);
        var twin = new Oscillator(_waveform, 0.37f, _seed * 2654435761u, noisePeriod);
        var over = new Oscillator(Oscillator.EWaveform.SINE);
        var filter = new SynthFilter(_filter, _resonance);
        float detune = _detuneCents != 0f ? MathF.Pow(2f, _detuneCents / 1200f) : 1f;
        bool hasTwin = _detuneCents != 0f;
        bool hasOver = _overtoneRatio > 0f && _overtoneMix > 0f;
        float level = _gain * gainScale;
        // The overtone's fall as a per-sample factor: one multiply instead of an exponential per sample.
        float overDecayStep = _overtoneDecay > 0f ? MathF.Exp(-1f / (_overtoneDecay * sr)) : 1f;
        float overLevel = _overtoneMix;
        for (int i = 0; i < count; i++)
        {
            int frame = first + i;
            if (frame >= buffer._pFrames) break;
            float t = i / (float)sr;
            float amp = _envelope.At(t, held) * level;
            if (_tremoloDepth > 0f) amp *= 1f - (_tremoloDepth * (0.5f - (0.5f * MathF.Cos(MathF.Tau * _tremoloRate * t))));
            float f = _pitch.At(t) * frequencyScale;
            if (_vibratoDepth != 0f) f *= MathF.Pow(2f, _vibratoDepth * MathF.Sin(MathF.Tau * _vibratoRate * t) / 12f);
            float s = osc.Next(f, sr, _duty);
            if (hasTwin) s = 0.5f * (s + twin.Next(f * detune, sr, _duty));
            if (hasOver)
            {
                s += over.Next(f * _overtoneRatio, sr) * overLevel;
                overLevel *= overDecayStep;
            }
            if (_filter != SynthFilter.EMode.NONE) s = filter.Process(s, _cutoff.At(t), sr);
            if (frame >= 0) buffer.Add(frame, s * amp, _pan);
        }
    }
}
