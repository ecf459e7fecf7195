/*
 * Drives NavAgent through whole walks in a headless engine and checks where it ends, how fast it
 * goes and what it reports. A test lays ground and walls with the static helpers of NavTestScene,
 * adds agents, calls SetDestination, whose answer is checked at once, and then moves time on with
 * Host.Step, StepSeconds or StepUntil. The predicate given to StepUntil often doubles as a probe
 * that records extremes during the walk. The EngineTest base resets the static services around
 * each test, so scenes do not leak into one another. The test of path lengths needs no scene and
 * works on NavPath alone.
 */
using System.Numerics;
using static Tilezoo.Platform.Tests.Navigation.NavTestScene;

namespace Tilezoo.Platform.Tests.Navigation;

public sealed class NavAgentTests : EngineTest
{
    /// <summary>
    /// Distance in the ground plane. Height is dropped, so a difference in Y between an agent and
    /// its target cannot fail a check.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Agent_walks_round_a_wall_to_its_destination_then_reports_nothing_left_and_stays()
    {
        Ground(0, 0, 20, 20);
        // The ground spans x -10 to 10 and the wall x -10 to 8, so the only way north is the gap
        // at the east end. The straight line is 10 units long, but the way through the gap is over
        // 20, which is what the check on the remaining distance relies on.
        Wall(-1, 0, 18, 1);
        NavAgent agent = Agent(new Vector3(0, 0, -5), configure: a => a._pSpeed = 4f);
        var target = new Vector3(0, 0, 5);

        Assert.True(agent.SetDestination(target));
        Assert.False(agent._pPathPending);
        Assert.True(agent._pHasPath);
        Assert.True(agent._pRemainingDistance > 20f);

        float topSpeed = 0f;
        bool touchedWall = false;
        // The probe runs before it tells whether the path is gone, so short contacts and speed
        // peaks count too, not just the final state. The limit is 20 seconds at 60 frames a
        // second; the walk itself needs a little over 5 at 4 units/s.
        bool arrived = Host.StepUntil(() =>
        {
            Vector3 p = agent._pTransform._pPosition;
            touchedWall |= p.X < 8f && MathF.Abs(p.Z) < 0.5f;
            topSpeed = MathF.Max(topSpeed, agent._pVelocity.Length());
            return !agent._pHasPath;
        }, 60 * 20);

        Assert.True(arrived);
        Assert.False(touchedWall);
        // The lower bound proves the agent got up to its set speed, and the upper one leaves room
        // only for float rounding.
        Assert.InRange(topSpeed, 3.9f, 4.0001f);
        Assert.True(Flat(agent._pTransform._pPosition, target) < 1e-3f);
        Assert.Equal(0f, agent._pRemainingDistance);
        Assert.Equal(Vector3.Zero, agent._pVelocity);
        Assert.Equal(Vector3.Zero, agent._pDesiredVelocity);
        // It faces the way it last walked (north-west, toward the target from the wall's end).
        Assert.True(Vector3.Dot(agent._pTransform._pForward, Vector3.Normalize(new Vector3(-1, 0, 1))) > 0.8f);

        // Compared exactly, not within a tolerance: an agent without a path may not drift at all.
        Vector3 rest = agent._pTransform._pPosition;
        Host.Step(30);
        Assert.Equal(rest, agent._pTransform._pPosition);
    }

    [Fact]
    public void Stopping_distance_ends_the_walk_short_and_the_stop_flag_brakes_and_resumes()
    {
        Ground(0, 0, 40, 10);
        NavAgent agent = Agent(new Vector3(-15, 0, 0), configure: a =>
        {
            a._pStoppingDistance = 2f;
            a._pSpeed = 5f;
            a._pAcceleration = 10f;
        });
        Assert.True(agent.SetDestination(new Vector3(15, 0, 0)));
        // Reaching 5 units/s at 10 units/s² takes half a second and 1.25 units, so after 2 seconds
        // the agent is at full speed near x -6, far from where it would brake for the end.
        Host.StepSeconds(2f);
        Assert.True(agent._pVelocity.Length() > 4.9f);

        agent._pIsStopped = true;
        // Braking from 5 units/s at 10 units/s² takes half a second.
        Host.StepSeconds(0.55f);
        Assert.Equal(0f, agent._pVelocity.Length(), 3);
        Assert.Equal(0f, agent._pDesiredVelocity.Length(), 3);
        // Stopping only pauses the walk. The path must survive, because clearing the flag below
        // resumes it without a new SetDestination.
        Assert.True(agent._pHasPath);
        Vector3 stoppedAt = agent._pTransform._pPosition;
        Host.Step(10);
        Assert.Equal(stoppedAt, agent._pTransform._pPosition);

        agent._pIsStopped = false;
        // Both conditions are needed: the agent may still be rolling when it first comes within
        // the stopping distance, and its velocity is also zero while it has yet to start again.
        Assert.True(Host.StepUntil(() => agent._pRemainingDistance <= agent._pStoppingDistance && agent._pVelocity == Vector3.Zero, 600));
        // The agent must come to rest just inside the stopping distance of 2, so near x 13 for a
        // target at x 15. A reading that dropped to 0 on stopping would fail here.
        Assert.InRange(agent._pRemainingDistance, 1.8f, 2f);
        Assert.InRange(agent._pTransform._pPosition.X, 12.9f, 13.2f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Auto_braking_slows_the_agent_before_the_end_and_without_it_the_agent_arrives_at_full_speed(bool autoBraking)
    {
        Ground(0, 0, 40, 10);
        NavAgent agent = Agent(new Vector3(-15, 0, 0), configure: a =>
        {
            a._pAutoBraking = autoBraking;
            a._pSpeed = 5f;
        });
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0)));
        // -1 means not sampled yet, so only the first frame within half a unit of the end is kept.
        // If no frame qualified, -1 would fail both checks below. At 5 units/s a frame covers
        // 0.083 units, so the sample lies close to the half-unit mark.
        float speedNearEnd = -1f;
        Assert.True(Host.StepUntil(() =>
        {
            if (agent._pHasPath && agent._pRemainingDistance < 0.5f && speedNearEnd < 0f) speedNearEnd = agent._pVelocity.Length();
            return !agent._pHasPath;
        }, 60 * 20));
        // Holds with and without braking: arriving at full speed must not leave the agent past its
        // target.
        Assert.True(Flat(agent._pTransform._pPosition, new Vector3(10, 0, 0)) < 1e-3f);
        // Braking at 8 units/s² leaves about sqrt(2 * 8 * 0.5) = 2.83 units/s half a unit before the end
        // (a frame's step more, as the speed is set before the step).
        if (autoBraking) Assert.InRange(speedNearEnd, 0f, 3.2f);
        else Assert.Equal(5f, speedNearEnd, 3);
    }

    [Fact]
    public void A_cloned_agent_keeps_its_settings_and_walks_on_its_own_path()
    {
        Ground(0, 0, 20, 20);
        NavAgent template = Agent(new Vector3(-5, 0, -5), "template", a =>
        {
            a._pSpeed = 6f;
            a._pStoppingDistance = 0.5f;
            a._pAreaMask = NavAreas.WALKABLE_MASK;
        });
        Assert.True(template.SetDestination(new Vector3(5, 0, -5)));

        // Cloned while the template already has a path but has not moved, so the check below that
        // the clone has none shows the walk is not carried over with the settings.
        NavAgent clone = SceneObject.Instantiate(template);
        Assert.Equal(6f, clone._pSpeed);
        Assert.Equal(0.5f, clone._pStoppingDistance);
        Assert.Equal(NavAreas.WALKABLE_MASK, clone._pAreaMask);
        Assert.False(clone._pHasPath);

        Assert.True(clone.SetDestination(new Vector3(-5, 0, 5)));
        // Four seconds at 6 units/s is ample for 10 units. The two targets differ, so agents
        // sharing one path could not both end within their stopping distance of 0.5.
        Host.Step(60 * 4);
        Assert.True(Flat(template._pTransform._pPosition, new Vector3(5, 0, -5)) <= 0.5f);
        Assert.True(Flat(clone._pTransform._pPosition, new Vector3(-5, 0, 5)) <= 0.5f);
    }

    /// <summary>
    /// Only one agent can stand on the target itself, so the other must give up its walk beside it.
    /// Without that, the two would push each other for good and keep their paths.
    /// </summary>
    [Fact]
    public void Two_agents_sent_to_the_same_point_end_up_side_by_side_without_overlapping()
    {
        Ground(0, 0, 20, 20);
        NavAgent a = Agent(new Vector3(-6, 0, 0), "a");
        NavAgent b = Agent(new Vector3(6, 0, 0.1f), "b");
        var target = new Vector3(0, 0, 4);
        Assert.True(a.SetDestination(target));
        Assert.True(b.SetDestination(target));

        float closest = float.MaxValue;
        // The predicate never returns true, so this runs the full 480 frames just to sample the
        // distance in each, and the result is ignored.
        Host.StepUntil(() =>
        {
            closest = MathF.Min(closest, Flat(a._pTransform._pPosition, b._pTransform._pPosition));
            return false;
        }, 60 * 8);

        Assert.False(a._pHasPath || b._pHasPath, a._pTransform._pPosition + " " + b._pTransform._pPosition + " " + a._pRemainingDistance + " " + b._pRemainingDistance);
        // Slightly looser than the check at rest: while walking the two may press into each other
        // for a moment, but once settled they must be at least 0.99 apart.
        Assert.True(closest > 0.9f, "closest " + closest);
        Assert.True(Flat(a._pTransform._pPosition, b._pTransform._pPosition) >= 0.99f);
        Assert.True(Flat(a._pTransform._pPosition, target) < 1.2f);
        Assert.True(Flat(b._pTransform._pPosition, target) < 1.2f);
        Vector3 restA = a._pTransform._pPosition, restB = b._pTransform._pPosition;
        Host.Step(30);
        // Exact equality shows that the settled pair no longer jostles.
        Assert.Equal(restA, a._pTransform._pPosition);
        Assert.Equal(restB, b._pTransform._pPosition);
    }

    /// <summary>
    /// Both walk on the line z 0 in opposite directions, so neither has a side to prefer. If they
    /// blocked each other, StepUntil would run out of frames and return false.
    /// </summary>
    [Fact]
    public void Agents_meeting_head_on_in_a_corridor_pass_each_other()
    {
        Ground(0, 0, 30, 4);
        NavAgent a = Agent(new Vector3(-10, 0, 0), "a");
        NavAgent b = Agent(new Vector3(10, 0, 0), "b");
        Assert.True(a.SetDestination(new Vector3(10, 0, 0)));
        Assert.True(b.SetDestination(new Vector3(-10, 0, 0)));
        Assert.True(Host.StepUntil(() => !a._pHasPath && !b._pHasPath, 60 * 20));
        Assert.True(Flat(a._pTransform._pPosition, new Vector3(10, 0, 0)) < 1e-3f);
        Assert.True(Flat(b._pTransform._pPosition, new Vector3(-10, 0, 0)) < 1e-3f);
    }

    [Fact]
    public void A_blocker_dropped_across_a_walk_makes_the_agent_replan_round_it()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Ground(0, 0, 30, 20);
        NavAgent agent = Agent(new Vector3(-12, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(12, 0, 0)));
        Host.StepSeconds(1f);
        // Two corners are just the start and the end, so the walk is still a straight line before
        // the wall drops.
        Assert.Equal(2, CornerCount(agent));

        // The wall covers z -10 to 6 on ground that reaches from -10 to 10, which leaves a gap
        // only at the north end.
        NavBlocker wall = Wall(0, -2, 1, 16);
        // The next query bakes the change; the agent's straight path now crosses the wall.
        Assert.False(world.LineOfSight(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavAreas.ALL_AREAS));
        // The bake marks the crossing path as pending but does not replan it here. The agent does
        // so in the frames stepped below, after which the flag is clear again.
        Assert.True(agent._pPathPending);

        bool touched = false;
        Assert.True(Host.StepUntil(() =>
        {
            Vector3 p = agent._pTransform._pPosition;
            touched |= MathF.Abs(p.X) < 0.5f && p.Z < 6f;
            return !agent._pHasPath;
        }, 60 * 20));
        Assert.False(touched);
        Assert.False(agent._pPathPending);
        Assert.True(Flat(agent._pTransform._pPosition, new Vector3(12, 0, 0)) < 1e-3f);
        // Adding one blocker must be handled by a partial bake; a full one would give the same
        // walk, so only this check notices it.
        Assert.False(world._pLastBakeWasFull);
        GC.KeepAlive(wall);
    }

    /// <summary>
    /// The two kinds of refusal differ: a destination that is not a number leaves the current walk
    /// alone, while one that cannot be reached ends it.
    /// </summary>
    [Fact]
    public void Unreachable_and_bad_destinations_log_and_the_agent_stays()
    {
        Ground(0, 0, 30, 30);
        Pen(8, 8, 8);
        NavAgent agent = Agent(new Vector3(-10, 0, -10));
        Assert.True(agent.SetDestination(new Vector3(-10, 0, 10)));
        Host.Step(10);

        // NaN: an error, and the agent carries on with the walk it had.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[NavAgent] 'agent' SetDestination: ignored a destination that is not a number"));
        Assert.True(agent._pHasPath);

        // Into the walled pen: a warning, and it stops where it is.
        Assert.False(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[NavAgent] 'agent' SetDestination: no complete path"));
        Assert.False(agent._pHasPath);
        Vector3 here = agent._pTransform._pPosition;
        Host.Step(30);
        // The agent was moving when its path was dropped. After 10 frames at 8 units/s² it does
        // about 1.3 units/s, and braking from that would carry it some 0.1 units, so this
        // tolerance demands a dead stop.
        Assert.True(Flat(here, agent._pTransform._pPosition) < 1e-4f);
        Assert.Equal(0f, agent._pRemainingDistance);

        // Far off the ground, and warping there, are refused the same way.
        Assert.False(agent.SetDestination(new Vector3(100, 0, 0)));
        Assert.False(agent.Warp(new Vector3(100, 0, 0)));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[NavAgent] 'agent' Warp:"));
        Assert.Equal(here, agent._pTransform._pPosition);

        // Bad settings keep the old value.
        agent._pSpeed = float.NaN;
        agent._pAcceleration = 0f;
        // Zero is a valid stopping distance, and the default, so it takes a negative value to be
        // refused; for the acceleration zero is already refused.
        agent._pStoppingDistance = -1f;
        Assert.Equal(3.5f, agent._pSpeed);
        Assert.Equal(8f, agent._pAcceleration);
        Assert.Equal(0f, agent._pStoppingDistance);
        // One error for each of the three bad settings. The error for the NaN destination is not
        // counted, as its text has 'SetDestination' between the agent's name and 'ignored'.
        Assert.Equal(3, LogCapture._pEntries.Count(e => e.Level == LogLevel.ERROR && e.Message.StartsWith("[NavAgent] 'agent': ignored", StringComparison.Ordinal)));
    }

    [Fact]
    public void Disabling_drops_the_path_and_a_disabled_agent_takes_no_destination_until_enabled()
    {
        Ground(0, 0, 20, 20);
        NavAgent agent = Agent(new Vector3(-5, 0, 0));
        Assert.True(agent.SetDestination(new Vector3(5, 0, 0)));
        Host.Step(10);

        agent._pEnabled = false;
        Assert.False(agent._pHasPath);
        Vector3 here = agent._pTransform._pPosition;
        Host.Step(10);
        Assert.Equal(here, agent._pTransform._pPosition);
        // The same point was accepted while the agent was enabled, so only its being disabled can
        // explain the refusal.
        Assert.False(agent.SetDestination(new Vector3(5, 0, 0)));
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[NavAgent] 'agent' SetDestination: the agent is disabled"));

        agent._pEnabled = true;
        Assert.True(agent.Warp(new Vector3(0, 0, 7)));
        // Checked without a step in between: Warp moves the agent at once and exactly.
        Assert.Equal(new Vector3(0, 0, 7), agent._pTransform._pPosition);
        Assert.True(agent.SetDestination(new Vector3(0, 0, -7)));
        Assert.True(Host.StepUntil(() => !agent._pHasPath, 600));
        Assert.True(Flat(agent._pTransform._pPosition, new Vector3(0, 0, -7)) < 1e-3f);
    }

    [Fact]
    public void A_blocker_that_does_not_carve_keeps_agents_out_without_changing_paths()
    {
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Ground(0, 0, 30, 10);
        NavBlocker post = Wall(0, 0, 2, 2, carve: false);
        var path = new NavPath();
        // The straight line at z 0.3 runs through the box, yet the path keeps two corners: a
        // blocker that does not carve is unknown to planning and works only by pushing agents as
        // they move.
        Assert.True(world.CalculatePath(new Vector3(-10, 0, 0.3f), new Vector3(10, 0, 0.3f), NavAreas.ALL_AREAS, path));
        Assert.Equal(2, path._pCornerCount);

        NavAgent agent = Agent(new Vector3(-10, 0, 0.3f));
        Assert.True(agent.SetDestination(new Vector3(10, 0, 0.3f)));
        bool inside = false;
        Assert.True(Host.StepUntil(() =>
        {
            Vector3 p = agent._pTransform._pPosition;
            // The box reaches 1 unit from its centre, and the other 0.4 is room for the agent's
            // own body.
            inside |= MathF.Abs(p.X) < 1.4f && MathF.Abs(p.Z) < 1.4f;
            return !agent._pHasPath;
        }, 60 * 20));
        Assert.False(inside);

        // Moved onto the agent where it stands, then a second one dropped on it there: each pushes it out.
        Vector3 rest = agent._pTransform._pPosition;
        // The agent has arrived and has no path, so this also shows that a standing agent is
        // pushed. The box's centre lands half a unit from it, well inside.
        post._pTransform._pPosition = new Vector3(rest.X, 1f, rest.Z + 0.5f);
        Host.Step(10);
        Vector3 p1 = agent._pTransform._pPosition;
        // Leaving along either axis will do, so one of the two offsets has to reach 1.4.
        Assert.True(MathF.Abs(p1.Z - (rest.Z + 0.5f)) >= 1.4f || MathF.Abs(p1.X - rest.X) >= 1.4f, "still in the moved box at " + p1);
        NavBlocker second = Wall(p1.X + 0.3f, p1.Z, 2, 2, carve: false);
        Host.Step(10);
        Vector3 p2 = agent._pTransform._pPosition;
        Assert.True(MathF.Abs(p2.X - (p1.X + 0.3f)) >= 1.4f || MathF.Abs(p2.Z - p1.Z) >= 1.4f, "still in the new box at " + p2);
        GC.KeepAlive(second);
    }

    [Fact]
    public void An_agent_pushed_round_a_bend_walks_on_to_the_corner_after_and_never_back()
    {
        Ground(0, 0, 20, 20);
        Wall(-1, 0, 18, 1);
        NavAgent agent = Agent(new Vector3(0, 0, -5), configure: a => a._pSpeed = 2f);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Host.Step(1);
        Vector3[] before = Corners(Path(agent));
        // Start, the two bends at the wall's east end, and the target make four.
        Assert.True(before.Length >= 4, "the walk goes round both ends of the wall's corner");

        // Shoved past the first corner onto the far side of the wall: that corner is out of sight.
        agent.PlaceAt(new Vector3(7f, 0, 1.5f));
        Host.Step(1);

        Vector3[] after = Corners(Path(agent));
        // The same plan, one corner on: a new plan would start where the push left it.
        Assert.Equal(before, after);
        // Walking back to the hidden corner would take it round the wall's end to the south side again.
        float south = agent._pTransform._pPosition.Z;
        // South starts at the agent's current z and keeps the lowest value seen. The wall's north
        // face is at z 0.5, so falling to that or below would mean the agent went back round the
        // end.
        bool arrived = Host.StepUntil(() =>
        {
            south = MathF.Min(south, agent._pTransform._pPosition.Z);
            return !agent._pHasPath;
        }, 60 * 20);
        Assert.True(arrived);
        Assert.True(agent._pHasArrived);
        Assert.True(south > 0.5f, "walked back toward the corner it was pushed past: z " + south);
    }

    [Fact]
    public void A_crowd_sent_round_the_same_corner_gets_round_it_instead_of_piling_up_there()
    {
        // Every path round the wall's end turns at the same two corners; a crowd that had to touch each
        // corner before turning would press on that one spot for good.
        Ground(0, 0, 40, 40);
        // The wall covers x -15 to 5, so from starts at x -12 to -5 the west end is never farther
        // away than the east one.
        Wall(-5, 0, 20, 1);
        var agents = new List<NavAgent>();
        var targets = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            for (int k = 0; k < 8; k++)
            {
                agents.Add(Agent(new Vector3(-12 + i, 0, -3 - k), "walker" + agents.Count, a =>
                {
                    a._pRadius = 0.35f;
                    a._pSpeed = 2f;
                    a._pStoppingDistance = 0.5f;
                }));
                // Targets mirror the starts across the wall and lie one unit apart. With a radius
                // of 0.35 the 64 agents can all stand on theirs, so a failure to arrive comes from
                // the way there, not from a lack of room.
                targets.Add(new Vector3(-12 + i, 0, 3 + k));
            }
        }
        for (int i = 0; i < agents.Count; i++) Assert.True(agents[i].SetDestination(targets[i]));

        // Alone, the farthest walker would need about 15 seconds at 2 units/s; the rest of the 90
        // is for queueing at the corner.
        bool allThere = Host.StepUntil(() => agents.TrueForAll(a => a._pHasArrived), 60 * 90);

        int there = agents.Count(a => a._pHasArrived);
        Assert.True(allThere, there + " of " + agents.Count + " got round the corner in 90 s");
        Assert.All(agents, a => Assert.True(a._pTransform._pPosition.Z > 0.5f, a._pName + " stands at z " + a._pTransform._pPosition.Z));
    }

    /// <summary>
    /// Ground of 10 by 10 cells (cells of 0.5 from the origin) and two one-cell patches off its north-east
    /// corner. After clearance they leave one walkable cell, (9, 9), that touches the main ground only
    /// corner to corner: a scrap no path leads out of.
    /// </summary>
    private static Vector3 GroundWithScrap()
    {
        Ground(2.5f, 2.5f, 5f, 5f);
        // These patches give cell (9, 9) ground to its east and north. Cells (8, 9) and (9, 8)
        // still border on nothing there, so clearance takes them and leaves only the diagonal
        // contact with (8, 8).
        Ground(5.25f, 4.75f, 0.3f, 0.3f);
        Ground(4.75f, 5.25f, 0.3f, 0.3f);
        return new Vector3(4.75f, 0, 4.75f);
    }

    [Fact]
    public void An_agent_on_a_scrap_of_ground_steps_off_it_and_walks_on()
    {
        Vector3 scrap = GroundWithScrap();
        NavigationWorld world = NavigationWorld.Of(Host._pEngine);
        Assert.True(world.IsWalkable(scrap, NavAreas.ALL_AREAS));
        // Confirms the scene before using it: the scrap's west and south neighbours are not
        // walkable, so the agent really starts cut off.
        Assert.False(world.IsWalkable(new Vector3(4.25f, 0, 4.75f), NavAreas.ALL_AREAS));
        Assert.False(world.IsWalkable(new Vector3(4.75f, 0, 4.25f), NavAreas.ALL_AREAS));

        NavAgent agent = Agent(scrap);
        var target = new Vector3(1.5f, 0, 1.5f);
        Assert.True(agent.SetDestination(target));
        Assert.True(Host.StepUntil(() => !agent._pHasPath, 60 * 10));
        Assert.True(agent._pHasArrived);
        Assert.True(Flat(agent._pTransform._pPosition, target) < 1e-3f);
    }

    [Fact]
    public void A_push_never_carries_an_agent_onto_ground_cut_off_from_where_it_stood()
    {
        Vector3 scrap = GroundWithScrap();
        // In the main ground's corner cell, shoved toward the scrap by a big neighbour: far enough to land on it.
        NavAgent a = Agent(new Vector3(4.3f, 0, 4.3f), "a");
        NavAgent b = Agent(new Vector3(3.75f, 0, 3.75f), "b", x => x._pRadius = 1f);
        for (int i = 0; i < 10; i++)
        {
            // Checked after each frame, since an agent that landed on the scrap and came back
            // would pass a check made only at the end.
            Host.Step();
            Vector3 p = a._pTransform._pPosition;
            Assert.False(p.X >= 4.5f && p.Z >= 4.5f, "pushed onto the scrap at " + p);
            Assert.True(NavigationWorld.Of(Host._pEngine).IsWalkable(p, NavAreas.ALL_AREAS));
        }
        GC.KeepAlive(b);
        GC.KeepAlive(scrap);
    }

    private static NavPath Path(NavAgent agent)
    {
        var path = new NavPath();
        agent.CopyPath(path);
        return path;
    }

    [Fact]
    public void A_paths_lengths_follow_every_change_of_its_corners()
    {
        var path = new NavPath();
        Assert.Equal(0f, path._pLength);
        foreach (float x in new[] { 0f, 1f, 3f, 6f }) path.Add(new Vector3(x, 0, 0));
        Assert.Equal(6f, path._pLength);
        // The segments are 1, 2 and 3 long, so from corner 1 there are 2 + 3 = 5 left, and from
        // the last corner nothing.
        Assert.Equal(5f, path.LengthFrom(1));
        Assert.Equal(0f, path.LengthFrom(3));
        // Past 16 corners the buffers grow; the lengths must come along.
        for (int i = 0; i < 20; i++) path.Add(new Vector3(6, 0, i + 1));
        // The 20 new corners follow the last one in steps of 1, so 6 becomes 26, and corner 3,
        // which was the end, now has 20 after it.
        Assert.Equal(26f, path._pLength);
        Assert.Equal(20f, path.LengthFrom(3));
        var copy = new NavPath();
        copy.Add(Vector3.Zero);
        Assert.Equal(0f, copy._pLength);
        copy.CopyFrom(path);
        Assert.Equal(26f, copy._pLength);
        // Clearing must also reset the running length, or the new path of 2 units would start from
        // the old 26.
        path.Clear();
        path.Add(Vector3.Zero);
        path.Add(new Vector3(0, 0, 2));
        Assert.Equal(2f, path._pLength);
    }

    /// <summary>
    /// Counts the start and the end as corners too, so a straight walk gives 2.
    /// </summary>
    private static int CornerCount(NavAgent agent)
    {
        var path = new NavPath();
        agent.CopyPath(path);
        return path._pCornerCount;
    }

    [Fact]
    public void An_unreachable_destination_says_so_and_the_agent_neither_arrives_nor_waits_for_it()
    {
        Ground(0, 0, 30, 30);
        Pen(8, 8, 8);
        NavAgent agent = Agent(new Vector3(-10, 0, -10), configure: a => a._pSpeed = 6f);

        Assert.False(agent.SetDestination(new Vector3(8, 0, 8)));
        Assert.True(agent._pIsDestinationUnreachable);
        Assert.False(agent._pHasArrived);
        Assert.Equal(NavPath.EStatus.INVALID, agent._pPathStatus);
        // The place it can get to instead: just outside the pen's wall.
        Assert.True(Tilezoo.Platform.Navigation.SampleReachablePosition(agent._pTransform._pPosition, new Vector3(8, 0, 8), NavAreas.ALL_AREAS, out NavHit near));
        Assert.InRange(Flat(near._pPosition, new Vector3(8, 0, 8)), 4f, 6f);
        Assert.True(agent.SetDestination(near._pPosition));
        Assert.False(agent._pIsDestinationUnreachable);
        // Ten seconds at 6 units/s is far more than the way to the pen needs.
        Host.Step(600);
        Assert.True(agent._pHasArrived);

        // A way cut off while walking: the agent stops and says it will not get there.
        Assert.True(agent.SetDestination(new Vector3(-10, 0, 10)));
        Host.Step(5);
        // The new pen is centred on the destination itself. SetDestination is not called again, so
        // the agent has to find out from the changed ground that its walk can no longer be
        // finished.
        Pen(-10, 10, 6);
        Host.Step(5);
        Assert.True(agent._pIsDestinationUnreachable);
        Assert.False(agent._pHasArrived);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "is cut off"));
    }
}
