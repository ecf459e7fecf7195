/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its log and
 * the screenshot it writes. The runs that draw are DisplayFact tests, while those for an unusable
 * display and a bad flag are ordinary ones that expect failure. Each test works in its own temp
 * folder, which Dispose removes.
 */
namespace Tilezoo.Desktop.Tests;

public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-smoke-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and Directory.Delete throws when it is missing.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void The_game_runs_sixty_frames_and_writes_a_picture_of_the_scene()
    {
        string shot = Path.Combine(_dir, "shots", "last.png");
        AppProcess.Result r = AppProcess.Run(new[] { "--frames", "60", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--fps", "0" });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Errors);
        Assert.True(File.Exists(shot), "no screenshot\n" + r.Errors);
        PngImage png = PngImage.Read(shot);
        Assert.True(png._pHeight > png._pWidth, "the window should be portrait");
        int colours = png.CountColours(7);
        // A lit scene has many shades; a blank or cleared frame has one or two.
        Assert.True(colours > 50, "only " + colours + " colours in the frame");
        Assert.Contains("[DesktopHost] Window closed after 60 frames", r.Errors + r.Output);
    }

    [DisplayFact]
    public void The_sandbox_runs_three_hundred_frames_with_its_panel_drawn_over_the_scene()
    {
        string shot = Path.Combine(_dir, "sandbox.png");
        AppProcess.Result r = AppProcess.Run(new[] { "--sandbox", "--frames", "300", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"), "--fps", "0" });

        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + r.Output + r.Errors);
        string log = r.Errors + r.Output;
        Assert.Contains("[Launcher] Scene 'Sandbox' ready", log);
        Assert.Contains("[DesktopHost] Window closed after 300 frames", log);
        Assert.DoesNotContain("Drawing failed", log);
        PngImage png = PngImage.Read(shot);
        int colours = png.CountColours(7);
        Assert.True(colours > 50, "only " + colours + " colours in the frame");
        // The panel is dark navy over a bright scene, near the top left; its button is orange to the right.
        (byte pr, byte pg, byte pb) = png.GetPixel(png._pWidth / 10, png._pHeight / 28);
        Assert.True(pr < 90 && pg < 100 && pb < 120 && pb > pr, "no panel at the top: " + (pr, pg, pb));
        (byte br, byte bg, byte bb) = png.GetPixel(png._pWidth * 80 / 100, png._pHeight * 142 / 1000);
        Assert.True(br > 200 && bg > 110 && bg < 190 && bb < 110, "no orange button: " + (br, bg, bb));
    }

    [DisplayFact]
    public void A_data_folder_that_cannot_be_made_stops_the_game_with_a_reason()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "not-a-folder");
        // A plain file stands where the parent folder should be, so creating "save" beneath it
        // must fail, without any need to change permissions.
        File.WriteAllText(file, "");
        AppProcess.Result r = AppProcess.Run(new[] { "--frames", "5", "--data-dir", Path.Combine(file, "save") });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("[Launcher] --data-dir '", r.Errors + r.Output);
        Assert.Contains("cannot be used for save data", r.Errors + r.Output);
    }

    [Theory]
    [InlineData("")]
    [InlineData(":4242")]
    public void Without_a_usable_display_the_game_says_so_and_fails_without_crashing(string display)
    {
        AppProcess.Result r = AppProcess.Run(new[] { "--frames", "5" }, env =>
        {
            env["DISPLAY"] = display;
            // In a Wayland session the game could otherwise still open a window and never reach
            // the failure under test.
            env.Remove("WAYLAND_DISPLAY");
        });

        // A window that cannot open gives code 1, while arguments that cannot be used give code 2,
        // as in the tests around this one.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("[DesktopHost] ", r.Errors);
        Assert.Contains("no window can open", r.Errors);
    }

    [Fact]
    public void A_bad_flag_exits_with_code_two_and_names_it()
    {
        // The value is not a number, so the run ends at the arguments and the test needs no
        // display.
        AppProcess.Result r = AppProcess.Run(new[] { "--frames", "many" });

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Errors);
    }
}
