using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The HUD layer of icons that fly across the UI (coins to the counter).</summary>
public sealed class ScreenLayerEffects : ScreenBase<ScreenLayerEffects>
{
    public enum EMoverType
    {
        ORB = 0,
        COIN = 1,
        INVENTORY_ITEM = 2,
    }

    public enum EMoverAction
    {
        WORLD_TO_UI = 0,
        UI_TO_WORLD = 1,
        UI_TO_UI = 2,
    }

    // ---- editor values ----
    public PrefabPool? _orbPrefabPool;
    public PrefabPool? _coinPrefabPool;
    public PrefabPool? _inventoryPrefabPool;
    public Camera? _camera;

    public UIFromToMover? StartMover(Vector3 fromPos, Vector3 toPos, float initialUpVelocity, float initialUpDuration, float speed, EMoverType moveType, EMoverAction action, Action? onComplete) => throw new NotImplementedException();
    public void ReturnToPool(SceneObject go, EMoverType type) => throw new NotImplementedException();
}
