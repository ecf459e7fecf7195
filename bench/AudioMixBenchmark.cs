/*
 * Measures what one engine frame costs while many looping positional voices are mixed. Run builds
 * a headless scene with a listener and the sources, and gives the audio system an output that
 * drops the sound. It steps warm-up frames first, then times a loop that moves one source and
 * steps the host. The result is true only if this thread's allocation counter did not grow and the
 * mean frame time is under the goal.
 */
using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>40 positional looping voices (32 heard) mixed into a stereo output, frame after frame: cost and allocation per frame.</summary>
public sealed class AudioMixBenchmark : IBenchmark
{
    private const int VOICES = 40;
    private const int WARM_FRAMES = 120;
    private const int FRAMES = 1200;
    private const double GOAL_MS_PER_FRAME = 1.0;

    public string _pName => "audio-mix";

    public string _pDescription => "mixer cost and allocation per frame with 40 positional voices";

    public bool Run(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost(1f / 60f);
        AudioSystem audio = AudioSystem.Of(host._pEngine);
        audio.SetOutput(new DiscardOutput());
        new SceneObject("ears").AddComponent<AudioListener>();
        var samples = new float[48000];
        // A step of 0.05 radians per sample is a tone of about 351 Hz at 44100 Hz.
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.05f * MathF.Sin(i * 0.05f);
        AudioClip clip = AudioClip.Create("tone", samples, 1, 44100)!;
        var sources = new AudioSource[VOICES];
        for (int i = 0; i < VOICES; i++)
        {
            sources[i] = new SceneObject("s" + i).AddComponent<AudioSource>(s =>
            {
                s._pClip = clip;
                s._pLoop = true;
                s._pSpatialBlend = 1f;
                // Pitch runs from 0.8 for the first voice to 1.19 for the last.
                s._pPitch = 0.8f + (i * 0.01f);
            });
            sources[i]._pTransform._pPosition = new Vector3(i - 20, 0, 5);
            sources[i].Play();
        }
        // Two seconds of game time, so first-call costs such as JIT compilation stay out of the
        // figures.
        host.Step(WARM_FRAMES);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int f = 0; f < FRAMES; f++)
        {
            // Frame 47 moves source 7 to x = 2; over the run each source is moved 30 times.
            sources[f % VOICES]._pTransform._pPosition = new Vector3(f % 30 - 15, 0, 4);
            host.Step();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double msPerFrame = watch.Elapsed.TotalMilliseconds / FRAMES;
        output.WriteLine($"  {VOICES} voices ({audio._pAudibleVoiceCount} heard), {audio._pSampleRate} Hz: {msPerFrame:0.000} ms/frame (goal < {GOAL_MS_PER_FRAME} ms), {bytes / (double)FRAMES:0.0} bytes/frame allocated (goal 0)");
        StaticServices.ResetAll();
        return bytes == 0 && msPerFrame < GOAL_MS_PER_FRAME;
    }

    private sealed class DiscardOutput : IAudioOutput
    {
        private float _sink;

        public bool Open(int sampleRate, int channels) => true;

        /// <summary>
        /// Needs a non-empty buffer, because [^1] throws on an empty span.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleaved) => _sink += interleaved[^1];

        public void Dispose()
        {
        }
    }
}
