using System.Collections;

namespace Tilezoo.Platform;

/// <summary>
/// Resumes routines once per frame after the per-frame hooks, and again at the end of the frame for
/// those that wait for it. A new routine runs at once up to its first yield.
/// </summary>
public sealed class RoutineScheduler
{
    private const string LOG_TAG = "[RoutineScheduler] ";

    private readonly Engine _engine;
    private readonly List<Routine> _running = new();

    internal RoutineScheduler(Engine engine) => _engine = engine;

    public int _pRunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i]._pIsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine();
        r._pOwner = owner;
        r._pIsRunning = true;
        r._stack.Clear();
        r._stack.Push(body);
        r._lastStepFrame = -1;
        _running.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    internal void Tick()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (!r._pIsRunning || r._wait == Routine.EWait.END_OF_FRAME || r._lastStepFrame == _engine._frameCount) continue;
            if (IsReady(r)) Advance(r);
        }
        Compact();
    }

    internal void TickEndOfFrame()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine r = _running[i];
            if (r._pIsRunning && r._wait == Routine.EWait.END_OF_FRAME)
            {
                r._wait = Routine.EWait.NEXT_FRAME;
                Advance(r);
            }
        }
        Compact();
    }

    internal void StopAll()
    {
        foreach (Routine r in _running) r.Stop();
        _running.Clear();
    }

    private bool IsReady(Routine r)
    {
        switch (r._wait)
        {
            case Routine.EWait.NEXT_FRAME: return true;
            case Routine.EWait.GAME_TIME: return _engine._gameTime >= r._wakeAt;
            case Routine.EWait.REAL_TIME: return _engine._pClock._pSeconds >= r._wakeAt;
            case Routine.EWait.UNTIL: return SafeCheck(r, true);
            case Routine.EWait.WHILE: return !SafeCheck(r, true);
            case Routine.EWait.ROUTINE: return r._waitFor == null || !r._waitFor._pIsRunning;
            default: return false;
        }
    }

    private bool SafeCheck(Routine r, bool onError)
    {
        try
        {
            return r._condition!();
        }
        catch (Exception e)
        {
            Log.Error(LOG_TAG + "Condition of a routine of '" + r._pOwner?._pName + "' threw: " + e.Message);
            r.Stop();
            return onError;
        }
    }

    private void Advance(Routine r)
    {
        r._lastStepFrame = _engine._frameCount;
        while (r._pIsRunning)
        {
            if (r._pOwner == null || r._pOwner._pIsDestroyed || !r._pOwner._pSceneObject._pActiveInHierarchy)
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
                Log.Error(LOG_TAG + "Routine of '" + r._pOwner._pName + "' threw: " + e);
                r.Stop();
                return;
            }
            // The step may have stopped its own routine (it deactivated or destroyed its object).
            if (!r._pIsRunning) return;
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
                    r._wait = Routine.EWait.NEXT_FRAME;
                    return;
                case WaitForSeconds w:
                    r._wait = Routine.EWait.GAME_TIME;
                    r._wakeAt = _engine._gameTime + w._pSeconds;
                    return;
                case WaitForRealSeconds w:
                    r._wait = Routine.EWait.REAL_TIME;
                    r._wakeAt = _engine._pClock._pSeconds + w._pSeconds;
                    return;
                case WaitForEndOfFrame:
                    r._wait = Routine.EWait.END_OF_FRAME;
                    return;
                case WaitUntil w:
                    r._wait = Routine.EWait.UNTIL;
                    r._condition = w._pCondition;
                    if (!SafeCheck(r, false)) return;
                    continue;
                case WaitWhile w:
                    r._wait = Routine.EWait.WHILE;
                    r._condition = w._pCondition;
                    if (SafeCheck(r, true)) return;
                    continue;
                case IEnumerator nested:
                    r._stack.Push(nested);
                    continue;
                case Routine other:
                    r._wait = Routine.EWait.ROUTINE;
                    r._waitFor = other;
                    if (other._pIsRunning) return;
                    continue;
                default:
                    // Any other value (a number, say) means "next frame", as a bare yield would.
                    r._wait = Routine.EWait.NEXT_FRAME;
                    return;
            }
        }
    }

    private void Compact()
    {
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Routine r = _running[i];
            if (r._pIsRunning)
            {
                _running[keep++] = r;
                continue;
            }
            r._pOwner?.ForgetRoutine(r);
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }
}
