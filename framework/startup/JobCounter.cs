namespace PondraEngine;

/// <summary>
/// Counts outstanding asynchronous jobs. The begin callback runs when the first job of a run begins;
/// when the last one ends, every callback collected during the run runs (in the order given), then
/// the end callback.
/// </summary>
public sealed class JobCounter
{
    private readonly Action? _onBegin;
    private readonly Action? _onEnd;
    private Action? _onNextEnd;
    private readonly Action _endJob;
    private int _count;

    public JobCounter(Action? onBegin, Action? onEnd)
    {
        _onBegin = onBegin;
        _onEnd = onEnd;
        _endJob = EndJob;
    }

    public JobCounter(Action? onEnd) : this(null, onEnd) { }

    public bool _pHasJobs => _count > 0;

    public int _pCount => _count;

    /// <summary><see cref="EndJob"/> as a delegate, made once: a done callback to hand out per job without a new one each time.</summary>
    public Action _pEndJob => _endJob;

    public void BeginJob(Action? onEnd = null)
    {
        if (_count == 0)
        {
            _onNextEnd = null;
            _onBegin?.Invoke();
        }
        if (onEnd != null) _onNextEnd += onEnd;
        _count++;
    }

    public void EndJob()
    {
        if (_count <= 0) return;
        _count--;
        if (_count > 0) return;
        // Taken and cleared before the calls: a callback may begin the next run.
        Action? callbacks = _onNextEnd;
        _onNextEnd = null;
        callbacks?.Invoke();
        _onEnd?.Invoke();
    }
}
