using System.Diagnostics;

namespace Tilezoo.Platform;

/// <summary>Real seconds since the application started: the only source of real time in the engine.</summary>
public interface IClock
{
    double _pSeconds { get; }
}

/// <summary>A clock the caller moves: headless runs and tests step it by a fixed frame time.</summary>
public sealed class ManualClock : IClock
{
    public double _pSeconds { get; private set; }

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            Log.Error("[ManualClock] Ignored a step of " + seconds + " s: steps must be finite and not negative");
            return;
        }
        _pSeconds += seconds;
    }
}

/// <summary>The wall clock of the desktop host.</summary>
public sealed class StopwatchClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double _pSeconds => _watch.Elapsed.TotalSeconds;
}
