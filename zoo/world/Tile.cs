using System.Numerics;
using Tilezoo.Platform;

#pragma warning disable CS0067 // raised once the logic is in

/// <summary>One land tile of the zoo's grid: locked with a price, or unlocked land with walls on its open edges.</summary>
public sealed class Tile : Component
{
    public const string DEBUG_LOG_PREFIX = "[Tile] ";
    public const float INIT_UNLOCK_EFFECT_DELAY = 5f;
    public const float PURCHASE_RATE_BASE = 0.25f;

    // ---- editor values ----
    public string _id = "";
    public int _cost;
    public bool _snapToGrid = true;
    public bool _animateUnlock = true;
    public bool _isBridge;
    public Tile? _masterTile;
    public SceneObject? _unlocked;
    public ParticleEffect? _unlockedPfx;
    public SceneObject? _lockedCanvas;
    public BoxCollider?[] _boundingColliders = new BoxCollider?[4];
    public SceneObject? _northEastCornerRounded;
    public SceneObject? _southEastCornerRounded;
    public SceneObject? _southWestCornerRounded;
    public SceneObject? _northWestCornerRounded;
    public SceneObject? _northEastCornerFull;
    public SceneObject? _southEastCornerFull;
    public SceneObject? _southWestCornerFull;
    public SceneObject? _northWestCornerFull;

    public event Action? _OnUnlock;
    public event Action? _OnInitialised;
    public static event Action? _OnAnyTileUnlocked;

    public bool _pIsUnlocked => throw new NotImplementedException();
    public int _pXPos => throw new NotImplementedException();
    public int _pZPos => throw new NotImplementedException();
    public bool _pIsBridge => _isBridge;
    public Tile? _pMasterTile => _masterTile;
    public bool _pIsInitialised => throw new NotImplementedException();
    public string _pId => _id;
    public bool _pIsPurchasingDisabled => throw new NotImplementedException();
    public string _pSaveKey => throw new NotImplementedException();
    public int _pCurrentCost => throw new NotImplementedException();

    public void Initialise() => throw new NotImplementedException();
    public void UpdateBounds() => throw new NotImplementedException();
    public void Purchase() => throw new NotImplementedException();
    public void ResetPurchaseRate() => throw new NotImplementedException();
    public void Unlock(bool doAnimation) => throw new NotImplementedException();
    public void Lock() => throw new NotImplementedException();
    public void DisablePurchasing() => throw new NotImplementedException();
    public void EnablePurchasing() => throw new NotImplementedException();
    public Tile? GetRandomUnlockedNeighbourTile(Tile[]? excluedTiles) => throw new NotImplementedException();
    public bool HasValidPathToMasterTile() => throw new NotImplementedException();
    public bool HasValidPathToTarget(Vector3 target) => throw new NotImplementedException();
    public void Save() => throw new NotImplementedException();
}
