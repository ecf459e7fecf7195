/*
 * Checks how virtual cameras drive the real one. Each test sets up candidates, runs frames, and
 * reads the position, noise offsets or screen points of the one Camera that the brain moves. The
 * brain picks the winner among enabled virtual cameras, blends to it and applies its follow,
 * look-at and framing settings during a frame, so a change shows only after Host.Step. The
 * constructor makes switches instant; the blend test replaces that setting before its first frame.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Cameras;

public sealed class VirtualCameraTests : EngineTest
{
    private readonly Camera _camera;
    private readonly CameraBrain _brain;

    public VirtualCameraTests()
    {
        var obj = new SceneObject("Main Camera") { _pTag = "MainCamera" };
        _camera = obj.AddComponent<Camera>();
        _brain = obj.AddComponent<CameraBrain>(b => b._defaultBlend = CameraBlend.CUT_BLEND);
    }

    private static VirtualCamera Vcam(string name, int priority, Vector3 position, bool active = true)
    {
        var obj = new SceneObject(name);
        obj._pTransform._pPosition = position;
        // Deactivated before the component is added, so that the camera first becomes enabled when
        // the test activates the object. That moment decides ties.
        if (!active) obj.SetActive(false);
        return obj.AddComponent<VirtualCamera>(v => v._pPriority = priority);
    }

    [Fact]
    public void The_highest_priority_wins_and_a_camera_enabled_later_takes_over_a_tie()
    {
        VirtualCamera a = Vcam("A", 10, new Vector3(1, 0, 0));
        Vcam("B", 5, new Vector3(2, 0, 0));
        VirtualCamera c = Vcam("C", 20, new Vector3(3, 0, 0), active: false);
        VirtualCamera d = Vcam("D", 20, new Vector3(4, 0, 0), active: false);
        Host.Step();
        // C has the higher priority but is inactive, so the choice is between A at 10 and B at 5.
        Assert.Same(a, _brain._pActiveVirtualCamera);
        Assert.Equal(new Vector3(1, 0, 0), _camera._pTransform._pPosition);

        c._pSceneObject.SetActive(true);
        Host.Step();
        Assert.Same(c, _brain._pActiveVirtualCamera);
        Assert.Equal(new Vector3(3, 0, 0), _camera._pTransform._pPosition);

        d._pSceneObject.SetActive(true);
        Host.Step();
        // C and D are both at 20; D was enabled later and wins although C is already showing.
        Assert.Same(d, _brain._pActiveVirtualCamera);

        // Priorities as the zoo sets them: the chosen one at 1, the rest at 0.
        a._pPriority = 100;
        Host.Step();
        Assert.Same(a, _brain._pActiveVirtualCamera);
        a._pSceneObject.SetActive(false);
        Host.Step();
        // With A gone the tie between C and D counts again, and D is still the one enabled last.
        Assert.Same(d, _brain._pActiveVirtualCamera);
    }

    [Fact]
    public void A_blend_eases_from_what_was_shown_to_the_new_camera_over_its_time()
    {
        _brain._defaultBlend = new CameraBlend(CameraBlend.EStyle.LINEAR, 1f);
        // Four frames make up the blend of one second, so a linear move from 0 to 8 goes 2 units a
        // frame.
        Host._pFrameTime = 0.25f;
        VirtualCamera a = Vcam("A", 10, new Vector3(0, 0, 0));
        Host.Step();
        VirtualCamera b = Vcam("B", 20, new Vector3(8, 0, 0));
        Host.Step();
        Assert.True(_brain._pIsBlending);
        // The frame that notices the new camera already counts towards the blend: x is 2, not 0.
        Assert.Equal(2f, _camera._pTransform._pPosition.X, 3);
        Host.Step(2);
        Assert.Equal(6f, _camera._pTransform._pPosition.X, 3);
        Host.Step();
        Assert.False(_brain._pIsBlending);
        Assert.Equal(8f, _camera._pTransform._pPosition.X, 3);
        // The active camera is the new one, which the brain goes over to rather than returning to
        // A once the blend is done.
        Assert.Same(b, _brain._pActiveVirtualCamera);
        Assert.NotSame(a, _brain._pActiveVirtualCamera);
    }

    [Fact]
    public void Following_with_damping_closes_in_on_the_target_plus_offset_and_looks_at_it()
    {
        var target = new SceneObject("Keeper");
        VirtualCamera cam = Vcam("Follow", 10, Vector3.Zero);
        cam._follow = cam._lookAt = target._pTransform;
        cam._followOffset = new Vector3(0, 10, -10);
        cam._followDamping = 0.5f;
        cam._lookAtDamping = 0f;
        Host.Step();
        // The first frame puts the camera straight at its offset, with no damped approach from
        // where it was created. Damping starts with later moves of the target.
        Assert.Equal(new Vector3(0, 10, -10), _camera._pTransform._pPosition);

        target._pTransform._pPosition = new Vector3(10, 0, 0);
        Host.Step();
        float x = _camera._pTransform._pPosition.X;
        // One frame covers part of the 10 units, neither none nor all of them.
        Assert.InRange(x, 0.1f, 9.9f);
        Host.StepSeconds(0.5f);
        // After the damping time of 0.5 s, at least 98% of the way is done; the upper bound leaves
        // room for rounding but not for overshoot.
        Assert.InRange(_camera._pTransform._pPosition.X, 9.8f, 10.01f);
        Vector3 onScreen = _camera.WorldToScreenPoint(target._pTransform._pPosition);
        // With no look-at damping the camera aims right at the target even while its position
        // still trails, so the target sits at the centre of the screen, to the pixel.
        Assert.Equal(Camera._pScreenSize.X / 2, onScreen.X, 0);
        Assert.Equal(Camera._pScreenSize.Y / 2, onScreen.Y, 0);
    }

    [Fact]
    public void A_target_group_frames_every_counted_member()
    {
        var groupObj = new SceneObject("PenGroup");
        CameraTargetGroup group = groupObj.AddComponent<CameraTargetGroup>();
        var members = new[] { new Vector3(-20, 0, 40), new Vector3(25, 0, 45), new Vector3(0, 0, 70) };
        foreach (Vector3 p in members)
        {
            var m = new SceneObject("Animal");
            m._pTransform._pPosition = p;
            group.AddMember(m._pTransform, 1f, 3f);
        }
        var faraway = new SceneObject("Ignored");
        faraway._pTransform._pPosition = new Vector3(500, 0, 0);
        // Weight 0 keeps this member in the list but out of the bounds. Were it counted, the
        // sphere would stretch towards x = 500 and the tight framing check below would fail.
        group.AddMember(faraway._pTransform, 0f, 3f);
        VirtualCamera cam = Vcam("Pen", 10, Vector3.Zero);
        cam._follow = groupObj._pTransform;
        // The offset is only about 1.4 units long, so it is the framing size that has to get
        // members spread over 45 units onto the screen.
        cam._followOffset = new Vector3(0, 1, -1);
        cam._groupFramingSize = 0.8f;
        Host.Step();

        Assert.True(group.GetBoundingSphere(out Vector3 centre, out float radius));
        // The group moves its own object to the centre of the sphere during the frame, which is
        // why the virtual camera can simply follow that transform.
        Assert.Equal(centre, groupObj._pTransform._pPosition);
        Vector3 c = _camera.WorldToScreenPoint(centre);
        Assert.Equal(Camera._pScreenSize.X / 2, c.X, 0);
        Assert.Equal(Camera._pScreenSize.Y / 2, c.Y, 0);
        foreach (Vector3 p in members)
        {
            Vector3 s = _camera.WorldToScreenPoint(p);
            Assert.InRange(s.X, 0f, Camera._pScreenSize.X);
            Assert.InRange(s.Y, 0f, Camera._pScreenSize.Y);
        }
        // Tight framing: the sphere fills most of the narrower side.
        Vector3 edge = _camera.WorldToScreenPoint(centre + (_camera._pTransform._pRight * radius));
        // The distance from centre to edge is measured as a share of half the screen width; the
        // range brackets the requested 0.8, as perspective shifts it somewhat.
        Assert.InRange((edge.X - c.X) / (Camera._pScreenSize.X / 2), 0.6f, 0.9f);

        // Index 3 is the fourth member added: one that does not count still has its place until it
        // is removed, after which the search gives −1.
        Assert.Equal(3, group.FindMember(faraway._pTransform));
        group.RemoveMember(faraway._pTransform);
        Assert.Equal(-1, group.FindMember(faraway._pTransform));
    }

    [Fact]
    public void Noise_is_zero_at_zero_gain_and_repeats_exactly_at_a_gain()
    {
        VirtualCamera cam = Vcam("Follow", 10, Vector3.Zero);
        CameraNoise noise = cam._pSceneObject.AddComponent<CameraNoise>();
        // These ten frames show no shake, but the noise clock runs on through them. The replay at
        // the end has to repeat them to reach the same phase.
        Host.Step(10);
        Assert.Equal(Vector3.Zero, _camera._noisePositionOffset);
        Assert.Equal(Vector3.Zero, _camera._noiseRotationOffset);

        noise._pAmplitudeGain = 3f;
        noise._pFrequencyGain = 5f;
        var first = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            Host.Step();
            // Both offsets are summed into one value per frame, which serves as the record to
            // compare the second run with.
            first.Add(_camera._noisePositionOffset + _camera._noiseRotationOffset);
        }
        Assert.Contains(first, v => v.Length() > 0.01f);
        Assert.All(first, v => Assert.True(v.Length() < 3f * 2f));
        // The shake goes to separate offsets on the real camera, so the virtual camera's own
        // transform does not drift.
        Assert.Equal(Vector3.Zero, cam._pTransform._pPosition);

        noise._pAmplitudeGain = 0f;
        Host.Step();
        Assert.Equal(Vector3.Zero, _camera._noisePositionOffset);
        Assert.Equal(Vector3.Zero, _camera._noiseRotationOffset);

        // The same gains from the same start give the same shake (the noise ran 10 frames at gain 1 first).
        var other = new SceneObject("Other").AddComponent<CameraNoise>();
        // This noise has no virtual camera and no frames are run for it; it is advanced by hand
        // with the same frame time, so the sequence depends on the elapsed steps and gains alone.
        for (int i = 0; i < 10; i++) other.Advance(Host._pFrameTime);
        other._pAmplitudeGain = 3f;
        other._pFrequencyGain = 5f;
        for (int i = 0; i < 20; i++)
        {
            other.Advance(Host._pFrameTime);
            Assert.Equal(first[i], other._pPositionOffset + other._pRotationOffset);
        }
    }
}
