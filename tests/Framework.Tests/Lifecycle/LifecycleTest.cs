using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Lifecycle;

/// <summary>
/// Fresh static services, a headless host, the preferences in a temporary data folder and a fixed
/// device clock. <see cref="Restart"/> is a new run of the game on the same folder.
/// </summary>
public abstract class LifecycleTest : DataFolderTest
{
    protected static readonly DateTime START = new(2025, 3, 1, 10, 0, 0);

    protected LifecycleTest()
        : base("tilezoo-lifecycle-", static () => DeviceClock.SetLocal(START))
    {
    }

    /// <summary>
    /// The game quits as the desktop host closes it (quit, then the engine shuts down and its objects
    /// go), then everything starts again on the same folder; the clock keeps its time.
    /// </summary>
    protected override void Restart()
    {
        DateTime now = DeviceClock._pNow;
        RestartWith(() => DeviceClock.SetLocal(now));
    }

    protected static void Wait(double seconds) => DeviceClock.Advance(TimeSpan.FromSeconds(seconds));
}
