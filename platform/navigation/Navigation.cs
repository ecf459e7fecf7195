using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The navigation queries of the running engine, for code that has no world at hand. Without a
/// running engine each query logs an error and answers "nothing found".
/// </summary>
public static class Navigation
{
    public const int ALL_AREAS = NavAreas.ALL_AREAS;

    private const string LOG_TAG = "[Navigation] ";

    /// <summary>See <see cref="NavigationWorld.SampleReachablePosition"/>.</summary>
    public static bool SampleReachablePosition(Vector3 from, Vector3 position, int areaMask, out NavHit hit)
    {
        hit = default;
        NavigationWorld? world = World("SampleReachablePosition");
        return world != null && world.SampleReachablePosition(from, position, areaMask, out hit);
    }

    /// <summary>See <see cref="NavigationWorld.CalculatePath"/>.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path)
    {
        NavigationWorld? world = World("CalculatePath");
        if (world == null)
        {
            path?.Clear();
            return false;
        }
        return world.CalculatePath(source, target, areaMask, path);
    }

    /// <summary>See <see cref="NavigationWorld.SamplePosition"/>.</summary>
    public static bool SamplePosition(Vector3 position, out NavHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        NavigationWorld? world = World("SamplePosition");
        return world != null && world.SamplePosition(position, out hit, maxDistance, areaMask);
    }

    /// <summary>Whether a complete path over the areas of the mask leads from one point to the other.</summary>
    public static bool HasCompletePath(Vector3 source, Vector3 target, int areaMask, NavPath scratch)
    {
        return CalculatePath(source, target, areaMask, scratch) && scratch._pStatus == NavPath.EStatus.COMPLETE;
    }

    private static NavigationWorld? World(string query)
    {
        NavigationWorld? world = Engine._pCurrent is { } engine ? NavigationWorld.Of(engine) : null;
        if (world == null) Log.Error(LOG_TAG + query + ": no engine is running; nothing found");
        return world;
    }
}
