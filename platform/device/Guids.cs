namespace Tilezoo.Platform;

/// <summary>Random (version 4) GUIDs; tests may put a generator of their own in.</summary>
public static class Guids
{
    private static Func<Guid>? _generator;

    static Guids()
    {
        StaticServices.Register(() => _generator = null);
    }

    public static Guid NewGuid() => _generator?.Invoke() ?? Guid.NewGuid();

    /// <summary>32 lower-case hex digits in groups of 8-4-4-4-12.</summary>
    public static string NewGuidString() => NewGuid().ToString("D");

    /// <summary>None puts the random generator back.</summary>
    public static void SetGenerator(Func<Guid>? generator) => _generator = generator;
}
