using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// A high camera that keeps the whole zoo in view: above the zoo's land, looking down the way the follow
/// camera does, far enough back for the whole grid to fit the screen. It outranks the zoo's own cameras,
/// so it stays on whichever of them the game switches to.
/// </summary>
public static class ZooOverview
{
    public const int PRIORITY = 100;

    /// <summary>Share of the screen the zoo fills; the rest is a margin round it.</summary>
    public const float FRAMING = 0.95f;

    /// <summary>Adds the overview camera to the zoo of <paramref name="world"/>; call it inside the zoo's scene build.</summary>
    public static VirtualCamera Add(ZooWorld world)
    {
        ZooLayout layout = world.Layout;
        Vector3 min = ZooTable.CellWorldPosition(layout._pGridMin) - new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
        Vector3 max = ZooTable.CellWorldPosition(layout._pGridMax) + new Vector3(ZooTable.TILE_HALF, 0f, ZooTable.TILE_HALF);
        CameraEntry follow = ZooTable.FindCamera(layout, CameraEntry.EKind.FOLLOW) ?? throw new ZooTableException("Camera " + CameraEntry.EKind.FOLLOW, "the table has no such camera");

        var root = new SceneObject("Overview");
        // The grid as one sphere round its centre: the camera system frames a sphere for any screen shape.
        var centre = new SceneObject("Zoo centre", root._pTransform);
        centre._pTransform._pPosition = (min + max) * 0.5f;
        CameraTargetGroup group = centre.AddComponent<CameraTargetGroup>();
        group.AddMember(centre._pTransform, 1f, (max - min).Length() * 0.5f);

        var cam = new SceneObject("Overview camera", root._pTransform);
        cam._pTransform._pPosition = centre._pTransform._pPosition + follow._pOffset;
        VirtualCamera overview = cam.AddComponent<VirtualCamera>(v =>
        {
            v._follow = centre._pTransform;
            v._lookAt = centre._pTransform;
            v._followOffset = follow._pOffset;
            v._fieldOfView = follow._pFieldOfView;
            v._groupFramingSize = FRAMING;
            v._followDamping = 0f;
            v._lookAtDamping = 0f;
        });
        overview._pPriority = PRIORITY;
        return overview;
    }
}
