using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// A row of tweens replaying for ever: a punch of scale (with a pause after each pop), a jump there
/// and back, and a closed Catmull-Rom path round its pedestal. Made once when the row starts; the
/// tween system recycles them, so the loops cost no memory frame to frame.
/// </summary>
public sealed class TweenShowcase : Component
{
    public Transform? _puncher;

    public Transform? _jumper;

    public Transform? _traveller;

    public float _pathRadius = 1.3f;

    protected override void OnStart()
    {
        if (Alive(_puncher))
        {
            Tweens.Sequence()
                .Append(Tweens.PunchScale(_puncher, new Vector3(0.6f), 0.7f, 7))
                .AppendInterval(0.5f)
                .SetLoops(-1)
                .SetTarget(_puncher);
        }
        if (Alive(_jumper))
        {
            Vector3 start = _jumper!._pLocalPosition;
            Tweens.LocalJump(_jumper, start + new Vector3(0f, 0f, 2.5f), 1.6f, 1, 0.8f)
                .SetLoops(-1, Tween.ELoopType.YOYO);
        }
        if (Alive(_traveller))
        {
            Vector3 c = _traveller!._pLocalPosition;
            Span<Vector3> ring = stackalloc Vector3[9];
            for (int i = 0; i < ring.Length; i++)
            {
                float a = i * MathF.Tau / (ring.Length - 1);
                ring[i] = c + new Vector3(MathF.Sin(a) * _pathRadius, 0.4f + (0.4f * MathF.Sin(a * 2f)), (MathF.Cos(a) - 1f) * _pathRadius);
            }
            Tweens.LocalPath(_traveller, ring, 2.4f).SetEase(Tween.EEase.LINEAR).SetLoops(-1);
        }
    }

    protected override void OnDestroy()
    {
        if (_puncher != null) Tweens.Kill(_puncher);
        if (_jumper != null) Tweens.Kill(_jumper);
        if (_traveller != null) Tweens.Kill(_traveller);
    }

    private static bool Alive(Transform? t) => t != null && !t._pSceneObject._pIsDestroyed;
}
