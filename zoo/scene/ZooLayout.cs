using System.Numerics;

/// <summary>
/// The whole zoo as data: land, pens, cleaners, visitors, cameras and the start of a new game.
/// Made by <see cref="ZooTable.Create"/>; the scene builder turns it into scene objects.
/// </summary>
/// <param name="_pStartCoins">Balance of a new game.</param>
/// <param name="_pGridMin">Lowest grid cell any tile may use.</param>
/// <param name="_pGridMax">Highest grid cell any tile may use.</param>
/// <param name="_pWaterCells">Cells of open water: no tile, the builder draws water there.</param>
/// <param name="_pKeeperStart">Where a new game puts the keeper (world position).</param>
public sealed record ZooLayout(
    int _pStartCoins,
    GridCell _pGridMin,
    GridCell _pGridMax,
    TileEntry[] _pTiles,
    GridCell[] _pWaterCells,
    PenEntry[] _pPens,
    CleanerEntry[] _pCleaners,
    VisitorEntry _pVisitors,
    CameraEntry[] _pCameras,
    PenTargetGroupEntry _pPenTargetGroup,
    Vector3 _pKeeperStart);
