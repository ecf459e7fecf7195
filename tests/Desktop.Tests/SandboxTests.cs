/*
 * Plays the whole sandbox scene headless: steering, the lit zone, the walkers, the balls, the
 * panel button, the camera shake and bad input. The constructor loads the scene and lets it
 * settle, and each test then sets RawInput and steps the host, because input takes effect only
 * when a frame reads it. Results are read from the SandboxWorld's objects, the main camera or the
 * captured log. Aiming goes through ScreenPointOf, and a full press and release through Click.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

public class SandboxTests : EngineTest
{
    private readonly SandboxWorld _world;

    public SandboxTests()
    {
        _world = SandboxTestScene.Load(Host);
        // Let the camera settle on the keeper and the bodies land.
        Host.Step(30);
    }

    private Vector3 KeeperPosition => _world.Keeper._pTransform._pPosition;

    private Vector2 ScreenPointOf(Vector3 world)
    {
        // The camera's third component is dropped, as the pointer needs only x and y.
        Vector3 s = Camera._pMain!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private void Click(Vector2 at, bool rightButton)
    {
        RawInput._pPointerPosition = at;
        if (rightButton) RawInput._pRightButtonDown = true;
        else RawInput._pPointerDown = true;
        // The button is down for exactly one step and up for the next, so the scene sees both
        // edges. Both flags are cleared, whichever one was set.
        Host.Step();
        RawInput._pRightButtonDown = false;
        RawInput._pPointerDown = false;
        Host.Step();
    }

    // Screen up is north (+z) because the camera looks north; 15 pixels of drag is full speed.
    [Theory]
    [InlineData(30f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, 30f, 0f, 1f, 1f)]
    [InlineData(-7.5f, 0f, -1f, 0f, 0.5f)]
    public void A_drag_from_the_press_point_walks_the_keeper_that_way_at_a_speed_set_by_its_length(float dx, float dy, float ex, float ez, float share)
    {
        Vector3 start = KeeperPosition;
        var press = new Vector2(360f, 500f);
        RawInput._pPointerPosition = press;
        RawInput._pPointerDown = true;
        // This step registers the press at its starting point. Moving the pointer before it would
        // make the moved point the origin and leave no drag.
        Host.Step();
        RawInput._pPointerPosition = press + new Vector2(dx, dy);
        Host.Step(30);
        // A 30-pixel drag is past the 15 for full speed and is capped at 1, while 7.5 pixels give
        // 0.5.
        Assert.Equal(share, _world.Keeper._pMoveInput.Length(), 2);
        RawInput._pPointerDown = false;
        Host.Step();

        Vector3 moved = KeeperPosition - start;
        // Thirty steps at 60 a second are half a second, so the expected distance is speed * share
        // * 0.5.
        float expected = _world.Keeper._speed * share * 30f / 60f;
        // Projects the movement on the expected direction. A move of (-2, 0, 0.05) with direction
        // (-1, 0) counts as 2 along it, and the next check sees 0.05 of sideways drift.
        Assert.True(MathF.Abs(expected - ((moved.X * ex) + (moved.Z * ez))) < 0.5f, "moved " + moved + " keeper at " + KeeperPosition);
        Assert.True(MathF.Abs((moved.X * ez) - (moved.Z * ex)) < 0.1f, "sideways drift " + moved);
        // The keeper must stay on the ground while walking, neither sinking nor climbing.
        Assert.True(MathF.Abs(KeeperPosition.Y) < 0.15f, "keeper at " + KeeperPosition);
    }

    [Fact]
    public void Keys_and_the_stick_walk_the_keeper_and_a_press_on_the_panel_does_not()
    {
        Vector3 start = KeeperPosition;
        RawInput.SetKey(Key.D, true);
        Host.Step(40);
        RawInput.SetKey(Key.D, false);
        // The D key walks towards +x, and the limit of 2 units leaves room for getting up to
        // speed.
        Assert.True(KeeperPosition.X - start.X > 2f, "keys: " + (KeeperPosition - start));

        start = KeeperPosition;
        RawInput._pGamepadStick = new Vector2(0f, -1f);
        Host.Step(40);
        RawInput._pGamepadStick = Vector2.Zero;
        // Stick down means south, so z falls and the difference is taken the other way round.
        Assert.True(start.Z - KeeperPosition.Z > 2f, "stick: " + (KeeperPosition - start));

        // Lets any movement left from the stick die out, so that it cannot be taken for steering
        // from the panel.
        Host.Step(30);
        start = KeeperPosition;
        Vector2 onPanel = _world.Panel._status!._pScreenRect._pCenter;
        RawInput._pPointerPosition = onPanel;
        RawInput._pPointerDown = true;
        Host.Step();
        // Forty pixels would be a full-speed drag on open ground, so only the starting point on
        // the panel can hold the keeper still.
        RawInput._pPointerPosition = onPanel + new Vector2(40f, 0f);
        Host.Step(20);
        RawInput._pPointerDown = false;
        Host.Step();
        Assert.True(Vector3.Distance(start, KeeperPosition) < 0.05f, "a drag that starts on the panel steered the keeper");
    }

    [Fact]
    public void The_zone_lights_while_the_keeper_is_inside_and_goes_dark_after_it_leaves()
    {
        ShapeRenderer pad = _world.Zone._pad!;
        // The unlit colour is taken before anything moves; the end of the test expects exactly
        // this colour back.
        Color dark = pad._color;
        Assert.False(_world.Zone._pIsLit);

        // Walk west and north into the pad with the keys.
        RawInput.SetKey(Key.A, true);
        RawInput.SetKey(Key.W, true);
        Assert.True(Host.StepUntil(() => _world.Zone._pIsLit, 300), "never lit; keeper at " + KeeperPosition);
        RawInput.SetKey(Key.A, false);
        RawInput.SetKey(Key.W, false);
        // Gives the pad, the panel text and the sparks a few frames to follow the zone's state
        // before they are read.
        Host.Step(5);
        Assert.True(_world.Zone._pIsLit);
        Assert.NotEqual(dark, pad._color);
        Assert.Contains("lit", _world.Panel._status!._pDisplayText);
        Assert.True(_world.Zone._sparks!._pIsEmitting);

        // Walking east alone is enough to leave the pad.
        RawInput.SetKey(Key.D, true);
        Assert.True(Host.StepUntil(() => !_world.Zone._pIsLit, 300), "never went dark; keeper at " + KeeperPosition);
        RawInput.SetKey(Key.D, false);
        Host.Step(5);
        Assert.Equal(dark, pad._color);
        Assert.Contains("dark", _world.Panel._status!._pDisplayText);
        Assert.False(_world.Zone._sparks!._pIsEmitting);
    }

    [Fact]
    public void The_walkers_go_round_the_hedge_to_a_point_clicked_on_the_ground()
    {
        NavAgent[] walkers = _world.Walkers;
        // First they go east, round the hedge, to where they start out for.
        Assert.True(Host.StepUntil(() => Array.TrueForAll(walkers, w => !w._pHasPath || w._pRemainingDistance <= 0.3f), 1200));
        // Being east of the hedge first is what makes the next trip a real test, as the target
        // lies on the other side.
        Assert.All(walkers, w => Assert.True(w._pTransform._pPosition.X > SandboxScene.HEDGE_CENTRE.X + 1f, w._pName + " at " + w._pTransform._pPosition));

        // A right click west of the hedge sends them back round it; a left click works the same way.
        var west = new Vector3(-3f, 0f, 17f);
        Click(ScreenPointOf(west), rightButton: true);
        // A precision of 0 compares the values rounded to whole units, since a point that went
        // through the screen and back is not exact.
        Assert.Equal(west.X, _world.Director._pTarget.X, 0);
        Assert.Equal(west.Z, _world.Director._pTarget.Z, 0);
        // Half the size of the hedge's footprint as tested here, 1.4 by 10 units; the height is
        // not used.
        Vector3 half = new Vector3(0.7f, 0f, 5f);
        bool throughHedge = false;
        bool arrived = Host.StepUntil(() =>
        {
            foreach (NavAgent w in walkers)
            {
                Vector3 d = w._pTransform._pPosition - SandboxScene.HEDGE_CENTRE;
                // Collected on every step, because the final position cannot show the route. An
                // offset of 0.5 in x and 4 in z is inside the hedge, while 0.5 and 6 is a walker
                // rounding its end.
                throughHedge |= MathF.Abs(d.X) < half.X && MathF.Abs(d.Z) < half.Z;
            }
            return Array.TrueForAll(walkers, w => Vector3.Distance(w._pTransform._pPosition, west) < 1.5f);
        }, 1500);
        Assert.True(arrived, "walkers at " + walkers[0]._pTransform._pPosition + " and " + walkers[1]._pTransform._pPosition);
        Assert.False(throughHedge, "a walker went through the hedge");

        // Comparing with the count before the click shows that the left button sent the walkers
        // exactly once.
        int sends = _world.Director._pSends;
        Click(ScreenPointOf(new Vector3(0f, 0f, 4f)), rightButton: false);
        Assert.Equal(sends + 1, _world.Director._pSends);
        Assert.Equal(4f, _world.Director._pTarget.Z, 0);
    }

    [Fact]
    public void The_walkers_bob_while_they_walk_stand_still_on_arrival_and_cheer_once_and_the_keeper_bobs_as_it_is_steered()
    {
        NavAgent[] walkers = _world.Walkers;
        ProceduralMotion motion = walkers[0].GetComponent<ProceduralMotion>()!;
        Transform body = motion.FindPart("Body")!;
        // They set off at the start (already under way): on the way, the body bobs from its rest height.
        const float restY = HumanFigure.BODY_Y;
        float lift = 0f;
        // The condition also samples the bob on every step and keeps the highest lift, which a
        // single reading at the end would miss. Its result is ignored, as the lift is what gets
        // asserted.
        Host.StepUntil(() =>
        {
            lift = MathF.Max(lift, body._pLocalPosition.Y - restY);
            return !walkers[0]._pHasPath || walkers[0]._pRemainingDistance <= 0.2f;
        }, 1200);
        Assert.True(lift > 0.05f, "walking bobs the body by " + lift);
        Host.Step(60);
        // Exact zero, so the walk has to be blended out completely within those 60 steps and not
        // merely be close to it.
        Assert.Equal(0f, motion._pWalkWeight);
        Assert.All(walkers, w => Assert.Equal(1, w.GetComponent<WalkerAnimation>()!._pCheers));
        Host.Step(60);
        // After the cheer the body must be back at exactly its rest height, with no remainder left
        // over from the motion.
        Assert.Equal(restY, body._pLocalPosition.Y);

        ProceduralMotion keeper = _world.Keeper.GetComponent<ProceduralMotion>()!;
        RawInput.SetKey(Key.D, true);
        Host.Step(30);
        RawInput.SetKey(Key.D, false);
        // Checked right after the key is released and before another step, while the walk is still
        // at its height.
        Assert.True(keeper._pWalkWeight > 0.5f, "the keeper walks at " + keeper._pSpeed);
        Host.Step(60);
        Assert.Equal(0f, keeper._pWalkWeight);
    }

    [Fact]
    public void Balls_roll_down_the_chute_off_the_edge_and_come_back_at_their_spawn_point()
    {
        FallRespawn[] balls = _world.Balls;
        // Allows 2400 steps, which is 40 seconds at 60 a second, for every ball to make the trip
        // at least once.
        bool allBack = Host.StepUntil(() => Array.TrueForAll(balls, b => b._pRespawns > 0), 60 * 40);
        Assert.True(allBack, "respawns: " + string.Join(", ", Array.ConvertAll(balls, b => b._pRespawns + " at " + b._pTransform._pPosition)));

        // Straight after a respawn a ball is near its spawn point and still.
        FallRespawn ball = balls[0];
        // Puts the ball below the edge by hand, so the respawn comes within two steps without
        // waiting for another roll.
        ball._pTransform._pPosition = new Vector3(30f, -10.5f, 17f);
        int before = ball._pRespawns;
        Host.Step(2);
        Assert.Equal(before + 1, ball._pRespawns);
        Assert.True(Vector3.Distance(ball._pTransform._pPosition, ball._spawnPoint) < 2.5f, "at " + ball._pTransform._pPosition);
        // A respawn has to clear the speed as well as move the ball, or it would shoot away from
        // the spawn point.
        Assert.True(ball.GetComponent<Rigidbody>()!._pVelocity.Length() < 1f);
    }

    [Fact]
    public void The_button_throws_the_balls_up_and_says_so()
    {
        Host.Step(60);
        Vector2 button = _world.Panel._button!.GetComponent<Image>()!._pScreenRect._pCenter;
        Click(button, rightButton: false);

        Assert.Equal(1, _world.Panel._pLaunches);
        Assert.Equal("Launched once", _world.Panel._counter!._pDisplayText);
        // Click takes only two steps, so the balls are still on their way up and gravity has had
        // little time to slow them.
        Assert.All(_world.Balls, b => Assert.True(b.GetComponent<Rigidbody>()!._pVelocity.Y > 3f));
    }

    [Fact]
    public void Space_shakes_the_drawn_view_through_the_noise_and_the_shake_dies_away()
    {
        Camera cam = Camera._pMain!;
        Host.Step();
        // The baseline: without it, an offset that was already there could pass for the shake.
        Assert.Equal(Vector3.Zero, cam._noisePositionOffset);

        RawInput.SetKey(Key.SPACE, true);
        Host.Step();
        RawInput.SetKey(Key.SPACE, false);
        Host.Step(3);
        Assert.True(_world.Noise._pAmplitudeGain > 0f);
        Assert.NotEqual(Vector3.Zero, cam._noiseRotationOffset);
        // The renderer's view is the transform's with the noise on top.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(cam._pTransform._pRotation) * Matrix4x4.CreateTranslation(cam._pTransform._pPosition), out Matrix4x4 plain);
        // The plain view is the inverse of the camera's rotation and position alone, so any
        // difference comes from what GetViewMatrix adds.
        Assert.NotEqual(plain, cam.GetViewMatrix());

        Host.StepSeconds(1f);
        // One second is the longest the shake may last, and both the gain and the offset must end
        // at exactly zero.
        Assert.Equal(0f, _world.Noise._pAmplitudeGain);
        Assert.Equal(Vector3.Zero, cam._noiseRotationOffset);
    }

    [Fact]
    public void Pointer_positions_and_targets_that_are_not_numbers_are_refused_with_a_line()
    {
        Host.Step(30);
        Vector3 start = KeeperPosition;
        // The position is expected to be refused on assignment; the last check confirms that the
        // ball still has a finite one.
        _world.Balls[0]._pTransform._pPosition = new Vector3(float.NaN, 2f, 0f);
        RawInput._pPointerPosition = new Vector2(float.NaN, 3f);
        RawInput._pPointerDown = true;
        Host.Step(10);
        RawInput._pPointerDown = false;
        Assert.False(_world.Director.TrySendTo(new Vector2(float.NaN, 1f)));
        // One infinite component is enough for refusal, even with the other two valid.
        Assert.False(_world.Director.SendTo(new Vector3(1f, float.PositiveInfinity, 0f)));
        Host.Step();

        // The NaN pointer was held down for ten steps, so a single use of it in steering would
        // show in the keeper's position.
        Assert.True(Vector3.Distance(start, KeeperPosition) < 0.05f, start + " -> " + KeeperPosition);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[KeeperController] The pointer position"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[WalkerDirector] Ignored a pointer position that is not a number"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[WalkerDirector] Ignored a target that is not a number"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Transform] Ignored a non-finite position for 'Ball 0'"));
        Assert.True(MathUtil.IsFinite(_world.Balls[0]._pTransform._pPosition));
    }
}
