/*
 * Drives a Gate through its trigger box with characters that are moved by setting their position,
 * and checks a PenUpgradeManager zone in the same manner. Each test builds its objects, places the
 * characters outside the trigger, steps the host once or until the zoo is initialised, and only
 * then moves someone in. A new position counts only after the host has stepped, so each move is
 * followed by steps before the asserts. The gate tests run without a GameManager, while the zone
 * test needs one for its cameras and its start-up.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

public sealed class GateTests : WorldTest
{
    /// <summary>
    /// Far outside the trigger boxes used here, which reach at most 2 units from the origin. Its
    /// negation gives a second outside place, so the keeper and the cleaner don't start on top of
    /// each other.
    /// </summary>
    private static readonly Vector3 Away = new(50f, 0f, 50f);

    /// <summary>
    /// Builds a gate at the origin whose 4 by 4 trigger covers x and z from -2 to 2, so a character
    /// at 1.5 is inside.
    /// </summary>
    private static Gate AddGate(Gate.EDirection direction, out Transform pivot, out SceneObject blocker)
    {
        using (Engine._pCurrent!.BeginBuild())
        {
            var obj = new SceneObject("Gate");
            obj.AddComponent<BoxCollider>(b =>
            {
                b._pSize = new Vector3(4f, 2f, 4f);
                b._pIsTrigger = true;
            });
            // A lambda can't capture an out parameter, so the two objects are held in locals for
            // the Gate callback below and handed out separately.
            var hinge = new SceneObject("Pivot", obj._pTransform);
            var bar = new SceneObject("Blocker", obj._pTransform);
            pivot = hinge._pTransform;
            blocker = bar;
            return obj.AddComponent<Gate>(g =>
            {
                g._direction = direction;
                g._pivot = hinge._pTransform;
                g._playerBlocker = bar;
            });
        }
    }

    /// <summary>
    /// Measures the turn as a signed difference from 0, so a quarter turn to the negative side
    /// compares as -90 and not as 270.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.DeltaAngle(0f, MathUtil.ToEulerDegrees(t._pRotation).Y);

    /// <summary>
    /// The sign of the yaw follows the side the keeper comes from: on a north-south gate z = -1.5
    /// gives -90 and z = 1.5 gives 90, while an east-west gate reads x instead.
    /// </summary>
    [Theory]
    [InlineData(Gate.EDirection.NORTH_SOUTH, 0f, -1.5f, -90f)]
    [InlineData(Gate.EDirection.NORTH_SOUTH, 0f, 1.5f, 90f)]
    [InlineData(Gate.EDirection.EAST_WEST, 1.5f, 0f, 90f)]
    [InlineData(Gate.EDirection.EAST_WEST, -1.5f, 0f, -90f)]
    public void The_gate_swings_open_away_from_the_keeper_and_shuts_after_him(Gate.EDirection direction, float x, float z, float yaw)
    {
        Gate gate = AddGate(direction, out Transform pivot, out SceneObject blocker);
        TestCharacter keeper = AddCharacter<TestCharacter>("Keeper", GlobalDefines.TAG_PLAYER, Away);
        Host.Step();
        Assert.Equal(Gate.EState.CLOSED, gate._pState);
        Assert.False(blocker._pActiveSelf);

        keeper._pTransform._pPosition = new Vector3(x, 0f, z);
        Host.Step(2);
        Assert.Equal(Gate.EState.OPENING, gate._pState);
        // OPENING was seen after two steps, so the swing must end within a further 0.6 s. The
        // angle is compared only once the state is OPEN.
        Host.StepSeconds(0.6f);
        Assert.Equal(Gate.EState.OPEN, gate._pState);
        Assert.Equal(yaw, Yaw(pivot), 2);

        keeper._pTransform._pPosition = Away;
        Host.Step(2);
        Assert.Equal(Gate.EState.CLOSING, gate._pState);
        // Closing is given 1.1 s, more than the 0.6 s allowed for opening.
        Host.StepSeconds(1.1f);
        Assert.Equal(Gate.EState.CLOSED, gate._pState);
        Assert.Equal(0f, Yaw(pivot), 2);
    }

    [Fact]
    public void A_blocked_gate_opens_for_no_one_and_a_cleaner_not_working_is_ignored()
    {
        Gate gate = AddGate(Gate.EDirection.NORTH_SOUTH, out _, out SceneObject blocker);
        TestCharacter keeper = AddCharacter<TestCharacter>("Keeper", GlobalDefines.TAG_PLAYER, Away);
        Cleaner cleaner = AddCharacter<Cleaner>("Cleaner", GlobalDefines.TAG_CLEANER, -Away);
        gate.BlockGate(true);
        Host.Step();
        Assert.True(blocker._pActiveSelf);

        keeper._pTransform._pPosition = new Vector3(0f, 0f, -1f);
        Host.StepSeconds(0.3f);
        Assert.Equal(Gate.EState.CLOSED, gate._pState);

        // The keeper leaves before the block is lifted. If he stayed inside, the gate could open
        // for him and the cleaner's case below would prove nothing.
        keeper._pTransform._pPosition = Away;
        gate.BlockGate(false);
        Host.Step(2);
        Assert.False(blocker._pActiveSelf);
        cleaner._pTransform._pPosition = new Vector3(0f, 0f, 1f);
        Host.StepSeconds(0.3f);
        Assert.Equal(Gate.EState.CLOSED, gate._pState);

        // Walking into a dirty pen, he may open it.
        cleaner._pTransform._pPosition = -Away;
        // These steps let the gate register that the cleaner has left, so that his next move is a
        // fresh entry made in the new state.
        Host.Step(2);
        SetCharacterState(cleaner, CharacterBase.EState.WALK_INTO_DIRTY_PEN);
        cleaner._pTransform._pPosition = new Vector3(0f, 0f, 1f);
        Host.Step(2);
        Assert.Equal(Gate.EState.OPENING, gate._pState);
    }

    [Fact]
    public void A_cleaner_passing_while_the_keeper_stands_in_the_gate_never_shuts_it_on_him()
    {
        Gate gate = AddGate(Gate.EDirection.NORTH_SOUTH, out _, out _);
        TestCharacter keeper = AddCharacter<TestCharacter>("Keeper", GlobalDefines.TAG_PLAYER, Away);
        Cleaner cleaner = AddCharacter<Cleaner>("Cleaner", GlobalDefines.TAG_CLEANER, -Away);
        // Puts the cleaner at work from the start, unlike the idle cleaner of the previous test,
        // so his coming and going is something the gate may react to.
        SetCharacterState(cleaner, CharacterBase.EState.EXIT_PEN);
        Host.Step();

        keeper._pTransform._pPosition = new Vector3(0f, 0f, -1f);
        Host.StepSeconds(0.6f);
        Assert.Equal(Gate.EState.OPEN, gate._pState);

        // The cleaner comes in, lingers beside the keeper for a few steps, and walks on.
        cleaner._pTransform._pPosition = new Vector3(1f, 0f, 1f);
        Host.Step(5);
        cleaner._pTransform._pPosition = -Away;
        Host.Step(5);
        // The cleaner has left but the keeper is still at z = -1, so one character's exit must not
        // count as the trigger being empty.
        Assert.Equal(Gate.EState.OPEN, gate._pState);
        Assert.True(gate._pIsPlayerInTrigger);

        keeper._pTransform._pPosition = Away;
        Host.Step(2);
        Assert.Equal(Gate.EState.CLOSING, gate._pState);
        Assert.False(gate._pIsPlayerInTrigger);
    }

    [Fact]
    public void The_upgrade_zone_frames_the_pen_while_the_keeper_stands_in_it_and_ignores_others()
    {
        GameManager manager = AddManager();
        VirtualCamera follow = new SceneObject("FollowCam").AddComponent<VirtualCamera>();
        VirtualCamera penCam = new SceneObject("PenCam").AddComponent<VirtualCamera>();
        // The cameras are set after the manager is built but before StartZoo takes the first step.
        manager._followCam = follow;
        manager._penUpgradeCam = penCam;
        TileParts tile = AddTile(0f, 0f);
        Pen pen = AddPen(tile, 1, 1);
        PenUpgradeManager zone;
        using (Engine._pCurrent!.BeginBuild())
        {
            var obj = new SceneObject("UpgradeZone", tile._tile._pTransform);
            obj.AddComponent<BoxCollider>(b =>
            {
                b._pSize = new Vector3(3f, 2f, 3f);
                b._pIsTrigger = true;
            });
            zone = obj.AddComponent<PenUpgradeManager>(z => z._id = "zebra");
        }
        TestCharacter keeper = AddCharacter<TestCharacter>("Keeper", GlobalDefines.TAG_PLAYER, Away);
        TestCharacter other = AddCharacter<TestCharacter>("Other", "Untagged", Away);
        StartZoo();
        // The zone was given only an id and a place under the tile, so it has found the pen by
        // itself during start-up.
        Assert.Same(pen, zone._pPen);

        other._pTransform._pPosition = Vector3.Zero;
        Host.Step(2);
        Assert.False(zone._pIsPlayerEntered);
        Assert.Equal(1, follow._pPriority);

        keeper._pTransform._pPosition = Vector3.Zero;
        Host.Step(2);
        Assert.True(zone._pIsPlayerEntered);
        // The cameras swap priorities: (1, 0) outside the zone becomes (0, 1) inside it.
        Assert.Equal((0, 1), (follow._pPriority, penCam._pPriority));

        // The other character still stands in the zone, so the return to the follow camera depends
        // on the keeper alone.
        keeper._pTransform._pPosition = Away;
        Host.Step(2);
        Assert.False(zone._pIsPlayerEntered);
        Assert.Equal((1, 0), (follow._pPriority, penCam._pPriority));
    }
}
