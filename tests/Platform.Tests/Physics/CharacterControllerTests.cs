/*
 * Drives a character controller through small box scenes and checks where it ends up and whether
 * it counts as grounded. Scenes start by building the obstacles and a controller, then usually let
 * it settle for a few frames with no sideways motion before walking it. Walking is a loop of one
 * move and one host step per frame, with the fall supplied by the test and not by the controller.
 * Expected positions follow from motion per frame times frames, or from a wall face less the
 * radius of 0.5 and a skin allowance.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

public sealed class CharacterControllerTests : PhysicsTest
{
    /// <summary>
    /// Tolerance for the gap kept to surfaces: walls allow up to twice this, floors one and a half
    /// times.
    /// </summary>
    private const float SKIN = 0.08f;

    private static CharacterController Keeper(Vector3 position)
    {
        var obj = new SceneObject("keeper");
        obj._pTransform._pPosition = position;
        // Feet at the object's origin, as the game's characters are built.
        return obj.AddComponent<CharacterController>(c => c._pCenter = new Vector3(0f, 1f, 0f));
    }

    private static void Floor() => Box("floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>Walks with the caller's gravity, as the keeper does: a constant fall speed while not grounded.</summary>
    private void Walk(CharacterController cc, Vector3 perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Vector3 m = perFrame;
            // Replaces the caller's Y only while airborne. The grounded flag is read before the
            // move, so it reflects the previous one, and the fall is a fixed distance per frame
            // that does not accelerate.
            if (!cc._pIsGrounded) m.Y = -9.81f * Engine.FIXED_DELTA_TIME;
            cc.Move(m);
            Host.Step();
        }
    }

    [Fact]
    public void Falls_onto_the_floor_and_stays_grounded_while_walking()
    {
        Floor();
        CharacterController cc = Keeper(new Vector3(0f, 1f, 0f));
        Walk(cc, Vector3.Zero, 20);
        Assert.True(cc._pIsGrounded);
        Assert.InRange(cc._pTransform._pPosition.Y, 0f, SKIN * 1.5f);

        Walk(cc, new Vector3(0.1f, 0f, 0f), 30);
        Assert.True(cc._pIsGrounded);
        // 30 frames of 0.1 give 3, so neither the skin nor floor contact may eat into the walk.
        Assert.Equal(3f, cc._pTransform._pPosition.X, 2);
        Assert.InRange(cc._pTransform._pPosition.Y, 0f, SKIN * 1.5f);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        Floor();
        // A wall across +z, its face at z = 2.
        Box("wall", new Vector3(0f, 1f, 2.5f), new Vector3(20f, 2f, 1f));
        CharacterController cc = Keeper(Vector3.Zero);
        Walk(cc, Vector3.Zero, 3);

        // Unblocked, this would reach z = 4, well past the face at 2. Sideways it is 40 * 0.05 =
        // 2, the x expected below.
        Walk(cc, new Vector3(0.05f, 0f, 0.1f), 40);
        Vector3 p = cc._pTransform._pPosition;
        // Held at the wall by its radius and skin, and still moving along it at the full sideways speed.
        Assert.InRange(p.Z, 2f - 0.5f - (2f * SKIN), 2f - 0.5f);
        Assert.Equal(2f, p.X, 1);
        // The result is a set of flags, so SIDES is masked out; the slight downward motion may add
        // others.
        Assert.True((cc.Move(new Vector3(0f, -0.01f, 0.1f)) & CharacterController.ECollisionFlags.SIDES) != 0);
    }

    [Fact]
    public void Is_stopped_by_a_corner_and_never_enters_the_walls()
    {
        Floor();
        Box("north", new Vector3(0f, 1f, 2.5f), new Vector3(20f, 2f, 1f));
        Box("east", new Vector3(2.5f, 1f, 0f), new Vector3(1f, 2f, 20f));
        CharacterController cc = Keeper(Vector3.Zero);
        Walk(cc, Vector3.Zero, 3);

        // Both axes ask for more than the room allows, 6 along x and 4.2 along z, so both walls
        // must hold at once.
        Walk(cc, new Vector3(0.1f, 0f, 0.07f), 60);
        Vector3 stopped = cc._pTransform._pPosition;
        Assert.InRange(stopped.X, 2f - 0.5f - (2f * SKIN), 2f - 0.5f);
        Assert.InRange(stopped.Z, 2f - 0.5f - (2f * SKIN), 2f - 0.5f);
        Walk(cc, new Vector3(0.1f, 0f, 0.07f), 10);
        // Pushing on into the corner must not creep or jitter.
        Assert.True(Vector3.Distance(stopped, cc._pTransform._pPosition) < 0.01f);
    }

    [Fact]
    public void Steps_onto_a_low_ledge_but_not_a_high_one_and_leaves_the_ground_at_an_edge()
    {
        Floor();
        // The kerb's top is at y = 0.2 and it spans x 2 to 4, so a walk of 3 ends at its middle.
        // The crate's top is at y = 1 and its near face at z = 2.
        Box("kerb", new Vector3(3f, 0.1f, 0f), new Vector3(2f, 0.2f, 2f));
        Box("crate", new Vector3(0f, 0.5f, 3f), new Vector3(2f, 1f, 2f));
        CharacterController cc = Keeper(Vector3.Zero);
        Walk(cc, Vector3.Zero, 3);

        Walk(cc, new Vector3(0.1f, 0f, 0f), 30);
        Assert.Equal(3f, cc._pTransform._pPosition.X, 2);
        Assert.InRange(cc._pTransform._pPosition.Y, 0.2f, 0.2f + (SKIN * 1.5f));
        Assert.True(cc._pIsGrounded);

        CharacterController other = Keeper(new Vector3(0f, 0f, -1f));
        Walk(other, Vector3.Zero, 3);
        Walk(other, new Vector3(0f, 0f, 0.1f), 40);
        // Starting at z = -1, 40 frames of 0.1 would end at z = 3, on the crate; it must be held
        // before the face instead.
        Assert.InRange(other._pTransform._pPosition.Z, 2f - 0.5f - (2f * SKIN), 2f - 0.5f);

        // Off the floor's edge at x = 20 there is nothing to stand on.
        cc._pTransform._pPosition = new Vector3(19f, 0f, 0f);
        // The edge is 1 away, about five frames, which leaves most of the 30 for falling.
        Walk(cc, new Vector3(0.2f, 0f, 0f), 30);
        Assert.False(cc._pIsGrounded);
        Assert.True(cc._pTransform._pPosition.Y < -1f);
    }

    [Fact]
    public void Is_pushed_out_of_a_wall_that_appears_around_it()
    {
        Floor();
        CharacterController cc = Keeper(Vector3.Zero);
        Walk(cc, Vector3.Zero, 3);
        // The gate's left face is at x = 0.2 while the controller reaches x = 0.5, an overlap of
        // 0.3. The walk that follows asks for no sideways motion, so any shift comes from being
        // pushed out.
        Box("gate", new Vector3(0.7f, 1f, 0f), new Vector3(1f, 2f, 4f));
        Walk(cc, Vector3.Zero, 3);
        Assert.True(cc._pTransform._pPosition.X <= 0.2f - 0.5f + 0.01f);
        Assert.True(cc._pIsGrounded);
    }

    [Fact]
    public void Bad_moves_and_a_disabled_controller_log_and_do_not_move()
    {
        CharacterController cc = Keeper(Vector3.Zero);
        Assert.Equal(CharacterController.ECollisionFlags.NONE, cc.Move(new Vector3(float.NaN, 0f, 0f)));
        Assert.Equal(Vector3.Zero, cc._pTransform._pPosition);
        cc._pEnabled = false;
        cc.Move(Vector3.UnitX);
        cc.Move(Vector3.UnitX);
        Assert.Equal(Vector3.Zero, cc._pTransform._pPosition);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[CharacterController] Ignored a non-finite motion"));
        // Two moves while disabled give a single warning, so a caller moving it in a loop does not
        // flood the log.
        Assert.Equal(1, LogCapture.Count(LogLevel.WARNING));
    }
}
