using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;
using static ZooPalette;

/// <summary>The low-poly figures and trees the zoo scene and the sandbox share (colours in <see cref="ZooPalette"/>).</summary>
public static class LowPolyModels
{
    /// <summary>
    /// The keeper's body, legs and head with its straw hat; a dot on the face shows which way it looks.
    /// The pieces sit on parts (Model, Body, Head, LegL, LegR) so procedural motion can move them;
    /// legs hang from the hip, so they swing from there.
    /// </summary>
    public static void KeeperFigure(SceneObject keeper)
    {
        ModelBuilder model = new ModelBuilder(keeper).Part("Model");
        ModelBuilder body = model.Part("Body", new Vector3(0f, 1.1f, 0f));
        body.Shape(CAPSULE, SHIRT, scale: new Vector3(0.9f, 0.55f, 0.7f));
        model.Part("LegL", new Vector3(-0.22f, 0.6f, 0f)).Shape(CYLINDER, TROUSERS, new Vector3(0f, -0.3f, 0f), new Vector3(0.28f, 0.6f, 0.28f), castShadow: false);
        model.Part("LegR", new Vector3(0.22f, 0.6f, 0f)).Shape(CYLINDER, TROUSERS, new Vector3(0f, -0.3f, 0f), new Vector3(0.28f, 0.6f, 0.28f), castShadow: false);
        body.Part("Head", new Vector3(0f, 0.95f, 0f))
            .Shape(SPHERE, SKIN, scale: new Vector3(0.75f))
            .Shape(SPHERE, FACE, new Vector3(0f, 0.05f, 0.34f), new Vector3(0.12f), castShadow: false)
            .Shape(CYLINDER, HAT, new Vector3(0f, 0.3f, 0f), new Vector3(0.9f, 0.08f, 0.9f), castShadow: false)
            .Shape(SPHERE, HAT, new Vector3(0f, 0.33f, 0f), new Vector3(0.6f, 0.4f, 0.6f), castShadow: false);
    }

    /// <summary>
    /// A walker: a round body in its own colour, a head with a dot for a face and two short legs, on
    /// the same parts as the keeper.
    /// </summary>
    public static void WalkerFigure(SceneObject walker, Color color)
    {
        ModelBuilder model = new ModelBuilder(walker).Part("Model");
        ModelBuilder body = model.Part("Body", new Vector3(0f, 0.9f, 0f));
        body.Shape(CAPSULE, color, scale: new Vector3(0.8f, 0.45f, 0.8f));
        body.Part("Head", new Vector3(0f, 0.85f, 0f))
            .Shape(SPHERE, SKIN, scale: new Vector3(0.6f))
            .Shape(SPHERE, FACE, new Vector3(0f, 0.05f, 0.27f), new Vector3(0.1f), castShadow: false);
        model.Part("LegL", new Vector3(-0.18f, 0.55f, 0f)).Shape(CYLINDER, TROUSERS, new Vector3(0f, -0.27f, 0f), new Vector3(0.22f, 0.55f, 0.22f), castShadow: false);
        model.Part("LegR", new Vector3(0.18f, 0.55f, 0f)).Shape(CYLINDER, TROUSERS, new Vector3(0f, -0.27f, 0f), new Vector3(0.22f, 0.55f, 0.22f), castShadow: false);
    }

    /// <summary>A two-tier conifer of static geometry, <paramref name="size"/> times the usual height.</summary>
    public static SceneObject Tree(Vector3 at, float size)
    {
        var tree = new SceneObject("Tree");
        tree._pTransform._pLocalPosition = at;
        tree._pTransform._pLocalScale = new Vector3(size);
        new ModelBuilder(tree, isStatic: true)
            .Shape(CYLINDER, WOOD, new Vector3(0f, 0.9f, 0f), new Vector3(0.45f, 1.8f, 0.45f))
            .Shape(CONE, LEAVES, new Vector3(0f, 2.6f, 0f), new Vector3(2.6f, 2.2f, 2.6f))
            .Shape(CONE, LEAVES_LIGHT, new Vector3(0f, 3.7f, 0f), new Vector3(1.9f, 1.8f, 1.9f), castShadow: false);
        return tree;
    }
}
