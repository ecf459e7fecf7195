using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Screen points against UI rectangles. On an overlay canvas world units are screen pixels, so the
/// camera is not needed; a world-space canvas is seen through the given camera (or the main camera).
/// </summary>
public static class RectTransformUtility
{
    /// <summary>Where a screen point falls on the rect's plane, in the rect's local units; false when it misses the plane.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, camera, out Vector3 world)) return false;
        Vector3 local = rect._pTransform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Where a screen point falls on the rect's plane, in world space; false when it misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (rect == null || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        Transform t = rect._pTransform;
        Vector3 planePoint = t._pPosition;
        Vector3 normal = t._pForward;
        Vector3 origin, direction;
        Canvas? root = rect._pCanvas?._pRootCanvas;
        if (root == null || root._pIsScreenSpace)
        {
            origin = new Vector3(screenPoint, planePoint.Z - 1f);
            direction = Vector3.UnitZ;
        }
        else
        {
            Camera? cam = camera ?? Camera._pMain;
            if (cam == null) return false;
            Ray ray = cam.ScreenPointToRay(screenPoint);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float distance = Vector3.Dot(planePoint - origin, normal) / denom;
        if (!float.IsFinite(distance)) return false;
        worldPoint = origin + (direction * distance);
        return true;
    }

    /// <summary>Whether a screen point lies on the rect (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null)
    {
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out Vector2 local) && rect._pRect.Contains(local);
    }

    /// <summary>A world point on screen: itself on an overlay canvas, projected through the camera otherwise.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 worldPoint, bool screenSpace = false)
    {
        Camera? cam = screenSpace ? null : camera ?? Camera._pMain;
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
