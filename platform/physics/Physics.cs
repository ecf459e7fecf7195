using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>Queries and settings of the running engine's physics world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    private const string LOG_TAG = "[Physics] ";

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << Layers.IGNORE_RAYCAST);

    public static Vector3 _pGravity
    {
        get => World()?._pGravity ?? new Vector3(0f, -9.81f, 0f);
        set
        {
            PhysicsWorld? w = World();
            if (w != null) w._pGravity = value;
        }
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider on a layer in <paramref name="layerMask"/>;
    /// trigger colliders count when <paramref name="includeTriggers"/> is set. A ray does not see a
    /// collider it starts inside. <paramref name="hit"/> is meaningful only when this returns true.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, bool includeTriggers = true)
    {
        PhysicsWorld? w = World();
        if (w == null)
        {
            hit = default;
            return false;
        }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS,
        bool includeTriggers = true)
    {
        return Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    /// <summary>Whether anything on the mask lies along the ray within the distance.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DEFAULT_RAYCAST_LAYERS,
        bool includeTriggers = true)
    {
        return Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);
    }

    /// <summary>
    /// Writes the colliders touching a sphere into <paramref name="results"/> and returns how many;
    /// a full buffer ends the search. Allocates nothing.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Layers.ALL, bool includeTriggers = true)
    {
        PhysicsWorld? w = World();
        return w == null ? 0 : w.OverlapSphere(position, radius, results, layerMask, includeTriggers);
    }

    /// <summary>Makes colliders on the two layers pass through each other (and not report triggers), or collide again.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World()?._pLayerCollisions.SetIgnore(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World()?._pLayerCollisions.IsIgnored(layerA, layerB) ?? false;

    /// <summary>Copies moved transforms into the physics world now instead of at the next step.</summary>
    public static void SyncTransforms() => World()?.SyncTransforms();

    private static PhysicsWorld? World()
    {
        PhysicsWorld? w = Engine._pCurrent is { } engine ? PhysicsWorld.Of(engine) : null;
        if (w == null) Log.Error(LOG_TAG + "No engine is running");
        return w;
    }
}
