using System.Numerics;

/// <summary>
/// One animal pen. The pen lives on the scene object of its tile (<see cref="_pTileId"/>); its other
/// tiles (<see cref="_pChildTileIds"/>) are followers of that tile and are built under the pen's object,
/// so the pen knows them and cleaners do not pick them as a way out. Everything inside the pen is
/// placed relative to the enclosure centre, which is <see cref="_pOffset"/> from the pen's tile.
/// </summary>
/// <param name="_pSpecies">Its animals' name and habits; the pen is named after them.</param>
/// <param name="_pOffset">Enclosure centre from the tile centre (x → world x, y → world z).</param>
/// <param name="_pSize">Side of the square fence.</param>
/// <param name="_pStartLevel">Animals unlocked in a new game (the first ones, in order).</param>
/// <param name="_pUpgradeCosts">[level] is the price of going from level to level + 1; one per animal.
/// Entries below the start level are never paid.</param>
/// <param name="_pVisitorRewards">[level − 1] is what a visitor pays at that level; one per animal.</param>
/// <param name="_pCoinsForCleaning">Paid when the pen's last poop goes into its bin.</param>
/// <param name="_pViewingPoints">Where the builder puts benches for watchers: outside the fence, on the pen's land.</param>
public sealed record PenEntry(
    SpeciesEntry _pSpecies,
    string _pTileId,
    string[] _pChildTileIds,
    Vector2 _pOffset,
    float _pSize,
    int _pStartLevel,
    int[] _pUpgradeCosts,
    int[] _pVisitorRewards,
    int _pCoinsForCleaning,
    AnimalEntry[] _pAnimals,
    GateEntry _pGate,
    BinEntry _pBin,
    WaterEntry _pWater,
    UpgradeZoneEntry _pUpgradeZone,
    Vector2[] _pViewingPoints)
{
    /// <summary>How errors name the pen.</summary>
    public string _pName => "Pen \"" + _pSpecies._pName + "\"";
}
