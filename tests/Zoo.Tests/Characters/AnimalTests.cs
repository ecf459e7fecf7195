/*
 * Checks animals, and the hearts sent to a receiver, by running them in a stepped engine with no
 * player. The helpers imported from CharacterFixtures build animals, pools, a floor and a keeper;
 * a test then advances Host, forces or waits for a state, and reads back state, pool counts, saved
 * keys or logged errors. Most tests step once after building, so that the components have started
 * before a state is forced on them. The tutorial flag on FtueController is static and therefore
 * shared between tests, which is why Dispose clears it. Tests that count poops by hand set a very
 * long _poopTime, so the timer adds none of its own.
 */
using System.Globalization;
using System.Numerics;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;
using static Tilezoo.Zoo.Tests.Characters.CharacterFixtures;

namespace Tilezoo.Zoo.Tests.Characters;

public sealed class AnimalTests : DataFolderTest
{
    public AnimalTests() : base("tilezoo-animal-")
    {
    }

    public override void Dispose()
    {
        // The flag is static and outlives the test's scene; left on, it would hold back the poop
        // timer of animals in later tests.
        FtueController._pIsFtueActive = false;
        base.Dispose();
    }

    /// <summary>
    /// Height is left out of the key: (1, 7, 23) gives "1" and "23", so "123". The fourth case pins
    /// the number format: 1234567.8 is cut to seven digits as "1234568", and minus zero is written
    /// "0" without its sign, which together make "12345680".
    /// </summary>
    [Theory]
    [InlineData(1f, 23f, "123")]
    [InlineData(12f, 3f, "123")]
    [InlineData(-15f, 30.5f, "-1530.5")]
    [InlineData(1234567.8f, -0f, "12345680")]
    [InlineData(0.1f, -2.25f, "0.1-2.25")]
    public void The_save_key_is_x_then_z_in_invariant_float_text_whatever_the_culture(float x, float z, string key)
    {
        // The current culture belongs to the thread, so it is put back in the finally block even
        // when an assertion throws.
        CultureInfo before = CultureInfo.CurrentCulture;
        // A culture that writes "1,5" and a different minus sign, as many players' do.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NegativeSign = "\u2212";
        try
        {
            foreach (CultureInfo culture in new[] { CultureInfo.InvariantCulture, comma })
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal(key, Animal.MakeSaveKey(new Vector3(x, 7f, z)));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// The key must come from where the scene placed the animal, not from where it stands when
    /// unlocked; otherwise a restart, which builds it at its scene place again, would look under a
    /// different key.
    /// </summary>
    [Fact]
    public void Unlocking_saves_under_the_key_of_the_scene_place_and_a_restart_brings_the_animal_back_roaming()
    {
        Animal animal = Animal("Zebra", new Vector3(3f, 0f, 4f), unlocked: false);
        Host.Step();
        Assert.Equal(Animal.EState.LOCKED, animal._pState);
        Assert.False(animal._pSceneObject._pActiveSelf);
        // x 3 and z 4 join to "34"; the unlocked flag is stored under that key with "u" added.
        Assert.Equal("34", animal._pSaveKey);

        // A pen's upgrade jump moves its animals while the next one unlocks.
        animal._pTransform._pPosition = new Vector3(3.25f, 1f, 4.5f);
        // The animal now stands at x 3.25 and z 4.5, so a key made at this moment would be
        // "3.254.5u", the one checked below to be absent.
        animal.Unlock();
        Assert.Equal(Animal.EState.UNLOCK, animal._pState);
        Assert.True(animal._pSceneObject._pActiveSelf);
        Assert.True(animal._pIsUnlocked);
        Assert.True(SaveDataFacade.GetBool("34u", false));
        Assert.False(SaveDataFacade.HasKey("3.254.5u"));

        // The visual drops in from above and lands where it was.
        Host.Step();
        Assert.True(animal._visual!._pPosition.Y > 10f);
        // The drop is over within 2.4 seconds, and the visual rests at height 1, which is where
        // the move above put the animal.
        Host.StepSeconds(2.4f);
        Assert.NotEqual(Animal.EState.UNLOCK, animal._pState);
        Assert.Equal(1f, animal._visual._pPosition.Y, 2);

        SaveDataFacade.Save();
        Restart();
        // Built locked at the same place, so only the saved "34u" can open it. It must come back
        // past UNLOCK as well, without playing the drop again.
        Animal again = Animal("Zebra", new Vector3(3f, 0f, 4f), unlocked: false);
        Host.Step();
        Assert.True(again._pIsUnlocked);
        Assert.True(again._pSceneObject._pActiveSelf);
        Assert.NotEqual(Animal.EState.LOCKED, again._pState);
        Assert.NotEqual(Animal.EState.UNLOCK, again._pState);
    }

    [Fact]
    public void An_animal_without_an_agent_logs_once_stays_hidden_when_locked_and_never_throws()
    {
        Animal locked = Animal("NoAgentLocked", new Vector3(30f, 0f, 0f), unlocked: false, withAgent: false);
        // With a poop time of half a second the timer comes due several times in the two seconds
        // below, so the missing agent is tested against the timer as well as against direct calls.
        Animal open = Animal("NoAgent", new Vector3(40f, 0f, 0f), unlocked: true, withAgent: false, configure: a => a._poopTime = 0.5f);
        Host.Step();
        Assert.False(locked._pSceneObject._pActiveSelf);
        Animal.EState before = open._pState;
        open.SwitchState(Animal.EState.POOP);
        open.Unlock();
        Host.StepSeconds(2f);
        Assert.Equal(before, open._pState);
        // One error for each of the two animals: the forced state, the second unlock and the two
        // seconds of frames add no more.
        Assert.Equal(2, LogCapture.Count(LogLevel.ERROR));
        Assert.False(LogCapture.Contains("[Engine] Exception"));
    }

    [Fact]
    public void An_animal_without_a_butt_logs_once_makes_no_poop_and_goes_back_to_roaming()
    {
        ObjectPool pools = Pools(poops: 10);
        Animal animal = Animal("NoButt", Vector3.Zero, unlocked: true, withButt: false, configure: a => a._poopTime = 1f);
        Host.Step();
        animal.SwitchState(Animal.EState.POOP);
        // Long enough for the one second poop timer to come due again after the forced dropping,
        // so the single error below also shows that a repeat does not log anew.
        Host.StepSeconds(2.5f);
        Assert.NotEqual(Animal.EState.POOP, animal._pState);
        Assert.Equal(0, pools._poopPool!._pActiveCount);
        Assert.Equal(1, LogCapture.Count(LogLevel.ERROR));
        Assert.False(LogCapture.Contains("[Engine] Exception"));
    }

    /// <summary>
    /// Entering POOP again while a burst is under way must neither cancel the poops still owed nor
    /// leave counters behind that would shorten or lengthen the next burst.
    /// </summary>
    [Fact]
    public void Made_to_poop_again_mid_dropping_it_drops_both_bursts_and_later_droppings_are_whole()
    {
        ObjectPool pools = Pools(poops: 20);
        Animal animal = Animal("Lion", Vector3.Zero, unlocked: true, configure: a =>
        {
            // Far beyond the test's length, so only the SwitchState calls make poops.
            a._poopTime = 1000f;
            a._numPoops = 3;
        });
        Host.Step();
        animal.SwitchState(Animal.EState.POOP);
        Host.Step();
        animal.SwitchState(Animal.EState.POOP);
        Host.StepSeconds(0.6f);
        // Two bursts of three, the second begun one frame after the first.
        Assert.Equal(6, pools._poopPool!._pActiveCount);
        Assert.NotEqual(Animal.EState.POOP, animal._pState);

        // A third burst after the overlap adds exactly three, from 6 to 9.
        animal.SwitchState(Animal.EState.POOP);
        Host.StepSeconds(0.6f);
        Assert.Equal(9, pools._poopPool._pActiveCount);
    }

    [Fact]
    public void An_animal_that_has_never_pooped_drops_its_first_burst_without_allocating()
    {
        ObjectPool pools = Pools(poops: 12);
        Animal first = Animal("Lion", Vector3.Zero, unlocked: true, configure: a =>
        {
            a._poopTime = 1000f;
            a._numPoops = 3;
        });
        // Built and stepped along with the first animal, so that its creation and start-up fall
        // outside the measurement.
        Animal second = Animal("Zebra", new Vector3(5f, 0f, 0f), unlocked: true, configure: a =>
        {
            a._poopTime = 1000f;
            a._numPoops = 3;
        });
        Host.Step();
        // One dropping warms the pool and the dropping code; the other animal's first is what is measured.
        first.SwitchState(Animal.EState.POOP);
        Host.StepSeconds(0.6f);
        Assert.Equal(3, pools._poopPool!._pActiveCount);

        // The physics library's own records for touching bodies are not the zoo's.
        PhysicsWorld physics = PhysicsWorld.Of(Host._pEngine);
        // Both counters are read before the burst, so that only growth during it counts.
        long library = physics._pLibraryBytesAllocated;
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.SwitchState(Animal.EState.POOP);
        Host.StepSeconds(0.6f);
        // Bytes this thread allocated, less those the physics library counted as its own over the
        // same span, must come to zero.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before - (physics._pLibraryBytesAllocated - library));
        Assert.Equal(6, pools._poopPool._pActiveCount);
        Assert.NotEqual(Animal.EState.POOP, second._pState);
    }

    [Fact]
    public void The_poop_timer_drops_a_burst_from_the_butt_but_waits_while_the_tutorial_runs()
    {
        ObjectPool pools = Pools(poops: 12);
        Animal animal = Animal("Lion", Vector3.Zero, unlocked: true, configure: a =>
        {
            a._poopTime = 2f;
            a._numPoops = 3;
        });
        // Three seconds is longer than the two second poop time, yet the timer stays at 0: the
        // tutorial stops it from counting, rather than only holding back the burst.
        FtueController._pIsFtueActive = true;
        Host.StepSeconds(3f);
        Assert.Equal(0, pools._poopPool!._pActiveCount);
        Assert.Equal(0f, animal._pPoopTimer);

        // On demand it still poops: three poops 0.1 s apart, then it walks on.
        animal.SwitchState(Animal.EState.POOP);
        Assert.Equal(Animal.EState.POOP, animal._pState);
        Host.Step();
        Assert.Equal(1, pools._poopPool._pActiveCount);
        // The pool's first slot is taken as the poop just dropped; the distance check below
        // confirms that it lies at the butt.
        SceneObject first = pools._poopPool._instanceDatas![0]._instance!;
        Assert.True(Vector3.Distance(first._pTransform._pPosition, animal._butt!._pPosition) < 0.2f);
        Host.StepSeconds(0.5f);
        Assert.Equal(3, pools._poopPool._pActiveCount);
        Assert.NotEqual(Animal.EState.POOP, animal._pState);
        // Launched out along the butt's forward, which points backwards here.
        Assert.True(first.GetComponent<Rigidbody>()!._pVelocity.Z < 0f || first._pTransform._pPosition.Z < animal._butt._pPosition.Z);

        // The timer starts from 0, comes due after 2 seconds and the burst takes about 0.2 more,
        // so 2.5 seconds hold one whole burst: 3 + 3 = 6.
        FtueController._pIsFtueActive = false;
        Host.StepSeconds(2.5f);
        Assert.Equal(6, pools._poopPool._pActiveCount);
    }

    [Fact]
    public void Eating_and_performing_stand_still_for_three_to_eight_seconds()
    {
        Animal animal = Animal("Monkey", Vector3.Zero, unlocked: true, configure: a => a._poopTime = 1000f);
        Host.Step();
        Animator animator = animal._visual!._pSceneObject.GetComponent<Animator>()!;
        NavAgent agent = animal.GetComponent<NavAgent>()!;
        // Collects which of the two states came up, so that eight rounds of only one of them would
        // fail at the end.
        var seen = new HashSet<Animal.EState>();
        for (int round = 0; round < 8; round++)
        {
            // With no pen to roam in, it has arrived at once and picks eating or a trick.
            Animal.EState state = animal._pState;
            Assert.True(state is Animal.EState.EAT or Animal.EState.PERFORM, state.ToString());
            seen.Add(state);
            Assert.True(agent._pIsStopped);
            // The bound is 2.9 and not 3 because each round ends about 0.1 seconds after the state
            // changed, and the new timer has been running since.
            Assert.InRange(animal._pStateTimer, 2.9f, 8f);
            if (state == Animal.EState.EAT) Assert.True(animator.GetBool(GlobalDefines.ANIM_IS_EATING));
            else
            {
                Assert.True(animator.GetBool(GlobalDefines.ANIM_IS_PERFORMING));
                Assert.InRange(animator.GetInteger(GlobalDefines.ANIM_IS_PERFORM_INDEX), 0, 2);
            }
            float left = animal._pStateTimer;
            // Stops 0.1 seconds short, where the state must still hold, then steps 0.2 to pass its
            // end. With 5 seconds left that means looking at 4.9 and again at 5.1.
            Host.StepSeconds(left - 0.1f);
            Assert.Equal(state, animal._pState);
            Host.StepSeconds(0.2f);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void The_keeper_touching_a_performing_animal_gets_no_reaction()
    {
        SoundFacade sound = Sound(Host);
        Animal animal = Animal("Seal", new Vector3(0f, 0f, 0f), unlocked: true, configure: a => a._heartPfx = null);
        // Attached by hand before the first step, so the test holds the very effect that the
        // animal would play.
        var hearts = animal._pSceneObject.AddComponent<ParticleEffect>();
        animal._heartPfx = hearts;
        Host.Step();
        // Performing has to begin before the keeper arrives, since a touch in another state is not
        // what is tested here.
        animal.SwitchState(Animal.EState.PERFORM);
        Floor();
        Keeper(new Vector3(0f, 0f, 0.5f));
        Host.StepSeconds(0.2f);
        Assert.False(hearts._pIsPlaying);
        // Waiting sounds are counted too, so a reaction that was queued but not yet heard would
        // still fail.
        Assert.Equal(0, Playing(sound, GlobalDefines.AUDIO_SFX_INTERACT, includeWaiting: true));
    }

    [Fact]
    public void A_heart_jumps_in_front_of_and_above_its_receiver_hides_and_goes_back_to_its_pool()
    {
        ObjectPool pools = Pools(poops: 1, hearts: 2);
        var receiver = new SceneObject("Receiver");
        receiver._pTransform._pPosition = new Vector3(5f, 0f, 0f);
        // Turned a quarter, so an end point taken along the world's Z axis instead of the
        // receiver's forward would miss.
        receiver._pTransform._pEulerAngles = new Vector3(0f, 90f, 0f);
        Host.Step();
        SceneObject obj = pools.AllocateHeartFromPool(new Vector3(0f, 1f, 0f))!;
        Heart heart = obj.GetComponent<Heart>()!;
        heart.Send(receiver._pTransform);
        Assert.True(heart._visual!._pActiveSelf);
        Assert.True(heart._pfx!._pIsPlaying);

        Host.StepSeconds(0.5f);
        // The flight starts and ends at height 1, so only the arc can bring it above 1.5.
        Assert.True(obj._pTransform._pPosition.Y > 1.5f, "it arcs up on the way");
        // 1.05 seconds after sending, the jump is over.
        Host.StepSeconds(0.55f);
        Vector3 end = receiver._pTransform._pPosition + receiver._pTransform._pForward + Vector3.UnitY;
        Assert.True(Vector3.Distance(end, obj._pTransform._pPosition) < 0.01f, obj._pTransform._pPosition.ToString());
        Assert.False(heart._visual._pActiveSelf);
        Assert.False(heart._pfx._pIsEmitting);
        // Hidden but still out of the pool: the heart is held for a while after landing and goes
        // back only within the next 2.1 seconds.
        Assert.Equal(1, pools._heartPool!._pActiveCount);

        Host.StepSeconds(2.1f);
        Assert.Equal(0, pools._heartPool._pActiveCount);
        Assert.False(obj._pActiveSelf);
    }
}
