/*
 * Builds four virtual cameras under one "Cameras" object and returns them in a Rig with the pen's
 * target group. Build first makes what the cameras aim at: the target group and two fixed anchors,
 * while the follow camera takes the keeper's own transform. Camera then reads each kind's offset
 * and field of view from the layout table and adds the camera and its noise.
 */
using System.Numerics;
using Tilezoo.Platform;

/// <summary>The zoo's four virtual cameras (each with a noise stage for shakes) and the pen camera's target group.</summary>
public static class CameraRigBuilder
{
    public sealed record Rig(VirtualCamera Follow, VirtualCamera Pen, VirtualCamera Visitor, VirtualCamera Zebra, CameraTargetGroup PenGroup);

    /// <param name="visitorSpot">Where the tutorial's visitors stand to watch the zebras.</param>
    /// <param name="zebraCentre">The middle of the zebra enclosure.</param>
    public static Rig Build(ZooLayout layout, Transform keeper, Vector3 visitorSpot, Vector3 zebraCentre)
    {
        var root = new SceneObject("Cameras");
        Transform r = root._pTransform;

        PenTargetGroupEntry g = layout._pPenTargetGroup;
        var groupObj = new SceneObject("PenTargetGroup", r);
        // No members are added here; the caller reaches the group through PenGroup.
        CameraTargetGroup group = groupObj.AddComponent<CameraTargetGroup>();

        // A camera follows a Transform, so each fixed point gets an object to carry it.
        var visitorAnchor = new SceneObject("VisitorShot", r);
        visitorAnchor._pTransform._pPosition = visitorSpot;
        var zebraAnchor = new SceneObject("ZebraShot", r);
        zebraAnchor._pTransform._pPosition = zebraCentre;

        VirtualCamera follow = Camera(r, layout, CameraEntry.EKind.FOLLOW, keeper, damping: 0.35f);
        VirtualCamera pen = Camera(r, layout, CameraEntry.EKind.PEN, groupObj._pTransform, damping: 0.8f);
        // A margin of 0.2 gives a size of 0.8; 0.9 would give 0.1 and is held at 0.3, and a
        // negative margin stops at 1.
        pen._groupFramingSize = Math.Clamp(1f - g._pFramingMargin, 0.3f, 1f);
        VirtualCamera visitor = Camera(r, layout, CameraEntry.EKind.VISITOR, visitorAnchor._pTransform, damping: 0.6f);
        VirtualCamera zebra = Camera(r, layout, CameraEntry.EKind.ZEBRA, zebraAnchor._pTransform, damping: 0.6f);
        follow._pPriority = 1;
        return new Rig(follow, pen, visitor, zebra, group);
    }

    private static VirtualCamera Camera(Transform parent, ZooLayout layout, CameraEntry.EKind kind, Transform target, float damping)
    {
        // A kind missing from the table throws, so Build never returns a partial rig.
        CameraEntry spec = ZooTable.FindCamera(layout, kind) ?? throw new ZooTableException("Camera " + kind, "the table has no such camera");
        var obj = new SceneObject(kind + " camera", parent);
        obj._pTransform._pPosition = target._pPosition + spec._pOffset;
        VirtualCamera cam = obj.AddComponent<VirtualCamera>(v =>
        {
            v._follow = target;
            v._lookAt = target;
            v._followOffset = spec._pOffset;
            v._followDamping = damping;
            // Look-at damping is half the follow damping: 0.35 becomes 0.175.
            v._lookAtDamping = damping * 0.5f;
            v._fieldOfView = spec._pFieldOfView;
        });
        obj.AddComponent<CameraNoise>(n =>
        {
            n._positionAmplitude = new Vector3(0.12f, 0.12f, 0.05f);
            n._rotationAmplitude = new Vector3(0.7f, 0.7f, 0.35f);
        });
        return cam;
    }
}
