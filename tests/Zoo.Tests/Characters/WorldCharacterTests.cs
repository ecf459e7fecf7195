/*
 * Runs characters, animals, poops, pens, tiles and the coin count together in small worlds built
 * by the helpers below. PenWithBin and TileWithPen build the places, Drop lays poop that stays put
 * and is listed by its pen, and Hoovering makes a character ready to collect it. The tests follow
 * poop from the pen into a bag, over to the bin and back to the pool, with coins paid when the pen
 * is clean; others cover roaming, hearts and buying tiles. Coins are static on GameManager, so a
 * test that checks an amount sets its own starting sum first.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.Zoo.Tests.Characters.CharacterFixtures;

namespace Tilezoo.Zoo.Tests.Characters;

/// <summary>The characters together with real pens, tiles and the zoo manager; skipped until those are in.</summary>
public sealed class WorldCharacterTests : DataFolderTest
{
    public WorldCharacterTests() : base("tilezoo-chars-world-")
    {
    }

    /// <summary>
    /// Builds a pen of size 10 with a bin at local (4, 0, 4), whose trigger box reaches 1 to each
    /// side and from the ground up to 3. Given an object in on, the pen is added to that one and at
    /// is ignored, so the caller must have placed it. The pen component comes last, when the bin is
    /// already its child.
    /// </summary>
    private static Pen PenWithBin(Vector3 at, out Bin bin, SceneObject? on = null)
    {
        SceneObject penObj = on ?? new SceneObject("Pen");
        if (on == null) penObj._pTransform._pPosition = at;
        var binObj = new SceneObject("Bin", penObj._pTransform);
        binObj._pTransform._pLocalPosition = new Vector3(4f, 0f, 4f);
        var arrow = new SceneObject("Arrow", binObj._pTransform);
        binObj.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pSize = new Vector3(2f, 3f, 2f);
            c._pCenter = new Vector3(0f, 1.5f, 0f);
        });
        bin = binObj.AddComponent<Bin>(b => b._arrow = arrow);
        return penObj.AddComponent<Pen>(p => p._size = 10f);
    }

    /// <summary>A poop lying still at a place, listed by the pen.</summary>
    private static Poop Drop(ObjectPool pools, Pen pen, Vector3 at)
    {
        Poop poop = pools.AllocatePoopFromPool(at)!.GetComponent<Poop>()!;
        // Kinematic and launched with a zero impulse, so neither gravity nor the launch moves it
        // and the tests can rely on the exact place.
        poop.ToggleRigidbodyKinematic(true);
        poop.Intialise(pen, Vector3.Zero);
        pen.AddPoop(poop);
        return poop;
    }

    /// <summary>
    /// Makes a character in the HOOVER state, assigned to the pen by hand instead of by walking in.
    /// The tip is an object of its own and not a child, so the hoover's reach is measured from
    /// tipAt wherever the character stands. The bag is a child, because emptying detaches it and
    /// has to put it back.
    /// </summary>
    private static TestCharacter Hoovering(Pen pen, Vector3 tipAt, int capacity = 5)
    {
        var obj = new SceneObject("Hooverer");
        var tip = new SceneObject("Tip");
        tip._pTransform._pPosition = tipAt;
        var bag = new SceneObject("Bag", obj._pTransform);
        bag._pTransform._pLocalPosition = new Vector3(0f, 1f, -0.5f);
        TestCharacter c = obj.AddComponent<TestCharacter>(t =>
        {
            t._hooverTip = tip._pTransform;
            t._bag = bag._pTransform;
            t._bagCapacity = capacity;
        });
        c.SetPen(pen);
        c.SetState(CharacterBase.EState.HOOVER);
        return c;
    }

    /// <summary>Puts the poop where its squared distance to the tip is exactly <paramref name="wantSq"/> in floats, found ulp by ulp.</summary>
    private static void PlaceAtSquaredDistance(Poop poop, Transform tip, float wantSq)
    {
        // Equal offsets on x and z each contribute half of the squared distance: for 0.2 that is
        // √0.1, about 0.316, on each axis. Rounding rarely gives the exact float, so up to 40 × 40
        // neighbouring pairs are tried.
        float start = MathF.Sqrt(wantSq * 0.5f);
        Vector3 t = tip._pPosition;
        for (int i = -20; i < 20; i++)
        {
            for (int j = -20; j < 20; j++)
            {
                poop._pTransform._pPosition = t + new Vector3(Ulps(start, i), 0f, Ulps(start, j));
                // Measured from the position read back from the transform, since that is the value
                // a distance check would work with.
                if (Vector3.DistanceSquared(poop._pTransform._pPosition, t) == wantSq) return;
            }
        }
        Assert.Fail("no place at exactly that squared distance");
    }

    /// <summary>
    /// Moves x by n representable floats, down for a negative n and up for a positive one; 0
    /// returns x unchanged.
    /// </summary>
    private static float Ulps(float x, int n)
    {
        for (int k = 0; k < Math.Abs(n); k++) x = n < 0 ? MathF.BitDecrement(x) : MathF.BitIncrement(x);
        return x;
    }

    [WorldFact]
    public void The_hoover_pulls_within_its_squared_range_picks_up_at_a_fifth_and_stops_when_the_bag_is_full()
    {
        ObjectPool pools = Pools(poops: 10);
        Pen pen = PenWithBin(Vector3.Zero, out _);
        var tip = new Vector3(0f, 1f, 0f);
        TestCharacter c = Hoovering(pen, tip, capacity: 2);
        Host.Step();

        // The two poops bracket the range: 7.7 squared is 59.29 and is pulled, 7.8 squared is
        // 60.84 and is left alone.
        Poop near = Drop(pools, pen, tip + new Vector3(7.7f, 0f, 0f));
        Poop far = Drop(pools, pen, tip + new Vector3(7.8f, 0f, 0f));
        Poop atEdge = Drop(pools, pen, tip);
        // Puts the poop exactly on the pick-up limit, to show that a squared distance equal to 0.2
        // still counts as within reach.
        PlaceAtSquaredDistance(atEdge, c._hooverTip!, 0.2f);
        Poop fallen = Drop(pools, pen, new Vector3(3f, -10f, 0f));
        // Called directly, with no step before the checks, so they see the result of a single
        // pass.
        c.UpdateHooverState();

        Assert.Equal(GlobalDefines.LAYER_MOVING_POOP, near._pSceneObject._pLayer);
        Assert.True(near._pTransform._pPosition.X < tip.X + 7.7f);
        Assert.Equal(GlobalDefines.LAYER_POOP, far._pSceneObject._pLayer);
        Assert.Equal(tip.X + 7.8f, far._pTransform._pPosition.X);
        Assert.True(atEdge._pIsCollected);
        Assert.False(atEdge._pSceneObject._pActiveSelf);
        // One, not two: the fallen poop leaves the pen without passing through the bag.
        Assert.Equal(1, c._pNumPoopsCollected);
        // Fallen off the map: binned at once, without a reward check.
        Assert.DoesNotContain(fallen, pen._pAllPoop);
        Assert.False(fallen._pSceneObject._pActiveSelf);

        // Two more within reach: the bag takes one, is full, and the walk stops there.
        Poop a = Drop(pools, pen, tip + new Vector3(0.1f, 0f, 0f));
        // Dropped after the other one and yet collected first, so the pass has to run from the
        // newest poop to the oldest. The older one must not even change layer, which shows that
        // the pass ends as soon as the bag is full.
        Poop b = Drop(pools, pen, tip + new Vector3(-0.1f, 0f, 0f));
        c.UpdateHooverState();
        Assert.True(c._pIsBagFull);
        Assert.True(b._pIsCollected);
        Assert.False(a._pIsCollected);
        Assert.Equal(GlobalDefines.LAYER_POOP, a._pSceneObject._pLayer);
        c.UpdateHooverState();
        Assert.False(a._pIsCollected);
    }

    [WorldFact]
    public void Emptying_part_of_a_pens_poop_pays_nothing_and_its_last_poop_pays_once()
    {
        ObjectPool pools = Pools(poops: 10);
        Pen pen = PenWithBin(Vector3.Zero, out Bin bin);
        TestCharacter c = Hoovering(pen, new Vector3(0f, 1f, 0f));
        c.SetState(CharacterBase.EState.WALK_TO_BIN);
        Host.Step();
        // Set after the first step, so that nothing done at start-up counts towards the reward.
        GameManager._coins = 0f;
        var poops = new List<Poop>();
        for (int i = 0; i < 5; i++) poops.Add(Drop(pools, pen, new Vector3(i, 0f, -3f)));

        // An empty bag starts nothing.
        c.OnEnterBin();
        Assert.False(c._pIsMovingBagToBin);

        for (int i = 0; i < 3; i++)
        {
            poops[i].OnCollect();
            c.PutInBag(poops[i]);
        }
        Transform bag = c._bag!;
        Vector3 bagLocal = bag._pLocalPosition;
        c.OnEnterBin();
        Assert.True(c._pIsMovingBagToBin);
        // The bag leaves its parent for the flight, so it travels through the world on its own and
        // does not follow the character.
        Assert.Null(bag._pParent);
        Host.StepSeconds(0.25f);
        // A second entry halfway through must be ignored. The times add up to 0.52 s at the next
        // check, when the bag hangs about 2 above the bin, and to 1.07 s at the one after it.
        c.OnEnterBin();
        Host.StepSeconds(0.27f);
        Assert.True(Vector3.Distance(bag._pPosition, bin._pTransform._pPosition + new Vector3(0f, 2f, 0f)) < 0.3f);
        Host.StepSeconds(0.55f);
        // Done after one second; a second sequence started at 0.25 s would still be running.
        Assert.False(c._pIsMovingBagToBin);
        Assert.Same(c._pTransform, bag._pParent);
        Assert.Equal(bagLocal, bag._pLocalPosition);
        Assert.Equal(0, c._pNumPoopsCollected);
        // Three of the five poops are gone and two still lie in the pen, so it is not clean and no
        // coins are due.
        Assert.Equal(2, pen._pAllPoop.Count);
        Assert.Equal(0, GameManager._pCoins);

        for (int i = 3; i < 5; i++)
        {
            poops[i].OnCollect();
            c.PutInBag(poops[i]);
        }
        c.OnEnterBin();
        Host.StepSeconds(1.1f);
        Assert.True(pen._pIsClean);
        // The whole reward arrives with the last poop and exactly once; the first trip to the bin
        // added nothing to it.
        Assert.Equal(pen._pCoinsForCleaning, GameManager._pCoins);
        Assert.Equal(0, pools._poopPool!._pActiveCount);
    }

    [WorldFact]
    public void A_cleaner_at_the_bin_counts_only_once_it_walks_to_the_bin_with_poop_in_its_bag()
    {
        ObjectPool pools = Pools(poops: 4);
        Pen pen = PenWithBin(Vector3.Zero, out Bin bin);
        TestCharacter cleaner = Hoovering(pen, new Vector3(0f, 1f, 0f));
        cleaner._pSceneObject._pTag = GlobalDefines.TAG_CLEANER;
        // Stands in the bin's trigger from the start. The controller gives the character a body
        // for the trigger to notice, and its centre is raised by 1 to bring it inside the box.
        cleaner._pTransform._pPosition = bin._pTransform._pPosition;
        cleaner._pSceneObject.AddComponent<CharacterController>(k => k._pCenter = new Vector3(0f, 1f, 0f));
        cleaner.SetState(CharacterBase.EState.IDLE);
        Host.Step();
        Poop poop = Drop(pools, pen, new Vector3(-3f, 0f, -3f));
        poop.OnCollect();
        cleaner.PutInBag(poop);

        // Contact with the bin and poop in the bag are both there, but an IDLE cleaner must not
        // empty.
        Host.StepSeconds(0.3f);
        Assert.False(cleaner._pIsMovingBagToBin);

        // The cleaner does not move, so there is no new entry into the trigger: emptying has to
        // start from staying inside it once the state is right.
        cleaner.SetState(CharacterBase.EState.WALK_TO_BIN);
        Host.StepSeconds(0.1f);
        Assert.True(cleaner._pIsMovingBagToBin);
        Host.StepSeconds(1.1f);
        Assert.True(pen._pIsClean);
    }

    [WorldFact]
    public void A_keeper_who_fills_his_bag_standing_in_the_bin_empties_it_there_without_stepping_out()
    {
        // Six poops are used up exactly: one left lying, four to fill the bag but for one place,
        // and one to fill it.
        ObjectPool pools = Pools(poops: 6);
        Pen pen = PenWithBin(Vector3.Zero, out Bin bin);
        TestCharacter keeper = Hoovering(pen, new Vector3(0f, 1f, 0f));
        keeper._pSceneObject._pTag = GlobalDefines.TAG_PLAYER;
        keeper._pTransform._pPosition = bin._pTransform._pPosition;
        keeper._pSceneObject.AddComponent<CharacterController>(k => k._pCenter = new Vector3(0f, 1f, 0f));
        // In the bin already, with an empty bag: walking in emptied nothing.
        Host.StepSeconds(0.2f);
        // Stays on the ground, so the pen still has work in it and the keeper has a reason to go
        // on.
        Drop(pools, pen, new Vector3(-3f, 0f, -3f));
        for (int i = 0; i < keeper._bagCapacity - 1; i++)
        {
            Poop p = Drop(pools, pen, new Vector3(-3f, 0f, -3f));
            p.OnCollect();
            keeper.PutInBag(p);
        }

        // Inside the bin with room left and poop still lying about: he goes on hoovering.
        Host.StepSeconds(0.3f);
        Assert.False(keeper._pIsMovingBagToBin);

        Poop last = Drop(pools, pen, new Vector3(-3f, 0f, -3f));
        last.OnCollect();
        // This makes the bag full while he stands in the bin. Were emptying tied to the moment of
        // entry, he would have to walk out and in again.
        keeper.PutInBag(last);
        Host.StepSeconds(0.1f);
        Assert.True(keeper._pIsMovingBagToBin);
    }

    [WorldFact]
    public void An_animal_whose_random_spot_cannot_be_walked_to_roams_to_the_nearest_ground_it_can_reach()
    {
        // Walkable ground round the pen, and its west half walled off as a pond is.
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(30f, 0.2f, 30f));
        var pond = new SceneObject("Pond");
        pond._pTransform._pPosition = new Vector3(-3f, 0.5f, 0f);
        // Blocks x from -6 to 0 and z from -6 to 6; the animal starts at x = 3, on the open side.
        pond.AddComponent<NavBlocker>(b => b._pSize = new Vector3(6f, 1f, 12f));
        Pen pen = PenWithBin(Vector3.Zero, out _);
        // The poop time is far longer than the two minutes simulated, so pooping does not
        // interrupt the roaming.
        Animal animal = Animal("Zebra", new Vector3(3f, 0f, 0f), unlocked: true, parent: pen._pTransform, configure: a => a._poopTime = 1000f);
        Host.Step();

        int stops = 0;
        Animal.EState last = animal._pState;
        for (int i = 0; i < 60 * 120; i++)
        {
            Host.Step();
            // Counts the frames in which the animal enters EAT or PERFORM, not the frames spent
            // there; one long meal is one stop.
            if (animal._pState != last && animal._pState is Animal.EState.EAT or Animal.EState.PERFORM) stops++;
            last = animal._pState;
        }
        // Two minutes of roaming half its points into the pond: it still reaches a spot every few seconds.
        Assert.True(stops >= 8, "it stopped to eat or perform " + stops + " times");
        // The stops alone could hide failed attempts, so the log must also be free of path
        // warnings: the target has to be moved to reachable ground before the walk is asked for.
        Assert.False(LogCapture.Contains(LogLevel.WARNING, "no complete path"));
    }

    /// <summary>
    /// Builds a tile whose trigger is 14.25 wide. Tiles set 15 apart thus leave a gap of 0.75, and
    /// a character is not in two at once. The pen, if wanted, goes on the tile's own object;
    /// otherwise pen and bin come back as null.
    /// </summary>
    private static SceneObject TileWithPen(Vector3 at, bool withPen, out Pen? pen, out Bin? bin)
    {
        var tileObj = new SceneObject(withPen ? "PenTile" : "Tile") { _pLayer = Layers.TILE };
        tileObj._pTransform._pPosition = at;
        tileObj.AddComponent<BoxCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pSize = new Vector3(14.25f, 3f, 14.25f);
        });
        tileObj.AddComponent<Tile>();
        pen = null;
        bin = null;
        if (withPen) pen = PenWithBin(at, out bin, tileObj);
        return tileObj;
    }

    [WorldFact]
    public void The_keeper_hoovers_in_a_pen_with_poop_with_start_loop_and_stop_sounds_and_points_the_bin_when_full()
    {
        SoundFacade sound = Sound(Host);
        ObjectPool pools = Pools(poops: 4);
        Floor(100f);
        TileWithPen(Vector3.Zero, true, out Pen? pen, out Bin? bin);
        TileWithPen(new Vector3(15f, 0f, 0f), false, out _, out _);
        Player keeper = Keeper(new Vector3(-2f, 0f, 0f), k => k._bagCapacity = 1);
        // Keeps the pen dirty so that the hoover runs. It lies out in a corner because the bag
        // holds one poop, and picking it up would end the hoovering early.
        Drop(pools, pen!, new Vector3(-6f, 0.2f, -6f) + new Vector3(0f, 0f, -0.5f));
        Host.Step(2);

        Assert.Same(pen, keeper._pPen);
        Assert.Equal(CharacterBase.EState.HOOVER, keeper._pState);
        Assert.Equal(1, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_START));
        // The running loop waits for the start sound: it is not playing yet here, but is 1.7 s
        // later.
        Assert.Equal(0, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_RUNNING));
        Host.StepSeconds(1.7f);
        Assert.Equal(1, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_RUNNING));

        // Off to the next tile and back: a short spell of hoovering ends without the stop sound.
        keeper.Initialise(new Vector3(15f, 0f, 0f));
        Host.Step(2);
        Assert.Null(keeper._pPen);
        Assert.Equal(CharacterBase.EState.DEFAULT, keeper._pState);
        Assert.Equal(1, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_STOP, includeWaiting: true));
        // Lets the first stop sound play out, so that the count of 0 after the short spell cannot
        // be confused by it.
        Host.StepSeconds(2f);
        keeper.Initialise(new Vector3(-2f, 0f, 0f));
        // Half a second is shorter than the start sound's lead, so the loop has not begun when the
        // keeper leaves again. The last check makes sure that it does not come on later, after he
        // has gone.
        Host.StepSeconds(0.5f);
        Assert.Equal(CharacterBase.EState.HOOVER, keeper._pState);
        keeper.Initialise(new Vector3(15f, 0f, 0f));
        Host.Step(2);
        Assert.Equal(0, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_STOP, includeWaiting: true));
        Host.StepSeconds(2f);
        Assert.Equal(0, Playing(sound, GlobalDefines.AUDIO_SFX_HOOVER_RUNNING, includeWaiting: true));

        // A poop at the tip fills the one-poop bag: the hoover stops and the bin's arrow shows.
        keeper.Initialise(new Vector3(-2f, 0f, 0f));
        Host.Step(2);
        // Dropped right on the tip, at distance 0, so it is picked up without first having to be
        // pulled in.
        Drop(pools, pen!, keeper._hooverTip!._pPosition);
        Host.Step(2);
        Assert.True(keeper._pIsBagFull);
        Assert.Equal(CharacterBase.EState.DEFAULT, keeper._pState);
        Assert.True(bin!._arrow!._pActiveSelf);
        Assert.True(keeper._fullCanvas!._pActiveSelf);
        Assert.Equal("1", keeper._collectedText!._text);
    }

    [WorldFact]
    public void Hearts_go_to_the_first_other_unlocked_animal_of_the_pen_and_a_lone_animal_sends_none()
    {
        ObjectPool pools = Pools(poops: 1, hearts: 12);
        pools._heartPool!.Initialize();
        // Built as a scene loads: every component in place before the first creation hook.
        Animal a, b, c, d;
        using (Host._pEngine.BeginBuild())
        {
            var penObj = new SceneObject("Pen");
            a = Animal("A", new Vector3(-3f, 0f, 0f), true, penObj._pTransform, configure: x => x._poopTime = 1000f);
            b = Animal("B", new Vector3(0f, 0f, 3f), true, penObj._pTransform, configure: x => x._poopTime = 1000f);
            c = Animal("C", new Vector3(3f, 0f, 0f), true, penObj._pTransform, configure: x => x._poopTime = 1000f);
            penObj.AddComponent<Pen>();
            var lonePen = new SceneObject("LonePen");
            lonePen._pTransform._pPosition = new Vector3(40f, 0f, 0f);
            d = Animal("D", new Vector3(40f, 0f, 0f), true, lonePen._pTransform, configure: x => x._poopTime = 1000f);
            // Locked, so it must not count as company: D is the lone unlocked animal here and
            // should send nothing.
            Animal("E", new Vector3(43f, 0f, 0f), false, lonePen._pTransform);
            lonePen.AddComponent<Pen>();
        }
        Host.Step();

        Animal[] senders = { a, b, c, d };
        Vector3[] starts = new Vector3[senders.Length];
        var landings = new Dictionary<SceneObject, (int Sender, Vector3? Landed)>();
        for (int frame = 0; frame < 60 * 20; frame++)
        {
            // Taken before the step, one unit above each animal, where a heart sets off. A heart
            // first seen after the step belongs to the sender whose start is nearest.
            for (int i = 0; i < senders.Length; i++) starts[i] = senders[i]._pTransform._pPosition + Vector3.UnitY;
            Host.Step();
            foreach (PrefabPool.InstanceData data in pools._heartPool!._instanceDatas!)
            {
                SceneObject heart = data._instance!;
                if (!heart._pActiveSelf) continue;
                Heart h = heart.GetComponent<Heart>()!;
                // Starts a new record for a heart not seen before, or for a pooled one that had
                // landed and whose visual is showing again. The later flight replaces the earlier
                // one, so each heart keeps its last flight.
                if (!landings.TryGetValue(heart, out var seen) || seen.Landed != null && h._visual!._pActiveSelf)
                {
                    int from = 0;
                    for (int i = 1; i < senders.Length; i++)
                    {
                        if (Vector3.Distance(starts[i], heart._pTransform._pPosition) < Vector3.Distance(starts[from], heart._pTransform._pPosition)) from = i;
                    }
                    landings[heart] = (from, null);
                }
                else if (seen.Landed == null && !h._visual!._pActiveSelf)
                {
                    // The visual going off while the heart itself is still active marks the
                    // landing, and its position is kept for the check below.
                    landings[heart] = (seen.Sender, heart._pTransform._pPosition);
                }
            }
        }

        // Indexed by sender: A sends to B, while B and C both send to A, the first animal of the
        // pen that is not the sender. D has no entry, and the check against 3 comes before the
        // lookup, so the index stays in range.
        Animal[] receivers = { b, a, a };
        var sent = new HashSet<int>();
        foreach ((int sender, Vector3? landed) in landings.Values)
        {
            Assert.NotEqual(3, sender);
            // Still in flight when the 20 seconds ran out: there is no landing to judge.
            if (landed == null) continue;
            sent.Add(sender);
            Transform r = receivers[sender]._pTransform;
            // A heart lands one unit in front of the receiver and one up. The receiver's position
            // is the one after the last frame, so this also relies on the animals not having
            // wandered off.
            Assert.True(Vector3.Distance(r._pPosition + r._pForward + Vector3.UnitY, landed.Value) < 0.5f, senders[sender]._pName + " sent to the wrong animal");
        }
        Assert.Equal(3, sent.Count);
        Assert.InRange(d._pSendLoveTimer, 0f, Animal.SEND_LOVE_TIME_MAX);
    }

    [WorldFact]
    public void The_keeper_touching_a_roaming_or_eating_animal_gets_hearts_and_a_sound()
    {
        SoundFacade sound = Sound(Host);
        Floor();
        Animal animal = Animal("Seal", Vector3.Zero, unlocked: true, configure: a => a._poopTime = 1000f);
        ParticleEffect hearts = animal._pSceneObject.AddComponent<ParticleEffect>();
        animal._heartPfx = hearts;
        Host.Step();
        // Set after the first step, so that the creation hook cannot overwrite it; the keeper then
        // appears half a unit away, close enough to touch.
        animal.SwitchState(Animal.EState.EAT);
        Keeper(new Vector3(0f, 0f, 0.5f));
        Host.StepSeconds(0.1f);
        Assert.True(hearts._pIsPlaying);
        Assert.Equal(1, Playing(sound, GlobalDefines.AUDIO_SFX_INTERACT, includeWaiting: true));
    }

    [WorldFact]
    public void The_keeper_pays_into_the_locked_tile_it_faces_and_not_into_one_behind_it()
    {
        Floor(100f);
        SceneObject locked = TileWithPen(new Vector3(15f, 0f, 0f), false, out _, out _);
        Tile tile = locked.GetComponent<Tile>()!;
        tile._cost = 10;
        // Called after the cost is set, so that the price still to pay starts from 10.
        tile.Initialise();
        Player keeper = Keeper(new Vector3(3f, 0f, 0f));
        GameManager._coins = 20f;
        // Two steps turn him away from the tile, then the zero direction makes him stand: his
        // facing stays and walking does not get in the way of paying.
        keeper.UpdateMoveDirection(new Vector3(-1f, 0f, 0f));
        Host.Step(2);
        keeper.UpdateMoveDirection(Vector3.Zero);
        Host.StepSeconds(1f);
        Assert.Equal(20, GameManager._pCoins);

        keeper.UpdateMoveDirection(new Vector3(1f, 0f, 0f));
        Host.Step(2);
        keeper.UpdateMoveDirection(Vector3.Zero);
        Host.StepSeconds(1f);
        Assert.Same(tile, keeper._pPurchasingTile);
        Assert.True(GameManager._pCoins < 20);
        // What left the purse must equal what came off the price: with 16 of the 20 coins left,
        // the tile would still cost 6.
        Assert.Equal(10 - (20 - GameManager._pCoins), tile._pCurrentCost);
    }

    [WorldFact]
    public void A_character_switched_off_while_emptying_finishes_at_once_with_its_bag_back_and_the_pen_paid()
    {
        ObjectPool pools = Pools(poops: 2);
        Pen pen = PenWithBin(Vector3.Zero, out _);
        TestCharacter c = Hoovering(pen, new Vector3(0f, 1f, 0f));
        Host.Step();
        GameManager._coins = 0f;
        Poop poop = Drop(pools, pen, new Vector3(2f, 0f, 2f));
        poop.OnCollect();
        c.PutInBag(poop);
        c.OnEnterBin();
        Host.StepSeconds(0.3f);

        // 0.3 s into a flight that takes one second. No step follows before the checks, so
        // switching off must itself return the bag, clear the count and pay the pen.
        c._pSceneObject.SetActive(false);
        Assert.False(c._pIsMovingBagToBin);
        Assert.Same(c._pTransform, c._bag!._pParent);
        Assert.Equal(0, c._pNumPoopsCollected);
        Assert.True(pen._pIsClean);
        Assert.Equal(pen._pCoinsForCleaning, GameManager._pCoins);

        c._pSceneObject.SetActive(true);
        Poop next = Drop(pools, pen, new Vector3(2f, 0f, 2f));
        next.OnCollect();
        c.PutInBag(next);
        // A second emptying has to start after the character is switched on again, which it would
        // not if the interrupted one had left its busy mark behind.
        c.OnEnterBin();
        Assert.True(c._pIsMovingBagToBin);
    }
}
