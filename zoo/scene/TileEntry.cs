/// <summary>
/// One land tile of the zoo: where it lies on the grid, what it costs, what unlocks it and how the
/// builder dresses it. World position = <see cref="ZooTable.CHUNK_SIZE"/> × grid position.
/// </summary>
/// <param name="_pGridX">Grid column; world x = 15 × this.</param>
/// <param name="_pGridZ">Grid row; world z = 15 × this (north is +z).</param>
/// <param name="_pId">Name the tutorial and pens find the tile by; empty for most tiles.</param>
/// <param name="_pCost">Full price in coins; 0 with no master makes a start tile.</param>
/// <param name="_pMasterId">Id of the tile whose unlock unlocks this one; empty for none.</param>
/// <param name="_pIsBridge">The tile spans water; its neighbours keep their corners rounded.</param>
/// <param name="_pGround">What its unlocked land looks like.</param>
/// <param name="_pDecorations">Trees, rocks and flowers on it, in tile-local ground positions.</param>
public sealed record TileEntry(
    int _pGridX,
    int _pGridZ,
    string _pId,
    int _pCost,
    string _pMasterId,
    bool _pIsBridge,
    TileEntry.EGround _pGround,
    DecorationEntry[] _pDecorations)
{
    public enum EGround
    {
        GRASS = 0,
        PATH = 1,
        // Water under a plank deck; always a bridge tile.
        BRIDGE = 2,
        // The paved plaza by the gate where visitors come in.
        ENTRANCE = 3,
    }

    public bool _pHasMaster => _pMasterId.Length > 0;

    /// <summary>How errors and logs name the tile: its grid cell, and its id when it has one.</summary>
    public string _pName => _pId.Length > 0
        ? "Tile (" + _pGridX + "," + _pGridZ + ") \"" + _pId + "\""
        : "Tile (" + _pGridX + "," + _pGridZ + ")";
}
