using System.Diagnostics;

namespace Tilezoo.Desktop.Tests;

/// <summary>
/// The game run twice on one data folder, stopped the first time by SIGTERM as a desktop session or
/// a service manager would: the close is saved on the way out and the second run reads it back.
/// </summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-restart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void Sigterm_closes_the_window_cleanly_and_the_next_run_finds_the_saved_close()
    {
        string data = Path.Combine(_dir, "data");
        var first = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        first.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tilezoo.dll"));
        foreach (string a in new[] { "--data-dir", data, "--fps", "30" }) first.ArgumentList.Add(a);
        var lines = new List<string>();
        using var ready = new ManualResetEventSlim();
        using (Process game = Process.Start(first)!)
        {
            game.ErrorDataReceived += (_, e) => Collect(e.Data);
            game.OutputDataReceived += (_, e) => Collect(e.Data);
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the first run never got its scene up:\n" + Joined());
            Thread.Sleep(500);
            using (Process kill = Process.Start("kill", "-TERM " + game.Id)!) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game ignored SIGTERM");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, "exit " + game.ExitCode + "\n" + Joined());
        }
        Assert.Contains("[AppOpenCloseEvents] OnAppClosed", Joined());

        AppProcess.Result second = AppProcess.Run(new[] { "--frames", "10", "--data-dir", data, "--fps", "0" });
        Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + "\n" + second.Errors);
        // Only a close time saved by the first run can make the second one say how long it was away.
        Assert.Contains("[AppOpenCloseEvents] OnAppOpened: Closed for ", second.Errors + second.Output);

        void Collect(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            if (line.Contains("[Launcher] Scene 'Zoo' ready", StringComparison.Ordinal)) ready.Set();
        }

        string Joined()
        {
            lock (lines) return string.Join("\n", lines);
        }
    }
}
