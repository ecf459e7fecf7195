/*
 * Checks the synthesiser from single parts up to finished clips. Oscillator, Envelope and
 * SynthFilter are called sample by sample and measured by zero crossings, peak, RMS or step size.
 * Tone then joins such parts and renders into a SynthBuffer, which is levelled or made into a loop
 * before ToClip turns it into an AudioClip. The limits are ranges where a waveform or filter only
 * approximates its ideal, and exact where silence or repeatability is required.
 */
using PondraEngine.Synth;
using Tilezoo.Platform;
using static PondraEngine.Synth.Oscillator;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class SynthTests : EngineTest
{
    private const int SR = 48000;

    /// <summary>Upward zero crossings per second: the frequency of a periodic wave.</summary>
    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Only a change from negative to zero or above counts, so each period adds one. A wave
        // that starts at zero has no crossing at its first sample, hence the tolerance of one
        // either way.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0f && s[i] >= 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(EWaveform.SINE)]
    [InlineData(EWaveform.TRIANGLE)]
    [InlineData(EWaveform.SQUARE)]
    [InlineData(EWaveform.SAW)]
    public void Periodic_waves_run_at_their_frequency_within_unit_range(EWaveform wave)
    {
        var osc = new Oscillator(wave);
        // One second of samples makes the number of crossings equal to the frequency in hertz.
        var s = new float[SR];
        for (int i = 0; i < s.Length; i++) s[i] = osc.Next(441f, SR);
        Assert.InRange(Crossings(s), 440, 442);
        Assert.InRange(SignalStats.Peak(s), 0.9f, 1.1f);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_can_repeat_exactly_for_loops()
    {
        var a = new Oscillator(EWaveform.NOISE, 0f, 5);
        var b = new Oscillator(EWaveform.NOISE, 0f, 5);
        var c = new Oscillator(EWaveform.NOISE, 0f, 6);
        // With a period of 100 the noise starts over after 100 samples; the first pass must still
        // match the unlooped noise of the same seed.
        var looped = new Oscillator(EWaveform.NOISE, 0f, 5, noisePeriod: 100);
        var first = new float[100];
        bool differs = false;
        for (int i = 0; i < 100; i++)
        {
            first[i] = a.Next(0f, SR);
            Assert.Equal(first[i], b.Next(0f, SR));
            // One differing sample is enough, since two seeds may agree by chance at some
            // positions.
            differs |= c.Next(0f, SR) != first[i];
            Assert.Equal(first[i], looped.Next(0f, SR));
        }
        Assert.True(differs);
        for (int i = 0; i < 100; i++) Assert.Equal(first[i], looped.Next(0f, SR));
        // Values spread evenly over −1 to 1 have an RMS of about 0.577, which lies inside this
        // range.
        Assert.InRange(SignalStats.Rms(first), 0.4f, 0.75f);
    }

    [Fact]
    public void An_envelope_rises_from_and_falls_to_silence_without_steps()
    {
        // Zero attack and release are raised to their minimums, so there is never a click.
        var env = new Envelope(0f, 0.1f, 0.5f, 0f);
        Assert.Equal(0f, env.At(0f, 0.2f));
        Assert.Equal(1f, env.At(Envelope.MIN_ATTACK, 0.2f), 3);
        // At 0.15 s the attack and the 0.1 s decay are over and the gate of 0.2 s is still open,
        // so the envelope rests at its sustain level of 0.5.
        Assert.Equal(0.5f, env.At(0.15f, 0.2f), 3);
        Assert.Equal(0f, env.At(0.2f + Envelope.MIN_RELEASE + 1e-4f, 0.2f));
        float last = 0f, maxStep = 0f;
        // Steps one sample at a time to a little past the end, so the last drop to silence is
        // measured too.
        for (float t = 0f; t < env.Length(0.2f) + 0.01f; t += 1f / SR)
        {
            float v = env.At(t, 0.2f);
            maxStep = MathF.Max(maxStep, MathF.Abs(v - last));
            last = v;
        }
        // The steepest part, the shortest attack, still takes about a hundred samples.
        Assert.True(maxStep < 0.02f, "largest step " + maxStep);
    }

    [Fact]
    public void A_low_pass_keeps_low_tones_and_cuts_high_ones()
    {
        float Through(SynthFilter.EMode mode, float hz)
        {
            var osc = new Oscillator(EWaveform.SINE);
            var filter = new SynthFilter(mode);
            var s = new float[SR / 4];
            for (int i = 0; i < s.Length; i++) s[i] = filter.Process(osc.Next(hz, SR), 1000f, SR);
            // Returns the gain of the filter: 0.7071 is the RMS of a unit sine, so 1 means
            // unchanged. The first half is left out because the filter is still settling there.
            return SignalStats.Rms(s.AsSpan(s.Length / 2)) / 0.7071f;
        }
        Assert.InRange(Through(SynthFilter.EMode.LOWPASS, 100f), 0.95f, 1.05f);
        // At eight times the cutoff a first-order filter would still pass about 0.12, so this
        // limit demands a steeper slope.
        Assert.True(Through(SynthFilter.EMode.LOWPASS, 8000f) < 0.03f);
        Assert.True(Through(SynthFilter.EMode.HIGHPASS, 100f) < 0.03f);
        Assert.InRange(Through(SynthFilter.EMode.BANDPASS, 1000f), 0.6f, 1.05f);
    }

    [Fact]
    public void A_rendered_tone_sits_where_asked_and_becomes_a_levelled_clip()
    {
        var b = new SynthBuffer(1f, SR, 2);
        var tone = new Tone { _pitch = new Sweep(200f, 800f, 0.2f), _envelope = new Envelope(0.01f, 0f, 1f, 0.05f), _gate = 0.3f, _gain = 2f, _pan = 1f };
        tone.Render(b, 0.5f);
        ReadOnlySpan<float> d = b._pData;
        // Samples are interleaved, so 2 × SR / 2 values are half a second of both channels. All of
        // it must be silent, as the tone was placed at 0.5 s.
        Assert.Equal(0f, SignalStats.Peak(d[..(2 * SR / 2)]));
        float left = 0f, right = 0f;
        for (int i = 0; i < d.Length; i += 2)
        {
            left = MathF.Max(left, MathF.Abs(d[i]));
            right = MathF.Max(right, MathF.Abs(d[i + 1]));
        }
        // Pan 1 puts the whole tone on the right. Its gain of 2 takes it above 1, so the buffer
        // holds values beyond full scale until NormalizePeak brings the peak to −6 dB.
        Assert.Equal(0f, left);
        Assert.True(right > 1f);

        b.NormalizePeak(-6f);
        AudioClip clip = b.ToClip("tone")!;
        Assert.Equal(-6f, SignalStats.PeakDb(clip), 2);
        Assert.Equal(1f, clip._pLength, 3);
    }

    [Fact]
    public void Folding_and_cross_fading_make_loops_that_join_without_a_step()
    {
        // A note ringing over the end would click at the seam; folded back onto the start it joins up.
        var folded = new SynthBuffer(1.5f);
        // The note starts at 0.3 s, is held for 0.8 s and rings for 0.4 s, ending at 1.5 s. The
        // half second beyond the loop length of 1 s is what gets folded back.
        new Tone { _pitch = Sweep.Constant(300f), _envelope = new Envelope(0.01f, 0f, 1f, 0.4f), _gate = 0.8f, _gain = 0.5f }.Render(folded, 0.3f);
        folded.FoldIntoLoop(1f);
        AudioClip loop = folded.ToClip("folded")!;
        Assert.Equal(1f, loop._pLength, 3);
        // The jump from the last sample to the first may be no larger than the largest step inside
        // the loop, with 1% allowed for rounding.
        Assert.True(SignalStats.SeamStep(loop) <= SignalStats.MaxStep(loop) * 1.01f);

        // Steady noise cut at an arbitrary point jumps; the cross-fade makes the seam like any other step.
        var steady = new SynthBuffer(1.2f);
        // The gate of 2 s outlasts the buffer, so the noise is still at full strength where it is
        // cut. The low-pass keeps neighbouring samples close, which makes a bad seam stand out.
        new Tone { _waveform = EWaveform.NOISE, _envelope = new Envelope(0.01f, 0f, 1f, 0.01f), _gate = 2f, _gain = 0.5f, _filter = SynthFilter.EMode.LOWPASS, _cutoff = Sweep.Constant(500f) }.Render(steady, 0f);
        // The buffer holds 0.2 s beyond the loop end, more than the 0.1 s of the cross-fade.
        steady.CrossfadeIntoLoop(1f, 0.1f);
        AudioClip noise = steady.ToClip("noise")!;
        Assert.True(SignalStats.SeamStep(noise) < 3f * SignalStats.MeanStep(noise), "seam " + SignalStats.SeamStep(noise) + " mean " + SignalStats.MeanStep(noise));
    }
}
