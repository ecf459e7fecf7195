/*
 * Starts Tilezoo.dll through dotnet, drains both output streams while it runs, and hands back exit
 * code and text, or kills the process tree and throws on timeout.
 */
using System.Diagnostics;

namespace Tilezoo.Desktop.Tests;

/// <summary>Runs the built game (copied beside the tests) as its own process and collects what it said.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, int timeoutSeconds = 120)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tilezoo.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        // Runs after the inherited variables are in place, so the callback can override or remove
        // them; null leaves them as they are.
        environment?.Invoke(start.Environment);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game");
        // Both reads start before the wait: a child that fills a pipe nobody reads would block and
        // never exit.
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
}
