namespace Tilezoo.Zoo.Tests.Characters;

/// <summary>
/// A test that needs the world's classes (pens, tiles, the zoo manager) working. Until they are, it is
/// reported as skipped, with the reason, rather than failing on their unfinished bodies; once they
/// are in, it runs by itself.
/// </summary>
public sealed class WorldFactAttribute : FactAttribute
{
    public const string SKIP_REASON = "Needs Pen, Tile and GameManager filled in (world branch)";

    public WorldFactAttribute()
    {
        if (!WorldClasses._pReady) Skip = SKIP_REASON;
    }
}

internal static class WorldClasses
{
    private static bool? _ready;

    public static bool _pReady => _ready ??= Probe();

    private static bool Probe()
    {
        try
        {
            // Plain reads that need no scene: they throw only while the bodies are missing.
            _ = new Pen()._pIsClean;
            _ = new Tile()._pIsPurchasingDisabled;
            _ = GameManager._pNumPensUnlocked;
            return true;
        }
        catch (NotImplementedException)
        {
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }
}
