/*
 * Exercises the scene graph: world poses under nested parents, copying by SceneObject.Instantiate,
 * component lookup, scene changes and seeded random numbers. The tests build small hierarchies and
 * assert without stepping a frame, so what they check must hold as soon as the call returns.
 * Holder and PrivatelySet carry the fields whose copying is tested, while Marker is only something
 * to look up by type. Positions and angles go through AssertNear, because they pass through
 * rotations and pick up rounding.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Core;

public sealed class SceneTests : EngineTest
{
    private sealed class Holder : Component
    {
        public int _price = 5;
        public SceneObject? _child;
        public Holder? _self;
        public Transform? _outside;
        public List<Transform> _points = new();
        public readonly Dictionary<string, int> _counts = new();
        public event Action? _OnSomething;
        /// <summary>
        /// Counts this instance's own OnCreate calls. A clone must count from zero: a value copied
        /// from a template whose OnCreate had already run would read 2 after the clone's own call.
        /// </summary>
        private int _created;

        public int Created => _created;

        /// <summary>
        /// An event can be tested for null only inside the type that declares it, so the tests ask
        /// through this property.
        /// </summary>
        public bool HasSubscribers => _OnSomething != null;

        public void Subscribe(Action a) => _OnSomething += a;

        protected internal override void OnCreate() => _created++;
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void World_pose_follows_parents_in_a_left_handed_y_up_world()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent._pTransform);
        // The local z of 2 is doubled to 4 by the parent's scale, turned from +z to +x by its yaw,
        // and added to its x of 10, which gives the 14 below.
        child._pTransform._pLocalPosition = new Vector3(0, 0, 2);
        parent._pTransform._pPosition = new Vector3(10, 0, 0);
        parent._pTransform._pLocalEulerAngles = new Vector3(0, 90, 0);
        parent._pTransform._pLocalScale = new Vector3(2, 2, 2);

        // Yaw 90 turns forward (+z) to east (+x).
        AssertNear(new Vector3(14, 0, 0), child._pTransform._pPosition);
        AssertNear(Vector3.UnitX, child._pTransform._pForward);
        AssertNear(-Vector3.UnitZ, child._pTransform._pRight);

        // Leaving the parent keeps the world pose by default, so the scale of 2 that came from the
        // parent has to move into the child's own local scale. The child also becomes a root of
        // the active scene.
        child._pTransform.SetParent(null);
        AssertNear(new Vector3(14, 0, 0), child._pTransform._pPosition);
        AssertNear(new Vector3(2, 2, 2), child._pTransform._pLocalScale);
        Assert.Contains(child, Host._pEngine._pActiveScene._pRoots);
    }

    [Fact]
    public void A_grandchilds_world_pose_and_version_follow_many_writes_above_it_in_one_frame_and_a_reparent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent._pTransform);
        var grandchild = new SceneObject("grandchild", child._pTransform);
        Transform g = grandchild._pTransform;
        g._pLocalPosition = new Vector3(0, 0, 1);
        AssertNear(new Vector3(0, 0, 1), g._pPosition);
        int read = g._pVersion;
        // Its own write leaves it dirty: the writes above that follow must still reach it.
        g._pLocalPosition = new Vector3(0, 0, 2);
        int written = g._pVersion;
        Assert.NotEqual(read, written);
        // After the last round the parent stands at x 50 with yaw 90 and the child 5 above it. The
        // grandchild's local z of 2 points along +x, so it ends at (52, 5, 0). Nothing reads it
        // inside the loop, so one later read must take in the whole run of writes.
        for (int i = 1; i <= 50; i++)
        {
            parent._pTransform._pPosition = new Vector3(i, 0, 0);
            parent._pTransform._pLocalEulerAngles = new Vector3(0, 90, 0);
            child._pTransform._pLocalPosition = new Vector3(0, i * 0.1f, 0);
        }
        Assert.NotEqual(written, g._pVersion);
        AssertNear(new Vector3(52, 5, 0), g._pPosition);
        AssertNear(Vector3.UnitX, g._pForward);
        int settled = g._pVersion;
        // Reading the version with no write in between must not change it, or callers comparing
        // versions would see moves that did not happen.
        Assert.Equal(settled, g._pVersion);

        // The parent alone moves after the grandchild was read: one write above is enough.
        parent._pTransform._pPosition = new Vector3(60, 0, 0);
        AssertNear(new Vector3(62, 5, 0), g._pPosition);
        Assert.NotEqual(settled, g._pVersion);

        var other = new SceneObject("other");
        other._pTransform._pPosition = new Vector3(0, 0, 10);
        AssertNear(new Vector3(0, 0, 10), other._pTransform._pPosition);
        int beforeMove = g._pVersion;
        // With worldPositionStays false the local values are kept and the world pose changes: the
        // child's (0, 5, 0) and the grandchild's z of 2 under an unturned parent at z 10 make (0,
        // 5, 12).
        child._pTransform.SetParent(other._pTransform, worldPositionStays: false);
        Assert.NotEqual(beforeMove, g._pVersion);
        AssertNear(new Vector3(0, 5, 12), g._pPosition);
        other._pTransform._pPosition = new Vector3(0, 0, 20);
        AssertNear(new Vector3(0, 5, 22), g._pPosition);
        // The inverse takes the parent's z of 20 back off: 32 becomes 12, while y stays 5.
        AssertNear(new Vector3(0, 5, 12), other._pTransform.InverseTransformPoint(new Vector3(0, 5, 32)));
        // The old parent's moves no longer reach it.
        int moved = g._pVersion;
        parent._pTransform._pPosition = Vector3.Zero;
        Assert.Equal(moved, g._pVersion);
    }

    [Fact]
    public void A_peeked_position_is_the_world_position_whichever_transforms_above_are_stale()
    {
        // Turned, unevenly scaled levels, so a point passed through them lands off every axis.
        var a = new SceneObject("a");
        var b = new SceneObject("b", a._pTransform);
        var c = new SceneObject("c", b._pTransform);
        Transform ta = a._pTransform, tb = b._pTransform, tc = c._pTransform;
        ta._pLocalScale = new Vector3(2f, 1f, 0.5f);
        ta._pLocalEulerAngles = new Vector3(10f, 40f, 0f);
        tb._pLocalPosition = new Vector3(1f, 2f, 3f);
        tb._pLocalEulerAngles = new Vector3(0f, -70f, 25f);
        tb._pLocalScale = new Vector3(1f, 3f, 1f);
        tc._pLocalPosition = new Vector3(0.5f, -1f, 2f);
        for (int step = 0; step < 4; step++)
        {
            // Stale all the way up, then clean at the top, in the middle, everywhere.
            if (step == 1) _ = ta._pPosition;
            if (step == 2) _ = tb._pPosition;
            if (step == 3) _ = tc._pPosition;
            // The peek must come before the comparison, because reading _pPosition on the lowest
            // transform brings the levels above it up to date and would hide a peek that used
            // stale ones.
            Vector3 peeked = tc.PeekPosition();
            AssertNear(tc._pPosition, peeked);
            // From step 1 on this moves the top to a new place, (1, 0, -1) and then (2, 0, -2), so
            // a position remembered from the step before no longer matches.
            ta._pLocalPosition = new Vector3(step, 0f, -step);
        }
    }

    [Fact]
    public void Euler_angles_round_trip()
    {
        var o = new SceneObject("o");
        // The angles must come back in the form they were given: 270 may not return as -90, nor
        // 350 as -10, although they mean the same turn.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 0), new Vector3(350, 100, 5) })
        {
            o._pTransform._pLocalEulerAngles = e;
            AssertNear(e, o._pTransform._pLocalEulerAngles, 0.01f);
        }
    }

    /// <summary>
    /// Covers the kinds of field a clone treats differently: plain values, references into the
    /// template, references outside it, collections and event subscribers.
    /// </summary>
    [Fact]
    public void Clone_copies_configured_fields_and_points_inner_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var template = new SceneObject("template");
        var child = new SceneObject("child", template._pTransform);
        child.AddComponent<Marker>();
        child._pTransform._pLocalPosition = new Vector3(1, 2, 3);
        var h = template.AddComponent<Holder>();
        h._price = 42;
        h._child = child;
        h._self = h;
        h._outside = outside._pTransform;
        // One inner and one outer transform in the same list show that the elements are redirected
        // one by one: the first must become the copy's child, the second must stay as it is.
        h._points.Add(child._pTransform);
        h._points.Add(outside._pTransform);
        h._counts["a"] = 1;
        h.Subscribe(() => { });
        template._pTag = "Player";
        template._pLayer = Layers.TILE;

        var parent = new SceneObject("parent");
        parent._pTransform._pPosition = new Vector3(100, 0, 0);
        SceneObject copy = SceneObject.Instantiate(template, parent._pTransform);
        var hc = copy.GetComponent<Holder>()!;

        Assert.NotSame(h, hc);
        Assert.Equal(42, hc._price);
        Assert.Equal(1, hc.Created);
        Assert.Same(copy.GetComponentInChildren<Marker>()!._pSceneObject, hc._child);
        Assert.Same(hc, hc._self);
        Assert.Same(outside._pTransform, hc._outside);
        Assert.NotSame(h._points, hc._points);
        Assert.Same(hc._child!._pTransform, hc._points[0]);
        Assert.Same(outside._pTransform, hc._points[1]);
        Assert.NotSame(h._counts, hc._counts);
        Assert.Equal(1, hc._counts["a"]);
        // Subscribers are left behind. A copied delegate would make the clone call handlers that
        // were registered on the template.
        Assert.False(hc.HasSubscribers);
        Assert.Equal("Player", copy._pTag);
        Assert.Equal(Layers.TILE, copy._pLayer);
        // The template's root has no offset, so the copied child lands at the new parent's x of
        // 100 plus its own local (1, 2, 3).
        AssertNear(new Vector3(101, 2, 3), hc._child._pTransform._pPosition);
    }

    [Fact]
    public void Inactive_template_gives_an_inactive_clone_that_is_created_on_activation()
    {
        var template = new SceneObject("t");
        template.AddComponent<Holder>();
        template.SetActive(false);
        SceneObject copy = SceneObject.Instantiate(template);
        var hc = copy.GetComponent<Holder>()!;
        Assert.False(copy._pActiveSelf);
        Assert.Equal(0, hc.Created);
        // Activation has to run OnCreate before it returns, as the count is read straight after
        // with no frame between.
        copy.SetActive(true);
        Assert.Equal(1, hc.Created);
    }

    [Fact]
    public void Finding_components_honours_inactive_objects_when_asked()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root._pTransform);
        var b = new SceneObject("b", a._pTransform);
        b.AddComponent<Marker>();
        // Only the middle object is switched off. The marker's own object keeps its active flag,
        // yet counts as inactive because an ancestor is off.
        a.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        // Null here even with inactive objects included, since no Holder exists above yet; this
        // shows that the hit two lines down comes from the one just added to the root.
        Assert.Null(b.GetComponentInParent<Holder>(includeInactive: true));
        root.AddComponent<Holder>();
        Assert.NotNull(b.GetComponentInParent<Holder>(includeInactive: true));

        var found = new List<Marker>();
        Host._pEngine.FindObjectsOfType(found);
        Assert.Empty(found);
        Host._pEngine.FindObjectsOfType(found, includeInactive: true);
        Assert.Single(found);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_change_and_the_rest_are_destroyed()
    {
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        var gone = new SceneObject("gone");
        var holder = gone.AddComponent<Holder>();
        // The delegate builds the new scene's content. Finding "fresh" among the roots of the
        // active scene shows that it ran and that its object went into the new scene, not the old
        // one.
        Host._pEngine.LoadScene("Next", () => new SceneObject("fresh"));
        Assert.False(kept._pIsDestroyed);
        Assert.True(gone._pIsDestroyed);
        Assert.True(holder._pIsDestroyed);
        Assert.NotNull(Host._pEngine._pActiveScene.FindRoot("fresh"));
    }

    [Fact]
    public void Parenting_under_a_descendant_is_refused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a._pTransform);
        // Accepting this would close a loop, a under b under a, and any walk up the parents would
        // not end. The call is refused with a logged error and leaves the parent as it was.
        a._pTransform.SetParent(b._pTransform);
        Assert.Null(a._pTransform._pParent);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[Transform] Cannot parent"));
    }

    /// <summary>
    /// Integer ranges leave out the upper bound, so Range(0, 10) yields 0 to 9, and an empty range
    /// such as (3, 3) returns its lower bound. Float ranges are only held to lie within both ends.
    /// </summary>
    [Fact]
    public void Seeded_random_repeats_and_keeps_its_ranges()
    {
        Rng.Seed(7);
        var first = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 10)).ToArray();
        Rng.Seed(7);
        var second = Enumerable.Range(0, 50).Select(_ => Rng.Range(0, 10)).ToArray();
        Assert.Equal(first, second);
        Assert.All(first, v => Assert.InRange(v, 0, 9));
        Assert.Equal(3, Rng.Range(3, 3));
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
    }

    [Fact]
    public void Position_and_rotation_set_together_under_a_turned_parent_land_as_set_one_by_one()
    {
        var parent = new SceneObject("parent");
        parent._pTransform._pPosition = new Vector3(3, 1, -2);
        parent._pTransform._pLocalEulerAngles = new Vector3(0, 70, 0);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a._pTransform.SetParent(parent._pTransform);
        b._pTransform.SetParent(parent._pTransform);
        var position = new Vector3(-4, 2, 9);
        Quaternion rotation = Quaternion.CreateFromYawPitchRoll(1.1f, 0.2f, 0f);

        a._pTransform.SetPositionAndRotation(position, rotation);
        b._pTransform._pPosition = position;
        b._pTransform._pRotation = rotation;
        AssertNear(b._pTransform._pPosition, a._pTransform._pPosition);
        AssertNear(position, a._pTransform._pPosition);
        Assert.True(MathUtil.Angle(rotation, a._pTransform._pRotation) < 0.01f);

        // A bad value is refused and changes nothing.
        ExpectErrors("Ignored a non-finite");
        a._pTransform.SetPositionAndRotation(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        // The position here is valid and only the rotation is bad. Both must be checked before
        // either is stored, or the object would jump to zero while its rotation was refused.
        a._pTransform.SetPositionAndRotation(Vector3.Zero, new Quaternion(0, float.PositiveInfinity, 0, 1));
        AssertNear(position, a._pTransform._pPosition);
    }

    /// <summary>
    /// Compares by the distance between the two points, not axis by axis. A NaN in the actual value
    /// fails as well, because NaN is not less than any tolerance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Holds its state in private fields that only Setup changes, with starting values that differ
    /// from what the test sets, so a field the clone missed shows up.
    /// </summary>
    private sealed class PrivatelySet : Component
    {
        private int _speed = 1;
        private string _kind = "plain";
        private Transform? _target;
        private List<int>? _path;
        // A fixed buffer in the component itself: no Equals of its own, so it must be copied, never compared.
        private Slots _slots;

        /// <summary>
        /// The runtime repeats the single declared field three times, so index 2 is the last slot.
        /// Setup writes that one, which a copy of the declared field alone would lose.
        /// </summary>
        [System.Runtime.CompilerServices.InlineArray(3)]
        private struct Slots
        {
            private int _first;
        }

        public int _pSpeed => _speed;

        public int _pSlot => _slots[2];

        public string _pKind => _kind;

        public Transform? _pTarget => _target;

        public void Setup(int speed, string kind, Transform target)
        {
            _path = new List<int> { 1, 2 };
            _slots[2] = speed * 2;
            _speed = speed;
            _kind = kind;
            _target = target;
        }
    }

    [Fact]
    public void A_clone_of_a_template_that_never_ran_keeps_its_privately_set_values_or_names_the_field_it_cannot_copy()
    {
        var template = new SceneObject("poop template");
        // Switched off before the component is added, so its OnCreate has not run and the values
        // come from Setup alone.
        template.SetActive(false);
        template.AddComponent<PrivatelySet>().Setup(7, "golden", template._pTransform);

        SceneObject copy = SceneObject.Instantiate(template);
        var p = copy.GetComponent<PrivatelySet>()!;
        Assert.Equal(7, p._pSpeed);
        Assert.Equal(14, p._pSlot);
        Assert.Equal("golden", p._pKind);
        // A scene reference is a cache the clone finds again; a list would be shared, so the log names it.
        Assert.Null(p._pTarget);
        ExpectErrors("[SceneCloner] 'poop template': PrivatelySet._path was set on the template but is not configuration");
        // Exactly one error: the dropped _target is not reported, only the list is.
        Assert.Single(LogCapture.ErrorLines());
    }
}
