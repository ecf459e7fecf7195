using System.Numerics;
using PondraEngine;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

/// <summary>
/// The same scene, the same input and the same frame times give the same world: two runs of the
/// self-playing sandbox are hashed pose by pose (keeper, walkers, balls, tween row) and must agree.
/// </summary>
public sealed class SandboxDeterminismTests : IDisposable
{
    private const int FRAMES = 900;

    public void Dispose() => StaticServices.ResetAll();

    [Fact]
    public void Two_runs_of_the_self_playing_sandbox_end_in_the_same_world()
    {
        (ulong first, Vector3 keeperA) = Run();
        (ulong second, Vector3 keeperB) = Run();
        Assert.Equal(first, second);
        // The autopilot walked the keeper somewhere, so the hash covers motion, not a still scene.
        Assert.NotEqual(SandboxScene.KEEPER_START, keeperA);
        Assert.Equal(keeperA, keeperB);
    }

    private static (ulong Hash, Vector3 Keeper) Run()
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        SandboxWorld world = SandboxTestScene.Load(host);
        var pilot = new SandboxAutopilot(world);
        for (int i = 0; i < FRAMES; i++)
        {
            pilot.Apply(host._pFrameTime);
            host.Step();
        }
        ulong hash = 14695981039346656037UL;
        Mix(ref hash, world.Keeper._pTransform._pPosition);
        foreach (NavAgent w in world.Walkers) Mix(ref hash, w._pTransform._pPosition);
        foreach (FallRespawn b in world.Balls) Mix(ref hash, b._pTransform._pPosition);
        var all = new List<Transform>();
        foreach (SceneObject root in host._pEngine._pActiveScene._pRoots) Collect(root._pTransform, all);
        foreach (Transform t in all)
        {
            Mix(ref hash, t._pPosition);
            Mix(ref hash, t._pLocalScale);
        }
        Vector3 keeper = world.Keeper._pTransform._pPosition;
        return (hash, keeper);
    }

    private static void Collect(Transform t, List<Transform> into)
    {
        into.Add(t);
        for (int i = 0; i < t._pChildCount; i++) Collect(t.GetChild(i), into);
    }

    private static void Mix(ref ulong hash, Vector3 v)
    {
        foreach (float f in new[] { v.X, v.Y, v.Z })
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
    }
}
