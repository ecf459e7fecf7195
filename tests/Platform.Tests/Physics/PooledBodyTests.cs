/*
 * Checks that switching physics objects off and on reuses what the physics library already holds,
 * without leaking old state into the next use. Library bodies are counted through the world before
 * and after, and one test also measures managed allocation. The others check that position,
 * velocity, mass, size and scale are right after a return, including when other objects were
 * created and switched off in between. Objects are repositioned or resized while inactive and then
 * activated, the order a pool would use.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

/// <summary>Objects switched off and on again, as pools do: their bodies and shapes are kept, not rebuilt.</summary>
public sealed class PooledBodyTests : PhysicsTest
{
    private PhysicsWorld World => PhysicsWorld.Of(Host._pEngine);

    // Taken from the pool at a spot, pushed, left to land, and returned.
    private void Cycle(Rigidbody ball, float x)
    {
        SceneObject obj = ball._pSceneObject;
        // Placed while still inactive, so the body enters the world at the new spot. The impulse
        // has to wait until after activation.
        obj._pTransform._pPosition = new Vector3(x, 1.5f, 0f);
        obj.SetActive(true);
        ball.AddForce(new Vector3(0f, 0f, 0.5f), Rigidbody.EForceMode.IMPULSE);
        Host.Step(40);
        obj.SetActive(false);
        Host.Step();
    }

    [Fact]
    public void A_pooled_body_taken_and_returned_again_and_again_allocates_nothing_after_warm_up()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Rigidbody ball = Ball("ball", new Vector3(0f, 1.5f, 0f));
        ball._pSceneObject.SetActive(false);
        // Warm-up over the same five x positions as the measured loop, so buffers and spare bodies
        // exist before counting starts.
        for (int i = 0; i < 10; i++) Cycle(ball, i % 5);
        int libraryBodies = World._pLibraryBodyCount;

        long library = World._pLibraryBytesAllocated;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle(ball, i % 5);
        // The thread's total includes the library's own allocations, so their growth is taken off.
        // If the thread allocated 500 bytes and the library accounts for all 500, the result is 0.
        // The GC counter covers the current thread only.
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (World._pLibraryBytesAllocated - library);

        Assert.Equal(0, ours);
        Assert.Equal(libraryBodies, World._pLibraryBodyCount);
    }

    [Fact]
    public void A_body_taken_again_lands_where_it_is_put_and_starts_still()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        Rigidbody ball = Ball("ball", new Vector3(0f, 3f, 0f));
        ball._pBounciness = 0.5f;
        ball._pMass = 3f;
        // Half a second of falling gives the ball a speed that must not survive into its next use.
        Host.StepSeconds(0.5f);
        SceneObject obj = ball._pSceneObject;
        obj.SetActive(false);
        // A fixed box and a kinematic ball take the spare body in between, and give it back.
        BoxCollider wall = Box("wall", new Vector3(8f, 1f, 0f), Vector3.One);
        Rigidbody pusher = Ball("pusher", new Vector3(-8f, 1f, 0f), kinematic: true);
        wall._pSceneObject.SetActive(false);
        pusher._pSceneObject.SetActive(false);

        ball._pVelocity = Vector3.Zero;
        obj._pTransform._pPosition = new Vector3(4f, 2f, 4f);
        obj.SetActive(true);
        // Checked before any step runs, so activation itself must neither restore the old speed
        // nor move the ball.
        Assert.Equal(Vector3.Zero, ball._pVelocity);
        Assert.Equal(new Vector3(4f, 2f, 4f), ball._pTransform._pPosition);
        Host.StepSeconds(2f);
        Vector3 at = ball._pTransform._pPosition;
        // A ball of radius 0.5 rests at y = 0.5 on ground whose top is at 0; two seconds also
        // cover its bounces.
        Assert.InRange(at.Y, 0.45f, 0.52f);
        Assert.InRange(at.X, 3.9f, 4.1f);
        Assert.InRange(at.Z, 3.9f, 4.1f);
        // Its settings came along: it still has its mass.
        ball.AddForce(new Vector3(3f, 0f, 0f), Rigidbody.EForceMode.IMPULSE);
        // An impulse of 3 on a mass of 3 changes speed by 1. A body reset to mass 1 would show 3.
        Assert.Equal(1f, ball._pVelocity.X, 3);
    }

    [Fact]
    public void A_body_joining_a_fixed_collider_takes_over_its_library_body_and_hands_it_back_on_leaving()
    {
        var obj = new SceneObject("crate");
        obj._pTransform._pPosition = new Vector3(0f, 3f, 0f);
        obj.AddComponent<BoxCollider>();
        int fixedOnly = World._pLibraryBodyCount;

        Rigidbody rb = obj.AddComponent<Rigidbody>();
        // The body must take over the one the fixed collider used; a second one would raise the
        // count.
        Assert.Equal(fixedOnly, World._pLibraryBodyCount);
        Host.StepSeconds(0.5f);
        Assert.True(obj._pTransform._pPosition.Y < 2f, "it falls as a body");

        // Only the Rigidbody is disabled. The object and its collider stay active, so the crate
        // becomes fixed scenery where it is, and its height must then stay exactly equal.
        rb._pEnabled = false;
        float y = obj._pTransform._pPosition.Y;
        Host.StepSeconds(0.5f);
        Assert.Equal(y, obj._pTransform._pPosition.Y);
        Assert.True(obj.GetComponent<BoxCollider>()!._pIsInWorld);
        Assert.Null(obj.GetComponent<BoxCollider>()!._pAttachedRigidbody);
        Assert.Equal(fixedOnly, World._pLibraryBodyCount);
    }

    [Fact]
    public void A_size_or_scale_changed_while_switched_off_is_the_one_it_comes_back_with()
    {
        Rigidbody ball = Ball("ball", new Vector3(0f, 5f, 0f));
        ball._pUseGravity = false;
        var sphere = ball._pSceneObject.GetComponent<SphereCollider>()!;
        ball._pSceneObject.SetActive(false);
        sphere._pRadius = 2f;
        ball._pSceneObject.SetActive(true);
        // Radius 2 gives a width of 4. No step runs in this test, so activation itself has to pick
        // up the change.
        Assert.Equal(4f, sphere._pBounds._pSize.X, 3);

        ball._pSceneObject.SetActive(false);
        ball._pTransform._pLocalScale = new Vector3(0.5f);
        ball._pSceneObject.SetActive(true);
        // Radius 2 at scale 0.5 is an effective radius of 1, so a width of 2.
        Assert.Equal(2f, sphere._pBounds._pSize.X, 3);
    }
}
