namespace Tilezoo.Platform;

/// <summary>
/// Subscribing and unsubscribing static events by compare-and-swap, so that any thread may do it
/// while the main thread raises them.
/// </summary>
public static class EventSlot
{
    public static void Add<T>(ref T? slot, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T? current = slot, seen;
        do
        {
            seen = current;
            var next = (T?)Delegate.Combine(seen, handler);
            current = Interlocked.CompareExchange(ref slot, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    public static void Remove<T>(ref T? slot, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T? current = slot, seen;
        do
        {
            seen = current;
            var next = (T?)Delegate.Remove(seen, handler);
            current = Interlocked.CompareExchange(ref slot, next, seen);
        }
        while (!ReferenceEquals(current, seen));
    }

    /// <summary>
    /// Calls each subscriber on its own, so one that throws is logged (under <paramref name="logTag"/>)
    /// and the rest still hear the event. GetInvocationList allocates: not for per-frame events.
    /// </summary>
    public static void RaiseEach(Action? handlers, string logTag, string eventName)
    {
        if (handlers == null) return;
        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Error(logTag + eventName + ": a subscriber failed: " + e);
            }
        }
    }
}
