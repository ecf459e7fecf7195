using System.Collections;
using System.Numerics;
using Tilezoo.Platform;

/// <summary>An animal enclosure on a tile: its animals, bin and poop, its level, upgrade prices and visitor rewards.</summary>
public sealed class Pen : Component
{
    public const string DEBUG_LOG_PREFIX = "[Pen] ";
    public const float VIEW_BOUNDS_SKIN_WIDTH = 8f;

    // ---- editor values ----
    public string _animalName = "";
    public Sprite? _animalIcon;
    public int[] _upgradeCosts = Array.Empty<int>();
    public int _coinsForCleaning = 50;
    public int[] _visitorRewards = Array.Empty<int>();
    public Vector2 _offset;
    public float _size = 10f;

    public int _pLevel => throw new NotImplementedException();
    public bool _pIsMaxLevel => throw new NotImplementedException();
    public bool _pIsUnlocked => throw new NotImplementedException();
    public bool _pIsClean => throw new NotImplementedException();
    public bool _pAllPoopCollected => throw new NotImplementedException();
    public IReadOnlyList<Poop> _pAllPoop => throw new NotImplementedException();
    public Bin? _pBin => throw new NotImplementedException();
    public int _pCoinsForCleaning => _coinsForCleaning;
    public Tile? _pTile => throw new NotImplementedException();
    public Tile[] _pChildTiles => throw new NotImplementedException();
    public string _pAnimalName => _animalName;
    public Sprite? _pAnimalIcon => _animalIcon;
    public Animal[] _pAnimals => throw new NotImplementedException();

    public int GetUpgradeCost() => throw new NotImplementedException();
    public void Upgrade() => throw new NotImplementedException();
    public int GetCurrentVisitorReward() => throw new NotImplementedException();
    public int GetNextVisitorReward() => throw new NotImplementedException();
    public Animal? GetRandomAnimal() => throw new NotImplementedException();
    public Vector3 GetRandomPosition() => throw new NotImplementedException();
    public IEnumerator TryGetRandomViewingPosition(Action<Vector3> onComplete) => throw new NotImplementedException();
    public void AddPoop(Poop poop) => throw new NotImplementedException();
    public void RemovePoop(Poop poop) => throw new NotImplementedException();
    public void OnBagEnterBin() => throw new NotImplementedException();
    public void OnAllPoopCollected() => throw new NotImplementedException();
    public void ForcePoop() => throw new NotImplementedException();
    public void OnPlayerEnterBin(CharacterBase character) => throw new NotImplementedException();
    public void OnPlayerExitBin(CharacterBase character) => throw new NotImplementedException();
}
