/*
 * Checks sounds played through SoundFacade: one-shots, loops, spawn behaviours, full pools, moving
 * targets and the ways to stop. StartFacade sets up a facade whose two pools, one-shot and
 * looping, lend out AudioSource players. The tests start sounds, step the host's frames by hand
 * and then look at players, pool counts and callbacks. A stopped loop is given back during an
 * update, so the tests step once between stopping it and counting. AudioHelper is a static way to
 * the same facade.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class SoundFacadeEffectTests : SoundFacadeTest
{
    [Fact]
    public void A_one_shot_plays_with_its_group_settings_and_returns_to_the_pool_when_done()
    {
        SoundFacade facade = StartFacade();
        SoundFacadePool pool = facade._pOneShotPool!;
        var done = new List<string>();
        AudioSource? source = facade.PlayOneShotSFX(BEEP, 0f, info => done.Add(info.soundGroupName), "ui");
        Assert.NotNull(source);
        // The pool has 32 players numbered from 0 and hands them out from the end, so the first is
        // number 31.
        Assert.Equal("OneShotSFXPool31", source!._pName);
        Assert.True(source._pIsPlaying);
        Assert.False(source._pLoop);
        Assert.Equal(0.7f, source._pVolume);
        Assert.Equal("SFXGame", source._pOutputAudioMixerGroup!._pName);
        Assert.Same(source, facade.GetPlayingAudioSourceByTag("ui"));
        Assert.Same(source, facade.GetPlayingAudioSourceByClipName("beep"));
        Assert.Equal(1, pool._pUsedCount);

        Assert.True(Host.StepUntil(() => done.Count > 0, 30));
        Assert.Equal(new[] { BEEP }, done);
        // The callback and the return to the pool happen within the same step, so the count is
        // already 0 once the callback has been seen.
        Assert.Equal(0, pool._pUsedCount);
        Assert.Null(facade.GetPlayingAudioSourceByTag("ui"));
        // The player given back last is handed out next.
        Assert.Same(source, facade.PlayOneShotSFX(LONG));
    }

    [Fact]
    public void Unknown_ids_are_reported_with_the_facade_tag_and_nothing_plays()
    {
        SoundFacade facade = StartFacade();
        Assert.Null(facade.PlayOneShotSFX("NOPE"));
        Assert.Null(facade.PlayLoopingSFX("NOPE", new Vector3(1, 2, 3)));
        Assert.Null(AudioHelper.PlaySfx("NOPE"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] No SFX with Group ID Key: NOPE"));
        // The step gives a sound that was wrongly queued the chance to show up in the counts
        // below.
        Host.Step();
        Assert.Equal(0, facade._pOneShotPool!._pUsedCount + facade._pLoopingPool!._pUsedCount);
        // The engine may have no audio system at this point, which counts as no voices.
        Assert.Equal(0, Host._pEngine.GetSystem<AudioSystem>()?._pPlayingVoiceCount ?? 0);

        // An unknown behaviour name still plays, the plain way.
        Assert.NotNull(facade.PlayOneShotSFX(BEEP, 0f, null, null, "Louder"));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] No spawn behaviour named 'Louder'"));
    }

    [Fact]
    public void A_group_without_clips_completes_at_its_first_update()
    {
        SoundFacade facade = StartFacade();
        int done = 0;
        // An empty group still takes a player and returns it, so a non-null result does not mean
        // that something can be heard. The callback comes with the first step, not inside this
        // call.
        Assert.NotNull(facade.PlayOneShotSFX(EMPTY, 0f, _ => done++));
        Host.Step();
        Assert.Equal(1, done);
        Assert.Equal(0, facade._pOneShotPool!._pUsedCount);
    }

    [Fact]
    public void A_full_pool_refuses_equals_and_gives_a_more_important_sound_the_earliest_player()
    {
        SoundFacade facade = StartFacade();
        var done = new List<int>();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 32; i++)
        {
            // A C# for loop shares one i among all its lambdas; without this copy each callback
            // would add 32.
            int n = i;
            sources.Add(facade.PlayOneShotSFX(BEEP, 0f, _ => done.Add(n))!);
        }
        Assert.DoesNotContain(null, sources);
        Assert.Null(facade.PlayOneShotSFX(BEEP));
        // Refusing a one-shot is normal and passes without an error, whereas a full looping pool
        // logs one.
        Assert.False(LogCapture.Contains(LogLevel.ERROR, "No free elements"));

        bool importantDone = false;
        AudioSource? taken = facade.PlayOneShotSFX(IMPORTANT, 0f, _ => importantDone = true);
        // The important sound takes over the player of the beep started first and switches it to
        // its own mixer group.
        Assert.Same(sources[0], taken);
        Assert.Equal("SFXGUI", taken!._pOutputAudioMixerGroup!._pName);
        // The next important one takes the next-earliest beep, not the important one just started.
        Assert.Same(sources[1], facade.PlayOneShotSFX(IMPORTANT));

        Assert.True(Host.StepUntil(() => facade._pOneShotPool!._pUsedCount == 0, 60));
        Assert.True(importantDone);
        // Two of the 32 beeps lost their players, which leaves 30 callbacks. A displaced sound
        // never calls back, so a caller must not rely on the callback to release something.
        Assert.Equal(30, done.Count);
        Assert.DoesNotContain(0, done);
        Assert.DoesNotContain(1, done);
    }

    [Fact]
    public void Increase_pitch_reuses_the_playing_sound_instead_of_starting_another()
    {
        SoundFacade facade = StartFacade();
        AudioSource first = facade.PlayOneShotSFX(LONG, 0f, null, null, SoundSpawnBehaviourIncreasePitch.NAME)!;
        Host.Step(3);
        float position = first._pTime;
        Assert.True(position > 0f);
        Assert.Same(first, facade.PlayOneShotSFX(LONG, 0f, null, null, SoundSpawnBehaviourIncreasePitch.NAME));
        Assert.Same(first, facade.PlayOneShotSFX(LONG, 0f, null, null, SoundSpawnBehaviourIncreasePitch.NAME));
        // Two repeat calls raise the pitch from 1 to 1.2 on the same player, and its position runs
        // on instead of jumping back to the start.
        Assert.Equal(1.2f, first._pPitch, 4);
        Assert.True(first._pTime >= position);
        Assert.Equal(1, facade._pOneShotPool!._pUsedCount);

        // Retrigger reuses and restarts; volume grows on a playing sound.
        AudioSource again = facade.PlayOneShotSFX(LONG, 0f, null, null, SoundSpawnBehaviourRetrigger.NAME)!;
        Assert.Same(first, again);
        Assert.Equal(0f, again._pTime);
        Assert.Equal(1f, again._pPitch);
        // Setting the volume by hand gives the next call a known start: one call lifts 0.5 to 0.6.
        again._pVolume = 0.5f;
        facade.PlayOneShotSFX(LONG, 0f, null, null, SoundSpawnBehaviourIncreaseExistingVolume.NAME);
        Assert.Equal(0.6f, again._pVolume, 4);
        Assert.Equal(1, facade._pOneShotPool._pUsedCount);
    }

    [Fact]
    public void A_delayed_loop_stopped_before_its_start_never_plays_and_tells_its_caller()
    {
        SoundFacade facade = StartFacade();
        int done = 0;
        AudioSource loop = facade.PlayLoopingSFX(HUM, 1.6f, _ => done++)!;
        Assert.True(loop._pLoop);
        // These steps must all fall within the 1.6 second delay. More steps, or a longer frame
        // step in the host, would reach the start of the loop and fail the test.
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            Assert.False(loop._pIsPlaying);
        }
        facade.StopAllLoopingAudioByGroupName(HUM);
        Host.Step();
        // The caller is told exactly once, although the loop was never heard, so cleanup tied to
        // the callback still runs.
        Assert.Equal(1, done);
        Assert.Equal(0, facade._pLoopingPool!._pUsedCount);
        // Steps on for another second to catch a pending start that outlives the stop.
        Host.StepSeconds(1f);
        Assert.False(loop._pIsPlaying);
    }

    [Fact]
    public void Loops_play_on_until_stopped_by_tag_clip_target_or_source()
    {
        SoundFacade facade = StartFacade();
        var keeper = new SceneObject("keeper");
        AudioSource byTag = facade.PlayLoopingSFX(HUM, 0f, null, "hoover")!;
        AudioSource byTarget = facade.PlayLoopingSFX(HUM, keeper._pTransform)!;
        AudioSource bySource = facade.PlayLoopingSFX(HUM)!;
        Host.StepSeconds(1f);
        Assert.True(byTag._pIsPlaying && byTarget._pIsPlaying && bySource._pIsPlaying);
        // The list starts with an old entry on purpose: the result is 3, not 4, because the search
        // clears the list before filling it. The search by tag below empties it in the same way.
        var found = new List<AudioSource> { bySource };
        facade.GetAllPlayingAudioSourcesByClipName("hum", found);
        Assert.Equal(3, found.Count);

        facade.StopAllLoopingAudioByTag("hoover");
        facade.StopAllLoopingAudioByTrackedTransform(keeper._pTransform);
        Host.Step();
        // The tag and the target each stopped one of the three loops, so only bySource is left.
        Assert.Equal(1, facade._pLoopingPool!._pUsedCount);
        facade.GetAllPlayingAudioSourcesByTag("hoover", found);
        Assert.Empty(found);

        facade.StopLoopingAudioByAudioSource(bySource);
        Host.Step();
        Assert.Equal(0, facade._pLoopingPool._pUsedCount);
        // Null must be accepted; the test passes if this does not throw.
        facade.StopLoopingAudioByAudioSource(null);
    }

    [Fact]
    public void A_delayed_loop_stopped_by_its_source_before_it_starts_never_starts()
    {
        SoundFacade facade = StartFacade();
        AudioSource delayed = facade.PlayLoopingSFX(HUM, 1.6f)!;
        Host.StepSeconds(0.5f);
        facade.StopLoopingAudioByAudioSource(delayed);
        // In all 2.5 seconds have now gone by, well past the 1.6 at which the loop would have
        // started.
        Host.StepSeconds(2f);
        Assert.False(delayed._pIsPlaying);
        Assert.Equal(0, facade._pLoopingPool!._pUsedCount);
    }

    [Fact]
    public void A_full_looping_pool_says_so()
    {
        // With a single player the second loop already finds the pool full.
        SoundFacade facade = StartFacade(f => f._loopingPoolSize = 1);
        Assert.NotNull(facade.PlayLoopingSFX(HUM));
        Assert.Null(facade.PlayLoopingSFX(HUM));
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] No free elements!"));
    }

    [Fact]
    public void Players_and_the_listener_follow_their_targets_while_the_targets_exist()
    {
        SoundFacade facade = StartFacade();
        var animal = new SceneObject("animal");
        var keeper = new SceneObject("keeper");
        // This component makes the facade's listener take over the keeper's position and rotation,
        // which is checked after the step below.
        keeper.AddComponent<MakeAudioListenerFollowThisOnAwake>();
        animal._pTransform._pPosition = new Vector3(4, 0, 2);
        keeper._pTransform._pPosition = new Vector3(-3, 1, 0);
        keeper._pTransform._pRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);

        // Given a transform, the player follows it; given a position, it stays there. Both are in
        // place at once, before any step.
        AudioSource follower = facade.PlayOneShotSFX(LONG, animal._pTransform)!;
        AudioSource placed = facade.PlayOneShotSFX(LONG, new Vector3(9, 0, 9))!;
        Assert.Equal(new Vector3(4, 0, 2), follower._pTransform._pPosition);
        Assert.Equal(new Vector3(9, 0, 9), placed._pTransform._pPosition);
        Assert.Equal(1f, follower._pSpatialBlend);

        animal._pTransform._pPosition = new Vector3(6, 0, 1);
        Host.Step();
        Assert.Equal(new Vector3(6, 0, 1), follower._pTransform._pPosition);
        Assert.Equal(new Vector3(9, 0, 9), placed._pTransform._pPosition);
        Assert.Equal(keeper._pTransform._pPosition, facade._pListener!._pTransform._pPosition);
        // The dot product of two unit quaternions is 1 for equal rotations; 0.9999 allows a
        // difference of about 1.6 degrees.
        Assert.True(Quaternion.Dot(keeper._pTransform._pRotation, facade._pListener._pTransform._pRotation) > 0.9999f);

        SceneObject.Destroy(animal);
        Host.Step();
        // Once its target is gone, the player stays at the last position it copied and plays on.
        Assert.Equal(new Vector3(6, 0, 1), follower._pTransform._pPosition);
        Assert.True(follower._pIsPlaying);
    }

    [Fact]
    public void The_pool_report_lists_free_then_used_players_and_can_be_logged_once()
    {
        SoundFacade facade = StartFacade(f => f._oneShotPoolSize = 2);
        facade.PlayOneShotSFX(LONG);
        // Player 1 is the used one because the pool hands out from the end.
        Assert.Equal("Unused Elements\nOneShotSFXPool0\n\n\nUsed Elements\nOneShotSFXPool1\n", facade._pOneShotPool!.ReportPools());
        facade._debugReportPoolStatus = true;
        Host.Step(2);
        // Two steps give one entry: setting the flag asks for a single report, not one per frame.
        Assert.Equal(1, LogCapture._pEntries.Count(e => e.Message.StartsWith("[SoundFacade] Unused Elements", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_facade_is_refused_and_the_first_keeps_playing()
    {
        SoundFacade first = StartFacade();
        var second = new SceneObject("Sound 2").AddComponent<SoundFacade>();
        Host.Step();
        Assert.True(second._pIsDestroyed);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[SoundFacade] Instance already exists"));
        Assert.Same(first, SoundFacade._pInstance);
        // The first facade's pool still has its 32 players, so the refused one neither replaced
        // nor enlarged it.
        Assert.Equal(32, first._pOneShotPool!._pPoolSize);
        Assert.NotNull(AudioHelper.PlaySfxFollowTarget(BEEP, first._pTransform));
    }

    [Fact]
    public void The_helper_does_nothing_without_a_facade()
    {
        // No facade is started in this test. The helper must return null, and must not create a
        // facade on demand, as the last check shows.
        Assert.Null(AudioHelper.PlaySfx(BEEP));
        Assert.Null(AudioHelper.PlayLoopingSfxFollowTarget(HUM, new SceneObject("x")._pTransform, 1f));
        AudioHelper.StopLoopingSfx(HUM);
        Assert.False(SoundFacade._pExists);
    }
}
