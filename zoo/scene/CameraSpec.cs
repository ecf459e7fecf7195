using System.Numerics;

/// <summary>
/// One of the zoo's virtual cameras: it sits <see cref="_pOffset"/> from what it frames and looks at it.
/// </summary>
public sealed record CameraSpec(CameraSpec.EKind _pKind, Vector3 _pOffset, float _pFieldOfView)
{
    /// <summary>The camera modes, in the zoo manager's order.</summary>
    public enum EKind
    {
        // Behind the keeper.
        FOLLOW = 0,
        // Frames the pen target group (the keeper and the pen's animals) during an upgrade.
        PEN = 1,
        // Frames the visitors at the zebra pen in the tutorial.
        VISITOR = 2,
        // Frames the zebra enclosure for the tutorial's staged dropping.
        ZEBRA = 3,
    }
}
