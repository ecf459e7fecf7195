/*
 * Runs a fixed mix of 1,000 endlessly looping tweens on a headless engine and passes only if all
 * of them are active and the measured frames allocate nothing. Run creates the tweens, steps
 * through a warm-up, then reads the thread's byte counter and the clock on both sides of one batch
 * of frames. MeasureEffects then adds animators, particles and trails to the same host, so its
 * figures include the tweens that are still running. The static services are reset before the host
 * is made and again after the last measurement.
 */
using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>1,000 tweens of every kind running at once: frame time and bytes allocated per frame once warm.</summary>
public sealed class TweenBench : IBenchmark
{
    private const int TWEENS = 1000;
    private const int WARMUP_FRAMES = 120;
    private const int FRAMES = 2000;

    private sealed class Alpha : IAlphaTarget
    {
        public float _pAlpha { get; set; } = 1f;
    }

    public string _pName => "tweens";

    public string _pDescription => TWEENS + " active tweens per frame: time and bytes allocated per frame (goal 0)";

    public bool Run(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        // Each of the 125 sequences holds three tweens of its own.
        Tweens.SetCapacity(TWEENS + (TWEENS / 4), TWEENS / 8);
        Vector3[] path = { new(3f, 0f, 0f), new(3f, 0f, 3f), new(0f, 0f, 3f) };
        // All 125 fades share this target and write the same property, so its value at any moment
        // is that of whichever fade wrote last.
        var alpha = new Alpha();
        // Captured by both lambdas of case 6, so the 125 tweens made there read and write this one
        // variable. The closure and delegates are allocated here in the setup, outside the
        // measured frames.
        float value = 0f;
        for (int i = 0; i < TWEENS; i++)
        {
            Transform t = new SceneObject("t" + i)._pTransform;
            // 1000 / 8 gives each case 125 turns. That makes 875 single tweens plus 125 sequences
            // of three, 875 + 375 = 1,250, which is exactly the tween capacity set above. Changing
            // the mix or the length of a sequence means changing that capacity too.
            switch (i % 8)
            {
                case 0: Tweens.Move(t, new Vector3(i, 0f, 1f), 1f).SetLoops(-1, Tween.ELoopType.YOYO); break;
                case 1: Tweens.PunchScale(t, new Vector3(0.2f), 0.5f).SetLoops(-1); break;
                case 2: Tweens.Jump(t, new Vector3(1f, 0f, i), 2f, 2, 0.75f).SetLoops(-1, Tween.ELoopType.YOYO); break;
                case 3: Tweens.Rotate(t, new Vector3(0f, 180f, 0f), 1.3f).SetEase(Tween.EEase.OUT_BOUNCE).SetLoops(-1, Tween.ELoopType.YOYO); break;
                case 4: Tweens.Path(t, path, 2f).SetEase(Tween.EEase.LINEAR).SetLoops(-1); break;
                case 5: Tweens.Fade(alpha, 0f, 0.8f).SetLoops(-1, Tween.ELoopType.YOYO); break;
                case 6: Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(-1, Tween.ELoopType.INCREMENTAL); break;
                default:
                    Tweens.Sequence()
                        .Append(Tweens.LocalMove(t, Vector3.UnitY, 0.4f))
                        .Join(Tweens.Scale(t, 1.5f, 0.4f))
                        .AppendInterval(0.1f)
                        .Append(Tweens.PunchRotation(t, new Vector3(0f, 0f, 15f), 0.4f))
                        .SetLoops(-1);
                    break;
            }
        }
        TweenSystem system = TweenSystem.Of(host._pEngine);
        host.Step(WARMUP_FRAMES);
        // Taken after the warm-up, so a tween that stopped early lowers the count and fails the
        // run. The expected total is 875 single tweens plus 125 sequences counted once each,
        // without their inner tweens.
        int active = system._pActiveCount;

        // The counter covers the calling thread only, so allocations made on other threads do not
        // show. Nothing may be printed or formatted before the second reading, because the strings
        // would be counted as frame cost.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(FRAMES);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read before MeasureEffects, which creates 50 more tweens.
        int made = system._pObjectsMade;

        double msPerFrame = elapsed.TotalMilliseconds / FRAMES;
        double bytesPerFrame = bytes / (double)FRAMES;
        output.WriteLine($"  active tweens          {active}");
        output.WriteLine($"  frame time             {msPerFrame:F4} ms (engine frame with tween update, {FRAMES} frames)");
        output.WriteLine($"  allocated per frame    {bytesPerFrame:F1} bytes ({bytes} in all)");
        output.WriteLine($"  tween objects made     {made} (capacity {system._pTweenCapacity} tweens, {system._pSequenceCapacity} sequences)");
        long effectBytes = MeasureEffects(host, output);
        StaticServices.ResetAll();
        // Frame time is reported but not judged; only the byte counts and the number of active
        // tweens decide.
        bool ok = bytes == 0 && active == TWEENS && effectBytes == 0;
        output.WriteLine(ok ? "  ok" : "  MISSED: the goal is 0 bytes per frame with everything running");
        return ok;
    }

    /// <summary>The other per-frame movers of this layer, on top of the tweens: animators, particle effects and trails.</summary>
    private static long MeasureEffects(HeadlessHost host, TextWriter output)
    {
        var controller = new AnimatorController("walker").AddFloat("MoveSpeed").AddTrigger("Cheer");
        controller.AddState("Walk", 0.8f).AddEvent(0.5f, "FootStep");
        controller.AddState("Cheer", 0.5f, loop: false);
        controller.AddTransition("Walk", "Cheer")!.When(AnimatorCondition.If("Cheer")).Duration(0.1f);
        controller.AddTransition("Cheer", "Walk")!.ExitTime(1f);
        var animators = new List<Animator>();
        // The remainder of i / 4 splits the 200 objects: 50 get particles, 50 get a trail and a
        // tween, and 100 have only the animator.
        for (int i = 0; i < 200; i++)
        {
            var obj = new SceneObject("fx" + i);
            animators.Add(obj.AddComponent<Animator>(a => a._controller = controller));
            if (i % 4 == 0)
            {
                obj.AddComponent<ParticleEffect>(p =>
                {
                    p._loop = true;
                    p._emissionRate = 30f;
                    p._maxParticles = 64;
                    p._gravity = 0.5f;
                    p._endColor = Color.CLEAR;
                    p._bursts.Add(new ParticleBurst(0.2f, 5));
                }).Play();
            }
            if (i % 4 == 1) obj.AddComponent<TrailRenderer>(t => t._maxPoints = 32);
            // Keeps the trail's owner moving back and forth, so its position goes on changing
            // during the measurement.
            if (i % 4 == 1) Tweens.Move(obj._pTransform, new Vector3(5f, 0f, 0f), 0.7f).SetLoops(-1, Tween.ELoopType.YOYO);
        }
        host.Step(WARMUP_FRAMES);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < FRAMES; f++)
        {
            // Fires on frames 0, 30, 60 and so on, 67 times in 2,000 frames. Since f also picks
            // the animator, frame 210 triggers number 10, and only animators whose index is a
            // multiple of 10 are reached.
            if (f % 30 == 0) animators[f % animators.Count].SetTrigger("Cheer");
            animators[f % animators.Count].SetFloat("MoveSpeed", f * 0.001f);
            host.Step();
        }
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"  + 200 animators, 50 particle effects, 50 trails: {elapsed.TotalMilliseconds / FRAMES:F4} ms per frame, {bytes / (double)FRAMES:F1} bytes per frame ({bytes} in all)");
        return bytes;
    }
}
