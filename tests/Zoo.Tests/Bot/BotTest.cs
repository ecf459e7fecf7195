using System.Globalization;
using Tilezoo.Platform;
using Tilezoo.Testing;

namespace Tilezoo.Zoo.Tests.Bot;

/// <summary>
/// The shipped zoo played by its bot, headless on a temporary data folder, exactly as <c>--autoplay
/// --headless</c> plays it: the bot sets the input before each frame and the frame runs at 1/60 s.
/// </summary>
public abstract class BotTest : DataFolderTest
{
    public const float FRAME_TIME = 1f / 60f;

    protected BotTest(string folderPrefix = "tilezoo-bot-")
        : base(folderPrefix)
    {
    }

    protected ZooWorld World { get; private set; } = null!;

    protected ZooBotRun Run { get; set; } = null!;

    /// <summary>Builds the zoo on what the data folder holds (a new game when empty), seeded, with a bot run that ends at <paramref name="until"/>.</summary>
    protected void StartZoo(ZooBotRun.EUntil until = ZooBotRun.EUntil.FINISHED, float minutes = 0f, ulong seed = Rng.DEFAULT_SEED)
    {
        Host._pFrameTime = FRAME_TIME;
        Rng.Seed(seed);
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () => world = ZooBootstrap.BuildZoo());
        World = world ?? throw new InvalidOperationException("the zoo scene built nothing");
        StartRun(until, minutes);
    }

    /// <summary>A new bot run on the zoo as it stands.</summary>
    protected void StartRun(ZooBotRun.EUntil until, float minutes = 0f)
    {
        Run?.Dispose();
        Run = new ZooBotRun(until, minutes);
    }

    /// <summary>Plays until the run ends or <paramref name="maxMinutes"/> game minutes pass; fails with the zoo's state when the run did not reach its goal.</summary>
    protected void PlayToGoal(float maxMinutes)
    {
        int frames = (int)(maxMinutes * 60f / FRAME_TIME);
        for (int i = 0; i < frames && !Run._pIsOver; i++)
        {
            Run.Tick();
            Host.Step();
        }
        Assert.True(Run._pEnd == ZooBotRun.EEnd.REACHED, "the bot did not reach its goal within " + maxMinutes.ToString(CultureInfo.InvariantCulture) + " game minutes: " + Run.Summary() + "; doing " + Run._pBot.Describe());
    }

    /// <summary>Plays until <paramref name="condition"/> holds; fails when it does not within <paramref name="maxMinutes"/> game minutes.</summary>
    protected void Play(Func<bool> condition, float maxMinutes)
    {
        int frames = (int)(maxMinutes * 60f / FRAME_TIME);
        for (int i = 0; i < frames && !condition(); i++)
        {
            Run.Tick();
            Host.Step();
        }
        Assert.True(condition(), "not reached within " + maxMinutes.ToString(CultureInfo.InvariantCulture) + " game minutes: " + Run.Summary() + "; doing " + Run._pBot.Describe());
    }

    /// <summary>Plays <paramref name="minutes"/> game minutes whatever the goal.</summary>
    protected void Play(float minutes)
    {
        int frames = (int)(minutes * 60f / FRAME_TIME);
        for (int i = 0; i < frames && !Run._pIsOver; i++)
        {
            Run.Tick();
            Host.Step();
        }
    }

    /// <summary>Quits as the desktop does (which saves) and starts a new run of the game on the same folder.</summary>
    protected void RestartZoo(ZooBotRun.EUntil until = ZooBotRun.EUntil.FINISHED, float minutes = 0f, ulong seed = Rng.DEFAULT_SEED, Action? edit = null)
    {
        RawInput._pPointerDown = false;
        Run?.Dispose();
        Run = null!;
        Restart();
        edit?.Invoke();
        StartZoo(until, minutes, seed);
    }

    public override void Dispose()
    {
        Run?.Dispose();
        RawInput._pPointerDown = false;
        base.Dispose();
    }
}
