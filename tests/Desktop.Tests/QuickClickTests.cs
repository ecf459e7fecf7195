using System.Diagnostics;
using System.Numerics;
using Tilezoo.Platform.Desktop;

namespace Tilezoo.Desktop.Tests;

/// <summary>A click however short reaches the game: a press and a release between two frames are a down frame, then an up frame.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-click-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Edges_come_out_one_a_frame_in_order_at_their_points_then_the_live_state()
    {
        var queue = new PointerEdgeQueue();
        bool down = false;
        // A whole click between two frames.
        queue.Push(true, new Vector2(10f, 20f));
        queue.Push(false, new Vector2(11f, 21f));
        queue.Next(false, new Vector2(99f, 99f), ref down, out Vector2 at);
        Assert.True(down);
        Assert.Equal(new Vector2(10f, 20f), at);
        queue.Next(false, new Vector2(99f, 99f), ref down, out at);
        Assert.False(down);
        Assert.Equal(new Vector2(11f, 21f), at);
        queue.Next(false, new Vector2(99f, 99f), ref down, out at);
        Assert.False(down);
        Assert.Equal(new Vector2(99f, 99f), at);

        // An edge that changes nothing (a release already seen) is skipped; a held button follows the live state.
        queue.Push(false, Vector2.Zero);
        queue.Push(true, new Vector2(5f, 5f));
        queue.Next(true, new Vector2(6f, 6f), ref down, out at);
        Assert.True(down);
        Assert.Equal(new Vector2(5f, 5f), at);
        queue.Next(true, new Vector2(7f, 7f), ref down, out at);
        Assert.True(down);
        Assert.Equal(new Vector2(7f, 7f), at);

        // More edges than it holds: it gives up the order and reports the button as it is.
        for (int i = 0; i <= PointerEdgeQueue.CAPACITY; i++) queue.Push(i % 2 == 0, Vector2.Zero);
        queue.Next(false, new Vector2(1f, 2f), ref down, out at);
        Assert.False(down);
        Assert.Equal(0, queue._pCount);
    }

    [DisplayFact]
    public void A_click_whose_press_and_release_fall_in_one_frame_opens_the_settings()
    {
        if (!HasXdotool())
        {
            Console.WriteLine("skipping: xdotool is not installed (it sends the press and the release back to back)");
            return;
        }
        ProcessStartInfo start = AppProcess.StartInfo();
        foreach (string a in new[] { "--data-dir", Path.Combine(_dir, "data"), "--fps", "30", "--frames", "600" }) start.ArgumentList.Add(a);
        var lines = new List<string>();
        using var hud = new ManualResetEventSlim();
        using var settings = new ManualResetEventSlim();
        using Process game = Process.Start(start)!;
        game.ErrorDataReceived += (_, e) => Collect(e.Data);
        game.OutputDataReceived += (_, e) => Collect(e.Data);
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            Assert.True(hud.Wait(TimeSpan.FromSeconds(60)), "the HUD never showed:\n" + Joined());
            Thread.Sleep(300);
            string window = Xdotool("search --pid " + game.Id).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            Assert.False(window.Length == 0, "no window of the game found");
            // The gear: 430 canvas units right of the middle, 130 below the top, on a 1080-wide canvas in a 720-wide window.
            Xdotool("mousemove --window " + window + " " + (360 + (430 * 2 / 3)) + " " + (130 * 2 / 3) + " click 1");
            Assert.True(settings.Wait(TimeSpan.FromSeconds(10)), "the click on the gear was lost:\n" + Joined());
        }
        finally
        {
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }

        void Collect(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            // A first start also puts up the consent card beside the HUD; the gear stays clear of it.
            if (line.Contains("Location: ScreenGame", StringComparison.Ordinal)) hud.Set();
            if (line.Contains("Location: ScreenGame", StringComparison.Ordinal) && line.Contains(".ScreenOverlaySettings", StringComparison.Ordinal)) settings.Set();
        }

        string Joined()
        {
            lock (lines) return string.Join("\n", lines);
        }
    }

    private static string Xdotool(string args)
    {
        using Process p = Process.Start(new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static bool HasXdotool()
    {
        try
        {
            Xdotool("version");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
