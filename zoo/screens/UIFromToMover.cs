using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>A pooled flying icon: rises with a bounce, jumps to its destination, plays a small effect and reports landing.</summary>
public sealed class UIFromToMover : Component, IPoolCallbacks
{
    // ---- editor values ----
    public Image? _image;
    public ParticleEffect? _pfx;

    public void SetImage(Sprite? sprite) => throw new NotImplementedException();
    public void Begin(ScreenLayerEffects.EMoverType type, Vector3 origin, Vector3 destination, float speed, float initialUpVelocity, float initialUpDuration, Action? onComplete) => throw new NotImplementedException();

    public void OnInstantiated(PrefabPool pool) => throw new NotImplementedException();
    public void OnAllocatedFromPool() => throw new NotImplementedException();
    public void OnReturnToPool() => throw new NotImplementedException();
}
