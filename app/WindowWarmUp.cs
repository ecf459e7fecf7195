using System.Diagnostics;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.App;

/// <summary>
/// The warm-up of a window run in wall time as well as in frames. Unthrottled, a frame count ends within a
/// second or two: the runtime is still settling, the zoo's opening moments are still playing, and the sandbox
/// script has not gone once round. The steady figures start once the frames are over and this much real
/// time has passed: one full round of the script for the self-playing sandbox, a few seconds otherwise.
/// Never past three quarters of a run with a frame limit, so some frames are always measured.
/// </summary>
public static class WindowWarmUp
{
    /// <summary>Real seconds left out of a window run's steady figures, besides the warm-up frames.</summary>
    public const double SECONDS = 3.0;

    /// <summary>The real seconds of warm-up for these options.</summary>
    public static double SecondsFor(AppOptions options) => options._autoplay && options._sandbox ? SandboxAutopilot.PERIOD : SECONDS;

    /// <summary>Pushes the host's warm-up on, a frame at a time, until the wall time is up (the host reads its options' warm-up every frame).</summary>
    public static void Extend(DesktopHost host, DesktopHostOptions hostOptions, AppOptions options)
    {
        double seconds = SecondsFor(options);
        int cap = options._frames > 0 ? Math.Max(DesktopHost.WARM_UP_FRAMES, options._frames * 3 / 4) : int.MaxValue;
        long start = 0;
        ExtendWhile(host, hostOptions, cap, () =>
        {
            if (start == 0) start = Stopwatch.GetTimestamp();
            return Stopwatch.GetElapsedTime(start).TotalSeconds < seconds;
        });
    }

    /// <summary>
    /// Pushes the host's warm-up on, a frame at a time, while <paramref name="stillWarming"/> holds (asked
    /// every frame from the first), never past frame <paramref name="cap"/>.
    /// </summary>
    public static void ExtendWhile(DesktopHost host, DesktopHostOptions hostOptions, int cap, Func<bool> stillWarming)
    {
        host._pOnInputRead += () =>
        {
            if (!stillWarming() || host._pFramesRun < hostOptions._warmUpFrames - 1 || host._pFramesRun >= cap) return;
            hostOptions._warmUpFrames = host._pFramesRun + 1;
        };
    }
}
