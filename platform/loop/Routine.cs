using System.Collections;

namespace Tilezoo.Platform;

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> _stack = new();
    internal EWait _wait;
    internal double _wakeAt;
    internal Func<bool>? _condition;
    internal Routine? _waitFor;
    internal int _lastStepFrame;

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

    public Component? _pOwner { get; internal set; }

    public bool _pIsRunning { get; internal set; }

    /// <summary>Ends the routine where it stands; it is not resumed again.</summary>
    public void Stop()
    {
        if (!_pIsRunning) return;
        _pIsRunning = false;
        _stack.Clear();
        _condition = null;
        _waitFor = null;
    }
}
