using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// Text placed in the world: price labels over tiles, a name over an animal. A billboard faces the
/// screen and is drawn over the scene; otherwise it lies in its object's x-y plane (turn the object
/// to lay it on the ground) and is hidden by what stands in front of it. Sizes are world units: the
/// height of a line of text. Rich-text tags are shown as written until the UI text parser takes them.
/// </summary>
public sealed class WorldLabel : Component
{
    public string _text = "";

    public float _size = 1f;

    public Color _color = Color.WHITE;

    public Vector3 _localOffset;

    public bool _billboard = true;

    /// <summary>Outline thickness as a fraction of the line height; 0 for none.</summary>
    public float _outlineWidth = 0.08f;

    public Color _outlineColor = new(0.1f, 0.12f, 0.16f, 0.9f);

    public bool _visible = true;

    internal int _registryIndex = -1;

    /// <summary>What a renderer keeps for this label between frames (encoded text, measured size).</summary>
    internal object? _rendererData;

    /// <summary>The world point the label is centred on.</summary>
    public Vector3 _pAnchor => _pTransform.TransformPoint(_localOffset);

    protected internal override void OnEnable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Add(this);
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(_pSceneObject._pEngine).Remove(this);
    }
}
