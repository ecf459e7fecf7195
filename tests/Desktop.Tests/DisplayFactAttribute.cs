namespace Tilezoo.Desktop.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public const string NO_DISPLAY = "No display (DISPLAY is unset): the window smoke test needs X, e.g. xvfb-run dotnet test";

    public DisplayFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = NO_DISPLAY;
            Console.WriteLine("skipping window smoke test: " + NO_DISPLAY);
        }
    }
}
