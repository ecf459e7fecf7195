using System.Numerics;

/// <summary>
/// One animal of a pen: where it stands in the scene (relative to the enclosure centre; x → world x,
/// y → world z) and which way it first faces. Its position also makes its save key, so moving it in
/// the table forgets whether a player had unlocked it.
/// </summary>
public sealed record AnimalEntry(Vector2 _pPosition, float _pYaw);
