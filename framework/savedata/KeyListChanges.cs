namespace PondraEngine.SaveData;

/// <summary>
/// Counts open changes of a group's key registry and runs the end action when the last one closes,
/// so a batch of changes stores the registry once. The start-up job counter does the same job for
/// the start-up jobs; this one stays small because the save store must work before those exist.
/// </summary>
internal sealed class KeyListChanges
{
    private readonly Action _onEnd;
    private int _count;

    public KeyListChanges(Action onEnd) => _onEnd = onEnd;

    public int _pCount => _count;

    public void Begin() => _count++;

    public void End()
    {
        if (_count <= 0) return;
        _count--;
        if (_count == 0) _onEnd();
    }
}
