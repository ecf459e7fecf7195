using System.Collections;

namespace Tilezoo.Platform;

/// <summary>
/// Resumes routines once per frame after the per-frame hooks, and again at the end of the frame for
/// those that wait for it. A new routine runs at once up to its first yield. The state of an ended
/// routine is kept and reused for a later one, so starting routines allocates nothing once warm.
/// </summary>
public sealed class RoutineScheduler
{
    private const string LOG_TAG = "[RoutineScheduler] ";

    private readonly Engine _engine;
    private readonly List<RoutineState> _running = new();
    private readonly Stack<RoutineState> _spare = new();
    // States made so far, and how many routines at once were asked to be ready (Reserve).
    private int _made;
    private int _reserved;

    internal RoutineScheduler(Engine engine) => _engine = engine;

    /// <summary>Makes states for <paramref name="count"/> more routines at once, so starting them later allocates nothing.</summary>
    internal void Reserve(int count)
    {
        if (count <= 0) return;
        _reserved += count;
        _running.EnsureCapacity(_reserved);
        _spare.EnsureCapacity(_reserved);
        while (_made < _reserved)
        {
            _spare.Push(new RoutineState());
            _made++;
        }
    }

    public int _pRunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i]._isRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        RoutineState r;
        if (_spare.Count > 0)
        {
            r = _spare.Pop();
        }
        else
        {
            r = new RoutineState();
            _made++;
        }
        r.Begin(owner, body);
        _running.Add(r);
        var handle = new Routine(r);
        Advance(r);
        return handle;
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    internal void Tick()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineState r = _running[i];
            if (!r._isRunning || r._wait == RoutineState.EWait.END_OF_FRAME || r._lastStepFrame == _engine._frameCount) continue;
            if (IsReady(r)) Advance(r);
        }
        Compact();
    }

    internal void TickEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            RoutineState r = _running[i];
            if (r._isRunning && r._wait == RoutineState.EWait.END_OF_FRAME)
            {
                r._wait = RoutineState.EWait.NEXT_FRAME;
                Advance(r);
            }
        }
        Compact();
    }

    internal void StopAll()
    {
        foreach (RoutineState r in _running)
        {
            r.Recycle();
            _spare.Push(r);
        }
        _running.Clear();
    }

    private bool IsReady(RoutineState r)
    {
        switch (r._wait)
        {
            case RoutineState.EWait.NEXT_FRAME: return true;
            case RoutineState.EWait.GAME_TIME: return _engine._gameTime >= r._wakeAt;
            case RoutineState.EWait.REAL_TIME: return _engine._pClock._pSeconds >= r._wakeAt;
            case RoutineState.EWait.UNTIL: return SafeCheck(r, true);
            case RoutineState.EWait.WHILE: return !SafeCheck(r, true);
            case RoutineState.EWait.ROUTINE: return !r._waitFor._pIsRunning;
            default: return false;
        }
    }

    private bool SafeCheck(RoutineState r, bool onError)
    {
        try
        {
            return r._condition!();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Condition of a routine of '" + r._owner?._pName + "' threw: " + e.Message);
            r.Stop();
            return onError;
        }
    }

    private void Advance(RoutineState r)
    {
        r._lastStepFrame = _engine._frameCount;
        while (r._isRunning)
        {
            if (r._owner == null || r._owner._pIsDestroyed || !r._owner._pSceneObject._pActiveInHierarchy)
            {
                r.Stop();
                return;
            }
            IEnumerator top = r._stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error(LOG_TAG + "Routine of '" + r._owner._pName + "' threw: " + e);
                r.Stop();
                return;
            }
            // The step may have stopped its own routine (it deactivated or destroyed its object).
            if (!r._isRunning) return;
            if (!moved)
            {
                r._stack.Pop();
                if (r._stack.Count == 0)
                {
                    r.Stop();
                    return;
                }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r._wait = RoutineState.EWait.NEXT_FRAME;
                    return;
                case WaitForSeconds w:
                    r._wait = RoutineState.EWait.GAME_TIME;
                    r._wakeAt = _engine._gameTime + w._pSeconds;
                    return;
                case WaitForRealSeconds w:
                    r._wait = RoutineState.EWait.REAL_TIME;
                    r._wakeAt = _engine._pClock._pSeconds + w._pSeconds;
                    return;
                case WaitForEndOfFrame:
                    r._wait = RoutineState.EWait.END_OF_FRAME;
                    return;
                case WaitUntil w:
                    r._wait = RoutineState.EWait.UNTIL;
                    r._condition = w._pCondition;
                    if (!SafeCheck(r, false)) return;
                    continue;
                case WaitWhile w:
                    r._wait = RoutineState.EWait.WHILE;
                    r._condition = w._pCondition;
                    if (SafeCheck(r, true)) return;
                    continue;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case Routine other:
                    r._wait = RoutineState.EWait.ROUTINE;
                    r._waitFor = other;
                    if (other._pIsRunning) return;
                    continue;
                default:
                    // Any other value (a number, say) means "next frame", as a bare yield would.
                    r._wait = RoutineState.EWait.NEXT_FRAME;
                    return;
            }
        }
    }

    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            RoutineState r = _running[i];
            if (r._isRunning)
            {
                _running[keep++] = r;
                continue;
            }
            r._owner?.ForgetRoutine(new Routine(r));
            r.Recycle();
            _spare.Push(r);
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }
}
