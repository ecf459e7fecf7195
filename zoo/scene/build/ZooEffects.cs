using System.Numerics;
using Tilezoo.Platform;

/// <summary>The zoo's particle effects, one recipe each: bursts that play when the game asks, never on their own.</summary>
public static class ZooEffects
{
    private static readonly Color GOLD = new(1f, 0.84f, 0.25f);
    private static readonly Color LEAF = new(0.45f, 0.8f, 0.4f);
    private static readonly Color PINK = new(1f, 0.5f, 0.68f);
    private static readonly Color DIRT = new(0.5f, 0.36f, 0.2f);
    private static readonly Color WHITE = new(1f, 1f, 1f);

    /// <summary>Gold and green bits thrown up when land unlocks.</summary>
    public static ParticleEffect Confetti(SceneObject parent, Vector3 at) =>
        Burst(parent, "UnlockPfx", at, 40, GOLD, LEAF, speed: (6f, 11f), size: (0.35f, 0.6f), life: (0.9f, 1.5f), gravity: 1.4f, cone: 40f, radius: 5f);

    /// <summary>A ring of sparkles round a bin when a bag lands in it.</summary>
    public static ParticleEffect BinSparkle(SceneObject parent, Vector3 at) =>
        Burst(parent, "BinPfx", at, 14, GOLD, WHITE, speed: (2.5f, 4.5f), size: (0.2f, 0.35f), life: (0.4f, 0.7f), gravity: 0.5f, cone: 70f, radius: 0.5f);

    /// <summary>Pink puffs over an animal: hearts for a touch, a happy glow when its pen is cleaned.</summary>
    public static ParticleEffect Hearts(SceneObject parent, Vector3 at, string name) =>
        Burst(parent, name, at, 10, PINK, WHITE, speed: (1.5f, 3f), size: (0.3f, 0.5f), life: (0.8f, 1.2f), gravity: -0.3f, cone: 30f, radius: 0.4f);

    /// <summary>A small cloud of dirt where the hoover picks up a poop.</summary>
    public static ParticleEffect Dirt(SceneObject parent, Vector3 at) =>
        Burst(parent, "DirtPfx", at, 8, DIRT, DIRT, speed: (1.5f, 3f), size: (0.15f, 0.3f), life: (0.3f, 0.5f), gravity: 1f, cone: 60f, radius: 0.2f);

    /// <summary>Gold sparks round a visitor who pays, or a cleaner who is hired.</summary>
    public static ParticleEffect Coins(SceneObject parent, Vector3 at, string name) =>
        Burst(parent, name, at, 12, GOLD, WHITE, speed: (2f, 4f), size: (0.25f, 0.4f), life: (0.5f, 0.8f), gravity: 1f, cone: 35f, radius: 0.3f);

    private static ParticleEffect Burst(SceneObject parent, string name, Vector3 at, int count, Color start, Color end, (float Min, float Max) speed, (float Min, float Max) size, (float Min, float Max) life, float gravity, float cone, float radius)
    {
        var obj = new SceneObject(name, parent._pTransform);
        obj._pTransform._pLocalPosition = at;
        // Pointing up: the cone opens around the object's forward axis.
        obj._pTransform._pLocalEulerAngles = new Vector3(-90f, 0f, 0f);
        return obj.AddComponent<ParticleEffect>(p =>
        {
            p._duration = 0.2f;
            p._loop = false;
            p._playOnStart = false;
            p._maxParticles = count;
            p._emissionRate = 0f;
            p._bursts = new List<ParticleBurst> { new(0f, count) };
            p._lifetimeMin = life.Min;
            p._lifetimeMax = life.Max;
            p._speedMin = speed.Min;
            p._speedMax = speed.Max;
            p._sizeMin = size.Min;
            p._sizeMax = size.Max;
            p._startColor = start;
            p._endColor = end;
            p._endSizeFactor = 0.3f;
            p._gravity = gravity;
            p._coneAngle = cone;
            p._shapeRadius = radius;
        });
    }
}
