/*
 * Runs a Visitor through its states in a small test zoo and checks what it shows and pays on the
 * way: walking to a pen, viewing, offering coins, then on to another pen or home. The constructor
 * prepares one pen with an animal, and each test then calls Pool to build the visitor template and
 * both pools, followed by Spawn to take a visitor out. Pool must come first, because Spawn goes
 * through the ObjectPool instance it creates. From there the tests step Host until a state is
 * reached, with a frame limit so that a stuck visitor fails the test instead of hanging it.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.People;

public sealed class VisitorTests : PeopleTest
{
    private static readonly Vector3 SPAWN = new(0, 0, 0);
    private static readonly Vector3 VIEW_POINT = new(12, 0, 0);

    private readonly TestZoo.PenState _pen;
    private PrefabPool? _pool;

    public VisitorTests()
    {
        _pen = Zoo.AddPen(new Vector3(20, 0, 0), VIEW_POINT);
        // The animal stands off the line of the walk. From the viewing point it lies in direction
        // (8, 0, 6), or (0.8, 0, 0.6) normalized, so a visitor still facing along +x scores a dot
        // product of only about 0.8 and has to turn to pass the facing check.
        TestZoo.AddAnimal(_pen, new Vector3(20, 0, 6));
    }

    public override void Dispose()
    {
        // The tutorial flag is static and would otherwise carry over into later tests, where
        // visitors would keep watching instead of paying.
        FtueController._pIsFtueActive = false;
        base.Dispose();
    }

    /// <summary>
    /// The defaults keep the visit time (100 s) far above one walk and viewing, so a visitor goes
    /// home only in tests that pass a shorter time.
    /// </summary>
    private void Pool(int size = 2, float viewingTime = 2f, float visitTime = 100f)
    {
        var template = new SceneObject("Visitor");
        // Switched off before any component is added: this object is the prefab handed to the
        // pool, not a visitor taking part in the test.
        template.SetActive(false);
        template.AddComponent<NavAgent>(a =>
        {
            a._pSpeed = 10f;
            a._pAcceleration = 40f;
            a._pStoppingDistance = 0.5f;
        });
        var happy = new SceneObject("happy", template._pTransform);
        var sad = new SceneObject("sad", template._pTransform);
        var coins = new SceneObject("coins", template._pTransform);
        WorldLabel label = coins.AddComponent<WorldLabel>();
        var model = new SceneObject("model", template._pTransform);
        var controller = new AnimatorController("Visitor")
            .AddFloat(GlobalDefines.ANIM_MOVE_SPEED)
            .AddBool(GlobalDefines.ANIM_IS_WAVING_ARM)
            .AddBool(GlobalDefines.ANIM_IS_CHEERING);
        controller.AddState("Idle");
        model.AddComponent<Animator>(an => an._controller = controller);
        template.AddComponent<Visitor>(v =>
        {
            v._viewingTime = viewingTime;
            // Equal minimum and maximum leave nothing to chance, so the leave time is exact.
            v._visitTimeMinMax = new Vector2(visitTime, visitTime);
            v._happyEmoji = happy;
            v._sadEmoji = sad;
            v._coinCanvas = coins;
            v._coinText = label;
        });
        _pool = new SceneObject("VisitorPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(template, size) });
        // Spawn reaches the visitor pool only through this object, so it is created last, once the
        // pool exists.
        new SceneObject("ObjectPool").AddComponent<ObjectPool>(r => r._visitorPool = _pool);
    }

    private Visitor Spawn(Vector3? at = null)
    {
        SceneObject obj = ObjectPool._pInstance!.AllocateVisitorFromPool(at ?? SPAWN, Quaternion.Identity, null)!;
        return obj.GetComponent<Visitor>()!;
    }

    private static bool Shown(SceneObject? obj) => obj!._pActiveSelf;

    /// <summary>
    /// The animator sits on the "model" child, not on the visitor itself; passing true also finds
    /// it while the visitor is inactive.
    /// </summary>
    private static Animator AnimatorOf(Visitor v) => v.GetComponentInChildren<Animator>(true)!;

    [Fact]
    public void Visitor_walks_to_the_viewing_point_turns_to_the_animal_and_pays_the_clean_pen()
    {
        Pool();
        Visitor v = Spawn();
        Assert.Equal(Visitor.EState.WALK_TO_PEN, v._pState);
        Assert.Same(_pen.Pen, v._pPen);
        Assert.Contains(v, Visitor._pActiveVisitors);

        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        // The agent may stop 0.5 short of its target, so 0.6 allows that distance plus a small
        // margin.
        Assert.True(Flat(v._pTransform._pPosition, VIEW_POINT) < 0.6f);
        Assert.True(v.GetComponent<NavAgent>()!._pIsStopped);
        // The emojis and the waving flag are checked one frame after the state changes, once the
        // viewing state has had a frame to run.
        Host.Step();
        Assert.True(Shown(v._happyEmoji));
        Assert.False(Shown(v._sadEmoji));
        Assert.False(AnimatorOf(v).GetBool(GlobalDefines.ANIM_IS_WAVING_ARM));

        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.OFFERING_COIN, 600));
        Assert.Equal(7, v._pCoinReward);
        Assert.Equal("7", v._coinText!._text);
        Assert.True(Shown(v._coinCanvas));
        Assert.False(Shown(v._happyEmoji));
        Assert.True(AnimatorOf(v).GetBool(GlobalDefines.ANIM_IS_CHEERING));
        // Coins are not sent when the offer begins, only by the time it ends, as the next wait
        // shows.
        Assert.Empty(Zoo.CoinMovers);

        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.WALK_TO_PEN, 600));
        (int amount, Vector3 from) = Assert.Single(Zoo.CoinMovers);
        Assert.Equal(7, amount);
        // The coins set off one unit above the visitor's position, compared to three decimals.
        Assert.Equal(1f, from.Y - v._pTransform._pPosition.Y, 3);
        Assert.Equal(0, v._pCoinReward);
        Assert.False(Shown(v._coinCanvas));
        Assert.False(AnimatorOf(v).GetBool(GlobalDefines.ANIM_IS_CHEERING));
        // Three seconds of viewing and offering at 5 per second: it faces the animal.
        Vector3 toAnimal = Vector3.Normalize(_pen.Animal!._pTransform._pPosition - v._pTransform._pPosition);
        Assert.True(Vector3.Dot(v._pTransform._pForward, toAnimal) > 0.99f);
        AssertNoErrors();

        StaticServices.ResetAll();
        // The list of active visitors is static, so the reset has to empty it or visitors would
        // leak into the next test.
        Assert.Empty(Visitor._pActiveVisitors);
    }

    [Theory]
    [InlineData(false, false)] // the poop stays on the ground: sad, waving, no coins
    [InlineData(true, false)] // hoovered while the visitor watches: happy again, pays
    [InlineData(false, true)] // already in a bag, not binned yet: counts as collected, pays
    public void Visitor_pays_only_when_the_pens_poop_is_all_collected(bool collectWhileViewing, bool inBagFromStart)
    {
        Pool();
        Poop poop = Zoo.AddPoop(_pen, new Vector3(20, 0, 2));
        if (inBagFromStart) Zoo.CollectElsewhere(_pen, poop);
        Visitor v = Spawn();
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        Host.Step();
        // Poop collected during viewing still starts the visitor off sad; only poop bagged before
        // it spawned makes it happy at once.
        bool happy = inBagFromStart;
        Assert.Equal(happy, Shown(v._happyEmoji));
        Assert.Equal(!happy, Shown(v._sadEmoji));
        Assert.Equal(!happy, AnimatorOf(v).GetBool(GlobalDefines.ANIM_IS_WAVING_ARM));

        if (collectWhileViewing)
        {
            Zoo.CollectElsewhere(_pen, poop);
            Host.Step();
            Assert.True(Shown(v._happyEmoji));
            Assert.False(Shown(v._sadEmoji));
            Assert.False(AnimatorOf(v).GetBool(GlobalDefines.ANIM_IS_WAVING_ARM));
        }

        bool pays = collectWhileViewing || inBagFromStart;
        // Counted while the visitor is still viewing, so the one extra search expected below
        // belongs to the pen it picks afterwards.
        int searches = Zoo.ViewingSearchesStarted;
        Assert.True(Host.StepUntil(() => v._pState != Visitor.EState.VIEWING, 600));
        Assert.Equal(pays ? Visitor.EState.OFFERING_COIN : Visitor.EState.WALK_TO_PEN, v._pState);
        Assert.False(Shown(v._sadEmoji));
        Assert.False(Shown(v._happyEmoji));
        // Long enough for the offer of about one second to end, yet shorter than the 2 s viewing,
        // so an unpaid visitor already back at the same pen cannot finish again and start a second
        // search.
        Host.StepSeconds(1.2f);
        Assert.Equal(pays ? 1 : 0, Zoo.CoinMovers.Count);
        // On to a random pen (here the same one again), looking for a new viewing spot.
        Assert.Equal(searches + 1, Zoo.ViewingSearchesStarted);
    }

    [Fact]
    public void During_the_tutorial_visitors_keep_watching_until_told_to_pay()
    {
        Pool();
        FtueController._pIsFtueActive = true;
        Visitor v = Spawn();
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        // Five times the viewing time of 2 s, so without the tutorial flag the visitor would have
        // moved on.
        Host.StepSeconds(10f);
        Assert.Equal(Visitor.EState.VIEWING, v._pState);
        Assert.Empty(Zoo.CoinMovers);

        v.SwitchState(Visitor.EState.OFFERING_COIN);
        Host.StepSeconds(1.1f);
        Assert.Single(Zoo.CoinMovers);
    }

    [Fact]
    public void A_visitor_whose_time_runs_out_while_watching_finishes_pays_walks_home_and_goes_back_to_the_pool()
    {
        // The walk takes about 1.3 s and the viewing 2 s: the visit time of 2.5 s runs out while watching.
        Pool(viewingTime: 2f, visitTime: 2.5f);
        Visitor v = Spawn();
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        Assert.True(Time._pTime < v._pLeaveTime);
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.LEAVE, 600));
        Assert.True(Time._pTime >= v._pLeaveTime);
        // Running out of time does not cancel the payment: viewing ends at about 3.3 s, after the
        // 2.5 s limit, and the coins are still sent before the visitor leaves.
        Assert.Single(Zoo.CoinMovers);

        Assert.True(Host.StepUntil(() => !v._pSceneObject._pActiveSelf, 600));
        Assert.True(Flat(v._pTransform._pPosition, SPAWN) < 0.6f);
        Assert.Equal(0, _pool!._pActiveCount);
        Assert.DoesNotContain(v, Visitor._pActiveVisitors);
        Assert.False(v.GetComponent<NavAgent>()!._pEnabled);
        AssertNoErrors();
    }

    [Fact]
    public void A_visitor_arriving_when_its_time_is_up_goes_home_without_watching()
    {
        // The viewing point is where the visitor appears: it arrives as soon as it has a destination.
        _pen.ViewingPoint = SPAWN;
        Pool(visitTime: 0f);
        Visitor v = Spawn();
        var seen = new List<Visitor.EState>();
        // The condition doubles as a recorder, noting the state at each check. The result is not
        // used here because the next assertion tests the same end condition.
        Host.StepUntil(() =>
        {
            seen.Add(v._pState);
            return !v._pSceneObject._pActiveSelf;
        }, 120);
        Assert.False(v._pSceneObject._pActiveSelf);
        Assert.DoesNotContain(Visitor.EState.VIEWING, seen);
        Assert.Empty(Zoo.CoinMovers);
    }

    [Fact]
    public void A_visitor_back_from_the_pool_walks_to_the_pen_rather_than_arriving_where_it_appears()
    {
        // With a single visitor in the pool the second spawn must reuse the first, and a visit
        // time of zero sends it home without watching.
        Pool(size: 1, visitTime: 0f);
        Visitor v = Spawn();
        Assert.True(Host.StepUntil(() => !v._pSceneObject._pActiveSelf, 600));

        v._visitTimeMinMax = new Vector2(100f, 100f);
        Visitor again = Spawn();
        Assert.Same(v, again);
        // The first visit ended at this very spot, so a destination left over from it would count
        // as an arrival straight away.
        Assert.False(again._pHasDestination);
        Host.Step();
        Assert.Equal(Visitor.EState.WALK_TO_PEN, again._pState);
        Assert.True(Host.StepUntil(() => again._pState != Visitor.EState.WALK_TO_PEN, 600));
        Assert.Equal(Visitor.EState.VIEWING, again._pState);
        Assert.True(Flat(again._pTransform._pPosition, VIEW_POINT) < 0.6f);
    }

    [Fact]
    public void An_unreachable_viewing_point_is_no_arrival_and_the_visitor_tries_another_pen()
    {
        // A walled-in spot: no complete path leads to it.
        TestZoo.PenState walled = Zoo.AddPen(new Vector3(-25, 0, 25), new Vector3(-25, 0, 25), "walled");
        // The four walls are centred 4 units from (-25, 25), one on each side and 8 long, so they
        // meet at the corners and leave no gap.
        Wall(-25, 29, 8, 1);
        Wall(-25, 21, 8, 1);
        Wall(-29, 25, 1, 8);
        Wall(-21, 25, 1, 8);
        // Queued before the spawn so that the walled pen is the visitor's first pick.
        Zoo.RandomPens.Enqueue(walled.Pen);
        Pool();
        Visitor v = Spawn();
        Assert.Same(walled.Pen, v._pPen);
        // It waits a moment before choosing again rather than asking for a new way every frame.
        Host.StepSeconds(Visitor.NEW_PEN_RETRY_TIME * 0.8f);
        Assert.Same(walled.Pen, v._pPen);
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        Assert.Same(_pen.Pen, v._pPen);
        Assert.True(Flat(v._pTransform._pPosition, VIEW_POINT) < 0.6f);
    }

    [Fact]
    public void Forced_payment_while_walking_drops_the_old_way_and_searches_anew()
    {
        Pool();
        Visitor v = Spawn();
        // The payment is forced only once a destination is set, otherwise there would be no old
        // way to drop.
        Assert.True(Host.StepUntil(() => v._pHasDestination, 60));
        v.SwitchState(Visitor.EState.OFFERING_COIN);
        Host.StepSeconds(1.1f);
        Assert.Single(Zoo.CoinMovers);
        Assert.Equal(Visitor.EState.WALK_TO_PEN, v._pState);
        // It still reaches the new viewing point and watches there.
        Assert.True(Host.StepUntil(() => v._pState == Visitor.EState.VIEWING, 600));
        Assert.True(Flat(v._pTransform._pPosition, VIEW_POINT) < 0.6f);
    }
}
