/*
 * Checks when trigger colliders report enter, stay and exit, who hears it and in what order. Each
 * test builds a small scene, calls Host.Step to run the physics and compares the lines that
 * TriggerLog components add to one shared list, each written as hearer:event:other. Events are
 * expected from a step only, so a change of position, layer, rule or enabled state shows after the
 * next Host.Step and not before. Clearing the list between phases lets an assertion cover just the
 * steps since then.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

public sealed class TriggerTests : PhysicsTest
{
    /// <summary>
    /// The zone spans -1 to 1 on each axis. The ball, of radius 0.25, starts at x -5 and so reaches
    /// only to -4.75, which is why the first two steps must be silent.
    /// </summary>
    [Fact]
    public void Moving_body_enters_stays_and_exits_a_zone_and_both_objects_hear_it()
    {
        var lines = new List<string>();
        BoxCollider zone = Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        zone._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        // A fixed box inside the zone never reports: nothing moves on either side.
        Box("wall", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f))._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        // Being kinematic, the ball neither falls nor gets pushed, so it changes place only when
        // the test writes its position.
        Rigidbody ball = Ball("ball", new Vector3(-5f, 0f, 0f), 0.25f, kinematic: true);
        ball._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);

        Host.Step(2);
        Assert.Empty(lines);

        ball._pTransform._pPosition = new Vector3(-0.5f, 0f, 0f);
        Host.Step();
        Assert.Equal(new[] { "zone:enter:ball", "ball:enter:zone" }, lines);

        lines.Clear();
        // Two steps give one stay per side per step, hence four lines, with the zone heard before
        // the ball in both.
        Host.Step(2);
        Assert.Equal(new[] { "zone:stay:ball", "ball:stay:zone", "zone:stay:ball", "ball:stay:zone" }, lines);

        lines.Clear();
        ball._pTransform._pPosition = new Vector3(5f, 0f, 0f);
        // Three steps still give one exit per side, because a pair that has ended stays silent.
        Host.Step(3);
        Assert.Equal(new[] { "zone:exit:ball", "ball:exit:zone" }, lines);
    }

    /// <summary>
    /// The keeper has no Rigidbody: its CharacterController must be enough for a fixed zone to hear
    /// it. It stands at the origin, in the middle of the zone, so the first step brings the enter.
    /// </summary>
    [Fact]
    public void Other_collider_shows_its_tag_layer_and_components()
    {
        Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true)._pSceneObject.AddComponent<Catcher>();
        var keeper = new SceneObject("keeper") { _pTag = "Player", _pLayer = Layers.CLEANER };
        keeper.AddComponent<CharacterController>();
        // No list is handed to this log, as only its presence is looked up through the collider.
        keeper.AddComponent<TriggerLog>();
        Host.Step();

        Catcher c = Engine._pCurrent!.FindObjectOfType<Catcher>()!;
        Assert.Equal("Player", c._tag);
        Assert.Equal(Layers.CLEANER, c._layer);
        Assert.Same(keeper, c._object);
        Assert.True(c._hadLog);
    }

    /// <summary>
    /// Copies what the collider offers while the event runs, so that the test can compare it after
    /// the step.
    /// </summary>
    private sealed class Catcher : Component
    {
        public string? _tag;
        /// <summary>
        /// Starts at -1 and not 0, so an event that never came cannot pass for one from layer 0.
        /// </summary>
        public int _layer = -1;
        public SceneObject? _object;
        public bool _hadLog;

        protected internal override void OnTriggerEnter(Collider other)
        {
            _tag = other._pTag;
            _layer = other._pLayer;
            _object = other._pSceneObject;
            _hadLog = other.GetComponent<TriggerLog>() != null;
        }
    }

    /// <summary>
    /// Ways to take the ball out of the physics without moving it, so the exit cannot come from a
    /// change of position.
    /// </summary>
    public enum ELeave
    {
        DISABLE_COLLIDER,
        DEACTIVATE_OBJECT,
        DESTROY_OBJECT,
    }

    /// <summary>
    /// The ball carries no log here, so each event gives one line, the zone's.
    /// </summary>
    [Theory]
    [InlineData(ELeave.DISABLE_COLLIDER)]
    [InlineData(ELeave.DEACTIVATE_OBJECT)]
    [InlineData(ELeave.DESTROY_OBJECT)]
    public void Leaving_the_world_while_inside_exits_after_the_next_step(ELeave how)
    {
        var lines = new List<string>();
        BoxCollider zone = Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        zone._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Rigidbody ball = Ball("ball", Vector3.Zero, 0.25f, kinematic: true);
        Host.Step(2);
        Assert.Equal(new[] { "zone:enter:ball", "zone:stay:ball" }, lines);
        lines.Clear();

        SceneObject obj = ball._pSceneObject;
        switch (how)
        {
            case ELeave.DISABLE_COLLIDER: obj.GetComponent<SphereCollider>()!._pEnabled = false; break;
            case ELeave.DEACTIVATE_OBJECT: obj.SetActive(false); break;
            default: SceneObject.Destroy(obj); break;
        }
        // The change itself must report nothing; the exit waits for the step below.
        Assert.Empty(lines);
        Host.Step();
        Assert.Equal(new[] { "zone:exit:ball" }, lines);

        lines.Clear();
        Host.Step(2);
        Assert.Empty(lines);

        // A destroyed object cannot be brought back, so only the other two cases go on to the
        // return.
        if (how == ELeave.DESTROY_OBJECT) return;
        // Coming back inside is a fresh enter.
        if (how == ELeave.DISABLE_COLLIDER) obj.GetComponent<SphereCollider>()!._pEnabled = true; else obj.SetActive(true);
        Host.Step();
        Assert.Equal(new[] { "zone:enter:ball" }, lines);
    }

    [Fact]
    public void Off_and_on_again_between_two_steps_still_exits_before_entering_again()
    {
        var lines = new List<string>();
        Box("zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Rigidbody ball = Ball("ball", Vector3.Zero, 0.25f, kinematic: true);
        Host.Step();
        lines.Clear();

        // A pooled object handed back and out again in one frame.
        ball._pSceneObject.SetActive(false);
        ball._pSceneObject.SetActive(true);
        // Looked at only from step to step, the ball never left and would give a stay. The break
        // must be remembered, so that whoever holds state for the visit can drop it on the exit
        // and start anew on the enter.
        Host.Step();
        Assert.Equal(new[] { "zone:exit:ball", "zone:enter:ball" }, lines);
    }

    [Fact]
    public void Events_of_several_pairs_come_in_a_fixed_order_and_handlers_may_disable_colliders()
    {
        var lines = new List<string>();
        BoxCollider zoneA = Box("zoneA", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        zoneA._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        BoxCollider zoneB = Box("zoneB", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        zoneB._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        // zoneB switches itself off when anything enters it, in the middle of the dispatch.
        zoneB._pSceneObject.AddComponent<DisableOnEnter>();
        Ball("b1", Vector3.Zero, 0.25f, kinematic: true);
        Ball("b2", new Vector3(0.5f, 0f, 0f), 0.25f, kinematic: true);

        Host.Step();
        // Lines are grouped by zone and then by ball, both in the order they were made. zoneB
        // still hears b2 although b1's enter has already disabled its collider: events found by a
        // step are delivered to the end.
        Assert.Equal(new[] { "zoneA:enter:b1", "zoneA:enter:b2", "zoneB:enter:b1", "zoneB:enter:b2" }, lines);
        lines.Clear();
        Host.Step();
        // zoneB's pairs end first, in pair order, then zoneA's pairs stay.
        Assert.Equal(new[] { "zoneB:exit:b1", "zoneB:exit:b2", "zoneA:stay:b1", "zoneA:stay:b2" }, lines);
        // What is left is zoneA with b1 and zoneA with b2; the pairs of the disabled zoneB no
        // longer count.
        Assert.Equal(2, PhysicsWorld.Of(Host._pEngine)._pTriggerContactCount);
    }

    /// <summary>
    /// Both orders of creation must give the same set of enters, so no pair may depend on which of
    /// its colliders came first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_pair_of_moving_and_still_triggers_and_solids_is_heard_once_whichever_was_made_first(bool stillFirst)
    {
        var lines = new List<string>();
        var movers = new List<Transform>();
        void Still()
        {
            Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
            Box("wall", new Vector3(1f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f))._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        }
        void Moving()
        {
            // Two carried triggers (a bag's pick-up range, say) and a plain ball, all moving.
            foreach (string name in new[] { "scoop", "net" })
            {
                Rigidbody carrier = Ball(name, new Vector3(-8f, 0f, 0f), 0.25f, kinematic: true);
                // Ball makes a solid sphere, so it is turned into a trigger here, before the first
                // step sees it.
                carrier._pSceneObject.GetComponent<SphereCollider>()!._pIsTrigger = true;
                carrier._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
                movers.Add(carrier._pTransform);
            }
            Rigidbody ball = Ball("ball", new Vector3(-8f, 0f, 0f), 0.25f, kinematic: true);
            ball._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
            movers.Add(ball._pTransform);
        }
        if (stillFirst)
        {
            Still();
            Moving();
        }
        else
        {
            Moving();
            Still();
        }
        Host.Step();
        // The movers start together at x -8, clear of the zone, which ends at -2. They already
        // overlap each other, so the list is not empty, but none may have met the zone or the
        // wall.
        Assert.DoesNotContain(lines, l => l.Contains(":enter:zone") || l.Contains(":enter:wall"));

        foreach (Transform t in movers) t._pPosition = new Vector3(1f, 0f, 0f);
        Host.Step();
        // The list was not cleared, so it holds the enters of both steps. The filter drops the
        // stays, and sorting removes the order of creation, which differs between the two cases.
        string[] enters = lines.Where(l => l.Contains(":enter:")).Order(StringComparer.Ordinal).ToArray();
        // Each trigger hears each thing it touches once; the still wall and zone hear each other never.
        string[] expected =
        {
            "ball:enter:net", "ball:enter:scoop", "ball:enter:zone",
            "net:enter:ball", "net:enter:scoop", "net:enter:wall", "net:enter:zone",
            "scoop:enter:ball", "scoop:enter:net", "scoop:enter:wall", "scoop:enter:zone",
            "wall:enter:net", "wall:enter:scoop",
            "zone:enter:ball", "zone:enter:net", "zone:enter:scoop",
        };
        // Eight pairs are heard by both sides, giving 16 lines: three among the movers, three of a
        // mover with the zone, and two of a carried trigger with the wall. Ball and wall are both
        // solid, so that pair is missing.
        Assert.Equal(expected, enters);
    }

    /// <summary>
    /// Changes the set of colliders from inside a handler. It needs a BoxCollider on its own
    /// object.
    /// </summary>
    private sealed class DisableOnEnter : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!._pEnabled = false;
    }

    [Fact]
    public void Ignored_layer_pairs_and_a_body_own_colliders_report_nothing()
    {
        var lines = new List<string>();
        Physics.IgnoreLayerCollision(Layers.CLEANER, Layers.TILE);
        Box("tile", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true, layer: Layers.TILE)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Rigidbody poop = Ball("poop", Vector3.Zero, 0.25f, kinematic: true);
        poop._pSceneObject._pLayer = Layers.CLEANER;
        // A trigger carried by the same body as a solid collider does not see that collider.
        poop._pSceneObject.AddComponent<BoxCollider>(b => b._pIsTrigger = true);
        poop._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Host.Step(2);
        Assert.Empty(lines);

        // Lifting the rule is enough for an enter on the next step, though nothing has moved since
        // the pair was ignored.
        Physics.IgnoreLayerCollision(Layers.CLEANER, Layers.TILE, false);
        Host.Step();
        // Contains is used because the poop has a log and two colliders of its own, so more lines
        // than this one can arrive.
        Assert.Contains("tile:enter:poop", lines);
    }

    /// <summary>
    /// Layers have two separate sets of rules, one for solid contact and one for triggers, so
    /// silencing the triggers must not let a body fall through the floor.
    /// </summary>
    [Fact]
    public void By_default_poop_reports_to_no_trigger_but_still_rests_on_the_ground_and_the_rules_can_change()
    {
        var lines = new List<string>();
        Box("bin", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Box("tile", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true, layer: Layers.TILE)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        Box("ground", new Vector3(10f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        Rigidbody lying = Ball("poop", Vector3.Zero, 0.25f, kinematic: true);
        lying._pSceneObject._pLayer = Layers.POOP;
        Rigidbody pulled = Ball("pulled", new Vector3(0.5f, 0f, 0f), 0.25f, kinematic: true);
        pulled._pSceneObject._pLayer = Layers.MOVING_POOP;
        Rigidbody falling = Ball("falling", new Vector3(10f, 2f, 0f), 0.25f);
        falling._pSceneObject._pLayer = Layers.POOP;
        Host.Step(100);
        Assert.Empty(lines);
        // The ground's top is at y 0, so a ball of radius 0.25 comes to rest with its centre near
        // 0.25.
        Assert.InRange(falling._pTransform._pPosition.Y, 0.2f, 0.3f);

        LayerCollisionMatrix rules = PhysicsWorld.Of(Host._pEngine)._pLayerCollisions;
        Assert.True(rules.IsIgnored(Layers.MOVING_POOP, Layers.POOP));
        Assert.False(rules.IsIgnored(Layers.POOP, Layers.DEFAULT));
        rules.SetTriggerIgnore(Layers.POOP, Layers.DEFAULT, false);
        Host.Step();
        // Only the poop and the bin are let through: the tile is on another layer, the pulled ball
        // is on MOVING_POOP, and the falling one lies at x 10, outside the bin.
        Assert.Equal(new[] { "bin:enter:poop" }, lines);
    }

    /// <summary>
    /// The visitor has no Rigidbody. Its enabled NavAgent is what makes its collider count as
    /// moving, and so lets a fixed trigger hear it.
    /// </summary>
    [Fact]
    public void A_character_walked_by_its_agent_enters_stays_in_and_leaves_a_fixed_trigger()
    {
        var lines = new List<string>();
        var ground = new SceneObject("ground");
        ground.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(30f, 0f, 6f));
        Box("bin", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true)._pSceneObject.AddComponent<TriggerLog>(l => l._lines = lines);
        var visitor = new SceneObject("visitor");
        visitor._pTransform._pPosition = new Vector3(-8f, 0f, 0f);
        // Collider first, agent second: the order they are added in must not matter.
        visitor.AddComponent<CapsuleCollider>(c => c._pCenter = new Vector3(0f, 1f, 0f));
        NavAgent agent = visitor.AddComponent<NavAgent>(a => a._pSpeed = 4f);
        Host.Step();
        Assert.True(agent.SetDestination(new Vector3(8f, 0f, 0f)));
        // The walk from x -8 to 8 crosses the bin, which spans -1 to 1, and the steps must be
        // enough to reach the far end, or the last line would not be the exit.
        Host.Step(250);
        Assert.Equal(8f, visitor._pTransform._pPosition.X, 1);
        Assert.Equal("bin:enter:visitor", lines[0]);
        Assert.Contains("bin:stay:visitor", lines);
        Assert.Equal("bin:exit:visitor", lines[^1]);
        // One enter for the whole crossing shows that the pair never broke off and began again on
        // the way.
        Assert.Single(lines, l => l == "bin:enter:visitor");

        // Without its agent it is a fixed collider again and a fixed trigger does not hear it.
        lines.Clear();
        agent._pEnabled = false;
        visitor._pTransform._pPosition = Vector3.Zero;
        Host.Step(3);
        Assert.Empty(lines);
    }

    /// <summary>
    /// Collision rules go by layer, so a child that should follow its parent's rules has to be
    /// given that layer itself.
    /// </summary>
    [Fact]
    public void A_child_starts_on_the_default_layer_whatever_its_parents()
    {
        var tile = new SceneObject("tile") { _pLayer = Layers.TILE };
        var label = new SceneObject("label", tile._pTransform);
        ModelBuilder part = new ModelBuilder(tile).Part("land");
        Assert.Equal(Layers.DEFAULT, label._pLayer);
        Assert.Equal(Layers.DEFAULT, part._pTarget._pLayer);
    }
}
