using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Tilezoo.Bench;

/// <summary>
/// Start-up to the first frame of the zoo, timed from outside the game: from the exec of the Release build to
/// the line the game says once the first frame showing the zoo has been presented, in a window (under a
/// virtual display when there is none). Each run gets a data folder of its own, alternately empty (a new
/// game) and a copy of a saved zoo; the median of each must be within the goal. The times at which the
/// game's own start-up lines arrive split the whole into its stages. A last pair of runs starts with the
/// game's and the runtime's files evicted from the file cache (as far as that can be done without dropping
/// the whole machine's cache: pages other processes map stay).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const int RUNS = 7;
    private const int FRAMES = 20;
    private const double GOAL_MS = 500;
    private const int TIMEOUT_MS = 60_000;
    private const string FIRST_FRAME = "[Launcher] first frame";

    // The game's own log lines, in the order they come, and what lies before each since the one before.
    private static readonly (string Marker, string Stage)[] STAGES =
    {
        ("[UiFont] ", "runtime, GL context, meshes, font"),
        ("[DesktopHost] Window open", "audio device"),
        ("[SoundFacade] Initialising Sound Facade", "save store, table, start-up scene"),
        ("[ZooSceneBuilder] Built", "start-up frames, level build"),
        (FIRST_FRAME, "first zoo frames"),
    };

    public string _pName => "startup";

    public string _pDescription => "exec to the first frame of the zoo in a window, new game and saved zoo, median of " + RUNS + " (goal <= " + GOAL_MS + " ms)";

    private enum EKind
    {
        NEW_GAME = 0,
        SAVED_ZOO = 1,
    }

    private sealed record RunResult(double FirstFrameMs, double[] StageMs);

    public bool Run(TextWriter output)
    {
        string? game = RenderBench.BuildGame(output, "startup: ");
        if (game == null) return false;
        string gameDir = Path.GetDirectoryName(game)!;
        string work = Path.Combine(Path.GetTempPath(), "tilezoo-startup-bench-" + Environment.ProcessId);
        using var display = VirtualDisplay.Find(output);
        if (display == null) return false;
        try
        {
            Directory.CreateDirectory(work);
            string saved = Path.Combine(work, "saved");
            // A zoo played for a moment and closed, as a player leaves it; then one untimed start, so the
            // timed ones all find the files in the cache.
            if (TimeRun(gameDir, saved, display._pName, output) == null) return false;
            if (!File.Exists(Path.Combine(saved, "preferences.db")))
            {
                output.WriteLine("  the first run saved no preferences.db in " + saved);
                return false;
            }
            if (TimeRun(gameDir, Path.Combine(work, "warm"), display._pName, output) == null) return false;

            var results = new List<RunResult>[] { new(), new() };
            for (int r = 0; r < RUNS; r++)
            {
                foreach (EKind kind in new[] { EKind.NEW_GAME, EKind.SAVED_ZOO })
                {
                    RunResult? result = TimeRun(gameDir, FreshDataDir(work, saved, kind, r), display._pName, output);
                    if (result == null) return false;
                    results[(int)kind].Add(result);
                }
            }
            bool ok = true;
            foreach (EKind kind in new[] { EKind.NEW_GAME, EKind.SAVED_ZOO })
            {
                List<RunResult> list = results[(int)kind];
                double median = Median(list.Select(x => x.FirstFrameMs));
                double worst = list.Max(x => x.FirstFrameMs);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {Label(kind),-10} exec to first zoo frame: median {median:F0} ms, worst {worst:F0} ms of {list.Count} (goal median <= {GOAL_MS:F0} ms)  [{string.Join(" ", list.Select(x => x.FirstFrameMs.ToString("F0", CultureInfo.InvariantCulture)))}]"));
                double previous = 0;
                for (int s = 0; s < STAGES.Length; s++)
                {
                    double at = Median(list.Select(x => x.StageMs[s]));
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {at,6:F0} ms  +{at - previous,4:F0}  {STAGES[s].Stage}"));
                    previous = at;
                }
                if (!(median <= GOAL_MS))
                {
                    output.WriteLine("  goal missed: " + Label(kind) + " takes more than " + GOAL_MS + " ms to its first zoo frame");
                    ok = false;
                }
            }

            // Cold: informative (the machine's other processes decide what stays cached), not a goal.
            var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
            foreach (EKind kind in new[] { EKind.NEW_GAME, EKind.SAVED_ZOO })
            {
                int evicted = FileCache.Evict(gameDir) + FileCache.Evict(runtimeDir);
                RunResult? cold = TimeRun(gameDir, FreshDataDir(work, saved, kind, RUNS + 1), display._pName, output);
                if (cold == null) return false;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Label(kind),-10} cold ({evicted} files evicted first): {cold.FirstFrameMs:F0} ms"));
            }
            return ok;
        }
        finally
        {
            if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        }
    }

    private static string Label(EKind kind) => kind == EKind.NEW_GAME ? "new game" : "saved zoo";

    private static string FreshDataDir(string work, string saved, EKind kind, int run)
    {
        string dir = Path.Combine(work, (kind == EKind.NEW_GAME ? "new-" : "saved-") + run.ToString(CultureInfo.InvariantCulture));
        if (kind == EKind.SAVED_ZOO)
        {
            Directory.CreateDirectory(dir);
            foreach (string f in Directory.GetFiles(saved)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        }
        return dir;
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] v = values.ToArray();
        Array.Sort(v);
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>One start of the game, timed from just before the exec; none (with the game's output) when it failed or never said its first frame.</summary>
    private static RunResult? TimeRun(string gameDir, string dataDir, string display, TextWriter output)
    {
        string apphost = Path.Combine(gameDir, "Tilezoo");
        bool direct = File.Exists(apphost);
        var start = new ProcessStartInfo(direct ? apphost : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (!direct) start.ArgumentList.Add(Path.Combine(gameDir, "Tilezoo.dll"));
        foreach (string a in new[] { "--data-dir", dataDir, "--frames", FRAMES.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;

        var stageMs = new double[STAGES.Length];
        Array.Fill(stageMs, double.NaN);
        var log = new System.Text.StringBuilder();
        var watch = new Stopwatch();
        var gate = new Lock();
        void OnLine(string? line)
        {
            if (line == null) return;
            double at = watch.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                log.AppendLine(line);
                for (int s = 0; s < STAGES.Length; s++)
                {
                    if (double.IsNaN(stageMs[s]) && line.StartsWith(STAGES[s].Marker, StringComparison.Ordinal)) stageMs[s] = at;
                }
            }
        }
        using var p = new Process { StartInfo = start };
        p.OutputDataReceived += (_, e) => OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => OnLine(e.Data);
        watch.Start();
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TIMEOUT_MS))
        {
            p.Kill(entireProcessTree: true);
            output.WriteLine("  the game did not end within " + (TIMEOUT_MS / 1000) + " s\n" + log);
            return null;
        }
        p.WaitForExit();
        lock (gate)
        {
            if (p.ExitCode != 0 || double.IsNaN(stageMs[^1]))
            {
                output.WriteLine("  the game failed (exit " + p.ExitCode + ") or never said '" + FIRST_FRAME + "'\n" + log);
                return null;
            }
            return new RunResult(stageMs[^1], stageMs);
        }
    }

    /// <summary>The display the runs use: $DISPLAY, else a virtual one started for the bench and stopped after it.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process? _server;

        private VirtualDisplay(string name, Process? server)
        {
            _pName = name;
            _server = server;
        }

        public string _pName { get; }

        public static VirtualDisplay? Find(TextWriter output)
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(display)) return new VirtualDisplay(display, null);
            // Started apart from the timed runs, so its own start-up is not counted in theirs.
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            Process server;
            try
            {
                server = Process.Start(start)!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                output.WriteLine("  startup: no DISPLAY and no Xvfb; start-up not measured");
                return null;
            }
            server.ErrorDataReceived += static (_, _) => { };
            server.BeginErrorReadLine();
            Task<string?> number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(10_000) || string.IsNullOrWhiteSpace(number.Result))
            {
                server.Kill();
                server.Dispose();
                output.WriteLine("  startup: Xvfb did not come up");
                return null;
            }
            return new VirtualDisplay(":" + number.Result.Trim(), server);
        }

        public void Dispose()
        {
            if (_server == null) return;
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit();
            _server.Dispose();
        }
    }

    /// <summary>Drops files' pages from the file cache (those no process has mapped), Linux only.</summary>
    private static class FileCache
    {
        private const int POSIX_FADV_DONTNEED = 4;

        [DllImport("libc", SetLastError = true)]
        private static extern int posix_fadvise(int fd, long offset, long len, int advice);

        public static int Evict(string dir)
        {
            if (!OperatingSystem.IsLinux() || !Directory.Exists(dir)) return 0;
            int count = 0;
            foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                try
                {
                    using var stream = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                    if (posix_fadvise((int)stream.SafeFileHandle.DangerousGetHandle(), 0, 0, POSIX_FADV_DONTNEED) == 0) count++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A file in use or unreadable stays cached; the count says how many went.
                }
            }
            return count;
        }
    }
}
