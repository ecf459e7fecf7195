using System.Diagnostics;

namespace Tilezoo.Desktop.Tests;

/// <summary>
/// The window game stopped from outside as a desktop would: its terminal closed (SIGHUP, with the console
/// gone under it) and a SIGTERM before the window is even open. Each run must end cleanly and save its
/// close, which only the next run on the same folder can tell.
/// </summary>
public sealed class LifecycleSignalTests : IDisposable
{
    // Runs the game with its output on a terminal of its own, waits for the scene, closes the terminal and
    // sends SIGHUP as the kernel does; prints the exit code.
    private const string HANGUP_SCRIPT = """
        import os, pty, select, signal, subprocess, sys, time
        m, s = os.openpty()
        p = subprocess.Popen(sys.argv[1:], stdout=s, stderr=s, stdin=subprocess.DEVNULL)
        os.close(s)
        seen, start = b"", time.time()
        while b"Scene 'Zoo' ready" not in seen and time.time() - start < 60:
            if select.select([m], [], [], 1)[0]:
                try: seen += os.read(m, 65536)
                except OSError: break
        time.sleep(0.5)
        os.close(m)
        p.send_signal(signal.SIGHUP)
        try: print("exit", p.wait(30))
        except subprocess.TimeoutExpired:
            p.kill(); print("exit timeout")
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilezoo-signal-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [DisplayFact]
    public void Closing_the_terminal_quits_cleanly_and_saves()
    {
        if (!HasPython(out string why))
        {
            Console.WriteLine("skipping: " + why);
            return;
        }
        string data = Path.Combine(_dir, "data");
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        start.Environment["XDG_DATA_HOME"] = TestDataHome._pPath;
        foreach (string a in new[] { "-c", HANGUP_SCRIPT, "dotnet", Path.Combine(AppContext.BaseDirectory, "Tilezoo.dll"), "--data-dir", data, "--fps", "30" }) start.ArgumentList.Add(a);
        using (Process helper = Process.Start(start)!)
        {
            Task<string> err = helper.StandardError.ReadToEndAsync();
            string output = helper.StandardOutput.ReadToEnd();
            helper.WaitForExit();
            Assert.True(output.Trim() == "exit 0", "the hung-up game ended with '" + output.Trim() + "' " + err.Result);
        }
        AssertCloseWasSaved(data);
    }

    [DisplayFact]
    public void A_sigterm_before_the_window_opens_quits_cleanly_and_saves()
    {
        string data = Path.Combine(_dir, "data");
        ProcessStartInfo start = AppProcess.StartInfo();
        // --new-game logs its warning before the window opens: the signal lands there.
        foreach (string a in new[] { "--data-dir", data, "--fps", "30", "--new-game" }) start.ArgumentList.Add(a);
        var lines = new List<string>();
        using var early = new ManualResetEventSlim();
        using (Process game = Process.Start(start)!)
        {
            game.ErrorDataReceived += (_, e) => Collect(e.Data);
            game.OutputDataReceived += (_, e) => Collect(e.Data);
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            Assert.True(early.Wait(TimeSpan.FromSeconds(60)), "the game never said --new-game");
            using (Process kill = Process.Start("kill", "-TERM " + game.Id)!) kill.WaitForExit();
            Assert.True(game.WaitForExit(30_000), "the game ignored SIGTERM");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, "exit " + game.ExitCode + "\n" + Joined());
        }
        Assert.Contains("SIGTERM received", Joined());
        AssertCloseWasSaved(data);

        void Collect(string? line)
        {
            if (line == null) return;
            lock (lines) lines.Add(line);
            if (line.Contains("--new-game: the saved zoo in", StringComparison.Ordinal)) early.Set();
        }

        string Joined()
        {
            lock (lines) return string.Join("\n", lines);
        }
    }

    private static void AssertCloseWasSaved(string data)
    {
        AppProcess.Result next = AppProcess.Run(new[] { "--frames", "5", "--data-dir", data, "--fps", "0" });
        Assert.True(next.ExitCode == 0, "exit " + next.ExitCode + "\n" + next.Errors);
        Assert.Contains("[AppOpenCloseEvents] OnAppOpened: Closed for ", next.Errors + next.Output);
    }

    private static bool HasPython(out string why)
    {
        why = "python3 is not installed (it makes the terminal that gets closed)";
        try
        {
            using Process p = Process.Start(new ProcessStartInfo("python3", "-c pass") { RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
