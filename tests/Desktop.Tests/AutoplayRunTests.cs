using System.Text.RegularExpressions;
using Tilezoo.App;
using Tilezoo.Testing;

namespace Tilezoo.Desktop.Tests;

/// <summary>The game's own process with <c>--autoplay --headless</c>: it plays to its goal and ends with one summary line.</summary>
public sealed class AutoplayRunTests
{
    [Fact]
    public void A_headless_bot_run_ends_at_its_goal_with_one_summary_line()
    {
        AppProcess.Result run = AppProcess.Run(new[] { "--autoplay", "--headless", "--until", "tutorial", "--seed", "3" });
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Output + run.Errors);
        string[] lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string summary = Assert.Single(lines, l => l.StartsWith(ZooBotRun.DEBUG_LOG_PREFIX, StringComparison.Ordinal));
        Assert.Contains("Reached the tutorial's end after", summary);
        Assert.Contains("stage 5, coins", summary);
        Assert.Matches(@"tutorial \d+\.\d min, whole zoo not done; hash [0-9a-f]{16}$", summary);
        Assert.DoesNotContain("error:", run.Errors);
    }

    [Fact]
    public void A_bot_run_cut_short_by_its_frames_says_so_and_exits_with_its_own_code()
    {
        AppProcess.Result run = AppProcess.Run(new[] { "--autoplay", "--headless", "--frames", "120" });
        Assert.Equal(AutoplayRun.EXIT_GOAL_NOT_REACHED, run.ExitCode);
        Assert.Contains(ZooBotRun.DEBUG_LOG_PREFIX + "Stopped after", run.Output);
    }

    [Fact]
    public async Task One_seed_plays_one_game_in_every_process_and_another_seed_another()
    {
        // Four game minutes take the zoo past the tutorial and through heaps of poop in the first pens,
        // where the physics once came out a hair apart from one process to the next.
        AppProcess.Result[] runs = await Task.WhenAll(new[] { "11", "11", "12" }
            .Select(seed => Task.Run(() => AppProcess.Run(new[] { "--autoplay", "--headless", "--seed", seed, "--until", "minutes:4" }))));
        string[] hashes = runs.Select(FinalHash).ToArray();

        Assert.Equal(hashes[0], hashes[1]);
        Assert.NotEqual(hashes[0], hashes[2]);
    }

    [Fact]
    public async Task A_save_taken_mid_run_plays_on_the_same_way_in_every_new_process_that_loads_it()
    {
        // The save keeps the zoo (coins, land, levels, cleaners, the keeper's place), not the poop, the
        // visitors or the animals' walks, so a loaded run goes on from the saved zoo rather than from the
        // exact moment; what must hold is that the saved zoo plays on one way, whichever process loads it.
        string saved = Path.Combine(Path.GetTempPath(), "tilezoo-midrun-" + Guid.NewGuid().ToString("N"));
        string[] copies = { saved + "-a", saved + "-b" };
        try
        {
            AppProcess.Result first = AppProcess.Run(new[] { "--autoplay", "--headless", "--seed", "21", "--until", "minutes:3", "--data-dir", saved });
            FinalHash(first);
            foreach (string copy in copies) CopyFolder(saved, copy);
            AppProcess.Result[] resumed = await Task.WhenAll(copies.Select(copy =>
                Task.Run(() => AppProcess.Run(new[] { "--autoplay", "--headless", "--seed", "21", "--until", "minutes:6", "--data-dir", copy }))));

            Assert.Equal(FinalHash(resumed[0]), FinalHash(resumed[1]));
            // A run that reaches its goal saves as it ends, the time played with it.
            Assert.All(resumed, r => Assert.Contains("after 9.0 game minutes (this run 6.0)", r.Output));
        }
        finally
        {
            foreach (string dir in copies.Append(saved)) if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        // The lock file belongs to the process that made it, which has ended.
        foreach (string file in Directory.GetFiles(from)) if (!file.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static string FinalHash(AppProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + "\n" + run.Output + run.Errors);
        string summary = Assert.Single(run.Output.Split('\n'), l => l.StartsWith(ZooBotRun.DEBUG_LOG_PREFIX + "Reached", StringComparison.Ordinal));
        Match hash = Regex.Match(summary, "hash ([0-9a-f]{16})$");
        Assert.True(hash.Success, summary);
        return hash.Groups[1].Value;
    }
}
