/*
 * Checks a spawner that takes scene objects from a prefab pool, tracks the live ones and tells
 * both the object and its owner about spawning and despawning. Build wires a template, a pool, an
 * owner and a spawner together, and the nested components write each callback to one shared list.
 * Tests clear that list after their set-up spawns, so what remains is the effect of the step under
 * test. The pool's active count is compared with the spawner's list to show that the two stay in
 * step.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Pools;

public sealed class ObjectSpawnerTests : EngineTest
{
    /// <summary>
    /// Static because the pool clones the components, so a test has no chance to hand each one a
    /// list. The constructor empties it, since xUnit makes a new class instance for each test.
    /// </summary>
    private static readonly List<string> _calls = new();

    public ObjectSpawnerTests()
    {
        _calls.Clear();
    }

    private sealed class Spawned : Component, ObjectSpawner.ISpawnObject
    {
        public ObjectSpawner? _pSpawner { get; set; }

        SceneObject ObjectSpawner.ISpawnObject._pSceneObject => _pSceneObject;

        public void OnSpawned() => _calls.Add("obj:spawned:" + _pSceneObject._pInstanceId);

        public void OnDespawn() => _calls.Add("obj:despawn:" + _pSceneObject._pInstanceId);
    }

    private sealed class Owner : Component, ObjectSpawner.IOwner
    {
        public void OnSpawned(SceneObject obj) => _calls.Add("owner:spawned:" + obj._pInstanceId);

        public void OnDespawn(SceneObject obj) => _calls.Add("owner:despawn:" + obj._pInstanceId);
    }

    /// <summary>
    /// Accepts the first request and refuses later ones. The position is written even on a refusal,
    /// so the result must be checked before it is used.
    /// </summary>
    private sealed class RefuseSecond : ObjectSpawner.ISpawnPoints
    {
        private int _n;

        public bool ChooseSpawnPoint(ref Vector3 position)
        {
            position = new Vector3(_n, 0, 0);
            return _n++ == 0;
        }
    }

    private (ObjectSpawner Spawner, PrefabPool Pool) Build(EInstantiateFailedPolicy policy, int size)
    {
        var template = new SceneObject("thing");
        template.AddComponent<Spawned>();
        var poolObj = new SceneObject("pool");
        var pool = poolObj.AddComponent<PrefabPool>(p =>
        {
            p._prefabs = new[] { new PrefabPool.PrefabInfo(template, size) };
            p._onInstantiateFailed = policy;
            // Fills the pool while the component is being added, so no test has to call Initialize
            // before spawning.
            p._initType = EInitializeType.AWAKE;
        });
        var owner = new SceneObject("owner");
        owner.AddComponent<Owner>();
        var spawner = new SceneObject("spawner").AddComponent<ObjectSpawner>(s =>
        {
            // The spawner is given the pool's scene object, not the pool component.
            s._objectInstantiator = poolObj;
            s._owner = owner;
            s._isFailedSpawnError = true;
        });
        return (spawner, pool);
    }

    /// <summary>
    /// Both instances are in use, so the third spawn has to take over the first. Despawning tells
    /// the object before the owner and spawning tells the owner before the object, and the old use
    /// must end before the new one starts.
    /// </summary>
    [Fact]
    public void Use_oldest_pool_despawns_the_oldest_before_spawning_it_again()
    {
        var (spawner, _) = Build(EInstantiateFailedPolicy.USE_OLDEST, 2);
        var first = spawner.SpawnObject(Vector3.Zero)!;
        spawner.SpawnObject(Vector3.Zero);
        _calls.Clear();
        var again = spawner.SpawnObject(new Vector3(3, 0, 0));
        Assert.Same(first, again);
        int id = first._pInstanceId;
        Assert.Equal(new[] { $"obj:despawn:{id}", $"owner:despawn:{id}", $"owner:spawned:{id}", $"obj:spawned:{id}" }, _calls);
        // Two and not three, because the reused object gave up its old entry before it was added
        // again.
        Assert.Equal(2, spawner._pObjects.Count);
        Assert.Equal(new Vector3(3, 0, 0), first._pTransform._pPosition);
    }

    [Fact]
    public void Despawning_a_stranger_warns_and_changes_nothing()
    {
        var (spawner, pool) = Build(EInstantiateFailedPolicy.FAIL, 2);
        spawner.SpawnObject(Vector3.Zero);
        spawner.DespawnObject(new SceneObject("stranger"));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ObjectSpawner] Cannot despawn object"));
        Assert.Single(spawner._pObjects);
        Assert.Equal(1, pool._pActiveCount);
    }

    [Fact]
    public void Destroyed_objects_leave_the_list_next_frame_silently()
    {
        var (spawner, _) = Build(EInstantiateFailedPolicy.FAIL, 2);
        var obj = spawner.SpawnObject(Vector3.Zero)!;
        _calls.Clear();
        SceneObject.Destroy(obj);
        // The list is pruned by the frame step, not by Destroy itself, and neither the object nor
        // the owner gets a despawn callback.
        Host.Step();
        Assert.Empty(spawner._pObjects);
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_refused_spawn_point_drops_the_rest_with_one_warning()
    {
        var (spawner, pool) = Build(EInstantiateFailedPolicy.FAIL, 5);
        // The pool has room for five, so the refusal is what stops the batch: the first of three
        // is placed, the second is refused, and the third adds neither an object nor another
        // warning.
        spawner.SpawnObjects(3, new RefuseSecond());
        Assert.Single(spawner._pObjects);
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message == "[ObjectSpawner] Failed to choose spawn point"));
        spawner.DespawnAll();
        Assert.Empty(spawner._pObjects);
        Assert.Equal(0, pool._pActiveCount);
    }

    [Fact]
    public void Spawned_object_can_despawn_itself()
    {
        var (spawner, pool) = Build(EInstantiateFailedPolicy.FAIL, 1);
        var obj = spawner.SpawnObject(Vector3.Zero)!;
        // Needs no spawner argument: the object carries a reference to its spawner, which is null
        // again after the despawn.
        SpawnObjectUtils.Despawn(obj.GetComponent<Spawned>()!);
        Assert.Empty(spawner._pObjects);
        Assert.Equal(0, pool._pActiveCount);
        Assert.Null(obj.GetComponent<Spawned>()!._pSpawner);
    }

    [Fact]
    public void Missing_instantiator_is_reported_and_spawning_fails()
    {
        var spawner = new SceneObject("s").AddComponent<ObjectSpawner>(s => s._isFailedSpawnError = true);
        // The missing instantiator is reported as an error when the component is added; the later
        // spawn attempt gives null and a warning of its own.
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ObjectSpawner] No object instantiator"));
        Assert.Null(spawner.SpawnObject(Vector3.Zero));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ObjectSpawner] Cannot spawn objects"));
    }
}
