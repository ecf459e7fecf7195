/*
 * Runs ParticleEffect and TrailRenderer on fixed frames of 0.1 s and checks counts, ages and
 * positions at known times. Play and Emit put particles out at once, so counts are often read
 * before any step; Host.Step then ages and moves them. NewEffect sets the fields while the
 * component is being added, before anything is played. Limits and warnings are checked through the
 * captured log.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.Effects;

public sealed class EffectsTests : EngineTest
{
    public EffectsTests()
    {
        Host._pFrameTime = 0.1f;
    }

    /// <summary>
    /// The object's name appears in the warning that the full-buffer test searches for, and its
    /// height of 2 is the centre that the sphere test subtracts.
    /// </summary>
    private static ParticleEffect NewEffect(Action<ParticleEffect> configure)
    {
        var obj = new SceneObject("pfx");
        obj._pTransform._pPosition = new Vector3(0f, 2f, 0f);
        return obj.AddComponent(configure);
    }

    [Fact]
    public void Bursts_emit_their_count_and_particles_die_at_the_end_of_their_lifetime()
    {
        ParticleEffect pfx = NewEffect(p =>
        {
            p._emissionRate = 0f;
            p._bursts.Add(new ParticleBurst(0f, 12));
            p._bursts.Add(new ParticleBurst(0.45f, 5));
            p._lifetimeMin = p._lifetimeMax = 0.75f;
            p._duration = 1f;
        });
        pfx.Play();
        Assert.Equal(12, pfx._pParticleCount);           // a burst at 0 shows in the frame it was played
        Assert.True(pfx._pIsPlaying);
        Host.Step(5);                                      // 0.5 s: the second burst is out
        Assert.Equal(17, pfx._pParticleCount);
        Host.Step(3);                                      // 0.8 s: the first burst has lived its 0.75 s
        Assert.Equal(5, pfx._pParticleCount);
        foreach (Particle p in pfx._pParticles) Assert.InRange(p._pAge, 0.25f, 0.75f);
        // The second burst came out between 0.45 and 0.5 s and lives 0.75 s, so by 1.3 s it is
        // gone. The 1 s duration has passed too, which is why the effect is neither playing nor
        // alive.
        Host.Step(5);
        Assert.Equal(0, pfx._pParticleCount);
        Assert.False(pfx._pIsPlaying);
        Assert.False(pfx._pIsAlive);
    }

    [Fact]
    public void Rate_gravity_shape_and_colour_shape_the_particles()
    {
        ParticleEffect pfx = NewEffect(p =>
        {
            p._emissionRate = 20f;
            p._duration = 0.5f;
            p._lifetimeMin = p._lifetimeMax = 5f;
            p._speedMin = p._speedMax = 2f;
            p._coneAngle = 0f;
            p._shapeRadius = 0f;
            p._gravity = 1f;
            p._endColor = Color.BLACK;
            p._endSizeFactor = 0f;
        });
        pfx.Play();
        // A rate of 20 a second over 0.5 s makes 10 particles. At 1 s their 5 s lives are barely
        // begun, so emitting has ended while the effect is still alive.
        Host.Step(10);                                     // the 0.5 s cycle emits 10; then it stops emitting
        Assert.Equal(10, pfx._pParticleCount);
        Assert.False(pfx._pIsEmitting);
        Assert.True(pfx._pIsAlive);
        foreach (Particle p in pfx._pParticles)
        {
            Assert.Equal(0f, p._pPosition.X, 4);           // a zero-angle cone from a point goes straight up
            Assert.True(p._pVelocity.Y < 2f, "gravity did not slow it");
            // Black and size 0 are the values at the end of life, so partway through both must
            // already have dropped.
            Assert.True(p._pColor.R < 1f && p._pSize < 0.5f);
        }

        ParticleEffect ball = NewEffect(p =>
        {
            p._shape = ParticleEffect.EShape.SPHERE;
            p._shapeRadius = 1f;
            p._emissionRate = 0f;
        });
        // Emit works without Play. No frame runs before the check, so the offsets are the spawn
        // points themselves, inside the radius of 1 with a little room for rounding.
        ball.Emit(50);
        foreach (Particle p in ball._pParticles)
        {
            Vector3 offset = p._pPosition - new Vector3(0f, 2f, 0f);
            Assert.True(offset.Length() <= 1.0001f);
            Assert.Equal(5f, p._pVelocity.Length(), 3);
        }
    }

    [Fact]
    public void Looping_repeats_its_bursts_stop_keeps_particles_and_a_full_buffer_drops_with_one_warning()
    {
        ParticleEffect pfx = NewEffect(p =>
        {
            p._loop = true;
            p._duration = 0.5f;
            p._emissionRate = 0f;
            p._bursts.Add(new ParticleBurst(0f, 3));
            // Lives of 10 s outlast the whole test, so the counts change only by bursts, the limit
            // of 8 and clearing.
            p._lifetimeMin = p._lifetimeMax = 10f;
            p._maxParticles = 8;
        });
        pfx.Play();
        Host.Step(6);                                      // cycles start at 0 and 0.5 s
        Assert.Equal(6, pfx._pParticleCount);
        Host.Step(5);                                      // a third cycle would make 9: one is dropped
        Assert.Equal(8, pfx._pParticleCount);
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.StartsWith("[ParticleEffect] 'pfx' is full at 8", StringComparison.Ordinal)));

        // Stop ends the emission only. Over the next second no new cycle starts and the 8
        // particles stay until Clear removes them.
        pfx.Stop();
        Assert.False(pfx._pIsPlaying);
        Host.Step(10);
        Assert.Equal(8, pfx._pParticleCount);
        pfx.Clear();
        Assert.Equal(0, pfx._pParticleCount);
        // Playing again starts a new cycle from time 0, so its burst of 3 shows at once.
        pfx.Play();
        Assert.Equal(3, pfx._pParticleCount);
        pfx.Stop(clear: true);
        Assert.Equal(0, pfx._pParticleCount);
    }

    /// <summary>
    /// Replaying a one-shot differs from a loop that overfills: the new burst takes the place of
    /// the oldest particles and logs nothing, where the loop drops new ones and warns.
    /// </summary>
    [Fact]
    public void A_one_shot_played_again_while_its_last_puff_lives_shows_whole_in_place_of_the_oldest_without_a_warning()
    {
        // The hoover's dirt puff: one burst filling the buffer, replayed at each pickup before the last has faded.
        ParticleEffect pfx = NewEffect(p =>
        {
            p._duration = 0.2f;
            p._emissionRate = 0f;
            p._bursts.Add(new ParticleBurst(0f, 8));
            p._lifetimeMin = 0.3f;
            p._lifetimeMax = 0.9f;
            p._maxParticles = 8;
        });
        for (int play = 0; play < 6; play++)
        {
            pfx.Play();
            Assert.Equal(8, pfx._pParticleCount);
            // An age of exactly 0 marks a particle put out by this Play. The count of 8 alone
            // could not tell a whole new puff from old particles still filling the buffer.
            int fresh = 0;
            foreach (Particle p in pfx._pParticles) if (p._pAge == 0f) fresh++;
            Assert.Equal(8, fresh);
            Host.Step(3);                                  // 0.3 s: the play has ended, some of its particles live on
            Assert.False(pfx._pIsEmitting);
        }

        // Half a buffer a play: the second play keeps the first's particles; the third retires the oldest four.
        ParticleEffect half = NewEffect(p =>
        {
            p._duration = 0.2f;
            p._emissionRate = 0f;
            p._bursts.Add(new ParticleBurst(0f, 4));
            p._lifetimeMin = p._lifetimeMax = 10f;
            p._maxParticles = 8;
        });
        half.Play();
        Host.Step(3);
        half.Play();
        Host.Step(3);
        half.Play();
        Assert.Equal(8, half._pParticleCount);
        var ages = new List<float>();
        foreach (Particle p in half._pParticles) ages.Add(p._pAge);
        // Sorted so that the check does not depend on the buffer's order. The four youngest are
        // new and the next four are from the second play, 0.3 s ago; any left from the first would
        // be 0.6 s old.
        ages.Sort();
        Assert.Equal(new[] { 0f, 0f, 0f, 0f }, ages.GetRange(0, 4));
        Assert.All(ages.GetRange(4, 4), a => Assert.Equal(0.3f, a, 4));
        Assert.DoesNotContain(LogCapture._pEntries, e => e.Message.Contains("is full", StringComparison.Ordinal));
    }

    [Fact]
    public void A_trail_keeps_the_points_of_its_time_in_a_ring_and_clears()
    {
        var obj = new SceneObject("poop");
        TrailRenderer trail = obj.AddComponent<TrailRenderer>(t =>
        {
            t._time = 0.5f;
            t._maxPoints = 4;
            t._minVertexDistance = 0.1f;
        });
        for (int i = 1; i <= 3; i++)
        {
            obj._pTransform._pPosition = new Vector3(i, 0f, 0f);
            Host.Step();
        }
        Assert.Equal(3, trail._pPointCount);
        // Index 0 is the newest point and higher indexes go back in time. The point at x 1 was
        // laid two frames before the last, hence its age of 0.2 s.
        Assert.Equal(new Vector3(3f, 0f, 0f), trail.GetPoint(0)._pPosition);
        Assert.Equal(new Vector3(1f, 0f, 0f), trail.GetPoint(2)._pPosition);
        Assert.Equal(0.2f, trail.GetPointAge(2), 4);

        // After these two frames the oldest point is 0.4 s old, still under the 0.5 s limit, so
        // the count holds at 3.
        Host.Step(2);                                      // standing still lays no new points
        Assert.Equal(3, trail._pPointCount);
        for (int i = 4; i <= 6; i++)
        {
            obj._pTransform._pPosition = new Vector3(i, 0f, 0f);
            Host.Step();
        }
        // Older than 0.5 s or pushed out of the 4-slot ring: the newest four remain, at most.
        Assert.Equal(new Vector3(6f, 0f, 0f), trail.GetPoint(0)._pPosition);
        Assert.True(trail._pPointCount <= 4);
        for (int i = 0; i < trail._pPointCount; i++) Assert.True(trail.GetPointAge(i) < 0.5f);
        Assert.Equal(0.15f, trail.WidthAt(0.5f), 4);

        trail.Clear();
        // With no time to live, even a move far beyond the minimum distance must leave no point
        // behind.
        trail._time = 0f;
        obj._pTransform._pPosition = new Vector3(9f, 0f, 0f);
        Host.Step();
        Assert.Equal(0, trail._pPointCount);
    }

    [Fact]
    public void An_effect_is_idle_while_nothing_lives_and_wakes_to_play_or_emit_in_the_same_frame()
    {
        ParticleEffect pfx = NewEffect(p =>
        {
            p._duration = 0.2f;
            p._emissionRate = 0f;
            p._bursts.Add(new ParticleBurst(0f, 4));
            p._lifetimeMin = p._lifetimeMax = 0.3f;
        });
        Host.Step();
        Assert.True(pfx._pIsIdle);                         // never played: nothing to simulate

        pfx.Play();
        Assert.False(pfx._pIsIdle);
        Host.Step(2);                                      // 0.2 s of the 0.3 s lives
        Assert.Equal(4, pfx._pParticleCount);
        Assert.All(pfx._pParticles.ToArray(), p => Assert.Equal(0.2f, p._pAge, 4));
        // At 0.4 s the 0.3 s lives are over and the 0.2 s duration has passed, so the effect goes
        // back to idle by itself.
        Host.Step(2);
        Assert.Equal(0, pfx._pParticleCount);
        Assert.False(pfx._pIsPlaying);
        Assert.True(pfx._pIsIdle);

        // Emitted by hand it wakes too, and its particles age from this frame on.
        pfx.Emit(2);
        Assert.False(pfx._pIsIdle);
        Host.Step();
        Assert.All(pfx._pParticles.ToArray(), p => Assert.Equal(0.1f, p._pAge, 4));

        // Switched off with particles alive it clears and sleeps; switched on and played it runs again.
        pfx._pSceneObject.SetActive(false);
        // Idle at once, with no frame run after the switch.
        Assert.True(pfx._pIsIdle);
        pfx._pSceneObject.SetActive(true);
        pfx.Play();
        Host.Step();
        // Also shows that the two particles emitted by hand were cleared: had they survived, they
        // would now be older than 0.1 s.
        Assert.All(pfx._pParticles.ToArray(), p => Assert.Equal(0.1f, p._pAge, 4));
    }
}
