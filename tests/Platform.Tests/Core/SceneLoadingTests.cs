/*
 * Drives scene loading through the test host's engine, with scenes that are nothing but a builder
 * making one root object. Register puts such builders in the built-in list and counts their runs
 * in _builds, while bundles bring theirs through a reader registered for a content kind. The tests
 * then load by name and tell the outcome from the open scenes (Open), the roots found in them
 * (FindIn) and the build counts. Asynchronous operations only move on when Host.Step runs a frame,
 * so the asserts between steps depend on the exact number of steps.
 */
using System.Text;

namespace Tilezoo.Platform.Tests.Core;

/// <summary>The engine's built-in scene list, replacing and additive loads, loads over frames, and level bundles.</summary>
public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// Runs per scene name. A missing key means the builder never ran, which is what the
    /// ContainsKey checks rely on; xUnit makes a new instance per test, so it starts empty.
    /// </summary>
    private readonly Dictionary<string, int> _builds = new();

    private void Register(params string[] names)
    {
        foreach (string name in names)
        {
            // The builder only runs when the scene is loaded, not here. For "A" it makes a root
            // named "A root", the name FindIn is later asked for.
            Host._pEngine._pSceneList.Add(name, () =>
            {
                _builds[name] = _builds.GetValueOrDefault(name) + 1;
                _ = new SceneObject(name + " root");
            });
        }
    }

    /// <summary>
    /// Keeps the order of _pLoadedScenes, so comparing with an array also checks the order in which
    /// scenes were opened.
    /// </summary>
    private static string[] Open(Engine e) => e._pLoadedScenes.Select(s => s._pName).ToArray();

    /// <summary>
    /// Searches the open scenes in order and returns the first root with that name, or null. Only
    /// roots are looked at, so a child object would not be found.
    /// </summary>
    private static SceneObject? FindIn(string name)
    {
        foreach (Scene s in Engine._pCurrent!._pLoadedScenes)
        {
            SceneObject? o = s.FindRoot(name);
            if (o != null) return o;
        }
        return null;
    }

    [Fact]
    public void Built_in_scenes_load_by_name_replacing_or_beside_the_open_ones()
    {
        Engine e = Host._pEngine;
        Assert.Equal(SceneList.EMPTY, e._pSceneList._pNames[0]);
        Register("A", "B");
        var kept = new SceneObject("kept");
        // Marked before the first load, since the SINGLE loads below destroy whatever is not kept.
        kept.DontDestroyOnLoad();

        Assert.True(e.LoadScene("A", ELoadSceneMode.SINGLE));
        SceneObject a = FindIn("A root")!;
        Assert.Same(e._pActiveScene, a._pScene);
        Assert.True(e.LoadScene("B", ELoadSceneMode.ADDITIVE));
        // Additive: B's objects go to B, A stays open and active.
        Assert.Equal(new[] { "A", "B" }, Open(e));
        Assert.Equal("A", e._pActiveScene._pName);
        Assert.Equal("B", FindIn("B root")!._pScene!._pName);
        Assert.False(a._pIsDestroyed);
        // A new object made after the build joins the active scene.
        Assert.Equal("A", new SceneObject("later")._pScene!._pName);

        // SINGLE closes A and B together, although only A was the active scene.
        Assert.True(e.LoadScene(SceneList.EMPTY, ELoadSceneMode.SINGLE));
        Assert.Equal(new[] { SceneList.EMPTY }, Open(e));
        Assert.True(a._pIsDestroyed);
        Assert.Null(FindIn("B root"));
        Assert.False(kept._pIsDestroyed);

        // An unknown name: one error, nothing closes.
        Assert.False(e.LoadScene("Nowhere", ELoadSceneMode.SINGLE));
        // The asynchronous call refuses an unknown name at once with null, so there is no
        // operation to wait for. With the call above that makes the two error lines counted next.
        Assert.Null(e.LoadSceneAsync("Nowhere"));
        Assert.Equal(2, LogCapture._pEntries.Count(l => l.Level == LogLevel.ERROR && l.Message.Contains("Scene 'Nowhere' is neither built in nor in a loaded bundle")));
        Assert.Equal(new[] { SceneList.EMPTY }, Open(e));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_builds_on_its_second_frame_at_the_frame_start()
    {
        Register("A");
        SceneLoadOperation op = Host._pEngine.LoadSceneAsync("A")!;
        var seen = new List<float>();
        // Records the progress as the event is raised; the single 1 expected below shows that it
        // is raised once and with progress already full.
        op._pOnCompleted += o => seen.Add(o._pProgress);
        Assert.Equal(0f, op._pProgress);
        // The first frame only brings progress to 0.5; the builder has not run yet, so _builds has
        // no entry for A.
        Host.Step();
        Assert.Equal(0.5f, op._pProgress);
        Assert.False(op._pIsDone);
        Assert.False(_builds.ContainsKey("A"));
        Host.Step();
        Assert.True(op._pIsDone);
        Assert.Equal(1, _builds["A"]);
        Assert.Equal(new[] { 1f }, seen);
        Assert.Same(Host._pEngine._pActiveScene, op._pScene);
        // A late subscriber hears at once.
        bool late = false;
        // Subscribing to a finished operation calls the handler during the += itself, so no
        // further frame is needed.
        op._pOnCompleted += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void Unused_resources_are_released_on_the_next_frame()
    {
        int released = 0;
        // The event is raised inside Host.Step, not by UnloadUnusedAssets, which only hands back
        // an operation that is still pending.
        Host._pEngine._pOnUnloadUnusedAssets += () => released++;
        SceneLoadOperation op = Host._pEngine.UnloadUnusedAssets();
        Assert.False(op._pIsDone);
        Host.Step();
        Assert.True(op._pIsDone);
        Assert.Equal(1, released);
    }

    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_bundle_holds_one_scene_found_before_the_built_in_one_until_it_is_unloaded()
    {
        Register("Level");
        string? contentSeen = null;
        // A reader turns the content text into a builder. It runs while the bundle is being
        // loaded, and the builder it returns runs when the scene is loaded, which is why
        // contentSeen is set before any LoadScene.
        LevelBundle.RegisterSceneReader("marker", content =>
        {
            contentSeen = content;
            return () => _ = new SceneObject("from bundle");
        });
        // The payload has a line break to show that everything after the header comes back
        // unchanged, not just its first line.
        LevelBundle bundle = LevelBundle.LoadFromMemory(Bytes(LevelBundle.Write("Level", "marker", "payload\nline 2")), "test", out string error)!;
        Assert.Equal("", error);
        Assert.Equal("payload\nline 2", contentSeen);
        Assert.True(bundle._pIsLoaded);

        Assert.True(Host._pEngine.LoadScene("Level", ELoadSceneMode.SINGLE));
        Assert.NotNull(FindIn("from bundle"));
        // Both sources know "Level"; no entry in _builds means the bundle's scene was taken and
        // the built-in builder left alone.
        Assert.False(_builds.ContainsKey("Level"));

        // With false only the bundle goes: its open scene and objects stay, and the next load of
        // the same name falls back to the built-in builder.
        bundle.Unload(false);
        Assert.False(bundle._pIsLoaded);
        Assert.NotNull(FindIn("from bundle"));
        Assert.True(Host._pEngine.LoadScene("Level", ELoadSceneMode.SINGLE));
        Assert.Equal(1, _builds["Level"]);
    }

    [Fact]
    public void Unloading_a_bundle_with_its_objects_closes_its_scenes()
    {
        Register("Base");
        LevelBundle.RegisterSceneReader("marker", content => () => _ = new SceneObject("from bundle"));
        LevelBundle bundle = LevelBundle.LoadFromMemory(Bytes(LevelBundle.Write("Extra", "marker", "")), "test", out _)!;
        Host._pEngine.LoadScene("Base", ELoadSceneMode.SINGLE);
        // Opened beside Base, so that unloading the bundle has one scene to close and one to leave
        // open.
        Host._pEngine.LoadScene("Extra", ELoadSceneMode.ADDITIVE);
        SceneObject made = FindIn("from bundle")!;
        // With true the scene that came from the bundle is closed and its objects destroyed,
        // unlike Unload(false) above.
        bundle.Unload(true);
        Assert.True(made._pIsDestroyed);
        Assert.Equal(new[] { "Base" }, Open(Host._pEngine));
    }

    /// <summary>
    /// Each row pairs a text with a part of the reason it must give. A valid text is the line
    /// "tilezoo-bundle 1", then "key: value" lines naming scene and content, then "---" and the
    /// payload. The rows break one of these at a time; an unknown header is refused, not skipped.
    /// The last row is well formed and fails only in the reader.
    /// </summary>
    public static TheoryData<string, string> NotBundles => new()
    {
        { "", "is empty" },
        { "PK\u0003\u0004 zip file", "its first line is not" },
        { "tilezoo-bundle 1\nscene: Level\ncontent: marker\n", "it has no \"---\" line" },
        { "tilezoo-bundle 1\ncontent: marker\n---\n", "it names no scene" },
        { "tilezoo-bundle 1\nscene: Level\n---\n", "it names no content kind" },
        { "tilezoo-bundle 1\nscene: Level\ncontent: video\n---\n", "no reader knows content \"video\"" },
        { "tilezoo-bundle 1\nscene Level\n---\n", "is not \"key: value\"" },
        { "tilezoo-bundle 1\nscene: Level\nauthor: me\ncontent: marker\n---\n", "unknown header \"author\"" },
        { "tilezoo-bundle 1\nscene: Level\ncontent: marker\n---\nBROKEN", "the marker is broken" },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void What_is_not_a_bundle_fails_with_one_reason_and_nothing_is_kept(string text, string reason)
    {
        // The reader throws for BROKEN only, and its exception message has to come back as the
        // reason instead of escaping from LoadFromMemory.
        LevelBundle.RegisterSceneReader("marker", content => content == "BROKEN" ? throw new FormatException("the marker is broken") : () => { });
        Assert.Null(LevelBundle.LoadFromMemory(Bytes(text), "bad.assetbundle", out string error));
        Assert.StartsWith("[LevelBundle] 'bad.assetbundle' is not a level bundle: ", error);
        Assert.Contains(reason, error);
        // A failed load must not leave a half-read bundle registered, or its scene name could be
        // found by later loads.
        Assert.Empty(LevelBundle._pLoadedBundles);
    }

    [Fact]
    public void Bytes_that_are_not_text_or_a_file_that_is_missing_say_so()
    {
        // The byte 0xff never occurs in UTF-8, so decoding fails before any header is looked at.
        Assert.Null(LevelBundle.LoadFromMemory(new byte[] { 0xff, 0xfe, 0xc3, 0x28 }, "bin", out string error));
        Assert.Contains("it is not text", error);
        // A missing file gives null and an error text, like bad content, not an exception.
        Assert.Null(LevelBundle.LoadFromFile(Path.Combine(Folder, "none.assetbundle"), out error));
        Assert.Contains("No bundle file at", error);
    }
}
