using System.Numerics;

namespace Tilezoo.Platform.Tests.Rendering;

public sealed class ProceduralMotionCullingTests : EngineTest
{
    private sealed record Walker(ProceduralMotion Motion, Animator Animator, Transform Body, Vector3 BodyRest);

    private static Walker Build(Vector3 at, ProceduralMotion.ECulling culling)
    {
        var root = new SceneObject("Walker");
        root._pTransform._pPosition = at;
        ModelBuilder model = new ModelBuilder(root).Part("Model");
        model.Part("Body", new Vector3(0f, 0.9f, 0f)).Shape(ShapeRenderer.EShape.CAPSULE, Color.WHITE);
        model.Part("LegL", new Vector3(-0.2f, 0.6f, 0f)).Shape(ShapeRenderer.EShape.CYLINDER, Color.WHITE);
        var c = new AnimatorController("walker").AddFloat("Speed");
        c.AddState("Idle", 1f);
        Animator animator = root.AddComponent<Animator>(a => a._controller = c);
        ProceduralMotion motion = root.AddComponent<ProceduralMotion>(m => m._culling = culling);
        Transform body = motion.FindPart("Body")!;
        return new Walker(motion, animator, body, body._pLocalPosition);
    }

    /// <summary>A main camera at the origin looking along +z (north), seeing far enough that only size culls a distant figure.</summary>
    private static Transform Eye()
    {
        var eye = new SceneObject("Eye");
        eye.AddComponent<Camera>(c => c._farClip = 5000f);
        return eye._pTransform;
    }

    /// <summary>How far the body rose over its rest height at its highest, and how many foot steps were raised, over a walk.</summary>
    private (float Bob, int Steps) Walk(Walker w, float seconds)
    {
        int steps = 0;
        w.Motion._pOnFootStep += () => steps++;
        w.Animator.SetFloat("Speed", 3f);
        float bob = 0f;
        int frames = (int)(seconds / Host._pFrameTime);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            bob = MathF.Max(bob, w.Body._pLocalPosition.Y - w.BodyRest.Y);
        }
        return (bob, steps);
    }

    [Theory]
    // In front of the eye, any mode poses.
    [InlineData(0f, 0f, 10f, ProceduralMotion.ECulling.CULL_POSE, true)]
    // Behind it, off to the side, and so far off it would be a speck: only the culled one stays still.
    [InlineData(0f, 0f, -10f, ProceduralMotion.ECulling.CULL_POSE, false)]
    [InlineData(40f, 0f, 10f, ProceduralMotion.ECulling.CULL_POSE, false)]
    [InlineData(0f, 0f, 2000f, ProceduralMotion.ECulling.CULL_POSE, false)]
    [InlineData(0f, 0f, -10f, ProceduralMotion.ECulling.ALWAYS_ANIMATE, true)]
    public void A_culled_figure_out_of_sight_keeps_its_pose_but_walks_and_steps_as_one_in_sight(float x, float y, float z, ProceduralMotion.ECulling culling, bool posed)
    {
        Eye();
        Walker w = Build(new Vector3(x, y, z), culling);
        Walker reference = Build(new Vector3(0f, 0f, 12f), ProceduralMotion.ECulling.ALWAYS_ANIMATE);
        int referenceSteps = 0;
        reference.Motion._pOnFootStep += () => referenceSteps++;
        reference.Animator.SetFloat("Speed", 3f);

        (float bob, int steps) = Walk(w, 2f);

        Assert.Equal(posed, bob > 0.01f);
        Assert.Equal(posed, w.Motion._pIsPosing);
        if (!posed) Assert.Equal(w.BodyRest, w.Body._pLocalPosition);
        // What game logic and sound hang on goes on unseen: the walk's weight and every foot plant.
        Assert.Equal(reference.Motion._pWalkWeight, w.Motion._pWalkWeight);
        Assert.True(steps > 0);
        Assert.Equal(referenceSteps, steps);
    }

    [Fact]
    public void A_culled_figure_is_posed_again_the_frame_the_eye_turns_to_it_and_without_a_camera_nothing_is_culled()
    {
        Transform eye = Eye();
        Walker w = Build(new Vector3(0f, 0f, -10f), ProceduralMotion.ECulling.CULL_POSE);
        Walk(w, 1f);
        Assert.Equal(w.BodyRest, w.Body._pLocalPosition);

        eye._pRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
        Host.Step();
        Assert.True(w.Motion._pIsPosing);
        Assert.NotEqual(w.BodyRest, w.Body._pLocalPosition);

        eye._pSceneObject.SetActive(false);
        eye._pRotation = Quaternion.Identity;
        Host.Step();
        Assert.True(w.Motion._pIsPosing);
    }
}
