using System.Numerics;

/// <summary>
/// One of the zoo's virtual cameras: it sits <see cref="_pOffset"/> from what it frames and looks at it.
/// </summary>
public sealed record CameraEntry(CameraEntry.EKind _pKind, Vector3 _pOffset, float _pFieldOfView)
{
    /// <summary>The camera modes, in the zoo manager's order.</summary>
    public enum EKind
    {
        // Offset from the keeper.
        FOLLOW = 0,
        // Offset from the centre of the pen target group (the keeper and the pen's animals).
        PEN = 1,
        // Offset from the first active visitor, for the tutorial's look at the watchers.
        VISITOR = 2,
        // Offset from the zebra enclosure's centre, for the tutorial's staged dropping.
        ZEBRA = 3,
    }
}
