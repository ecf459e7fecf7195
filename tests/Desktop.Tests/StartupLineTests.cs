/*
 * Runs the game as a separate process for 90 frames with --stats, then searches its text output
 * for the start-up lines and checks their number and order. The save data goes into a temp folder
 * with a new GUID in its name, so runs cannot meet each other's files, and Dispose deletes it.
 */
namespace Tilezoo.Desktop.Tests;

/// <summary>The line the start-up benchmark times from outside, and the early-frames figures of --stats.</summary>
public sealed class StartupLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-startup-line-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void The_first_frame_of_the_zoo_is_said_once_after_the_zoo_is_up_and_the_early_frames_are_summed_up()
    {
        AppProcess.Result r = AppProcess.Run(new[] { "--frames", "90", "--data-dir", Path.Combine(_dir, "data"), "--stats" });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Errors);
        // Errors are joined ahead of output, so comparing indexes below tells the order in time
        // only for lines of the same stream.
        string[] lines = (r.Errors + "\n" + r.Output).Split('\n');
        int ready = Array.FindIndex(lines, l => l.StartsWith("[Launcher] Scene 'Zoo' ready", StringComparison.Ordinal));
        // Keeps the indexes of exact matches, as both their count and their position matter;
        // TrimEnd drops a carriage return left by the split.
        int[] first = lines.Select((l, i) => (l, i)).Where(x => x.l.TrimEnd() == "[Launcher] first frame").Select(x => x.i).ToArray();
        Assert.True(ready >= 0, r.Errors);
        Assert.True(first.Length == 1, first.Length + " first-frame lines\n" + r.Errors);
        Assert.True(ready < first[0], "said before the zoo was up\n" + r.Errors);
        string early = Assert.Single(lines, l => l.StartsWith("early scene: build frame ", StringComparison.Ordinal));
        Assert.Contains("p95=", early);
    }
}
