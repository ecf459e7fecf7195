/*
 * Builds the scene pieces the character tests share, and counts the sounds in use. Each builder
 * creates its child objects and helper components first and adds the main component last, wiring
 * its fields in the callback. Where a test may pass its own configure action, that runs after the
 * defaults and can replace them. The templates for poops and hearts are switched off and handed to
 * pools, which the registry object then holds. The objects belong to the running engine, so a test
 * builds them anew after a restart.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Characters;

/// <summary>Small scenes for the character tests: floor, keeper, pools, sound, and a character whose bag the test fills.</summary>
internal static class CharacterFixtures
{
    /// <summary>
    /// The box is 1 thick and centred half a unit down, so its top lies at height 0, where
    /// characters are placed.
    /// </summary>
    public static SceneObject Floor(float size = 60f)
    {
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>(c =>
        {
            c._pSize = new Vector3(size, 1f, size);
            c._pCenter = new Vector3(0f, -0.5f, 0f);
        });
        return floor;
    }

    /// <summary>A keeper tagged "Player" with a controller, a bag, a hoover tip, a figure with footstep marks and a bag display.</summary>
    public static Player Keeper(Vector3 at, Action<Player>? configure = null)
    {
        var keeper = new SceneObject("Keeper") { _pTag = GlobalDefines.TAG_PLAYER };
        keeper._pTransform._pPosition = at;
        var figure = new SceneObject("Figure", keeper._pTransform);
        figure.AddComponent<AnimationEvents>();
        var bag = new SceneObject("Bag", keeper._pTransform);
        bag._pTransform._pLocalPosition = new Vector3(0f, 1f, -0.5f);
        var tip = new SceneObject("HooverTip", keeper._pTransform);
        tip._pTransform._pLocalPosition = new Vector3(0f, 0.3f, 1f);
        var label = new SceneObject("Collected", keeper._pTransform).AddComponent<WorldLabel>();
        var full = new SceneObject("Full", keeper._pTransform);
        // Half the height of 2 taken from a centre at 1.02 puts the capsule's bottom at 0.02, just
        // above the keeper's origin, so a keeper placed at height 0 does not begin inside the
        // floor.
        keeper.AddComponent<CharacterController>(c =>
        {
            c._pRadius = 0.45f;
            c._pHeight = 2f;
            c._pCenter = new Vector3(0f, 1.02f, 0f);
        });
        return keeper.AddComponent<Player>(p =>
        {
            p._bag = bag._pTransform;
            p._hooverTip = tip._pTransform;
            p._collectedText = label;
            p._fullCanvas = full;
            // Runs last, so a test can add what is not set here, such as a hoover tube, or
            // overwrite a default.
            configure?.Invoke(p);
        });
    }

    /// <summary>
    /// Steps the host one frame before returning, so whatever the test has already built moves on
    /// by a frame as well.
    /// </summary>
    public static SoundFacade Sound(HeadlessHost host)
    {
        SoundFacade facade = new SceneObject("Sound").AddComponent<SoundFacade>(ZooSoundBank.RegisterWith);
        host.Step();
        return facade;
    }

    /// <summary>Players of that group in use: started ones, or also those still waiting out a delay.</summary>
    public static int Playing(SoundFacade facade, string group, bool includeWaiting = false)
    {
        int n = 0;
        n += Count(facade._pOneShotPool, group, includeWaiting);
        n += Count(facade._pLoopingPool, group, includeWaiting);
        return n;
    }

    /// <summary>
    /// A pool that does not exist counts as 0. Only the used elements are walked, and one without
    /// sound info is passed over because its group cannot match.
    /// </summary>
    private static int Count(SoundFacadePool? pool, string group, bool includeWaiting)
    {
        if (pool == null) return 0;
        int n = 0;
        for (int i = 0; i < pool._pUsedCount; i++)
        {
            SoundFacadePooledElement e = pool.GetUsed(i);
            if (e._pSoundEffectInfo?.soundGroupName != group) continue;
            // A started element counts in either mode. One that has not started counts only when
            // waiting ones are asked for and its start time is not negative.
            if (e._pStartedPlaying || (includeWaiting && e._pStartTime >= 0f)) n++;
        }
        return n;
    }

    /// <summary>A poop template (inactive) and the registry with a pool of it; hearts too when asked.</summary>
    public static ObjectPool Pools(int poops = 8, int hearts = 0)
    {
        var poopTemplate = new SceneObject("PoopTemplate") { _pLayer = GlobalDefines.LAYER_POOP };
        poopTemplate.AddComponent<SphereCollider>(c => c._pRadius = 0.2f);
        poopTemplate.AddComponent<Rigidbody>(r => r._pMass = 1f);
        poopTemplate.AddComponent<TrailRenderer>();
        poopTemplate.AddComponent<Poop>();
        // Switched off once its components are on, so the template itself does not roll about the
        // scene as a poop.
        poopTemplate.SetActive(false);
        PrefabPool poopPool = new SceneObject("PoopPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(poopTemplate, poops) });

        // Stays null when no hearts are asked for, and the registry is then given no heart pool,
        // so a test that sends hearts must pass a count.
        PrefabPool? heartPool = null;
        if (hearts > 0)
        {
            var heartTemplate = new SceneObject("HeartTemplate");
            var visual = new SceneObject("Visual", heartTemplate._pTransform);
            heartTemplate.AddComponent<ParticleEffect>();
            heartTemplate.AddComponent<Heart>(h =>
            {
                h._visual = visual;
                // Reads back the effect added just above, so that one has to come first.
                h._pfx = heartTemplate.GetComponent<ParticleEffect>();
            });
            heartTemplate.SetActive(false);
            heartPool = new SceneObject("HeartPool").AddComponent<PrefabPool>(p => p._prefabs = new[] { new PrefabPool.PrefabInfo(heartTemplate, hearts) });
        }
        return new SceneObject("ObjectPool").AddComponent<ObjectPool>(r =>
        {
            r._poopPool = poopPool;
            r._heartPool = heartPool;
        });
    }

    /// <summary>
    /// Declares the parameters the tests read back from the animator, by the same names the game
    /// uses. Each call makes a new controller, so animals do not share one.
    /// </summary>
    public static AnimatorController AnimalAnimator()
    {
        return new AnimatorController("Animal")
            .AddFloat(GlobalDefines.ANIM_MOVE_SPEED)
            .AddBool(GlobalDefines.ANIM_IS_EATING)
            .AddBool(GlobalDefines.ANIM_IS_PERFORMING)
            .AddInt(GlobalDefines.ANIM_IS_PERFORM_INDEX);
    }

    /// <summary>An animal with an agent, an animator on its model, a butt and a trigger; under <paramref name="parent"/> when given.</summary>
    public static Animal Animal(string name, Vector3 at, bool unlocked, Transform? parent = null, bool withAgent = true, bool withButt = true, Action<Animal>? configure = null)
    {
        var animal = new SceneObject(name, parent);
        // Set after the parent, as a place in the world and not relative to the pen or other
        // parent.
        animal._pTransform._pPosition = at;
        var visual = new SceneObject("Visual", animal._pTransform);
        AnimatorController controller = AnimalAnimator();
        visual.AddComponent<Animator>(a => a._controller = controller);
        SceneObject? butt = null;
        if (withButt)
        {
            butt = new SceneObject("Butt", animal._pTransform);
            // Half a unit up and 0.8 behind the animal. The half turn points its forward
            // backwards, and poops are launched along that direction.
            butt._pTransform._pLocalPosition = new Vector3(0f, 0.5f, -0.8f);
            butt._pTransform._pLocalEulerAngles = new Vector3(0f, 180f, 0f);
        }
        // Left out on request, as is the butt above, so that tests can see how an animal copes
        // without them.
        if (withAgent) animal.AddComponent<NavAgent>(a => a._pStoppingDistance = 0.3f);
        // A trigger of radius 1 notices a keeper without blocking its way.
        animal.AddComponent<SphereCollider>(c =>
        {
            c._pIsTrigger = true;
            c._pRadius = 1f;
        });
        return animal.AddComponent<Animal>(a =>
        {
            a._isUnlocked = unlocked;
            a._visual = visual._pTransform;
            a._butt = butt?._pTransform;
            configure?.Invoke(a);
        });
    }
}

/// <summary>A character whose state, pen and bag the test sets by hand.</summary>
internal sealed class TestCharacter : CharacterBase
{
    /// <summary>
    /// Writes the field directly, so nothing that a proper change of state would do takes place.
    /// The setters below work the same way on the pen, the bag and the direction.
    /// </summary>
    public void SetState(EState state) => _state = state;

    public void SetPen(Pen? pen) => _pen = pen;

    /// <summary>
    /// Goes straight into the list of collected poops, without any pickup.
    /// </summary>
    public void PutInBag(Poop poop) => _poopsCollected.Add(poop);

    public void SetMoveDirection(Vector3 direction) => _moveDirection = direction;

    /// <summary>
    /// Opens the inherited animator to the tests, and is null while the character has none.
    /// </summary>
    public Animator? _pAnimator => _animator;
}
