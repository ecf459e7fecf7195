/*
 * Checks when a spawner sends its waves, how it spaces the visitors and what holds a wave back. A
 * test first sets up a pen and a visitor pool, then a tile with the wanted flags, then a spawner
 * below that tile, and steps the host. The pool's active count serves as the tally: the expected
 * counts only grow, because visitors sent earlier are still out when the later ones come. Times
 * are checked a little before and after the moment a visitor is due.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.People;

public sealed class VisitorSpawnerTests : PeopleTest
{
    private static readonly Vector3 GATE = new(0, 0, -20);

    /// <summary>
    /// Null until a test sets up the pool, so that has to come before the first count.
    /// </summary>
    private PrefabPool _pool = null!;

    private void Pool(int size = 12)
    {
        Zoo.AddPen(new Vector3(20, 0, 0), new Vector3(12, 0, 0));
        var template = new SceneObject("Visitor");
        // Switched off before the visitor component goes on, so the template should not act as a
        // visitor itself; the first test takes entry 0 of the active visitors to be a spawned one.
        template.SetActive(false);
        template.AddComponent<NavAgent>();
        template.AddComponent<Visitor>();
        _pool = new SceneObject("VisitorPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, size) });
        new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._visitorPool = _pool);
    }

    private VisitorSpawner Spawner(Tile tile, int numVisitors = 3, float interval = 5f)
    {
        // The tile has to be the parent, because the spawner takes its tile from above it in the
        // hierarchy.
        var obj = new SceneObject("spawner", tile._pTransform);
        obj._pTransform._pPosition = GATE;
        return obj.AddComponent<VisitorSpawner>(s =>
        {
            s._numVisitors = numVisitors;
            s._interval = interval;
        });
    }

    [Fact]
    public void An_open_entrance_sends_a_wave_at_once_facing_the_keeper_then_one_every_interval()
    {
        Pool();
        Zoo.Keeper = GATE + new Vector3(10, 0, 0);
        Tile tile = Zoo.AddTile(new Vector3(0, 0, -15), new TestZoo.TileState { Unlocked = true });
        VisitorSpawner spawner = Spawner(tile);
        Assert.Same(tile, spawner._pTile);

        Host.Step();
        Assert.Equal(1, _pool._pActiveCount);
        Visitor first = Visitor._pActiveVisitors[0];
        Assert.True(Flat(first._pSpawnPosition, GATE) < 1e-3f);
        // The keeper stands 10 units from the gate along +X, so that is the way to face; 0.999
        // allows about 2.5 degrees.
        Assert.True(Vector3.Dot(first._pTransform._pForward, Vector3.UnitX) > 0.999f);
        // One every 0.2 s.
        Host.StepSeconds(0.15f);
        Assert.Equal(1, _pool._pActiveCount);
        Host.StepSeconds(0.3f);
        Assert.Equal(3, _pool._pActiveCount);
        Host.StepSeconds(0.2f);
        Assert.False(spawner._pIsSpawning);

        // The interval runs from the start of a wave, not its end. About 4.85 s after the start
        // there are still three visitors; at about 5.05 s the fourth is out, and the fifth and
        // sixth follow at 5.2 s and 5.4 s.
        Host.StepSeconds(4.2f);
        Assert.Equal(3, _pool._pActiveCount);
        Host.StepSeconds(0.2f);
        Assert.Equal(4, _pool._pActiveCount);
        Host.StepSeconds(0.5f);
        Assert.Equal(6, _pool._pActiveCount);
        AssertNoErrors();
    }

    [Theory]
    [InlineData(false, false)] // initialised and locked: the wave comes with the unlock
    [InlineData(true, false)] // not initialised yet, locked: waits for both
    [InlineData(true, true)] // not initialised yet, unlocked by then: the wave comes with the initialisation
    public void A_closed_entrance_spawns_when_its_tile_is_ready_and_counts_the_interval_from_then(bool initialiseLater, bool unlockedByThen)
    {
        Pool();
        Tile tile = Zoo.AddTile(new Vector3(0, 0, -15), new TestZoo.TileState { Initialised = !initialiseLater });
        VisitorSpawner spawner = Spawner(tile, numVisitors: 1, interval: 5f);
        // Longer than two intervals, so a timer that ran while the entrance is closed would show
        // up, either in its value or as a wave.
        Host.StepSeconds(12f);
        Assert.Equal(0, _pool._pActiveCount);
        Assert.Equal(0f, spawner._pTimer);

        if (initialiseLater)
        {
            // Sets the flag without raising the unlock event, so in the third case only the
            // initialisation can start the wave.
            Zoo.Tiles[tile].Unlocked = unlockedByThen;
            Zoo.InitialiseTile(tile);
            Host.Step();
            Assert.Equal(unlockedByThen ? 1 : 0, _pool._pActiveCount);
        }
        if (!unlockedByThen)
        {
            Zoo.Unlock(tile);
            Host.Step();
            Assert.Equal(1, _pool._pActiveCount);
        }

        // Counted from the moment the tile became ready: one visitor at 4.8 s, the second by 5.1 s
        // with an interval of 5.
        Host.StepSeconds(4.8f);
        Assert.Equal(1, _pool._pActiveCount);
        Host.StepSeconds(0.3f);
        Assert.Equal(2, _pool._pActiveCount);
        // One unlock, one wave: the handlers are gone.
        Assert.Null(Zoo.Tiles[tile].OnUnlock);
        Assert.Null(Zoo.Tiles[tile].OnInitialised);
    }

    [Fact]
    public void A_wave_waits_for_the_zoo_and_an_open_pen_and_is_dropped_without_a_way_to_the_master_tile()
    {
        Pool();
        Zoo.Initialised = false;
        Tile tile = Zoo.AddTile(new Vector3(0, 0, -15), new TestZoo.TileState { Unlocked = true });
        // With an interval of 100 s only the first wave can come in this test, so any further
        // visitor would have to be from the cut-off spawner.
        VisitorSpawner spawner = Spawner(tile, numVisitors: 1, interval: 100f);
        Host.StepSeconds(1f);
        // The wave has started and is being held, not dropped: it sends its visitor once the zoo
        // is initialised.
        Assert.True(spawner._pIsSpawning);
        Assert.Equal(0, _pool._pActiveCount);
        Zoo.Initialised = true;
        Host.Step(2);
        Assert.Equal(1, _pool._pActiveCount);

        Tile master = Zoo.AddTile(new Vector3(0, 0, 0), new TestZoo.TileState { Unlocked = true });
        Tile cutOff = Zoo.AddTile(new Vector3(15, 0, -15), new TestZoo.TileState { Unlocked = true, PathToMaster = false });
        cutOff._masterTile = master;
        VisitorSpawner cutOffSpawner = Spawner(cutOff, numVisitors: 1, interval: 0.5f);
        // Time for several intervals of 0.5 s. The count stays at one and the spawner is not
        // spawning, so these waves end instead of waiting for a path.
        Host.StepSeconds(2f);
        Assert.Equal(1, _pool._pActiveCount);
        Assert.False(cutOffSpawner._pIsSpawning);
    }

    [Fact]
    public void A_spawner_switched_off_in_the_middle_of_a_wave_still_sends_later_waves()
    {
        Pool();
        Tile tile = Zoo.AddTile(new Vector3(0, 0, -15), new TestZoo.TileState { Unlocked = true });
        VisitorSpawner spawner = Spawner(tile, numVisitors: 3, interval: 2f);
        Host.Step();
        Assert.Equal(1, _pool._pActiveCount);
        // Cuts the wave after its first visitor, with two still to come.
        spawner._pSceneObject.SetActive(false);
        Host.StepSeconds(1f);
        spawner._pSceneObject.SetActive(true);
        Host.StepSeconds(2.1f);
        // One visitor from the cut wave and the first of the next, due 2 s after switching on
        // again; its second would come at 2.2 s. The two unsent visitors are not made up for, and
        // the second spent switched off does not count towards the interval.
        Assert.Equal(2, _pool._pActiveCount);
    }

    [Fact]
    public void Waves_after_the_first_start_and_send_their_visitors_without_allocating()
    {
        // Bare visitors: only the spawner and the pool are measured.
        Zoo.AddPen(new Vector3(20, 0, 0), new Vector3(12, 0, 0));
        var template = new SceneObject("Visitor");
        template.SetActive(false);
        _pool = new SceneObject("VisitorPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, 12) });
        new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._visitorPool = _pool);
        Tile tile = Zoo.AddTile(new Vector3(0, 0, -15), new TestZoo.TileState { Unlocked = true });
        Spawner(tile, numVisitors: 2, interval: 1f);
        // Runs the waves at 0 s and 1 s before measuring, so that what is set up on first use
        // stays out of the result.
        Host.StepSeconds(1.5f);
        Assert.Equal(4, _pool._pActiveCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Covers the waves at 2 s and 3 s, two visitors each, which takes the count from 4 to 8,
        // within the pool's size of 12.
        Host.StepSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8, _pool._pActiveCount);
    }

    [Fact]
    public void A_spawner_without_a_tile_above_it_does_nothing()
    {
        Pool();
        var obj = new SceneObject("spawner");
        // At 0.1 s the interval passes many times within the second, so a spawner that ran without
        // a tile would be noticed.
        VisitorSpawner spawner = obj.AddComponent<VisitorSpawner>(s => s._interval = 0.1f);
        Host.StepSeconds(1f);
        Assert.Null(spawner._pTile);
        Assert.Equal(0, _pool._pActiveCount);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, VisitorSpawner.DEBUG_LOG_PREFIX));
    }
}
