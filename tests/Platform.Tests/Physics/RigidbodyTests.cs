/*
 * Steps a small physics scene and checks how a Rigidbody falls, rolls, bounces, answers forces,
 * follows its transform and keeps its own colliders when cloned. The tests build their scene with
 * the inherited Box and Ball helpers, advance it through the inherited Host, and then read
 * positions and velocities back from the bodies. Contact results are checked against ranges,
 * because a resting or rolling body settles only near its ideal height.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

public sealed class RigidbodyTests : PhysicsTest
{
    [Fact]
    public void Body_lands_rolls_over_the_ground_and_falls_off_its_edge()
    {
        // The box is centred at -0.5 and one unit high, so its top lies at y = 0 and its edge at x
        // = 3. A ball at rest therefore has its centre near 0.5.
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        Rigidbody ball = Ball("ball", new Vector3(0f, 2f, 0f));
        Host.StepSeconds(1.5f);
        Assert.InRange(ball._pTransform._pPosition.Y, 0.45f, 0.52f);

        // Half a second at 2 units per second carries the ball about one unit, so it is still well
        // inside the edge at x = 3 when its height is checked again.
        ball._pVelocity = new Vector3(2f, 0f, 0f);
        Host.StepSeconds(0.5f);
        // Rolling, not sliding: it turns about the axis across its path.
        Assert.True(ball._pAngularVelocity.Z < -1f);
        Assert.InRange(ball._pTransform._pPosition.Y, 0.45f, 0.52f);

        Assert.True(Host.StepUntil(() => ball._pTransform._pPosition.Y < -10f, 400));
        // Being past x = 3 shows that the ball went over the edge and did not sink through the
        // ground.
        Assert.True(ball._pTransform._pPosition.X > 3f);
    }

    [Fact]
    public void A_bouncy_body_rebounds_off_the_ground_and_a_dull_one_does_not()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Rigidbody dull = Ball("dull", new Vector3(-4f, 5f, 0f));
        Rigidbody bouncy = Ball("bouncy", new Vector3(4f, 5f, 0f));
        bouncy._pBounciness = 0.8f;
        // The setter refuses NaN, keeps the 0.8 set before and logs an error that names the body.
        bouncy._pBounciness = float.NaN;
        Assert.Equal(0.8f, bouncy._pBounciness);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Rigidbody] Ignored bounciness NaN on 'bouncy'"));

        float dullPeak = 0f, bouncyPeak = 0f;
        bool landed = false;
        // Peaks count only after the bouncy ball has come below 0.7, otherwise the starting height
        // of 5 would be taken for a rebound. The dull ball needs no landing flag of its own,
        // because it starts at the same height and falls alike.
        for (int i = 0; i < 240; i++)
        {
            Host.Step();
            float y = bouncy._pTransform._pPosition.Y;
            landed |= y < 0.7f;
            if (!landed) continue;
            bouncyPeak = MathF.Max(bouncyPeak, y);
            dullPeak = MathF.Max(dullPeak, dull._pTransform._pPosition.Y);
        }
        Assert.True(landed);
        Assert.True(bouncyPeak > 2f, "bouncy peaked at " + bouncyPeak);
        Assert.True(dullPeak < 0.7f, "dull peaked at " + dullPeak);
    }

    [Fact]
    public void Impulse_kinematic_flag_gravity_and_drag_do_what_they_say()
    {
        Rigidbody free = Ball("free", new Vector3(0f, 10f, 0f));
        free._pMass = 2f;
        free._pUseGravity = false;
        // An impulse changes the velocity at once, without a step: 4 divided by mass 2 gives 2.
        free.AddForce(new Vector3(4f, 0f, 0f), Rigidbody.EForceMode.IMPULSE);
        Assert.Equal(new Vector3(2f, 0f, 0f), free._pVelocity);
        // The default mode acts over the next step: 100 / 2 is an acceleration of 50, and a step
        // of 0.02 s turns that into the velocity of 1 expected below.
        free.AddForce(new Vector3(0f, 0f, 100f));
        Host.Step();
        Assert.Equal(1f, free._pVelocity.Z, 3);
        Assert.Equal(10f, free._pTransform._pPosition.Y, 3);

        Rigidbody held = Ball("held", new Vector3(5f, 10f, 0f), kinematic: true);
        held.AddForce(Vector3.UnitX * 10f, Rigidbody.EForceMode.VELOCITY_CHANGE);
        Rigidbody dragged = Ball("dragged", new Vector3(10f, 10f, 0f));
        dragged._pUseGravity = false;
        dragged._pDrag = 5f;
        dragged._pVelocity = new Vector3(10f, 0f, 0f);
        // Drag of 5 over one second leaves roughly 10 * e^-5, about 0.07, far below the limit of
        // 0.5.
        Host.StepSeconds(1f);
        Assert.Equal(new Vector3(5f, 10f, 0f), held._pTransform._pPosition);
        Assert.True(dragged._pVelocity.X < 0.5f);

        // Turning the flag off hands the body back to gravity.
        held._pIsKinematic = false;
        Host.StepSeconds(0.5f);
        Assert.True(held._pTransform._pPosition.Y < 9f);
    }

    [Fact]
    public void Moving_a_body_by_its_transform_teleports_it_and_a_kinematic_body_pushes_dynamic_ones()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Rigidbody ball = Ball("ball", new Vector3(0f, 0.5f, 0f));
        Host.Step(10);
        ball._pTransform._pPosition = new Vector3(5f, 0.5f, 0f);
        Host.Step();
        Assert.Equal(5f, ball._pTransform._pPosition.X, 2);

        // The pusher goes from x = 3 to x = 6 in 30 moves of 0.1 and meets the ball waiting at x =
        // 5. Two balls of radius 0.5 touch at a distance of 1, so the check for 0.9 leaves 0.1 for
        // overlap.
        Rigidbody pusher = Ball("pusher", new Vector3(3f, 0.5f, 0f), kinematic: true);
        for (int i = 0; i < 30; i++)
        {
            pusher._pTransform._pPosition += new Vector3(0.1f, 0f, 0f);
            Host.Step();
        }
        Assert.True(ball._pTransform._pPosition.X > pusher._pTransform._pPosition.X + 0.9f);
    }

    [Fact]
    public void Colliders_of_a_cloned_body_are_the_clones_own()
    {
        Rigidbody template = Ball("template", new Vector3(0f, 100f, 0f));
        template._pUseGravity = false;
        Host.Step();
        Rigidbody copy = SceneObject.Instantiate(template);
        // The copy is moved ten units aside so that a ray going up at x = 0 or x = 10 can meet
        // just one of the two balls.
        copy._pTransform._pPosition = new Vector3(10f, 100f, 0f);
        Host.Step();

        Assert.True(Physics.Raycast(new Vector3(10f, 90f, 0f), Vector3.UnitY, out RaycastHit hit));
        Assert.Same(copy, hit._pRigidbody);
        Assert.True(Physics.Raycast(new Vector3(0f, 90f, 0f), Vector3.UnitY, out hit));
        Assert.Same(template, hit._pRigidbody);
        // If the copy shared the template's collider, that collider would leave the world here and
        // the last ray would miss.
        SceneObject.Destroy(template._pSceneObject);
        Host.Step();
        Assert.True(Physics.Raycast(new Vector3(10f, 90f, 0f), Vector3.UnitY, out hit));
        Assert.Same(copy, hit._pRigidbody);
    }
}
