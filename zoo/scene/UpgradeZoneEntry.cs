using System.Numerics;

/// <summary>
/// The pad outside a pen where the keeper opens the upgrade overlay, relative to the enclosure
/// centre. The tutorial finds the zebra pen's pad by its id.
/// </summary>
/// <param name="_pSize">Side of the square trigger, units.</param>
public sealed record UpgradeZoneEntry(string _pId, Vector2 _pPosition, float _pSize);
