using System.Numerics;

/// <summary>
/// Visitor waves and how visitors behave. The spawner stands on the tile <see cref="_pSpawnerTileId"/>
/// at a tile-local ground position (x → world x, y → world z); visitors come and go through it.
/// </summary>
/// <param name="_pNumVisitors">Visitors per wave.</param>
/// <param name="_pInterval">Seconds between waves.</param>
/// <param name="_pViewingTime">Seconds a visitor watches a pen before paying.</param>
/// <param name="_pVisitTimeMinMax">Range of a whole visit, seconds.</param>
/// <param name="_pMoveSpeed">Navigation agent speed.</param>
/// <param name="_pStoppingDistance">How close counts as arrived.</param>
/// <param name="_pPoolSize">Visitors made up front; the pool grows past it when waves overlap.</param>
public sealed record VisitorEntry(
    string _pSpawnerTileId,
    Vector2 _pSpawnerPosition,
    int _pNumVisitors,
    float _pInterval,
    float _pViewingTime,
    Vector2 _pVisitTimeMinMax,
    float _pMoveSpeed,
    float _pStoppingDistance,
    int _pPoolSize);
