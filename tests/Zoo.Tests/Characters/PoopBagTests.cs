/*
 * Checks poops, the bag, the animator and hoover tube, and the bin on their own, without a pen.
 * Each test builds its small scene from bare scene objects or pooled poops, then steps Host so
 * that creation hooks and updates run before the first check. From there it alternates direct
 * calls, such as SetState or ToggleHoover, with stepped time, and reads the result from
 * transforms, layers and pool counts. Checks made straight after a call with no step between them
 * pin down what the call does at once.
 */
using System.Numerics;
using Tilezoo.Platform;
using static Tilezoo.Zoo.Tests.Characters.CharacterFixtures;

namespace Tilezoo.Zoo.Tests.Characters;

public sealed class PoopBagTests : EngineTest
{
    [Fact]
    public void A_poop_from_the_pool_lies_on_the_poop_layer_flies_off_with_its_impulse_and_hides_when_collected()
    {
        // Two instances are needed for the reuse check at the end: with one, the pool could hand
        // back nothing but the same poop, whatever its order.
        ObjectPool pools = Pools(poops: 2);
        Host.Step();
        SceneObject obj = pools.AllocatePoopFromPool(new Vector3(0f, 5f, 0f), Quaternion.Identity)!;
        Poop poop = obj.GetComponent<Poop>()!;
        Assert.Equal(GlobalDefines.LAYER_POOP, obj._pLayer);
        Assert.False(poop._pIsCollected);
        // The trail time is the sign of a launched poop: 0 from the pool, 1 after Intialise, and 0
        // again once returned, so a reused poop does not start with an old trail.
        Assert.Equal(0f, obj.GetComponent<TrailRenderer>()!._time);

        poop.Intialise(null, new Vector3(0f, 0f, 1f));
        Assert.Equal(1f, obj.GetComponent<TrailRenderer>()!._time);
        Host.StepSeconds(0.2f);
        Assert.True(obj._pTransform._pPosition.Z > 0.1f, "the impulse pushes it along its launch direction");

        // Pulled by a hoover it changes layer; collected it goes out of sight.
        obj._pLayer = GlobalDefines.LAYER_MOVING_POOP;
        poop.OnCollect();
        Assert.True(poop._pIsCollected);
        Assert.False(obj._pActiveSelf);

        // Without a pen it cannot be binned: it stays as it is.
        poop.Bin();
        // Intialise was given a null pen, so Bin has nothing to take the poop from and the
        // instance still counts as handed out. It takes ReturnToPool to bring the count down to 0.
        Assert.Equal(1, pools._poopPool!._pActiveCount);

        poop.ReturnToPool();
        Assert.Equal(0, pools._poopPool._pActiveCount);
        Assert.Equal(0f, obj.GetComponent<TrailRenderer>()!._time);

        // Handed out again (after the other instance, the pool being first-in first-out) it is a fresh poop on the ground layer.
        pools.AllocatePoopFromPool(Vector3.Zero);
        // The returned poop queued up behind the instance not used so far, so the first allocation
        // takes that one and the second brings this one back.
        Assert.Same(obj, pools.AllocatePoopFromPool(Vector3.Zero));
        Assert.Equal(GlobalDefines.LAYER_POOP, obj._pLayer);
        Assert.False(poop._pIsCollected);
        Assert.False(obj.GetComponent<Rigidbody>()!._pIsKinematic);
    }

    [Fact]
    public void Kinematic_toggle_stops_the_body_either_way()
    {
        ObjectPool pools = Pools(poops: 1);
        Host.Step();
        // Height 20 leaves room to fall for the whole test, so the body stops because of the
        // toggle and not because it landed.
        Poop poop = pools.AllocatePoopFromPool(new Vector3(0f, 20f, 0f))!.GetComponent<Poop>()!;
        Host.StepSeconds(0.3f);
        Rigidbody body = poop.GetComponent<Rigidbody>()!;
        Assert.True(body._pVelocity.Y < -1f);
        poop.ToggleRigidbodyKinematic(true);
        Assert.True(body._pIsKinematic);
        Assert.Equal(Vector3.Zero, body._pVelocity);
        float y = poop._pTransform._pPosition.Y;
        Host.StepSeconds(0.3f);
        // Compared to 3 decimals after another 0.3 s: a zeroed velocity alone would let gravity
        // pull the poop down again, so this shows that the kinematic state holds it.
        Assert.Equal(y, poop._pTransform._pPosition.Y, 3);
    }

    [Fact]
    public void The_bag_shows_while_hoovering_even_empty_and_grows_towards_its_size_at_a_limited_rate()
    {
        var c = new SceneObject("Cleaner");
        var bag = new SceneObject("Bag", c._pTransform);
        TestCharacter character = c.AddComponent<TestCharacter>(t => t._bag = bag._pTransform);
        Host.Step();
        Assert.False(bag._pActiveSelf);

        character.SetState(CharacterBase.EState.HOOVER);
        Host.StepSeconds(0.5f);
        Assert.True(bag._pActiveSelf);
        // An empty bag settles at half size, which is the starting point for measuring the growth
        // below.
        Assert.Equal(new Vector3(0.5f), bag._pTransform._pLocalScale);

        ObjectPool pools = Pools(poops: 5);
        for (int i = 0; i < 5; i++) character.PutInBag(pools.AllocatePoopFromPool()!.GetComponent<Poop>()!);
        Assert.True(character._pIsBagFull);
        character.SetState(CharacterBase.EState.DEFAULT);
        Host.Step();
        // At most 10 per second along the scale vector: one 60th of a second moves it by 1/6.
        float grown = (bag._pTransform._pLocalScale - new Vector3(0.5f)).Length();
        Assert.Equal(10f / 60f, grown, 3);
        // The way from 0.5 to 1.5 on three axes is √3, about 1.73 long, so at 10 per second it
        // takes about 0.17 s. Half a second is ample, and the exact equality shows that the scale
        // stops on its target.
        Host.StepSeconds(0.5f);
        Assert.True(bag._pActiveSelf, "a bag with poop shows outside the hoover too");
        Assert.Equal(new Vector3(1.5f), bag._pTransform._pLocalScale);
    }

    [Fact]
    public void The_animator_follows_the_walk_and_the_hoover_and_the_tube_pops_back_to_its_size()
    {
        var c = new SceneObject("Cleaner");
        var model = new SceneObject("Model", c._pTransform);
        AnimatorController controller = new AnimatorController("Cleaner").AddFloat(GlobalDefines.ANIM_MOVE_SPEED).AddBool(GlobalDefines.ANIM_IS_SITTING).AddInt("State");
        Animator animator = model.AddComponent<Animator>(a => a._controller = controller);
        var tube = new SceneObject("Tube", c._pTransform);
        tube._pTransform._pLocalScale = new Vector3(1f, 3f, 1f);
        TestCharacter character = c.AddComponent<TestCharacter>(t => t._hooverTube = tube);
        Host.Step();
        Assert.False(tube._pActiveSelf);

        // The direction has length 1 (0.36 + 0.64), which is why the animator's move speed is
        // expected to be 1.
        character.SetMoveDirection(new Vector3(0.6f, 0f, 0.8f));
        // Shifts the model off its parent, as an animation might; the next step has to bring it
        // back to the local origin.
        model._pTransform._pLocalPosition = new Vector3(0f, 0.4f, 0f);
        Host.Step();
        Assert.Equal(1f, animator.GetFloat(GlobalDefines.ANIM_MOVE_SPEED), 4);
        Assert.Equal(Vector3.Zero, model._pTransform._pLocalPosition);

        character.ToggleHoover(true);
        Assert.Equal(1, animator.GetInteger("State"));
        Assert.True(tube._pActiveSelf);
        // The tube starts from nothing in the same call that shows it, then grows to the scale it
        // had in the scene, (1, 3, 1), and not to a uniform 1.
        Assert.Equal(Vector3.Zero, tube._pTransform._pLocalScale);
        Host.StepSeconds(1.1f);
        Assert.Equal(new Vector3(1f, 3f, 1f), tube._pTransform._pLocalScale);

        character.ToggleHoover(false);
        Assert.Equal(0, animator.GetInteger("State"));
        Assert.False(tube._pActiveSelf);
    }

    [Fact]
    public void The_bin_arrow_is_hidden_at_creation_and_shown_on_request()
    {
        var binObj = new SceneObject("Bin");
        var arrow = new SceneObject("Arrow", binObj._pTransform);
        Bin bin = binObj.AddComponent<Bin>(b =>
        {
            b._arrow = arrow;
            b._pfx = binObj.AddComponent<ParticleEffect>();
        });
        Host.Step();
        Assert.False(arrow._pActiveSelf);
        bin.ToggleArrowActive(true);
        Assert.True(arrow._pActiveSelf);
        bin.PlayPfx();
        Assert.True(bin._pfx!._pIsPlaying);
    }
}
