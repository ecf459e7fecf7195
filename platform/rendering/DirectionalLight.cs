using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The sun: light travels along the object's forward (+z) axis. The renderer lights the scene with the
/// first enabled one; without any it uses <see cref="DEFAULT_DIRECTION"/> and these defaults.
/// </summary>
public sealed class DirectionalLight : Component
{
    /// <summary>From high in the south-east, a little from behind a camera that looks north.</summary>
    public static readonly Vector3 DEFAULT_DIRECTION = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public Color _color = new(1f, 0.96f, 0.9f);

    public float _intensity = 1f;

    /// <summary>Light that reaches every surface, also the ones turned away from the sun.</summary>
    public Color _ambientColor = new(0.62f, 0.68f, 0.78f);

    public float _ambientIntensity = 0.55f;

    /// <summary>The unit direction the light travels in, world space.</summary>
    public Vector3 _pDirection
    {
        get
        {
            Vector3 f = _pTransform._pForward;
            return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : DEFAULT_DIRECTION;
        }
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Add(this);
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Remove(this);
    }
}
