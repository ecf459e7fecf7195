namespace Tilezoo.Desktop.Tests;

/// <summary>What the launcher checks and does before the run: the screenshot's path, and --new-game.</summary>
public sealed class LauncherChecksTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-launcher-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData("/proc/tilezoo-shot.png")] // a folder nobody may write in
    [InlineData("FOLDER")] // a folder where the file should be
    public void A_screenshot_that_cannot_be_written_fails_at_once_with_exit_code_2(string path)
    {
        Directory.CreateDirectory(_dir);
        if (path == "FOLDER") Directory.CreateDirectory(path = Path.Combine(_dir, "shot.png"));
        AppProcess.Result run = AppProcess.Run(new[] { "--screenshot", path, "--frames", "1" }, timeoutSeconds: 60);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--screenshot '" + path + "' cannot be written", run.Errors);
        // Before the run: no window was opened, no scene built.
        Assert.DoesNotContain("Scene 'Zoo' ready", run.Errors + run.Output);
    }

    [Fact]
    public void New_game_clears_the_saved_zoo_with_a_warning_and_keeps_the_settings()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // A first run leaves a save behind: its close time, and the zoo's keys.
        Assert.Equal(0, AppProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }).ExitCode);
        AppProcess.Result run = AppProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data, "--new-game" });
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains("warning: [Launcher] --new-game: the saved zoo in " + Path.GetFullPath(data) + " is cleared", run.Errors);
        Assert.Contains("[ZooNewGame] The saved zoo is cleared", run.Errors);
        // The app's own record outside the zoo stays.
        Assert.Contains("[AppOpenCloseEvents] OnAppOpened: Closed for ", run.Errors);
    }
}
