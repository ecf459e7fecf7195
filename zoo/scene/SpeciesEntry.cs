/// <summary>What every animal of one pen shares: its name in the overlay and its habits.</summary>
/// <param name="_pName">Shown in the upgrade overlay (the pen's animal name); also names the pen here.</param>
/// <param name="_pPoopTime">Seconds between two droppings of one animal.</param>
/// <param name="_pNumPoops">Poop objects in one dropping.</param>
/// <param name="_pMoveSpeed">Navigation agent speed, units per second.</param>
/// <param name="_pStoppingDistance">How close the agent gets to a roaming point before it counts as there.</param>
/// <param name="_pModelScale">Size of the model relative to the builder's base figure.</param>
public sealed record SpeciesEntry(
    string _pName,
    float _pPoopTime,
    int _pNumPoops,
    float _pMoveSpeed,
    float _pStoppingDistance,
    float _pModelScale);
