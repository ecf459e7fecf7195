/*
 * Checks how a source's place relative to the listener becomes a left and a right level. A
 * constant 0.5 clip is placed, played for one frame and sampled at frame 100, so each expected
 * value is 0.5 times the distance gain times the pan of that side. A listener has to be enabled
 * for position to count at all.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.Audio;

public sealed class SpatialAudioTests : AudioTest
{
    [Theory]
    // x, z, rolloff, blend, left, right. Listener at the origin facing +z, so +x is its right.
    [InlineData(5f, 0f, ERolloffMode.LOGARITHMIC, 1f, 0f, 0.1f)]
    [InlineData(-5f, 0f, ERolloffMode.LOGARITHMIC, 1f, 0.1f, 0f)]
    [InlineData(0f, 5f, ERolloffMode.LOGARITHMIC, 1f, 0.1f, 0.1f)]
    [InlineData(0f, 0.5f, ERolloffMode.LOGARITHMIC, 1f, 0.5f, 0.5f)] // inside the minimum distance
    [InlineData(0f, 1000f, ERolloffMode.LOGARITHMIC, 1f, 0.005f, 0.005f)] // held at the maximum distance (min/max)
    [InlineData(0f, 5.5f, ERolloffMode.LINEAR, 1f, 0.25f, 0.25f)] // half way from 1 to 10
    [InlineData(0f, 20f, ERolloffMode.LINEAR, 1f, 0f, 0f)]
    [InlineData(5f, 0f, ERolloffMode.LOGARITHMIC, 0f, 0.5f, 0.5f)] // flat: position ignored
    [InlineData(5f, 0f, ERolloffMode.LOGARITHMIC, 0.5f, 0.15f, 0.3f)] // half way: gain 0.6, pan 0.5
    public void Positional_sources_fade_with_distance_and_pan_to_their_side(float x, float z, ERolloffMode mode, float blend, float left, float right)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        AudioSource source = Source(Level(0.5f, 1f), s =>
        {
            s._pSpatialBlend = blend;
            s._pRolloffMode = mode;
            s._pMinDistance = 1f;
            // The far limits differ so that both curves reach theirs: at 1000 the logarithmic gain
            // is held at 1/100, giving 0.005, while the linear one is down to 0 from 10 on.
            s._pMaxDistance = mode == ERolloffMode.LINEAR ? 10f : 100f;
        });
        source._pTransform._pPosition = new Vector3(x, 0f, z);
        source.Play();
        Host.Step();
        // At 5 units the logarithmic gain is min/distance = 0.2, so the right side gets 0.1 and
        // the left nothing. With blend 0.5 the gain lies half way between 1 and 0.2, at 0.6: the
        // right side gets 0.3, and half a pan leaves the left 0.15. A source straight ahead keeps
        // its full gain on both sides.
        Assert.Equal(left, _capture.Left(100), 4);
        Assert.Equal(right, _capture.Right(100), 4);
    }

    [Fact]
    public void The_listener_turning_swaps_the_sides_and_a_second_listener_is_reported()
    {
        AudioListener ears = new SceneObject("ears").AddComponent<AudioListener>();
        // Half a turn about the vertical axis puts +x on the listener's left. Two units away the
        // gain is 1/2, hence 0.25.
        ears._pTransform._pRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
        AudioSource source = Source(Level(0.5f, 1f), s => s._pSpatialBlend = 1f);
        source._pTransform._pPosition = new Vector3(2f, 0f, 0f);
        source.Play();
        Host.Step();
        Assert.Equal(0.25f, _capture.Left(100), 4);
        Assert.Equal(0f, _capture.Right(100), 4);

        AudioListener second = new SceneObject("second").AddComponent<AudioListener>();
        Assert.True(ears._pIsActiveListener);
        Assert.False(second._pIsActiveListener);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "2 audio listeners are enabled"));
        // The second listener takes over as soon as the first is disabled, without a frame in
        // between.
        ears._pSceneObject.SetActive(false);
        Assert.True(second._pIsActiveListener);
    }

    [Fact]
    public void Without_a_listener_a_positional_source_is_heard_flat()
    {
        AudioSource source = Source(Level(0.5f, 1f), s => s._pSpatialBlend = 1f);
        source._pTransform._pPosition = new Vector3(50f, 0f, 0f);
        source.Play();
        Host.Step();
        // Neither the blend of 1 nor the 50 units of distance has an effect, since there is no
        // point to measure from.
        Assert.Equal(0.5f, _capture.Left(100));
        Assert.Equal(0.5f, _capture.Right(100));
    }
}
