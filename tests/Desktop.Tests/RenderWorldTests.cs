/*
 * Checks that the engine's RenderWorld keeps its draw lists, static version and sun in step with
 * the scene. Each test builds objects in the host's engine, fetches the RenderWorld belonging to
 * that engine, then clones, disables or destroys objects and reads the lists again. Apart from the
 * destroy case, the changes are expected to show at once, without stepping the host.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

public class RenderWorldTests : EngineTest
{
    [Fact]
    public void Shapes_and_labels_follow_their_objects_in_and_out_of_the_draw_lists()
    {
        var pig = new SceneObject("Pig");
        new ModelBuilder(pig)
            .Shape(ShapeRenderer.EShape.CAPSULE, Color.WHITE)
            .Part("Head", new Vector3(0f, 1f, 1f))
            .Shape(ShapeRenderer.EShape.SPHERE, Color.RED);
        // The label's text is set in the callback given to AddComponent, and the whole object,
        // label included, is later cloned.
        pig.AddComponent<WorldLabel>(l => l._text = "Pig");
        RenderWorld world = RenderWorld.Of(Host._pEngine)!;
        Assert.Equal(2, world._pShapes.Count);
        Assert.Single(world._pLabels);

        // The clone brings its own capsule, head and label, so the counts double from 2 and 1 to 4
        // and 2.
        SceneObject copy = SceneObject.Instantiate(pig);
        Assert.Equal(4, world._pShapes.Count);
        Assert.Equal(2, world._pLabels.Count);

        pig.SetActive(false);
        Assert.Equal(2, world._pShapes.Count);
        // The count alone would also pass if the wrong pair had been dropped, so each remaining
        // shape must sit on the copy or below it.
        Assert.All(world._pShapes, s => Assert.True(s._pTransform.IsChildOf(copy._pTransform) || s._pTransform == copy._pTransform));

        pig.SetActive(true);
        SceneObject.Destroy(copy);
        // The destroyed copy gets one step to leave the lists before they are read.
        Host.Step();
        Assert.Equal(2, world._pShapes.Count);
        Assert.Single(world._pLabels);
        Assert.Same(pig, world._pLabels[0]._pSceneObject);
        // The head is on its own child object, placed by the part's position.
        ShapeRenderer head = pig.GetComponentsInChildren<ShapeRenderer>()[1];
        Assert.Equal(new Vector3(0f, 1f, 1f), head.GetWorldMatrix().Translation);
    }

    [Fact]
    public void Particle_effects_and_trails_join_the_draw_lists_while_enabled()
    {
        var fx = new SceneObject("Sparks");
        ParticleEffect sparks = fx.AddComponent<ParticleEffect>();
        TrailRenderer trail = fx.AddComponent<TrailRenderer>();
        RenderWorld world = RenderWorld.Of(Host._pEngine)!;
        // Assert.Single returns the one element, which lets the same line check its identity too.
        Assert.Same(sparks, Assert.Single(world._pParticleEffects));
        Assert.Same(trail, Assert.Single(world._pTrails));

        SceneObject.Instantiate(fx);
        Assert.Equal(2, world._pParticleEffects.Count);
        Assert.Equal(2, world._pTrails.Count);
        fx.SetActive(false);
        Assert.DoesNotContain(sparks, world._pParticleEffects);
        Assert.DoesNotContain(trail, world._pTrails);
        // The clone's effect stays, so disabling the source removes only its own entry.
        Assert.Single(world._pParticleEffects);
    }

    [Fact]
    public void Static_shapes_coming_and_going_ask_for_a_rebake_and_dynamic_ones_do_not()
    {
        var tile = new SceneObject("Tile");
        RenderWorld world = RenderWorld.Of(Host._pEngine);
        // Only changes of the version matter here, not its value. The dynamic keeper is added
        // first to show that the number stays put for it.
        int v0 = world._pStaticVersion;
        new ModelBuilder(new SceneObject("Keeper")).Shape(ShapeRenderer.EShape.CAPSULE, Color.WHITE);
        Assert.Equal(v0, world._pStaticVersion);

        ShapeRenderer slab = new ModelBuilder(tile, isStatic: true).Add(ShapeRenderer.EShape.CUBE, Color.WHITE);
        int v1 = world._pStaticVersion;
        Assert.NotEqual(v0, v1);

        // Marking a static shape as changed must move the version even though no shape came or
        // went.
        slab.MarkChanged();
        int v2 = world._pStaticVersion;
        Assert.NotEqual(v1, v2);

        tile.SetActive(false);
        Assert.NotEqual(v2, world._pStaticVersion);
    }

    [Fact]
    public void The_sun_is_the_first_enabled_light_and_shines_along_its_forward_axis()
    {
        var sun = new SceneObject("Sun");
        // A quarter turn about x tips the forward axis straight down, which is the direction
        // compared below, with a small tolerance for rounding.
        sun._pTransform._pLocalEulerAngles = new Vector3(90f, 0f, 0f);
        DirectionalLight first = sun.AddComponent<DirectionalLight>();
        new SceneObject("Fill").AddComponent<DirectionalLight>();
        RenderWorld world = RenderWorld.Of(Host._pEngine)!;

        Assert.Same(first, world._pSun);
        Assert.True(Vector3.Distance(-Vector3.UnitY, first._pDirection) < 1e-5f);
        sun.SetActive(false);
        // This rules out only the disabled light; it does not say which light, if any, takes over.
        Assert.NotSame(first, world._pSun);
    }
}
