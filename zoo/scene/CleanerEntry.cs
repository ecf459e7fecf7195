using System.Numerics;

/// <summary>
/// A cleaner waiting on a chair beside a trash can until hired. Positions are tile-local
/// (x → world x, y → world z); the cleaner's world position makes its save key.
/// </summary>
/// <param name="_pName">How errors and the builder name him.</param>
/// <param name="_pTile">The tile he sits on.</param>
/// <param name="_pPosition">His seat on that tile.</param>
/// <param name="_pYaw">Which way he sits, degrees from +z toward +x.</param>
/// <param name="_pCost">Hire price in coins.</param>
/// <param name="_pTrashCanOffset">The trash can, from his seat.</param>
/// <param name="_pIconSpecies">Species whose icons his hire popup shows.</param>
public sealed record CleanerEntry(
    string _pName,
    GridCell _pTile,
    Vector2 _pPosition,
    float _pYaw,
    int _pCost,
    Vector2 _pTrashCanOffset,
    string[] _pIconSpecies);
