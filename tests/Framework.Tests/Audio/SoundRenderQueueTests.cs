/*
 * Checks SoundRenderQueue, which turns named recipes into audio clips either on background workers
 * or on the thread that asks for them. Get returns finished clips, waits for a worker that is busy
 * with the recipe, or renders on the caller when no worker has begun or the wait runs out. The
 * tests fix that timing with two events: started tells that a worker is inside the recipe, and
 * gate keeps it there. The last test runs the queue behind a SoundFacade, whose music group
 * fetches its clip through Get.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Audio;

public sealed class SoundRenderQueueTests : EngineTest
{
    /// <summary>
    /// The first sample carries the value, so a test can tell from _pData[0] which recipe made a
    /// clip.
    /// </summary>
    private static AudioClip Tone(string name, float value) => AudioClip.Create(name, new[] { value, value * 0.5f, 0f }, 1, 48000)!;

    /// <summary>A recipe that, on a worker, holds until the gate opens (on the calling thread it runs through).</summary>
    private static Func<AudioClip[]> Gated(string name, ManualResetEventSlim gate, ManualResetEventSlim started, int mainThread) => () =>
    {
        // Only a worker stops at the gate. The test thread has to run through, or a caller
        // rendering its own copy would block on a gate that it opens itself later.
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            started.Set();
            // The time limit keeps a failing test from leaving a worker stuck for good.
            gate.Wait(TimeSpan.FromSeconds(10));
        }
        return new[] { Tone(name, 0.5f) };
    };

    [Fact]
    public void A_recipe_no_worker_has_reached_renders_at_once_for_the_caller_and_only_once()
    {
        int made = 0;
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[] { ("A", () => { made++; return new[] { Tone("A", 0.2f) }; }) });

        // StartInBackground was not called, so the first Get has to render here. The second
        // returns the very same array without running the recipe again.
        AudioClip[] first = queue.Get("A");
        AudioClip[] second = queue.Get("A");

        Assert.Same(first, second);
        Assert.Equal(1, made);
        Assert.Equal(1, queue._pRenderedByCallers);
        Assert.True(queue.IsReady("A"));
        Assert.True(queue._pIsComplete);
    }

    [Fact]
    public void A_caller_waits_for_the_recipe_a_worker_is_rendering_and_gets_the_workers_clips()
    {
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[] { ("M", Gated("M", gate, started, Environment.CurrentManagedThreadId)) });
        queue.StartInBackground(1);
        // Without this wait Get could arrive before the worker and render the recipe itself, and
        // the test would no longer cover waiting.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        // The worker finishes a moment after the caller starts waiting.
        _ = Task.Run(async () =>
        {
            // The delay makes it likely that Get is already waiting. Should the gate open earlier,
            // Get finds finished clips and the assertions still hold.
            await Task.Delay(50);
            gate.Set();
        });
        AudioClip[] clips = queue.Get("M");

        Assert.Equal("M", Assert.Single(clips)._pName);
        Assert.Equal(0, queue._pRenderedByCallers);
        queue.RenderMilliseconds("M", out bool onCaller);
        Assert.False(onCaller);
    }

    [Fact]
    public void A_worker_that_does_not_finish_in_time_is_not_waited_for_the_caller_renders_its_own_copy()
    {
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        // The last argument limits how long Get waits for a worker, here 50 ms. The gate stays
        // shut until Get has returned, so the limit must run out.
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[] { ("M", Gated("M", gate, started, Environment.CurrentManagedThreadId)) }, TimeSpan.FromMilliseconds(50));
        queue.StartInBackground(1);
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        AudioClip[] clips = queue.Get("M");
        // Lets the worker leave its wait now instead of holding on until its ten-second limit.
        gate.Set();

        Assert.Equal("M", Assert.Single(clips)._pName);
        Assert.Equal(1, queue._pRenderedByCallers);
        Assert.True(LogCapture.Contains("still rendering"));
    }

    [Fact]
    public void Background_workers_render_every_recipe_in_order_and_render_all_gives_them_by_id()
    {
        var recipes = new (string, Func<AudioClip[]>)[8];
        for (int i = 0; i < recipes.Length; i++)
        {
            // id and v are declared inside the loop so that each recipe captures its own pair; a
            // lambda using i would read 8 once the loop has ended.
            string id = "S" + i;
            float v = 0.1f * (i + 1);
            recipes[i] = (id, () => new[] { Tone(id, v) });
        }
        var queue = new SoundRenderQueue(recipes);
        queue.StartInBackground(2);
        // A second start is allowed and must not upset the result.
        queue.StartInBackground(2);

        Dictionary<string, AudioClip[]> all = queue.RenderAll();

        Assert.True(queue._pIsComplete);
        // The ids keep the order in which the recipes were given, whichever worker finishes first.
        Assert.Equal(recipes.Select(r => r.Item1), queue._pIds);
        // S3, for example, has to start with 0.1 × 4 = 0.4, which ties each id to its own clips.
        for (int i = 0; i < recipes.Length; i++) Assert.Equal(0.1f * (i + 1), all["S" + i][0]._pData[0], 5);
    }

    [Fact]
    public void A_failing_recipe_is_one_error_and_no_clips_in_play_but_render_all_throws()
    {
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[]
        {
            ("BAD", () => throw new FormatException("note X9")),
            ("GOOD", () => new[] { Tone("GOOD", 0.3f) }),
        });
        ExpectErrors("'BAD' could not be rendered");

        // The failure is remembered: the second Get is empty again but adds no second error, and
        // the other recipe still renders.
        Assert.Empty(queue.Get("BAD"));
        Assert.Empty(queue.Get("BAD"));
        Assert.Single(queue.Get("GOOD"));
        Assert.Equal(1, LogCapture.Count(LogLevel.ERROR));
        // RenderAll does not hide the failure as Get does; it throws and keeps the recipe's own
        // exception as the inner one.
        var thrown = Assert.Throws<InvalidOperationException>(() => queue.RenderAll());
        Assert.IsType<FormatException>(thrown.InnerException);
    }

    [Fact]
    public void An_unknown_id_is_an_error_and_no_clips_and_two_recipes_for_one_id_are_refused()
    {
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[] { ("A", () => new[] { Tone("A", 0.2f) }) });
        ExpectErrors("No recipe for 'NOPE'");

        Assert.Empty(queue.Get("NOPE"));
        Assert.False(queue.IsReady("NOPE"));
        // The duplicate id is refused by the constructor, before any recipe has run.
        Assert.Throws<ArgumentException>(() => new SoundRenderQueue(new (string, Func<AudioClip[]>)[]
        {
            ("A", () => Array.Empty<AudioClip>()),
            ("A", () => Array.Empty<AudioClip>()),
        }));
    }

    [Fact]
    public void Music_asked_for_while_its_clip_renders_starts_from_its_beginning_once_the_clip_is_there()
    {
        using var gate = new ManualResetEventSlim(false);
        using var started = new ManualResetEventSlim(false);
        var queue = new SoundRenderQueue(new (string, Func<AudioClip[]>)[] { ("MUSIC", Gated("MUSIC", gate, started, Environment.CurrentManagedThreadId)) });
        var mixer = new AudioMixer("Mixer");
        AudioMixerGroup music1 = mixer.AddGroup("Music1"), music2 = mixer.AddGroup("Music2");
        SoundFacade facade = new SceneObject("Sound").AddComponent<SoundFacade>(f => f.SetSoundData(new SoundFacadeSoundData
        {
            _mixer = mixer,
            _musicTrack1 = music1,
            _musicTrack2 = music2,
            _music = new[] { new SoundFacadeMusicInfo { musicGroupName = "MUSIC", audioClipSource = () => queue.Get("MUSIC") } },
        }));
        // The start-up frame runs before the worker starts. Had it fetched the clip, the test
        // thread would have rendered it and started would not be set below.
        Host.Step();
        queue.StartInBackground(1);
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            gate.Set();
        });

        // The call blocks in queue.Get until the gate opens, and only then starts the track. No
        // frame is stepped afterwards, so the position has to be exactly 0.
        facade.PlayMusic("MUSIC");

        AudioSource track = facade._pMusicSource1!;
        Assert.True(track._pIsPlaying);
        Assert.Equal("MUSIC", track._pClip!._pName);
        Assert.Equal(0, track._pTimeSamples);
    }
}
