using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Platform.ShapeRenderer.EShape;

/// <summary>
/// The small things that fly and get picked up: poop, the heart animals send each other, and the coin.
/// Each is built on a "Visual" child of the caller's object, so the game can hide or spin it while the
/// object itself carries the physics or the pooling. Hearts and coins lean back toward the high
/// camera in the south, which would see an upright disc nearly edge-on.
/// </summary>
public static class Pickups
{
    /// <summary>A small brown swirl: three coils narrowing to a tip, about 0.6 wide.</summary>
    public static SceneObject Poop(SceneObject parent)
    {
        var visual = new SceneObject(FigureRig.VISUAL, parent._pTransform);
        new ModelBuilder(visual, castShadow: false)
            .Shape(TORUS, ZooColors.POOP, new Vector3(0f, 0.08f, 0f), new Vector3(0.62f, 0.9f, 0.62f))
            .Shape(SPHERE, ZooColors.POOP, new Vector3(0f, 0.08f, 0f), new Vector3(0.42f, 0.16f, 0.42f))
            .Shape(TORUS, ZooColors.POOP_LIGHT, new Vector3(0f, 0.2f, 0f), new Vector3(0.46f, 0.8f, 0.46f))
            .Shape(TORUS, ZooColors.POOP, new Vector3(0f, 0.3f, 0f), new Vector3(0.3f, 0.7f, 0.3f))
            .Shape(CONE, ZooColors.POOP_LIGHT, new Vector3(0f, 0.4f, 0f), new Vector3(0.2f, 0.18f, 0.2f), new Vector3(0f, 0f, 12f));
        return visual;
    }

    /// <summary>A plump pink heart about 0.9 across, standing up and facing the camera (-z); the heart's `_visual`.</summary>
    public static SceneObject Heart(SceneObject parent)
    {
        SceneObject visual = Leaning(parent);
        new ModelBuilder(visual, castShadow: false)
            .Shape(SPHERE, ZooColors.HEART, new Vector3(-0.21f, 0.12f, 0f), new Vector3(0.5f, 0.5f, 0.34f))
            .Shape(SPHERE, ZooColors.HEART, new Vector3(0.21f, 0.12f, 0f), new Vector3(0.5f, 0.5f, 0.34f))
            .Shape(CONE, ZooColors.HEART, new Vector3(0f, -0.22f, 0f), new Vector3(0.86f, 0.6f, 0.32f), new Vector3(180f, 0f, 0f))
            .Shape(SPHERE, new Color(1f, 0.8f, 0.88f), new Vector3(-0.26f, 0.22f, -0.14f), new Vector3(0.14f, 0.1f, 0.06f));
        return visual;
    }

    /// <summary>A gold coin standing up and facing the camera (-z), with a raised rim and a star.</summary>
    public static SceneObject Coin(SceneObject parent)
    {
        SceneObject visual = Leaning(parent);
        new ModelBuilder(visual, castShadow: false)
            .Shape(CYLINDER, ZooColors.COIN, scale: new Vector3(1f, 0.16f, 1f), euler: new Vector3(90f, 0f, 0f))
            .Shape(TORUS, ZooColors.COIN_RIM, scale: new Vector3(1.3f, 1.1f, 1.3f), euler: new Vector3(90f, 0f, 0f))
            .Shape(CONE, ZooColors.COIN_RIM, new Vector3(0f, 0f, -0.08f), new Vector3(0.42f, 0.42f, 0.06f), new Vector3(0f, 0f, 0f))
            .Shape(CONE, ZooColors.COIN_RIM, new Vector3(0f, 0f, -0.08f), new Vector3(0.42f, 0.42f, 0.06f), new Vector3(0f, 0f, 180f));
        return visual;
    }

    /// <summary>How far hearts, coins and faces lean back from upright toward the camera.</summary>
    public const float LEAN_DEGREES = 50f;

    internal static SceneObject Leaning(SceneObject parent, string name = FigureRig.VISUAL)
    {
        var visual = new SceneObject(name, parent._pTransform);
        visual._pTransform._pLocalEulerAngles = new Vector3(LEAN_DEGREES, 0f, 0f);
        return visual;
    }
}
