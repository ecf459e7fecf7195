using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// The big yellow arrow that shows the player where to go: hovering tip-down over a thing
/// (<see cref="EStyle.DOWN"/>), or lying flat and pointing along +z from the keeper
/// (<see cref="EStyle.FORWARD"/>). It bobs on its own (<see cref="GuideArrowBob"/>).
/// </summary>
public static class GuideArrow
{
    public const string NAME = "GuideArrow";
    public const string BOB = "Bob";

    public enum EStyle
    {
        DOWN = 0,
        FORWARD,
    }

    /// <summary>The arrow, at <paramref name="height"/> above the parent's origin; its bobbing part is "Bob".</summary>
    public static SceneObject Build(SceneObject parent, EStyle style, float height = 2.5f)
    {
        var arrow = new SceneObject(NAME, parent._pTransform);
        arrow._pTransform._pLocalPosition = new Vector3(0f, height, 0f);
        ModelBuilder bob = new ModelBuilder(arrow, castShadow: false).Part(BOB);
        if (style == EStyle.DOWN)
        {
            bob.Shape(CONE, ZooColors.ARROW, new Vector3(0f, 0.45f, 0f), new Vector3(1.2f, 0.9f, 1.2f), new Vector3(180f, 0f, 0f));
            bob.Shape(CYLINDER, ZooColors.ARROW, new Vector3(0f, 1.3f, 0f), new Vector3(0.5f, 0.9f, 0.5f));
            bob.Shape(TORUS, ZooColors.ARROW_EDGE, new Vector3(0f, 0.88f, 0f), new Vector3(1.25f, 0.6f, 1.25f));
        }
        else
        {
            bob.Shape(CONE, ZooColors.ARROW, new Vector3(0f, 0f, 0.9f), new Vector3(1.3f, 0.9f, 0.3f), new Vector3(90f, 0f, 0f));
            bob.Shape(CUBE, ZooColors.ARROW, new Vector3(0f, 0f, -0.05f), new Vector3(0.55f, 0.3f, 1.1f));
            bob.Shape(CUBE, ZooColors.ARROW_EDGE, new Vector3(0f, -0.05f, -0.05f), new Vector3(0.65f, 0.25f, 1.2f));
        }
        arrow.AddComponent<GuideArrowBob>(b => b._direction = style == EStyle.DOWN ? -Vector3.UnitY : Vector3.UnitZ);
        return arrow;
    }
}

/// <summary>Bobs the "Bob" part to and fro along its pointing direction, and turns a hovering arrow slowly, so it catches the eye.</summary>
public sealed class GuideArrowBob : Component
{
    /// <summary>Where the arrow points, in its own space: it bobs toward that.</summary>
    public Vector3 _direction = -Vector3.UnitY;

    public float _distance = 0.45f;
    public float _cyclesPerSecond = 1.2f;

    /// <summary>Degrees a second a down-pointing arrow turns about its axis.</summary>
    public float _spinSpeed = 90f;

    private Transform? _bob;
    private Vector3 _rest;

    protected override void OnStart()
    {
        _bob = _pTransform.Find(GuideArrow.BOB);
        if (_bob != null) _rest = _bob._pLocalPosition;
    }

    protected override void OnUpdate()
    {
        if (_bob == null) return;
        float t = Time._pTime;
        // Out toward the target quickly, back slowly: a nudge rather than a float.
        float u = (t * _cyclesPerSecond) % 1f;
        float push = u < 0.35f ? MathF.Sin(u / 0.35f * MathF.PI * 0.5f) : 0.5f + (0.5f * MathF.Cos((u - 0.35f) / 0.65f * MathF.PI));
        _bob._pLocalPosition = _rest + (_direction * (_distance * push));
        if (_direction.Y < -0.5f) _bob._pLocalRotation = MathUtil.FromEulerDegrees(0f, (t * _spinSpeed) % 360f, 0f);
    }
}
