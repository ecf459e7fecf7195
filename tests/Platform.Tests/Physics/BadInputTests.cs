/*
 * Checks that physics input which is out of range or not finite is refused with a logged error
 * while the simulation carries on. A table pairs ways of breaking a collider with the message
 * expected, and one theory runs them beside a healthy falling ball that shows the world still
 * steps. Two further tests follow a box that leaves and rejoins the world as its size or scale
 * changes, and a body that keeps its earlier values after bad writes. Error counts are exact, so a
 * message repeated on later steps fails the test too.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.PhysicsTests;

public sealed class BadInputTests : PhysicsTest
{
    /// <summary>
    /// Messages come in two kinds. A finite but unusable shape is stored and the collider is "left
    /// out", while a NaN or infinite value is "Ignored" by the property.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, string> BadColliders => new()
    {
        { "zero box", o => o.AddComponent<BoxCollider>(b => b._pSize = new Vector3(1f, 0f, 1f)), "[BoxCollider] Collider on 'thing' left out of physics" },
        { "negative sphere", o => o.AddComponent<SphereCollider>(s => s._pRadius = -1f), "[SphereCollider] Collider on 'thing' left out of physics" },
        { "flat capsule", o => o.AddComponent<CapsuleCollider>(c => c._pHeight = 0f), "[CapsuleCollider] Collider on 'thing' left out of physics" },
        { "zero scale", o => { o._pTransform._pLocalScale = new Vector3(1f, 1f, 0f); o.AddComponent<BoxCollider>(); }, "[BoxCollider] Collider on 'thing' left out of physics" },
        { "NaN size", o => o.AddComponent<BoxCollider>(b => b._pSize = new Vector3(float.NaN, 1f, 1f)), "[BoxCollider] Ignored a size of (NaN, 1, 1) on 'thing'" },
        { "NaN radius", o => o.AddComponent<SphereCollider>(s => s._pRadius = float.NaN), "[SphereCollider] Ignored a radius of NaN on 'thing'" },
        { "infinite centre", o => o.AddComponent<BoxCollider>(b => b._pCenter = new Vector3(0f, float.PositiveInfinity, 0f)), "[BoxCollider] Ignored a centre of" },
        { "zero controller", o => o.AddComponent<CharacterController>(c => c._pRadius = 0f), "[CharacterController] Collider on 'thing' left out of physics" },
    };

    [Theory]
    [MemberData(nameof(BadColliders))]
    public void Bad_collider_sizes_log_once_and_leave_the_world_working(string label, Action<SceneObject> build, string message)
    {
        var obj = new SceneObject("thing");
        build(obj);
        Rigidbody ball = Ball("ball", new Vector3(0f, 5f, 0f));
        Host.Step(20);

        Assert.True(LogCapture.Contains(LogLevel.ERROR, message), label + ": " + LogCapture);
        // Twenty steps have run by now, so a count of one also shows the complaint is not repeated
        // per step.
        Assert.True(LogCapture.Count(LogLevel.ERROR) == 1, label + ": " + LogCapture);
        // Whatever was rejected, the ball still falls and nothing at the origin blocks the ray but valid shapes.
        Assert.True(ball._pTransform._pPosition.Y < 5f);
        Collider c = obj.GetComponent<Collider>()!;
        // The ray covers y -5 to 1, below the falling ball. The guard is needed because an ignored
        // value can leave a valid collider at the origin, which the ray may rightly hit.
        if (!c._pIsInWorld) Assert.False(Physics.Raycast(new Vector3(0f, -5f, 0f), Vector3.UnitY, out _, 6f));
    }

    [Fact]
    public void A_collider_left_out_joins_the_world_once_its_size_is_fixed()
    {
        ExpectErrors("[BoxCollider] Collider on 'thing' left out of physics");
        BoxCollider box = Box("thing", Vector3.Zero, Vector3.Zero);
        Assert.False(box._pIsInWorld);
        // A new size takes effect at once, with no step before the assert; the scale changes below
        // are followed by a step before they are checked.
        box._pSize = Vector3.One;
        Assert.True(box._pIsInWorld);
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _));

        box._pTransform._pLocalScale = Vector3.Zero;
        Host.Step();
        Assert.False(box._pIsInWorld);
        box._pTransform._pLocalScale = Vector3.One * 2f;
        Host.Step();
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out RaycastHit hit));
        // A unit box at scale 2 reaches up to y = 1, so a ray from y = 5 travels 4.
        Assert.Equal(4f, hit._pDistance, 3);
    }

    [Fact]
    public void Bad_body_values_log_and_keep_the_previous_ones()
    {
        Rigidbody ball = Ball("ball", new Vector3(0f, 5f, 0f));
        ball._pMass = 0f;
        ball._pMass = float.NaN;
        ball._pDrag = -1f;
        ball._pVelocity = new Vector3(float.NaN, 0f, 0f);
        ball.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), Rigidbody.EForceMode.IMPULSE);
        Physics._pGravity = new Vector3(0f, float.NaN, 0f);
        Host.Step(10);

        Assert.Equal(1f, ball._pMass);
        Assert.Equal(0f, ball._pDrag);
        Assert.True(PhysicsConvert.IsFinite(ball._pTransform._pPosition));
        // Still falling means the NaN gravity did not replace the earlier value.
        Assert.True(ball._pTransform._pPosition.Y < 5f);
        // One error for each of the six bad writes above, and none added by the ten steps.
        Assert.Equal(6, LogCapture.Count(LogLevel.ERROR));
    }
}
