using Tilezoo.Platform;

/// <summary>
/// The first-time tutorial. Its stages come with the tutorial work; today it carries the flag the zoo
/// reads to hold back income and timers while a tutorial runs, and nothing sets it.
/// </summary>
public sealed class FtueController : Component
{
    public const string DEBUG_LOG_PREFIX = "[FtueController] ";

    public static bool _pIsFtueActive { get; set; }
}
