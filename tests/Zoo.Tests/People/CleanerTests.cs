using System.Globalization;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.People;

public sealed class CleanerTests : PeopleTest
{
    private static readonly Vector3 SEAT = new(0, 0, -20);
    private static readonly Vector3 PEN = new(20, 0, 10);
    private static readonly Vector3 EXIT = new(20, 0, -5);

    private readonly TestZoo.PenState _pen;

    public CleanerTests()
    {
        _pen = Zoo.AddPen(PEN, PEN);
        TestZoo.AddBin(_pen, new Vector3(14, 0, 10), -Vector3.UnitX);
        _pen.ExitTiles.Add(Zoo.AddTile(EXIT));
    }

    private static Cleaner MakeCleaner(Vector3 at, bool hired, float stoppingDistance = 0.3f, int cost = 100)
    {
        if (hired) SaveDataFacade.SetBool(Cleaner.MakeSaveKey(at), true);
        var obj = new SceneObject("cleaner") { _pTag = GlobalDefines.TAG_CLEANER };
        obj._pTransform._pPosition = at;
        var chair = new SceneObject("chair", obj._pTransform);
        var trashCan = new SceneObject("trash", obj._pTransform);
        // The keeper's zone stays on; the locked collider (a body to bump into) goes with the hire.
        obj.AddComponent<SphereCollider>(s =>
        {
            s._pRadius = 3f;
            s._pIsTrigger = true;
        });
        SphereCollider locked = obj.AddComponent<SphereCollider>(s => s._pRadius = 0.5f);
        obj.AddComponent<NavAgent>(a =>
        {
            a._pAcceleration = 60f;
            a._pStoppingDistance = stoppingDistance;
        });
        return obj.AddComponent<Cleaner>(c =>
        {
            c._cost = cost;
            c._chair = chair;
            c._trashCan = trashCan;
            c._lockedCollider = locked;
        });
    }

    private static SceneObject Keeper(Vector3 at)
    {
        var keeper = new SceneObject("keeper") { _pTag = GlobalDefines.TAG_PLAYER };
        keeper._pTransform._pPosition = at;
        keeper.AddComponent<CharacterController>();
        return keeper;
    }

    private static void AssertHiredLook(Cleaner c, bool hired)
    {
        Assert.Equal(!hired, c._chair!._pActiveSelf);
        Assert.Equal(!hired, c._trashCan!._pActiveSelf);
        Assert.Equal(!hired, c._lockedCollider!._pEnabled);
        Assert.Equal(hired ? GlobalDefines.LAYER_CLEANER : GlobalDefines.LAYER_DEFAULT, c._pSceneObject._pLayer);
    }

    [Fact]
    public void The_save_key_reads_the_same_in_every_culture_and_a_saved_hire_walks_without_the_hire_show()
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            int hired = 0;
            Cleaner._OnAnyCleanerHired += _ => hired++;
            Zoo.Initialised = false;
            Cleaner c = MakeCleaner(new Vector3(12.5f, 0, -3.25f), hired: true);
            Assert.Equal("12.5-3.25", c._pSaveKey);
            Assert.True(c._pIsUnlocked);
            Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, c._pState);
            AssertHiredLook(c, hired: true);

            Host.StepSeconds(1f);
            Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, c._pState);
            Zoo.Initialised = true;
            Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_TO_RANDOM_PEN, 600));
            Assert.Same(_pen.Pen, c._pPen);
            Assert.Equal(0, Zoo.Deducted);
            Assert.Equal(0, Zoo.Shakes);
            Assert.Equal(0, hired);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_keeper_gets_a_popup_beside_a_sitting_cleaner_and_buying_it_charges_once_saves_and_sets_him_off()
    {
        int hiredEvents = 0;
        Cleaner._OnAnyCleanerHired += _ => hiredEvents++;
        Cleaner c = MakeCleaner(SEAT, hired: false);
        SceneObject keeper = Keeper(SEAT + new Vector3(0, 0, -15));
        Host.Step(3);
        Assert.Equal(CharacterBase.EState.LOCKED, c._pState);
        AssertHiredLook(c, hired: false);
        Assert.Empty(Zoo.PopupsShown);

        keeper._pTransform._pPosition = SEAT + new Vector3(0, 0, -2);
        Host.Step(3);
        BuyCleanerPopup first = Assert.Single(Zoo.PopupsShown);
        Assert.Same(first, c._pPopup);

        // Leaving before buying takes the popup away; walking back shows a new one.
        keeper._pTransform._pPosition = SEAT + new Vector3(0, 0, -15);
        Host.Step(3);
        Assert.Equal(new[] { first._pSceneObject }, Zoo.PopupsRemoved);
        Assert.Null(c._pPopup);
        keeper._pTransform._pPosition = SEAT + new Vector3(0, 0, -2);
        Host.Step(3);
        Assert.Equal(2, Zoo.PopupsShown.Count);

        Action buy = Zoo.LastOnPurchased!;
        buy();
        Assert.Equal(100, Zoo.Deducted);
        Assert.Equal(2, Zoo.PopupsRemoved.Count);
        Assert.Null(c._pPopup);
        Assert.True(c._pIsUnlocked);
        Assert.True(c._pIsHiring);
        AssertHiredLook(c, hired: true);
        Assert.True(SaveDataFacade.GetBool(c._pSaveKey, false));
        Assert.Equal(1, hiredEvents);
        Assert.Equal(1, Zoo.Shakes);

        // A second press, a direct call and a walk out and back in while he cheers charge nothing and show nothing.
        buy();
        c.OnHire();
        keeper._pTransform._pPosition = SEAT + new Vector3(0, 0, -15);
        Host.Step(3);
        keeper._pTransform._pPosition = SEAT + new Vector3(0, 0, -2);
        Host.Step(3);
        Assert.Equal(100, Zoo.Deducted);
        Assert.Equal(2, Zoo.PopupsShown.Count);
        Assert.Equal(CharacterBase.EState.LOCKED, c._pState);

        Host.StepSeconds(1.25f);
        Assert.NotEqual(CharacterBase.EState.LOCKED, c._pState);
        Assert.False(c._pIsHiring);
        // The jump ends where it started.
        Assert.Equal(0f, c._pTransform._pPosition.Y, 3);
        Assert.Equal(1, hiredEvents);
        AssertNoErrors();
    }

    [Fact]
    public void With_a_bag_of_five_and_seven_poops_the_cleaner_bins_twice_then_leaves_the_clean_pen()
    {
        Poop[] poops = new Poop[7];
        for (int i = 0; i < 7; i++) poops[i] = Zoo.AddPoop(_pen, PEN + new Vector3(-3 + (2 * (i % 4)), 0, 2 * (i / 4)));
        Cleaner c = MakeCleaner(SEAT, hired: true);
        Assert.Equal(5, c._bagCapacity);

        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_INTO_DIRTY_PEN, 600));
        Assert.True(c._pCanOpenPenGate);
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.HOOVER, 600));
        Assert.False(c._pCanOpenPenGate);
        Assert.True(Zoo.HooverOn[c]);

        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_TO_BIN, 1200));
        Assert.Equal(5, Zoo.BagCount(c));
        Assert.False(Zoo.HooverOn[c]);
        // It waits at the bin for as long as the bag is not emptied.
        Host.StepSeconds(3f);
        Assert.Equal(CharacterBase.EState.WALK_TO_BIN, c._pState);
        Assert.True(Flat(c._pTransform._pPosition, new Vector3(12, 0, 10)) < 0.5f);

        Zoo.EmptyBag(c);
        Host.Step();
        Assert.Equal(CharacterBase.EState.HOOVER, c._pState);
        Assert.Equal(2, _pen.Poop.Count);
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_TO_BIN, 1200));
        Assert.Equal(2, Zoo.BagCount(c));

        Zoo.EmptyBag(c);
        Host.Step();
        Assert.Equal(CharacterBase.EState.EXIT_PEN, c._pState);
        Assert.True(c._pCanOpenPenGate);
        Assert.True(Host.StepUntil(() => c._pState != CharacterBase.EState.EXIT_PEN, 1200));
        Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, c._pState);
        Assert.True(Flat(c._pTransform._pPosition, EXIT) < 0.5f);

        // A clean pen: a stroll to a point near it, one to three seconds of rest, and the search again.
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.IDLE, 1200));
        Assert.InRange(Flat(c._pTransform._pPosition, PEN), 8.5f, 10.5f);
        float idleFrom = Time._pTime;
        Assert.True(Host.StepUntil(() => c._pState != CharacterBase.EState.IDLE, 600));
        Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, c._pState);
        Assert.InRange(Time._pTime - idleFrom, 0.95f, 3.05f);
        AssertNoErrors();
    }

    [Fact]
    public void The_kept_pen_search_starts_over_at_every_pen_change_and_strolls_to_each_pen_picked()
    {
        var otherAt = new Vector3(-20, 0, 10);
        TestZoo.PenState other = Zoo.AddPen(otherAt, otherAt, "other");
        Zoo.Initialised = false;
        Cleaner c = MakeCleaner(SEAT, hired: true);
        Host.Step(3);
        // Cut short while it waits for the zoo, and started again: the new search waits from its first step.
        c.SwitchState(CharacterBase.EState.GET_RANDOM_PEN);
        Host.Step(3);
        Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, c._pState);
        Assert.Null(c._pPen);

        // The pen of each round is queued before its search starts (a search past its waits picks at once),
        // enough times for the search's own change of pen after many points out of reach too.
        static TestZoo.PenState PickFor(int round, TestZoo.PenState a, TestZoo.PenState b) => round % 2 == 0 ? a : b;
        void Queue(TestZoo.PenState p)
        {
            Zoo.RandomPens.Clear();
            for (int i = 0; i < 20; i++) Zoo.RandomPens.Enqueue(p.Pen);
        }
        Queue(PickFor(0, other, _pen));
        Zoo.Initialised = true;
        for (int round = 0; round < 6; round++)
        {
            TestZoo.PenState picked = PickFor(round, other, _pen);
            Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.IDLE, 1200), "round " + round);
            Assert.True(ReferenceEquals(picked.Pen, c._pPen), "round " + round + " searched near " + c._pPen?._pName);
            Vector3 at = c._pTransform._pPosition;
            Vector3 far = picked == other ? PEN : otherAt;
            Assert.True(Flat(at, picked.Pen._pTransform._pPosition) < Flat(at, far), "round " + round + " strolled to the wrong pen");
            Queue(PickFor(round + 1, other, _pen));
            Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.GET_RANDOM_PEN, 600));
        }
        AssertNoErrors();
    }

    [Fact]
    public void A_cleaner_s_first_pen_search_in_play_allocates_nothing()
    {
        Zoo.Initialised = false;
        Cleaner warm = MakeCleaner(SEAT, hired: true);
        Cleaner first = MakeCleaner(SEAT + new Vector3(4, 0, 0), hired: false);
        Host.Step(3);
        // The hired one searches already (it waits for the zoo); the other sits until now.
        Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, warm._pState);
        Assert.Equal(CharacterBase.EState.LOCKED, first._pState);
        // Only the search is measured: the test zoo's record of the hoover and the routine room a working
        // cleaner has from its first steps are made beforehand.
        Zoo.ToggleHoover(first, false);
        first.ReserveRoutines(2);

        long before = GC.GetAllocatedBytesForCurrentThread();
        first.SwitchState(CharacterBase.EState.GET_RANDOM_PEN);
        Host.Step(3);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(CharacterBase.EState.GET_RANDOM_PEN, first._pState);
    }

    [Fact]
    public void Equal_distances_go_to_the_earlier_poop_and_poop_taken_by_another_is_skipped()
    {
        // Stopping distance 0: the cleaner stands exactly on the pen's centre when it starts hoovering.
        Poop a = Zoo.AddPoop(_pen, PEN + new Vector3(0, 0, 6));
        Poop b = Zoo.AddPoop(_pen, PEN + new Vector3(0, 0, -6));
        Cleaner c = MakeCleaner(SEAT, hired: true, stoppingDistance: 0f);
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.HOOVER, 1200));
        // It picked its poop on the centre and has taken its first step since.
        Assert.True(Flat(c._pTransform._pPosition, PEN) < 0.05f);
        Assert.Same(a, c._pClosestPoop);

        // The keeper takes the poop the cleaner walks to: on arriving it turns to the other.
        Zoo.CollectElsewhere(_pen, a);
        Assert.True(Host.StepUntil(() => c._pClosestPoop == b, 600));
        Assert.True(Flat(c._pTransform._pPosition, a._pTransform._pPosition) < 0.1f);
        Assert.Equal(0, Zoo.BagCount(c));

        // And that one too: nothing left to hoover, the bag empty, out he goes.
        Zoo.CollectElsewhere(_pen, b);
        Host.Step();
        Assert.Equal(CharacterBase.EState.EXIT_PEN, c._pState);
    }

    [Theory]
    [InlineData(false)] // the poop lies outside the walled middle: hoovered and binned all the same
    [InlineData(true)] // the poop lies inside it: skipped, and the cleaner walks out
    public void A_pen_whose_centre_cannot_be_reached_is_no_arrival_and_the_cleaner_heads_for_the_poop(bool poopInTheMiddle)
    {
        Wall(PEN.X, PEN.Z + 3, 6, 1);
        Wall(PEN.X, PEN.Z - 3, 6, 1);
        Wall(PEN.X + 3, PEN.Z, 1, 6);
        Wall(PEN.X - 3, PEN.Z, 1, 6);
        Vector3 poopAt = poopInTheMiddle ? PEN : PEN + new Vector3(0, 0, -6);
        Zoo.AddPoop(_pen, poopAt);
        Cleaner c = MakeCleaner(SEAT, hired: true);
        bool exited = false;
        bool done = Host.StepUntil(() =>
        {
            exited |= c._pState == CharacterBase.EState.EXIT_PEN;
            return poopInTheMiddle ? exited && c._pState == CharacterBase.EState.GET_RANDOM_PEN : c._pState == CharacterBase.EState.WALK_TO_BIN;
        }, 1200);
        Assert.True(done);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, Cleaner.DEBUG_LOG_PREFIX));
        if (poopInTheMiddle)
        {
            Assert.Equal(0, Zoo.BagCount(c));
            Assert.True(Flat(c._pTransform._pPosition, EXIT) < 0.5f);
        }
        else
        {
            Assert.Equal(1, Zoo.BagCount(c));
            Assert.True(Flat(c._pTransform._pPosition, poopAt) < 1.5f);
        }
    }

    [Fact]
    public void A_pen_with_its_gate_barred_is_waited_at_quietly_and_cleaned_once_it_opens()
    {
        // Walled in all round while its gate is barred (the tutorial's show does that to the zebra pen).
        Wall(PEN.X, PEN.Z + 3, 6, 1);
        Wall(PEN.X, PEN.Z - 3, 6, 1);
        Wall(PEN.X + 3, PEN.Z, 1, 6);
        NavBlocker gate = Wall(PEN.X - 3, PEN.Z, 1, 6);
        _pen.Shut = true;
        Zoo.AddPoop(_pen, PEN + new Vector3(1, 0, 0));
        Cleaner c = MakeCleaner(SEAT, hired: true);
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.IDLE, 1200));

        // He neither heads in nor goes after the poop behind the walls: no way in, so nothing to report, and
        // waiting and choosing again allocate nothing.
        int warnings = LogCapture._pEntries.Count(e => e.Level >= LogLevel.WARNING);
        bool triedIn = false;
        Action watch = () => triedIn |= c._pState is CharacterBase.EState.WALK_INTO_DIRTY_PEN or CharacterBase.EState.HOOVER;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Host.Step();
            watch();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(triedIn);
        Assert.True(warnings == LogCapture._pEntries.Count(e => e.Level >= LogLevel.WARNING), LogCapture.ToString());

        SceneObject.Destroy(gate._pSceneObject);
        _pen.Shut = false;
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_TO_BIN, 1200));
        Assert.Equal(1, Zoo.BagCount(c));
    }

    [Fact]
    public void Poop_out_of_reach_is_skipped_and_what_was_hoovered_still_goes_to_the_bin()
    {
        // A boxed-in poop at one corner of the pen, an open one near the centre.
        var boxed = PEN + new Vector3(6, 0, 6);
        Wall(boxed.X, boxed.Z + 2, 4, 0.5f);
        Wall(boxed.X, boxed.Z - 2, 4, 0.5f);
        Wall(boxed.X + 2, boxed.Z, 0.5f, 4);
        Wall(boxed.X - 2, boxed.Z, 0.5f, 4);
        Zoo.AddPoop(_pen, boxed);
        Zoo.AddPoop(_pen, PEN + new Vector3(-2, 0, 0));
        Cleaner c = MakeCleaner(SEAT, hired: true);
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.WALK_TO_BIN, 1200));
        Assert.Equal(1, Zoo.BagCount(c));
        Zoo.EmptyBag(c);
        // Only the boxed poop is left: the cleaner walks out and does not turn back for it.
        Assert.True(Host.StepUntil(() => c._pState == CharacterBase.EState.GET_RANDOM_PEN, 1200));
        Assert.True(Flat(c._pTransform._pPosition, EXIT) < 0.5f);
    }
}
