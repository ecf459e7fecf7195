/*
 * Checks who holds a singleton slot, how the instance is found or made when it is read, and when
 * it may be replaced. Component singletons are looked for in the scene, then cloned from a
 * registered template, then made bare; data assets come from resources, then from a reference
 * list, then are made empty. Simpler holders, Singleton and Facades, are tested for their rules on
 * a second value. The slots and counters are static, so each test relies on starting with them
 * empty.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Startup;

public sealed class SingletonTests : EngineTest
{
    public sealed class Service : PondraMonoSingleton<Service>
    {
        /// <summary>
        /// Counts over all instances, so a rejected or repeated initialisation shows up as a wrong
        /// total.
        /// </summary>
        public static int _sInitialised;
        public int _setting;

        protected override void OnInitialise() => _sInitialised++;
    }

    public sealed class Tolerant : PondraMonoSingleton<Tolerant>
    {
        public bool _accept;

        /// <summary>
        /// The instance already in place is the one asked: in the test the host accepts and the
        /// guest, left at false, survives.
        /// </summary>
        protected override bool OnResolveSingletonConflict(Tolerant newInstance) => _accept;
    }

    public sealed class Mortal : PondraMonoSingleton<Mortal>
    {
        /// <summary>
        /// Set in the constructor, so it already holds when the singleton is first made by reading
        /// it.
        /// </summary>
        public Mortal() => _allowBeingDestroyed = true;
    }

    public sealed class Settings : PondraDataAssetSingleton<Settings>
    {
        public static int _sInitialised;
        /// <summary>
        /// Tells the assets apart: a value other than 0 proves that a prepared asset was returned,
        /// not a newly made one.
        /// </summary>
        public int _coins;

        public override void Initialise() => _sInitialised++;
    }

    /// <summary>
    /// Statics outlive the test object, which is new for each test, so the counts are set back
    /// here.
    /// </summary>
    public SingletonTests()
    {
        Service._sInitialised = 0;
        Settings._sInitialised = 0;
    }

    [Fact]
    public void The_first_instance_stays_and_a_second_destroys_its_object_unless_accepted()
    {
        var first = new SceneObject("First").AddComponent<Service>();
        var second = new SceneObject("Second").AddComponent<Service>();
        Assert.Same(first, Service._pInstance);
        // The whole object goes, not just the component, and the loser is not initialised: the
        // count stays 1.
        Assert.True(second._pSceneObject._pIsDestroyed);
        Assert.Equal(1, Service._sInitialised);

        var host = new SceneObject("Host").AddComponent<Tolerant>(t => t._accept = true);
        var guest = new SceneObject("Guest").AddComponent<Tolerant>();
        Assert.False(guest._pSceneObject._pIsDestroyed);
        // Accepting the guest only spares it; the slot stays with the host.
        Assert.Same(host, Tolerant._pInstance);
    }

    [Fact]
    public void Reading_the_instance_when_none_exists_makes_one_and_initialises_it_once()
    {
        // These two checks must not create anything. Only reading the instance does, and the new
        // object takes the full type name, with a plus sign for the nested type.
        Assert.False(Service._pExists);
        Assert.False(Service._pIsInitialised);
        Service made = Service._pInstance!;
        Assert.Same(made, Service._pInstance);
        Assert.Equal("Tilezoo.Framework.Tests.Startup.SingletonTests+Service", made._pSceneObject._pName);
        Assert.Equal(1, Service._sInitialised);
        Assert.True(Service._pIsInitialised);
    }

    [Fact]
    public void An_instance_in_the_scene_is_found_before_anything_is_made()
    {
        var existing = new SceneObject("Existing").AddComponent<Service>(s => s._setting = 7);
        Assert.Same(existing, Service._pInstance);
        var all = new List<Service>();
        Host._pEngine.FindObjectsOfType(all);
        Assert.Single(all);
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_type_stays_gone_unless_it_allows_being_destroyed()
    {
        Service first = Service._pInstance!;
        SceneObject.Destroy(first._pSceneObject);
        Assert.False(Service._pExists);
        // Reading after destruction gives null instead of making a new one. A component added
        // later is left alive but does not take the slot.
        Assert.Null(Service._pInstance);
        var late = new SceneObject("Late").AddComponent<Service>();
        Assert.False(late._pSceneObject._pIsDestroyed);
        Assert.False(Service._pExists);

        Mortal m = Mortal._pInstance!;
        SceneObject.Destroy(m._pSceneObject);
        Assert.False(Mortal._pExists);
        // Mortal allows being destroyed, so reading makes and initialises a new instance.
        Mortal again = Mortal._pInstance!;
        Assert.NotSame(m, again);
        Assert.True(Mortal._pIsInitialised);
    }

    [Fact]
    public void The_template_registered_under_the_type_name_is_cloned_before_a_bare_one_is_made()
    {
        var template = new SceneObject("ServiceTemplate");
        // Switched off before the component is added, so the template does not become the instance
        // itself. The clone is switched on, and the template stays off for later use.
        template.SetActive(false);
        template.AddComponent<Service>(s => s._setting = 42);
        PondraEngine.Resources.Register(nameof(Service), template);

        Service made = Service._pInstance!;
        Assert.Equal(42, made._setting);
        Assert.NotSame(template, made._pSceneObject);
        Assert.True(made._pSceneObject._pActiveInHierarchy);
        Assert.False(template._pActiveSelf);
        Assert.Equal(1, Service._sInitialised);

        // A factory works the same way.
        PondraEngine.Resources.Register(nameof(Tolerant), () =>
        {
            var obj = new SceneObject("Built");
            obj.AddComponent<Tolerant>(t => t._accept = true);
            return obj;
        });
        // The name "Built" shows that the factory's own object is used as it is.
        Assert.Equal("Built", Tolerant._pInstance!._pSceneObject._pName);
        Assert.True(Tolerant._pInstance._accept);
    }

    [Fact]
    public void An_instance_that_does_not_initialise_itself_is_reported_when_read()
    {
        var template = new SceneObject("ManualTemplate");
        template.SetActive(false);
        template.AddComponent<Service>(s => s._isAutoInitialise = false);
        PondraEngine.Resources.Register(nameof(Service), template);

        // The clone carries the switched-off flag along. The instance is still returned, with an
        // error logged, and stays uninitialised until Initialise is called.
        Service made = Service._pInstance!;
        Assert.NotNull(made);
        Assert.False(Service._pIsInitialised);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "Tilezoo.Framework.Tests.Startup.SingletonTests+Service was not initialised before it's instance was accessed!"));
        made.Initialise();
        Assert.True(Service._pIsInitialised);
        Assert.Equal(1, Service._sInitialised);
    }

    [Fact]
    public void The_instance_survives_a_scene_change_and_a_rejected_duplicate_keeps_nothing_alive()
    {
        Service kept = Service._pInstance!;
        var level = new SceneObject("Level");
        // Placed under Level so that a wrong step to keep the duplicate across scenes would show:
        // Level must still be destroyed by the load.
        var duplicate = new SceneObject("Duplicate", level._pTransform).AddComponent<Service>();
        Assert.True(duplicate._pIsDestroyed);

        Host._pEngine.LoadScene("Next", null);
        Assert.False(kept._pIsDestroyed);
        Assert.Same(kept, Service._pInstance);
        Assert.True(level._pIsDestroyed);
    }

    [Fact]
    public void Singleton_reference_is_first_come_set_and_owner_only_unset()
    {
        object a = new(), b = new();
        var s = new Singleton<object>();
        // Set answers true only when it fills an empty slot, and null does not count as a value.
        // Unset needs the object that holds the slot.
        Assert.False(s.Set(null));
        Assert.True(s.Set(a));
        Assert.False(s.Set(b));
        Assert.Same(a, s._pInstance);
        Assert.False(s.Unset(b));
        Assert.True(s.Unset(a));
        Assert.False(s._pExists);

        s._pInstance = b;
        // Assigning follows the same first-come rule but gives no answer: a is ignored and b
        // stays. Assigning null empties the slot without naming the holder.
        s._pInstance = a;
        Assert.Same(b, s._pInstance);
        s._pInstance = null;
        Assert.False(s._pExists);

        object? held = null;
        // The static forms apply the same rules to a field of the caller, passed by reference.
        Assert.True(Singleton<object>.Set(ref held, a));
        Assert.False(Singleton<object>.Set(ref held, b));
        Assert.False(Singleton<object>.Unset(ref held, b));
        Assert.True(Singleton<object>.Unset(ref held, a));
        Assert.Null(held);

        // A destroyed component counts as empty, so a new one may take the slot.
        var dead = new SceneObject("Dead").AddComponent<Mortal>();
        // Typed as Component so that the same slot can hold a Mortal first and a Tolerant
        // afterwards.
        var c = new Singleton<Component>();
        c.Set(dead);
        SceneObject.Destroy(dead._pSceneObject);
        Assert.False(c._pExists);
        Assert.True(c.Set(new SceneObject("Alive").AddComponent<Tolerant>()));
    }

    [Fact]
    public void Facades_register_warns_when_it_overwrites_and_keeps_the_newest()
    {
        object a = new(), b = new();
        Facades<object>.Register(a);
        Assert.Equal(0, LogCapture.Count(LogLevel.WARNING));
        // The opposite of Singleton: the later object wins, and the warning is the only sign that
        // another was replaced.
        Facades<object>.Register(b);
        Assert.Same(b, Facades<object>.Instance);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "Overwritten pre-existing singleton reference for System.Object"));
    }

    [Fact]
    public void A_data_asset_registered_in_resources_is_used_and_initialised_once()
    {
        var registered = new Settings { _coins = 5 };
        // The type's short name is the key under which the asset is looked up.
        PondraEngine.Resources.Register(nameof(Settings), registered);
        Assert.Same(registered, Settings._pInstance);
        Assert.Same(registered, Settings._pInstance);
        Assert.Equal(1, Settings._sInitialised);
    }

    [Fact]
    public void A_data_asset_missing_from_resources_is_taken_from_the_reference_list()
    {
        var listed = new Settings { _coins = 9 };
        new SceneObject("Refs").AddComponent<PondraDataAssetReference>(r => r._dataAssets = new DataAsset[] { listed });
        // Nothing is registered in resources here, so the lookup goes on to the reference list and
        // returns the very same object.
        Assert.Same(listed, Settings._pInstance);
        Assert.Same(listed, PondraDataAssetReference.GetDataAsset<Settings>());
        // The list was handed over to the cache.
        Assert.Null(PondraDataAssetReference._pInstance!._dataAssets);
    }

    [Fact]
    public void A_data_asset_found_nowhere_is_made_empty_with_a_warning()
    {
        // The last resort is an asset with default values. It is kept, so the second read returns
        // it again and it is initialised once.
        Settings made = Settings._pInstance;
        Assert.Equal(0, made._coins);
        Assert.Same(made, Settings._pInstance);
        Assert.Equal(1, Settings._sInitialised);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "PondraDataAssetSingleton instance of type [Tilezoo.Framework.Tests.Startup.SingletonTests+Settings] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the PondraDataAssetReference?"));
    }

    [Fact]
    public void Run_from_main_reports_whether_the_main_scene_marker_was_created()
    {
        // Reading the flag without the marker also logs the warning. Adding the component is
        // enough to turn the answer to true, with no frame stepped.
        Assert.False(RunFromMain._pDidRunFromMain);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[RunFromMain] Did not run from Main"));
        new SceneObject("Main").AddComponent<RunFromMain>();
        Assert.True(RunFromMain._pDidRunFromMain);
    }
}
