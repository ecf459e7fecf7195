namespace Tilezoo.Desktop.Tests;

/// <summary>The whole zoo drawn in a real window: merged cells, instanced shapes and the lake round it.</summary>
public sealed class ZooDrawTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-zoodraw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void The_whole_zoo_view_shows_grass_paths_the_lake_and_the_crowd_and_repeats_frame_for_frame()
    {
        string first = Shot("a.png"), second = Shot("b.png");
        PngImage png = PngImage.Read(first);

        // The zoo sits in the middle of the screen: mostly grass, with sandy paths.
        int grass = 0, sand = 0, other = 0;
        for (int y = png._pHeight * 40 / 100; y < png._pHeight * 62 / 100; y += 4)
        {
            for (int x = png._pWidth * 25 / 100; x < png._pWidth * 75 / 100; x += 4)
            {
                (byte r, byte g, byte b) = png.GetPixel(x, y);
                if (g > r + 20 && g > b + 40) grass++;
                else if (r > 200 && g > 180 && b > 120 && r > b + 30) sand++;
                else other++;
            }
        }
        int all = grass + sand + other;
        Assert.True(grass > all * 4 / 10, "grass " + grass + " of " + all);
        Assert.True(sand > all / 20, "sand " + sand + " of " + all);
        // Visitors, animals and trees break the green and sand up into other colours.
        Assert.True(other > all / 100, "nothing stands on the ground: " + other + " of " + all);
        // The lake round the zoo, bottom left below the tutorial card.
        (byte lr, byte lg, byte lb) = png.GetPixel(png._pWidth / 20, png._pHeight * 97 / 100);
        Assert.True(lb > lg && lg > lr && lb > 120, "no lake: " + (lr, lg, lb));
        // A fixed frame step and a seed give the same picture twice.
        Assert.Equal(File.ReadAllBytes(first), File.ReadAllBytes(second));
    }

    private string Shot(string name)
    {
        string shot = Path.Combine(_dir, name);
        AppProcess.Result r = AppProcess.Run(
            new[] { "--full-zoo", "--view", "whole", "--seed", "7", "--frames", "90", "--fps", "0", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name) },
            env => env["TILEZOO_FIXED_FRAME_SECONDS"] = "0.0166667");
        string log = r.Output + r.Errors;
        Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + "\n" + log);
        Assert.DoesNotContain("Drawing failed", log);
        Assert.DoesNotContain("did not compile", log);
        Assert.Contains("[DesktopHost] Fixed frame step", log);
        return shot;
    }
}
