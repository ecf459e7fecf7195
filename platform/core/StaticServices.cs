namespace Tilezoo.Platform;

/// <summary>
/// The one place that puts every static service back to its starting state, so that tests (and a
/// fresh scene in the sandbox) never see what an earlier run left behind. Each static service
/// registers its reset from its static constructor, so only types that were touched get reset.
/// </summary>
public static class StaticServices
{
    private static readonly Lock _lock = new();
    private static readonly List<Action> _resets = new();

    public static void Register(Action reset)
    {
        lock (_lock)
        {
            if (!_resets.Contains(reset)) _resets.Add(reset);
        }
    }

    /// <summary>Stops the running engine and resets every registered static service, newest first.</summary>
    public static void ResetAll()
    {
        Engine.Shutdown();
        Action[] resets;
        lock (_lock) resets = _resets.ToArray();
        for (int i = resets.Length - 1; i >= 0; i--)
        {
            resets[i]();
        }
        Rng.Seed(Rng.DEFAULT_SEED);
    }
}
