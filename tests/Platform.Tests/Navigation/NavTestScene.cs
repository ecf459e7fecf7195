/*
 * Builds the scenes that the navigation tests run on and reads paths back for checking. Ground,
 * Wall and Agent each create a scene object, place it and add one navigation component whose
 * settings are filled in by a callback; Pen is put together from four walls. Corners and
 * TouchesRect turn a finished path into points and test them against a rectangle.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Navigation;

/// <summary>Small scenes of ground, walls and agents for the navigation tests.</summary>
internal static class NavTestScene
{
    public static NavWalkableArea Ground(float x, float z, float sizeX, float sizeZ, int area = NavAreas.WALKABLE)
    {
        var obj = new SceneObject("ground");
        obj._pTransform._pPosition = new Vector3(x, 0f, z);
        return obj.AddComponent<NavWalkableArea>(g =>
        {
            g._pSize = new Vector3(sizeX, 0f, sizeZ);
            g._pArea = area;
        });
    }

    public static NavBlocker Wall(float x, float z, float sizeX, float sizeZ, bool carve = true, float yawDegrees = 0f)
    {
        var obj = new SceneObject("wall");
        // Raised by half its height of 2, so the box stands on the ground at y = 0.
        obj._pTransform._pPosition = new Vector3(x, 1f, z);
        obj._pTransform._pEulerAngles = new Vector3(0f, yawDegrees, 0f);
        return obj.AddComponent<NavBlocker>(b =>
        {
            b._pSize = new Vector3(sizeX, 2f, sizeZ);
            b._pCarve = carve;
        });
    }

    public static NavAgent Agent(Vector3 position, string name = "agent", Action<NavAgent>? configure = null)
    {
        var obj = new SceneObject(name);
        // Placed before the component is added, so the agent comes into being at its starting
        // point.
        obj._pTransform._pPosition = position;
        return obj.AddComponent<NavAgent>(a => configure?.Invoke(a));
    }

    /// <summary>A closed square of four walls (a pen) of the given outer side around a centre.</summary>
    public static void Pen(float x, float z, float side, float thickness = 0.2f)
    {
        // The walls are centred on the square's sides: with side 8 and thickness 0.2 they reach
        // from 3.9 to 4.1 units out and overlap at the corners.
        float h = side / 2f;
        Wall(x, z + h, side, thickness);
        Wall(x, z - h, side, thickness);
        Wall(x + h, z, thickness, side);
        Wall(x - h, z, thickness, side);
    }

    public static Vector3[] Corners(NavPath path)
    {
        var corners = new Vector3[path._pCornerCount];
        path.GetCorners(corners);
        return corners;
    }

    /// <summary>Whether any point of the polyline, sampled every few centimetres, lies inside the ground rectangle.</summary>
    public static bool TouchesRect(Vector3[] corners, float minX, float minZ, float maxX, float maxZ)
    {
        for (int i = 1; i < corners.Length; i++)
        {
            Vector3 a = corners[i - 1], b = corners[i];
            // At least one step, so two equal corners do not divide by zero below. A segment of
            // 0.05 gives 2 steps, 0.025 apart.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int s = 0; s <= steps; s++)
            {
                Vector3 p = Vector3.Lerp(a, b, s / (float)steps);
                // Strict comparisons: a path running exactly along the edge does not count as
                // touching.
                if (p.X > minX && p.X < maxX && p.Z > minZ && p.Z < maxZ) return true;
            }
        }
        return false;
    }
}
