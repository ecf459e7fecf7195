using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled visitor: walks to a random open pen, watches an animal, pays when the pen is clean, goes home.</summary>
public sealed class Visitor : Component, IPoolCallbacks
{
    public const float LOOK_AT_SPEED = 5f;
    public const float DISPLAY_COIN_TIME = 1f;

    public enum EState
    {
        NULL = -1,
        WALK_TO_PEN = 0,
        VIEWING = 1,
        OFFERING_COIN = 2,
        LEAVE = 3,
    }

    // ---- editor values ----
    public float _viewingTime = 5f;
    public Vector2 _visitTimeMinMax = new(60f, 120f);
    public SceneObject? _coinCanvas;
    public SceneObject? _happyEmoji;
    public SceneObject? _sadEmoji;
    public WorldLabel? _coinText;
    public ParticleEffect? _rewardPfx;

    public static IReadOnlyList<Visitor> _pActiveVisitors => throw new NotImplementedException();

    public EState _pState => throw new NotImplementedException();
    public Pen? _pPen => throw new NotImplementedException();

    public void SwitchState(EState state) => throw new NotImplementedException();
    public void GiveCoins() => throw new NotImplementedException();

    public void OnInstantiated(PrefabPool pool) => throw new NotImplementedException();
    public void OnAllocatedFromPool() => throw new NotImplementedException();
    public void OnReturnToPool() => throw new NotImplementedException();
}
