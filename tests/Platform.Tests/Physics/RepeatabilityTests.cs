using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

/// <summary>
/// A step's outcome depends on the scene alone. The library finds touching pairs in the order of a hash
/// table whose hashing is seeded anew in every process and whose keys are tree slots; neither may decide
/// the order contacts are solved in, or the same seed plays a different game in the next process.
/// </summary>
public sealed class RepeatabilityTests : PhysicsTest
{
    private const int CRATES = 12;

    // Crates dropped into a narrow bin, so they heap up and most touch several others at once.
    private static List<Rigidbody> BuildHeap()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Box("wall N", new Vector3(0f, 2f, 1f), new Vector3(2.4f, 4f, 0.4f));
        Box("wall S", new Vector3(0f, 2f, -1f), new Vector3(2.4f, 4f, 0.4f));
        Box("wall E", new Vector3(1f, 2f, 0f), new Vector3(0.4f, 4f, 1.6f));
        Box("wall W", new Vector3(-1f, 2f, 0f), new Vector3(0.4f, 4f, 1.6f));
        var crates = new List<Rigidbody>(CRATES);
        for (int i = 0; i < CRATES; i++)
        {
            var obj = new SceneObject("crate " + i);
            obj._pTransform._pPosition = new Vector3(0.13f * (i % 3) - 0.1f, 0.5f + (0.55f * i), 0.11f * (i % 4) - 0.15f);
            obj._pTransform._pRotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.3f * (i % 2), 0.2f * (i % 3));
            obj.AddComponent<BoxCollider>(b => b._pSize = new Vector3(0.5f, 0.4f, 0.6f));
            crates.Add(obj.AddComponent<Rigidbody>());
        }
        return crates;
    }

    private static List<string> Poses(List<Rigidbody> bodies)
    {
        var poses = new List<string>(bodies.Count);
        foreach (Rigidbody b in bodies)
        {
            Vector3 p = b._pTransform._pPosition;
            Quaternion q = b._pTransform._pRotation;
            Vector3 v = b._pVelocity;
            poses.Add(b._pName + " " + string.Join(' ', new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z }
                .Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8"))));
        }
        return poses;
    }

    [Fact]
    public void A_heap_settles_bit_for_bit_the_same_whatever_the_broad_phase_held_before()
    {
        List<Rigidbody> first = BuildHeap();
        Host.Step(150);
        List<string> expected = Poses(first);
        Assert.Contains(first, b => b._pTransform._pPosition.Y > 1f);

        // The same heap in a world whose tree slots were used by other colliders first: its pairs sit
        // elsewhere in the library's pair table and are found in another order.
        NewRun();
        Host._pFrameTime = Engine.FIXED_DELTA_TIME;
        var others = new List<SceneObject>();
        for (int i = 0; i < 9; i++)
        {
            Rigidbody ball = Ball("ball " + i, new Vector3(30f + (2f * i), 1f, 30f));
            others.Add(ball._pSceneObject);
            others.Add(Box("post " + i, new Vector3(-30f, 1f, 3f * i), Vector3.One)._pSceneObject);
        }
        Host.Step();
        for (int i = others.Count - 1; i >= 0; i -= 2) others[i].SetActive(false);
        Host.Step();
        List<Rigidbody> second = BuildHeap();
        Host.Step(150);

        Assert.Equal(expected, Poses(second));
    }
}
