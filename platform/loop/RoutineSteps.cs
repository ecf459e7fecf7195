using System.Collections;

namespace Tilezoo.Platform;

/// <summary>
/// A routine body kept by its component and started again for each run, for routines that start often
/// (a dropping, a fade, a search per visit): a C# iterator is a new object each call, this is one object
/// for good. The scheduler resumes it as it would an iterator: each resume runs the next step, which
/// returns what to wait for before the step after it, as a yield would, or <see cref="END"/>.
/// A body runs in one routine at a time; check <see cref="_pIsRunning"/> before starting it again.
/// </summary>
public abstract class RoutineSteps : IEnumerator
{
    /// <summary>Returned by a step to end the routine.</summary>
    protected static readonly object END = new();

    // Routines running this body now; kept by the scheduler.
    internal int _runs;
    private int _next;
    private object? _current;

    /// <summary>Whether a routine is running these steps now.</summary>
    public bool _pIsRunning => _runs > 0;

    public object? Current => _current;

    /// <summary>Back to the first step; returns itself, to be given to <see cref="Component.StartRoutine"/>.</summary>
    public RoutineSteps Restart()
    {
        _next = 0;
        _current = null;
        return this;
    }

    void IEnumerator.Reset() => Restart();

    public bool MoveNext()
    {
        object? wait = Step(_next++);
        if (ReferenceEquals(wait, END))
        {
            _current = null;
            return false;
        }
        _current = wait;
        return true;
    }

    /// <summary>Runs step number <paramref name="step"/> (the first is 0) and returns what to wait for, or <see cref="END"/>.</summary>
    protected abstract object? Step(int step);

    /// <summary>Makes the next resume run step <paramref name="step"/> instead of the one after this: a loop.</summary>
    protected void RepeatFrom(int step) => _next = step;
}
