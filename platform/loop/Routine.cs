using System.Collections;

namespace Tilezoo.Platform;

/// <summary>
/// A started routine; yield it from another routine to wait for its end. The engine reuses a routine's
/// state once the routine has ended, so this is a handle: one kept from an earlier routine reads as not
/// running and cannot stop whatever runs in that state now. The default handle is of no routine.
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _generation;

    internal Routine(RoutineState state)
    {
        _state = state;
        _generation = state._generation;
    }

    /// <summary>The state this handle was given for, while it still holds that routine.</summary>
    private RoutineState? _pLive => _state != null && _state._generation == _generation ? _state : null;

    public Component? _pOwner => _pLive?._owner;

    public bool _pIsRunning => _pLive is { _isRunning: true };

    /// <summary>Ends the routine where it stands; it is not resumed again. Nothing happens to a routine that has ended.</summary>
    public void Stop() => _pLive?.Stop();

    public bool Equals(Routine other) => _state == other._state && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Routine other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _generation);

    public static bool operator ==(Routine a, Routine b) => a.Equals(b);

    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}

/// <summary>What the scheduler keeps of one routine; reused for a later routine once this one has ended.</summary>
internal sealed class RoutineState
{
    // Room for a routine and a few nested ones before it grows.
    internal readonly Stack<IEnumerator> _stack = new(4);
    // Counts the routines this state has held; a handle of an earlier one no longer matches.
    internal int _generation;
    internal Component? _owner;
    internal bool _isRunning;
    internal EWait _wait;
    internal double _wakeAt;
    internal Func<bool>? _condition;
    internal Routine _waitFor;
    internal int _lastStepFrame;
    // The body it was started with, when that is a reusable one: told when its run ends.
    internal RoutineSteps? _steps;

    internal enum EWait
    {
        NEXT_FRAME,
        GAME_TIME,
        REAL_TIME,
        END_OF_FRAME,
        UNTIL,
        WHILE,
        ROUTINE,
    }

    internal void Begin(Component owner, IEnumerator body)
    {
        _owner = owner;
        _isRunning = true;
        _wait = EWait.NEXT_FRAME;
        _lastStepFrame = -1;
        _stack.Clear();
        _stack.Push(body);
        _steps = body as RoutineSteps;
        if (_steps != null) _steps._runs++;
    }

    internal void Stop()
    {
        if (!_isRunning) return;
        _isRunning = false;
        _stack.Clear();
        _condition = null;
        _waitFor = default;
        if (_steps != null) _steps._runs--;
        _steps = null;
    }

    /// <summary>Ready for the next routine: handles to this one go stale.</summary>
    internal void Recycle()
    {
        Stop();
        _owner = null;
        _generation++;
    }
}
