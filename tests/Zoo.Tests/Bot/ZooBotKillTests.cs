using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PondraEngine.SaveData;
using Tilezoo.Platform;
using Tilezoo.Testing;

namespace Tilezoo.Zoo.Tests.Bot;

/// <summary>
/// The bot plays the real game headless in a process of its own, which is killed with SIGKILL at random
/// moments and started again on the same folder, twenty times: each time the folder loads a whole zoo
/// (nothing set aside, followers with their masters, prices in range, the tutorial's stage matching the
/// land), nothing goes backwards from one restart to the next, and the play lost is at most the
/// autosave's half minute.
/// </summary>
public sealed partial class ZooBotKillTests : BotTest
{
    private const int KILLS = 20;

    /// <summary>The autosave's interval, and a second for the progress lines' resolution.</summary>
    private const double MOST_SECONDS_LOST = ZooAutosave.DEFAULT_INTERVAL + 1.0;

    public ZooBotKillTests()
        : base("tilezoo-bot-kill-")
    {
    }

    [Fact]
    public void Killed_twenty_times_the_game_always_loads_a_whole_zoo_and_loses_at_most_half_a_minute()
    {
        var random = new Random(2026);
        Loaded before = new(0, 0, 0, 0, 0);
        NewRun();
        for (int kill = 0; kill < KILLS; kill++)
        {
            // Between a few and a few hundred game seconds: the headless clock runs far faster than the wall.
            int playMs = random.Next(150, 1500);
            double lastSeen = PlayAndKill(playMs, kill);

            Loaded now = LoadAndCheck(kill);
            Assert.True(lastSeen - now.Played <= MOST_SECONDS_LOST, "kill " + kill + ": seen at " + lastSeen + " s played, loaded at " + now.Played + " s");
            Assert.True(now.Played >= before.Played && now.Tiles >= before.Tiles && now.Levels >= before.Levels && now.Hired >= before.Hired && now.Stage >= before.Stage,
                "kill " + kill + ": went backwards from " + before + " to " + now);
            before = now;
        }
        // The kills came mid-play, not before it: the zoo moved on over the restarts.
        Assert.True(before.Played > 60.0 && before.Stage == FtueController.STAGE_FINISHED, "played " + before);
    }

    private readonly record struct Loaded(double Played, int Tiles, int Levels, int Hired, int Stage);

    /// <summary>Runs the bot in the game's own process for <paramref name="playMs"/> of wall time once it plays, kills it, and returns the last played time it reported.</summary>
    private double PlayAndKill(int playMs, int kill)
    {
        ProcessStartInfo start = AppProcess.StartInfo();
        foreach (string a in new[] { "--autoplay", "--headless", "--progress", "1", "--seed", kill.ToString(CultureInfo.InvariantCulture), "--data-dir", Folder }) start.ArgumentList.Add(a);
        using Process game = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = new ConcurrentQueue<string>();
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var watch = Stopwatch.StartNew();
            while (!output.Any(l => l.Contains(ZooBotRun.DEBUG_LOG_PREFIX + "Plays from", StringComparison.Ordinal)))
            {
                Assert.False(game.HasExited, "kill " + kill + ": the game ended by itself:\n" + string.Join("\n", output));
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "kill " + kill + ": the bot never started:\n" + string.Join("\n", output));
                Thread.Sleep(10);
            }
            Thread.Sleep(playMs);
            Assert.False(game.HasExited, "kill " + kill + ": the game ended by itself:\n" + string.Join("\n", output));
            game.Kill();
            Assert.True(game.WaitForExit(10_000), "the game did not die");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        Assert.Equal(137, game.ExitCode);
        Assert.DoesNotContain(output, l => l.StartsWith("error:", StringComparison.Ordinal) || l.Contains("Soft-locked", StringComparison.Ordinal));
        double last = 0;
        foreach (string line in output)
        {
            Match m = ProgressLine().Match(line);
            if (m.Success) last = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 60) + int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        }
        return last;
    }

    /// <summary>Loads the folder the way the next run does and checks the zoo it holds is whole.</summary>
    private Loaded LoadAndCheck(int kill)
    {
        Assert.Empty(Directory.GetFiles(Folder, DevicePreferences.FILE_NAME + DevicePreferences.SET_ASIDE_INFIX + "*"));
        StartZoo();
        Assert.True(Host.StepUntil(() => GameManager._pIsInitialised, 600), "kill " + kill + ": the zoo did not start");
        string at = "kill " + kill + ": ";
        Assert.True(GameManager._coins >= 0f, at + "coins " + GameManager._coins);
        foreach (Tile t in World.Tiles)
        {
            if (t._pMasterTile != null)
            {
                // Its price is paid into its master.
                Assert.True(t._pIsUnlocked == t._pMasterTile._pIsUnlocked, at + ZooBot.TileName(t) + " apart from its master");
                continue;
            }
            if (t._pIsUnlocked) Assert.Equal(0, t._pCurrentCost);
            else Assert.InRange(t._pCurrentCost, 1, t._cost);
        }
        foreach (Pen p in World.Pens)
        {
            Assert.True(p._pLevel >= 1, at + p._pAnimalName + " has no animal");
            if (p._pLevel > 1) Assert.True(p._pIsUnlocked, at + p._pAnimalName + " upgraded while locked");
        }
        int stage = SaveDataFacade.GetInt(FtueController.SAVE_KEY, 0);
        string[] order = ZooTable.TUTORIAL_TILE_ORDER;
        for (int i = 0; i < order.Length; i++)
        {
            if (stage > i) Assert.True(World.Tiles.First(t => t._pId == order[i])._pIsUnlocked, at + "stage " + stage + " without " + order[i]);
        }
        if (stage == FtueController.STAGE_FINISHED) Assert.True(World.Pens.First(p => p._pTile!._pId == ZooTable.ZEBRA_PEN)._pLevel >= 2, at + "finished without the zebra upgrade");
        var loaded = new Loaded(
            SaveDataFacade.GetDouble(ZooBotRun.SAVE_KEY_PLAYED, 0.0),
            World.Tiles.Count(t => t._pIsUnlocked),
            World.Pens.Sum(p => p._pLevel),
            World.Cleaners.Count(c => c._pIsUnlocked),
            stage);
        // Let go of the store without a quit, so this look saves nothing over what the game left.
        Run.Dispose();
        Run = null!;
        NewRun();
        return loaded;
    }

    [GeneratedRegex(@"\[ZooBot\] (\d+):(\d\d) stage")]
    private static partial Regex ProgressLine();
}
