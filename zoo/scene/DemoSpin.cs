using System.Numerics;
using Tilezoo.Platform;

/// <summary>Turns and bobs its object: shows in the demo that dynamic shapes move.</summary>
public sealed class DemoSpin : Component
{
    public float _degreesPerSecond = 90f;

    public float _bobHeight = 0.25f;

    public float _bobSpeed = 2f;

    private Vector3 _start;

    protected override void OnStart()
    {
        _start = _pTransform._pLocalPosition;
    }

    protected override void OnUpdate()
    {
        _pTransform._pLocalRotation = MathUtil.FromEulerDegrees(0f, Time._pTime * _degreesPerSecond, 0f);
        _pTransform._pLocalPosition = _start + new Vector3(0f, MathF.Sin(Time._pTime * _bobSpeed) * _bobHeight, 0f);
    }
}
