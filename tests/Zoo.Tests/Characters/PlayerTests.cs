/*
 * Checks how the keeper turns a drag into walking, falls, obeys the movement block, takes its
 * loaded place, plays footsteps and looks at the start. The tests feed drags straight into the
 * keeper in pixels, without any input device, and let the host's frames carry out the movement.
 * Where walking is measured, a floor is laid and a short settling run comes first, so the landing
 * does not mix with the result. Distances are compared with some slack because movement advances
 * frame by frame.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;
using static Tilezoo.Zoo.Tests.Characters.CharacterFixtures;

namespace Tilezoo.Zoo.Tests.Characters;

public sealed class PlayerTests : EngineTest
{
    /// <summary>
    /// The drag is divided by 15 pixels and its length capped at 1, with pixel y becoming ground z.
    /// (6, 9) gives (0.4, 0.6), still under full length. (-30, 40) is 50 long, so it is capped to
    /// its plain direction, (-0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 1f, 0f)]
    [InlineData(6f, 9f, 0.4f, 0.6f)]
    [InlineData(0f, -15f, 0f, -1f)]
    [InlineData(-30f, 40f, -0.6f, 0.8f)]
    [InlineData(3f, 0f, 0.2f, 0f)]
    public void A_drag_in_pixels_becomes_a_ground_direction_of_length_up_to_one(float dx, float dy, float x, float z)
    {
        Player keeper = Keeper(Vector3.Zero);
        Host.Step();
        keeper.UpdateMoveDirection(new Vector3(dx, dy, 0f));
        Assert.Equal(x, keeper._pMoveDirection.X, 4);
        Assert.Equal(0f, keeper._pMoveDirection.Y);
        Assert.Equal(z, keeper._pMoveDirection.Z, 4);
    }

    [Fact]
    public void The_keeper_walks_at_its_speed_turns_at_once_and_keeps_facing_when_the_drag_ends()
    {
        Floor();
        Player keeper = Keeper(Vector3.Zero);
        Host.StepSeconds(0.3f);
        Vector3 start = keeper._pTransform._pPosition;

        // 15 pixels is just a full drag, so the walk below runs at top speed.
        keeper.UpdateMoveDirection(new Vector3(15f, 0f, 0f));
        Host.Step();
        // One frame is enough to face the way it goes: there is no turning speed.
        Assert.Equal(1f, keeper._pTransform._pForward.X, 3);
        Host.StepSeconds(1f);
        float walked = keeper._pTransform._pPosition.X - start.X;
        // Top speed is about 10 units a second, with half a unit of slack either way.
        Assert.InRange(walked, 9.5f, 10.5f);
        Assert.Equal(start.Z, keeper._pTransform._pPosition.Z, 2);

        keeper.UpdateMoveDirection(Vector3.Zero);
        Vector3 stoppedAt = keeper._pTransform._pPosition;
        Host.StepSeconds(0.5f);
        Assert.Equal(stoppedAt.X, keeper._pTransform._pPosition.X, 2);
        Assert.Equal(1f, keeper._pTransform._pForward.X, 3);
        // The direction to face is kept apart from the wish to move: the zero drag clears the
        // second and leaves the first.
        Assert.Equal(new Vector3(1f, 0f, 0f), keeper._pRotationDirection);
    }

    [Fact]
    public void Off_the_ground_the_keeper_falls_at_a_steady_gravity_speed()
    {
        // There is no floor, and 50 is high enough that nothing ends the fall within the second
        // measured.
        Player keeper = Keeper(new Vector3(0f, 50f, 0f));
        Host.Step();
        float y0 = keeper._pTransform._pPosition.Y;
        Host.StepSeconds(0.5f);
        float y1 = keeper._pTransform._pPosition.Y;
        Host.StepSeconds(0.5f);
        float y2 = keeper._pTransform._pPosition.Y;
        float g = Physics._pGravity.Y;
        // The speed equals the gravity value from the start, so half a second covers g * 0.5. A
        // body gathering speed from rest would cover only about g * 0.125.
        Assert.Equal(g * 0.5f, y1 - y0, 1);
        // No acceleration: the second half second falls as far as the first.
        Assert.Equal(y1 - y0, y2 - y1, 2);
    }

    [Fact]
    public void While_movement_is_blocked_the_keeper_neither_moves_nor_turns_and_wants_nothing()
    {
        Floor();
        Player keeper = Keeper(Vector3.Zero);
        Host.StepSeconds(0.3f);
        Vector3 at = keeper._pTransform._pPosition;
        Quaternion facing = keeper._pTransform._pRotation;

        // The flag is static and so holds for any keeper, not just this one. The drag made while
        // it is set must leave a zero direction at once, before a frame runs.
        Player._pIsMovementBlocked = true;
        keeper.UpdateMoveDirection(new Vector3(0f, 30f, 0f));
        Assert.Equal(Vector3.Zero, keeper._pMoveDirection);
        Host.StepSeconds(0.5f);
        Assert.Equal(at.X, keeper._pTransform._pPosition.X, 3);
        Assert.Equal(at.Z, keeper._pTransform._pPosition.Z, 3);
        Assert.Equal(facing, keeper._pTransform._pRotation);

        Player._pIsMovementBlocked = false;
        keeper.UpdateMoveDirection(new Vector3(0f, 30f, 0f));
        Host.StepSeconds(0.5f);
        // Half a second at about 10 units a second is 5, so 4 leaves room for the first frames.
        Assert.True(keeper._pTransform._pPosition.Z > at.Z + 4f);
        StaticServices.ResetAll();
        Assert.False(Player._pIsMovementBlocked);
    }

    [Fact]
    public void Initialise_puts_the_keeper_at_the_loaded_place_with_its_controller_on()
    {
        Floor();
        Player keeper = Keeper(Vector3.Zero);
        Host.Step();
        keeper.Initialise(new Vector3(7f, 0.1f, -4f));
        Assert.Equal(new Vector3(7f, 0.1f, -4f), keeper._pTransform._pPosition);
        Assert.True(keeper.GetComponent<CharacterController>()!._pEnabled);
        // A few more frames show that the controller keeps the new place and does not carry the
        // keeper back to where it stood. Height is left out because the keeper starts 0.1 above
        // the floor and may sink.
        Host.StepSeconds(0.2f);
        Assert.Equal(7f, keeper._pTransform._pPosition.X, 2);
        Assert.Equal(-4f, keeper._pTransform._pPosition.Z, 2);
    }

    [Fact]
    public void Footstep_marks_play_a_footstep_until_the_keeper_is_destroyed()
    {
        SoundFacade sound = Sound(Host);
        Player keeper = Keeper(Vector3.Zero);
        Host.Step();
        AnimationEvents marks = keeper.GetComponentInChildren<AnimationEvents>()!;

        marks.OnFootStep();
        Assert.Equal(1, Playing(sound, GlobalDefines.AUDIO_SFX_FOOT_STEP, includeWaiting: true));
        // The same mark reached by its name, as an animation would raise it, must sound just like
        // the direct call.
        marks.OnAnimationEvent(nameof(AnimationEvents.OnFootStep));
        Assert.Equal(2, Playing(sound, GlobalDefines.AUDIO_SFX_FOOT_STEP, includeWaiting: true));

        // Lets the two earlier footsteps finish, or they would still be counted in the final check
        // for 0.
        Host.StepSeconds(2f);
        SceneObject.Destroy(keeper._pSceneObject);
        Host.Step();
        // The test still holds the marks after the keeper is gone, so calling them shows that the
        // keeper no longer answers.
        marks.OnFootStep();
        Assert.Equal(0, Playing(sound, GlobalDefines.AUDIO_SFX_FOOT_STEP, includeWaiting: true));
    }

    [Fact]
    public void A_new_keeper_starts_walking_with_the_hoover_off_and_an_empty_bag_shown_as_zero()
    {
        var tube = new SceneObject("Tube");
        tube._pTransform._pLocalScale = new Vector3(0.5f, 2f, 0.5f);
        // The fixture makes no hoover tube, so the test supplies one. Tube, bag and full sign all
        // begin switched on, so finding them off shows that the keeper itself hid them.
        Player keeper = Keeper(Vector3.Zero, p => p._hooverTube = tube);
        Host.Step();
        Assert.Equal(CharacterBase.EState.DEFAULT, keeper._pState);
        Assert.False(tube._pActiveSelf);
        Assert.Equal("0", keeper._collectedText!._text);
        Assert.False(keeper._fullCanvas!._pActiveSelf);
        Assert.False(keeper._bag!._pSceneObject._pActiveSelf);
        Assert.Null(keeper._pCurrentTile);
        Assert.Null(keeper._pPen);
    }
}
