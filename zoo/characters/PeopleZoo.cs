using System.Collections;
using System.Globalization;
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// The zoo as visitors and cleaners see it: its pens, tiles and coins, the camera, the hire popups
/// and the hoover and bag the cleaners share with the keeper. The live zoo answers by default; tests of
/// the people put a small zoo of their own in its place.
/// </summary>
internal class PeopleZoo
{
    /// <summary>How near the end of its path an agent without a path must stand to count as arrived.</summary>
    public const float ARRIVAL_TOLERANCE = 0.25f;

    private static readonly PeopleZoo _live = new();

    static PeopleZoo()
    {
        StaticServices.Register(static () => _pCurrent = _live);
    }

    public static PeopleZoo _pCurrent { get; set; } = _live;

    /// <summary>
    /// An agent arrives when it has walked its path down to the stopping distance. An agent whose path
    /// was dropped (the ground under it changed and no way is left) reports no distance left either, so
    /// that only counts as an arrival near the end it was walking to.
    /// </summary>
    public static EArrival CheckArrival(NavAgent agent, Vector3 walkTarget)
    {
        if (agent._pRemainingDistance > agent._pStoppingDistance) return EArrival.WALKING;
        if (agent._pHasPath) return EArrival.ARRIVED;
        Vector3 pos = agent._pTransform._pPosition;
        float dx = pos.X - walkTarget.X;
        float dz = pos.Z - walkTarget.Z;
        float reach = agent._pStoppingDistance + ARRIVAL_TOLERANCE;
        return (dx * dx) + (dz * dz) <= reach * reach ? EArrival.ARRIVED : EArrival.PATH_LOST;
    }

    // ---- the zoo manager ----
    public virtual bool _pIsInitialised => GameManager._pIsInitialised;
    public virtual int _pNumPensUnlocked => GameManager._pNumPensUnlocked;
    public virtual Vector3? _pKeeperPosition => GameManager._pPlayer is { } keeper && Component.Exists(keeper) ? keeper._pTransform._pPosition : null;
    public virtual Pen? GetRandomPen() => GameManager.GetRandomPen();
    public virtual Pen? GetPriorityPen() => GameManager.GetPriorityPen();
    public virtual void DeductCoins(int amount) => GameManager.DeductCoins(amount);
    public virtual void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverAction action, int maxMovers) => GameManager.AddCoinsByUIMover(amount, fromPosition, action, maxMovers);
    public virtual void ShakeCamera(float intensity, float duration, float frequency) => GameManager.ShakeCamera(intensity, duration, frequency);

    // ---- pens ----
    public virtual bool IsClean(Pen pen) => pen._pIsClean;
    public virtual bool IsShut(Pen pen) => pen._pIsShut;
    public virtual bool IsAllPoopCollected(Pen pen) => pen._pAllPoopCollected;
    public virtual IReadOnlyList<Poop> GetAllPoop(Pen pen) => pen._pAllPoop;
    public virtual Bin? GetBin(Pen pen) => pen._pBin;
    public virtual Animal? GetRandomAnimal(Pen pen) => pen.GetRandomAnimal();
    public virtual int GetCurrentVisitorReward(Pen pen) => pen.GetCurrentVisitorReward();
    public virtual IEnumerator TryGetRandomViewingPosition(Pen pen, Action<Vector3> onComplete) => pen.TryGetRandomViewingPosition(onComplete);
    public virtual Tile? GetRandomExitTile(Pen pen) => pen._pTile?.GetRandomUnlockedNeighbourTile(pen._pChildTiles);

    // ---- poop and tiles ----
    public virtual bool IsCollected(Poop poop) => poop._pIsCollected;
    public virtual bool IsUnlocked(Tile tile) => tile._pIsUnlocked;
    public virtual bool IsInitialised(Tile tile) => tile._pIsInitialised;
    public virtual bool HasValidPathToMasterTile(Tile tile) => tile.HasValidPathToMasterTile();
    public virtual bool HasValidPathToTarget(Tile tile, Vector3 target) => tile.HasValidPathToTarget(target);

    public virtual void SubscribeInitialised(Tile tile, Action handler, bool subscribe)
    {
        if (subscribe) tile._OnInitialised += handler;
        else tile._OnInitialised -= handler;
    }

    public virtual void SubscribeUnlock(Tile tile, Action handler, bool subscribe)
    {
        if (subscribe) tile._OnUnlock += handler;
        else tile._OnUnlock -= handler;
    }

    // ---- the hoover and bag of a character ----
    public virtual int NumPoopsCollected(CharacterBase character) => character._pNumPoopsCollected;
    public virtual bool IsBagFull(CharacterBase character) => character._pIsBagFull;
    public virtual void ToggleHoover(CharacterBase character, bool isActive) => character.ToggleHoover(isActive);
    public virtual void UpdateHooverState(CharacterBase character) => character.UpdateHooverState();

    // ---- hire popups ----
    public virtual BuyCleanerPopup? ShowCleanerPopup(Sprite?[] animalIcons, int cost, Transform trackedTransform, Action onPurchased)
    {
        ScreenLayerBuyCleanerPopups? layer = ScreenLayerBuyCleanerPopups._pInstance;
        return layer != null ? layer.ShowCleanerPopup(animalIcons, cost, trackedTransform, onPurchased) : null;
    }

    public virtual void RemoveCleanerPopup(SceneObject? obj) => ScreenLayerBuyCleanerPopups._pInstance?.RemoveCleanerPopup(obj);
}
