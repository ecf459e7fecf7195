using System.Diagnostics;
using System.Globalization;

namespace Tilezoo.Bench;

/// <summary>
/// Frame time of the game's opening scene (the zoo of a new game) in a real window against a bare raylib loop drawing the same shapes.
/// The window lives in the game's own process (only it may touch raylib), so this builds the game in
/// Release and runs it with --stats; without a display it runs it under xvfb-run. Goals: the scene
/// holds 60 frames a second at the median under software GL, and steady frames allocate nothing of ours
/// (the physics library's records of new touching pairs are its own, as in the sandbox benchmark).
/// </summary>
public sealed class RenderBench : IBenchmark
{
    private const int FRAMES = 600;
    private const double FRAME_BUDGET_MS = 1000.0 / 60.0;

    public string _pName => "render";

    public string _pDescription => "demo scene frame time in a window vs a bare raylib loop (needs a display or xvfb-run)";

    public bool Run(TextWriter output)
    {
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (!haveDisplay && !File.Exists("/usr/bin/xvfb-run"))
        {
            output.WriteLine("render: no DISPLAY and no xvfb-run: cannot open a window here");
            return false;
        }
        string? game = BuildGame(output, "render: ");
        if (game == null) return false;
        output.WriteLine("render: " + FRAMES + " frames at 720x1280, unthrottled, " + (haveDisplay ? "DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY") : "xvfb-run"));
        bool ok = true;
        double sceneP50 = double.NaN, bareP50 = double.NaN;
        foreach ((string label, string[] extra) in new[]
        {
            ("scene", Array.Empty<string>()),
            ("bare", new[] { "--bare" }),
            ("scene+aa", new[] { "--antialias" }),
        })
        {
            // Each run a new game on a folder of its own: never the player's, and no run going on from the last.
            string data = Path.Combine(Path.GetTempPath(), "tilezoo-renderbench-" + Environment.ProcessId + "-" + label);
            var args = new List<string> { game, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture), "--fps", "0", "--stats", "--data-dir", data };
            args.AddRange(extra);
            int code = Exec("dotnet", args, !haveDisplay, out string log);
            if (Directory.Exists(data)) Directory.Delete(data, true);
            string? line = log.Split('\n').FirstOrDefault(l => l.StartsWith("stats ", StringComparison.Ordinal));
            if (code != 0 || line == null)
            {
                output.WriteLine("  " + label + ": the game failed (exit " + code + ")\n" + log);
                ok = false;
                continue;
            }
            output.WriteLine("  " + label.PadRight(9) + line[(line.IndexOf(':') + 1)..].Trim());
            double p50 = Field(line, "p50=");
            if (label == "scene")
            {
                sceneP50 = p50;
                if (Field(line, "ours=") > 0) { output.WriteLine("  goal missed: steady frames allocate"); ok = false; }
            }
            else if (label == "bare")
            {
                bareP50 = p50;
            }
        }
        if (!double.IsNaN(sceneP50) && !double.IsNaN(bareP50))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  scene/bare median: {sceneP50 / bareP50:F2}x; budget {FRAME_BUDGET_MS:F1} ms"));
            if (sceneP50 > FRAME_BUDGET_MS) { output.WriteLine("  goal missed: the scene's median frame is over budget"); ok = false; }
        }
        return ok;
    }

    internal static double Field(string line, string name)
    {
        int i = line.IndexOf(name, StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        int start = i + name.Length, end = start;
        while (end < line.Length && (char.IsDigit(line[end]) || line[end] == '.' || line[end] == '-')) end++;
        return double.TryParse(line.AsSpan(start, end - start), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN;
    }

    internal static int Exec(string file, IEnumerable<string> args, bool underXvfb, out string log) => Exec(file, args, underXvfb, null, out log);

    /// <summary>Runs a program to its end; <paramref name="environment"/> adds or overrides variables of the child (a null value removes one).</summary>
    internal static int Exec(string file, IEnumerable<string> args, bool underXvfb, IReadOnlyDictionary<string, string?>? environment, out string log)
    {
        var start = new ProcessStartInfo(underXvfb ? "xvfb-run" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (environment != null)
        {
            foreach (KeyValuePair<string, string?> pair in environment)
            {
                if (pair.Value == null) start.Environment.Remove(pair.Key);
                else start.Environment[pair.Key] = pair.Value;
            }
        }
        if (underXvfb)
        {
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1400x24", file }) start.ArgumentList.Add(a);
        }
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        log = stdout + err.Result;
        return p.ExitCode;
    }

    /// <summary>
    /// Builds the game in Release from the repository this bench runs in and returns its Tilezoo.dll;
    /// null, after saying why (each line starting with <paramref name="prefix"/>), when it cannot.
    /// </summary>
    internal static string? BuildGame(TextWriter output, string prefix)
    {
        string? root = FindRepositoryRoot();
        if (root == null)
        {
            output.WriteLine(prefix + "cannot find Tilezoo.slnx above " + AppContext.BaseDirectory);
            return null;
        }
        if (Exec("dotnet", new[] { "build", "-c", "Release", "-v", "q", "-nologo", Path.Combine(root, "app", "App.csproj") }, false, out string buildLog) != 0)
        {
            output.WriteLine(prefix + "building the game failed\n" + buildLog);
            return null;
        }
        return Path.Combine(root, "app", "bin", "Release", "net10.0", "Tilezoo.dll");
    }

    internal static string? FindRepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Tilezoo.slnx"))) return d.FullName;
        }
        return null;
    }
}
