using System.Diagnostics;

namespace Tilezoo.Testing;

/// <summary>
/// Runs the built game (copied beside the tests) as its own process and collects what it said. A run
/// not given <c>--data-dir</c> gets a temporary one, and its data home is temporary too, so no test run
/// writes to the player's real data folder.
/// </summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>A start for the game with its data home temporary; the caller adds the arguments.</summary>
    public static ProcessStartInfo StartInfo()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tilezoo.dll"));
        start.Environment["XDG_DATA_HOME"] = TestDataHome._pPath;
        return start;
    }

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        ProcessStartInfo start = StartInfo();
        string[] list = args.ToArray();
        string? tempData = null;
        foreach (string a in list) start.ArgumentList.Add(a);
        if (!list.Contains("--data-dir"))
        {
            tempData = Path.Combine(Path.GetTempPath(), "tilezoo-app-" + Guid.NewGuid().ToString("N"));
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(tempData);
        }
        environment?.Invoke(start.Environment);
        try
        {
            using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
            Task<string> stdout = process.StandardOutput.ReadToEndAsync();
            Task<string> stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not finish within " + timeoutSeconds + " s");
            }
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (tempData != null && Directory.Exists(tempData)) Directory.Delete(tempData, true);
        }
    }
}
