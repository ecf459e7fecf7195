/*
 * Renders the bank, then drives a sound facade on a headless host whose audio output throws the
 * samples away. After a warm-up it times a burst of requests together with the frame that follows,
 * then starts music and a loop and measures 1,200 mixed frames. The output is set before the
 * facade is created. The result needs the burst under its goal and zero bytes allocated on this
 * thread over the mixed frames; render time and burst bytes are only reported.
 */
using System.Diagnostics;
using System.Numerics;
using PondraEngine;
using PondraEngine.Synth;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// The sound facade with the zoo's bank: the one render of every clip at start-up, 100 one-shot
/// requests in a single frame, and managed allocation per frame while effects, a loop and the music play.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    private const int REQUESTS = 100;
    private const int WARM_FRAMES = 120;
    private const int FRAMES = 1200;
    private const double GOAL_BURST_MS = 2.0;

    /// <summary>
    /// Cycled by index, so 100 requests ask for each of these five ids 20 times.
    /// </summary>
    private static readonly string[] BURST_IDS = { ZooSoundBank.COIN, ZooSoundBank.NOCK, ZooSoundBank.FOOT_STEP, ZooSoundBank.POP, ZooSoundBank.PICK_UP };

    public string _pName => "sound";

    public string _pDescription => "sound bank render time, 100 one-shots in one frame, allocation per frame while sounds play";

    public bool Run(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;

        var renderWatch = Stopwatch.StartNew();
        IReadOnlyDictionary<string, AudioClip[]> clips = ZooSoundBank.Render();
        renderWatch.Stop();
        output.WriteLine($"  bank render (once, at start-up): {renderWatch.Elapsed.TotalMilliseconds:0.0} ms for {clips.Count} ids");
        foreach (KeyValuePair<string, AudioClip[]> pair in clips.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Length, channels and levels are those of the id's first clip only; the x figure
            // shows how many clips it has.
            AudioClip c = pair.Value[0];
            output.WriteLine($"    {pair.Key,-15} x{pair.Value.Length} {c._pLength,6:0.000} s  {c._pChannels} ch  peak {SignalStats.PeakDb(c),6:0.0} dBFS  rms {SignalStats.RmsDb(c),6:0.0} dBFS  seam {SignalStats.SeamStep(c):0.0000}");
        }

        using var host = new HeadlessHost(1f / 60f);
        AudioSystem.Of(host._pEngine).SetOutput(new DiscardOutput());
        var obj = new SceneObject("Sound");
        SoundFacade facade = obj.AddComponent<SoundFacade>(f => f.SetSoundData(ZooSoundBank.CreateSoundData()));
        host.Step();
        var walker = new SceneObject("walker");

        // Warm every path once: the first call of anything pays for JIT.
        for (int i = 0; i < REQUESTS; i++) facade.PlayOneShotSFX(BURST_IDS[i % BURST_IDS.Length], walker._pTransform);
        host.Step(WARM_FRAMES);

        var burst = new Stopwatch();
        long burstBytes = GC.GetAllocatedBytesForCurrentThread();
        burst.Start();
        int played = 0;
        for (int i = 0; i < REQUESTS; i++)
        {
            // A null result means no player was given, so played can end below 100.
            if (facade.PlayOneShotSFX(BURST_IDS[i % BURST_IDS.Length], walker._pTransform) != null) played++;
        }
        // Inside the timing, so work the requests leave to the next frame is charged to the burst.
        host.Step();
        burst.Stop();
        burstBytes = GC.GetAllocatedBytesForCurrentThread() - burstBytes;
        double burstMs = burst.Elapsed.TotalMilliseconds;
        output.WriteLine($"  {REQUESTS} one-shot requests in one frame (and that frame): {burstMs:0.000} ms (goal < {GOAL_BURST_MS} ms), {played} got a player of {facade._pOneShotPool!._pPoolSize}, {burstBytes} bytes allocated");

        facade.PlayMusic(ZooSoundBank.MUSIC);
        facade.PlayLoopingSFX(ZooSoundBank.HOOVER_RUNNING, walker._pTransform);
        // Two seconds at 60 frames a second, which keeps the start of music and loop out of the
        // measurement.
        host.Step(WARM_FRAMES);
        var watch = new Stopwatch();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        for (int f = 0; f < FRAMES; f++)
        {
            // x steps from 0 to 29 and jumps back to 0, keeping the source of the loop and
            // footsteps moving.
            walker._pTransform._pPosition = new Vector3(f % 30, 0f, 0f);
            // Over 1,200 frames this makes 200 footsteps, 60 farts and 400 nocks, all three
            // falling together every 60 frames.
            if (f % 6 == 0) facade.PlayOneShotSFX(ZooSoundBank.FOOT_STEP, walker._pTransform);
            if (f % 20 == 0) facade.PlayOneShotSFX(ZooSoundBank.FART, new Vector3(5f, 0f, 5f));
            if (f % 3 == 0) facade.PlayOneShotSFX(ZooSoundBank.NOCK);
            host.Step();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        output.WriteLine($"  {FRAMES} frames of music, hoover loop, footsteps, nocks and farts: {watch.Elapsed.TotalMilliseconds / FRAMES:0.000} ms/frame, {bytes / (double)FRAMES:0.0} bytes/frame allocated (goal 0)");
        StaticServices.ResetAll();
        return bytes == 0 && burstMs < GOAL_BURST_MS;
    }

    private sealed class DiscardOutput : IAudioOutput
    {
        private float _sink;

        public bool Open(int sampleRate, int channels) => true;

        /// <summary>
        /// Reads the last sample of the block, so the block must not be empty.
        /// </summary>
        public void Write(ReadOnlySpan<float> interleaved) => _sink += interleaved[^1];

        public void Dispose()
        {
        }
    }
}
