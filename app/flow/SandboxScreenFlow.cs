using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Flow;

/// <summary>
/// The sandbox's screen flow and sound board in one call: <see cref="Build(Transform?)"/> adds a start-up
/// queue whose jobs are the sound facade (with the zoo's sound bank, keeping the user's mutes) and a
/// screen loader that clones the screens under a 1080×1920 canvas and shows the home screen, then a
/// screen facade that blocks UI input during transitions, the back button and an event system.
/// Services a scene already has are used rather than doubled. The services sit under one root object
/// that survives scene changes (the facades ask for that); the canvas goes under the given parent.
/// </summary>
public static class SandboxScreenFlow
{
    public const string LOG_TAG = "[SandboxScreenFlow] ";
    public const string ROOT_NAME = "SandboxScreenFlow";
    public const string CANVAS_NAME = "SandboxCanvas";

    /// <summary>Environment variable naming where the flow goes once it is up: "home" (the default), "soundboard", "lists" or "popup".</summary>
    public const string START_VARIABLE = "TILEZOO_SANDBOX_FLOW";

    public const int CANVAS_SORTING_ORDER = 100;

    // A screen's depth is its canvas's sorting order: above the sandbox's own panels (order 10).
    public const int DEPTH_FULL_SCREEN = 100;
    public const int DEPTH_STATUS_BAR = 105;
    public const int DEPTH_POPUP = 120;

    public enum EStart
    {
        HOME = 0,
        SOUND_BOARD = 1,
        POPUP = 2,

        /// <summary>Loaded but showing no screen, so the world stays in view; the back button brings home up.</summary>
        HIDDEN = 3,

        /// <summary>The pooled lists.</summary>
        LISTS = 4,
    }

    /// <summary>Builds the module, going where <see cref="START_VARIABLE"/> says once it is up.</summary>
    public static SceneObject Build(Transform? parent) => Build(parent, ParseStart(Environment.GetEnvironmentVariable(START_VARIABLE)));

    public static SceneObject Build(Transform? parent, EStart start)
    {
        Engine? engine = Engine._pCurrent;
        if (engine == null)
        {
            throw new InvalidOperationException(LOG_TAG + "No engine is running; build the sandbox's screen flow inside a scene");
        }
        var root = new SceneObject(ROOT_NAME);
        Transform r = root._pTransform;

        // The start-up queue comes first: every job below queues with it when it is created.
        if (engine.FindObjectOfType<InitialisationFacade>(true) == null)
        {
            new SceneObject("Startup", r).AddComponent<InitialisationFacade>();
        }

        SoundFacade? sound = engine.FindObjectOfType<SoundFacade>(true);
        if (sound == null)
        {
            sound = new SceneObject("Sound", r).AddComponent<SoundFacade>(f =>
            {
                ZooSoundBank.RegisterWith(f);
                f._saveLevels = true;
            });
        }
        else
        {
            Log.Info(LOG_TAG + "Using the scene's sound facade '" + sound._pName + "'");
            // One with no effects of its own gets the zoo's, so the board has something to play.
            if (sound._soundEffectGroups.Length == 0) ZooSoundBank.RegisterWith(sound);
            if (!sound._saveLevels) Log.Warning(LOG_TAG + "The scene's sound facade does not keep its levels; mutes are saved but not loaded at start");
        }

        ScreenFacade? screens = Facades<ScreenFacade>.Instance ?? engine.FindObjectOfType<ScreenFacade>(true);
        if (screens == null)
        {
            Canvas canvas = MakeCanvas(parent ?? r);
            new SceneObject("Screens", r).AddComponent<ScreenFacade>(f =>
            {
                f._uiMainCanvas = canvas;
                f._blockInputDuringTransitions = true;
            });
        }
        else
        {
            Log.Info(LOG_TAG + "Using the scene's screen facade; its own setting decides whether transitions block input");
            screens._uiMainCanvas ??= MakeCanvas(parent ?? r);
        }
        if (BackButtonHandler._pInstance == null && engine.FindObjectOfType<BackButtonHandler>(true) == null)
        {
            new SceneObject("BackButton", r).AddComponent<BackButtonHandler>();
        }
        if (EventSystem._pCurrent == null && engine.FindObjectOfType<EventSystem>() == null)
        {
            new SceneObject("EventSystem", r).AddComponent<EventSystem>();
        }

        // Templates stay inactive; the loader clones them under the facade's canvas.
        var templates = new SceneObject("Templates", r);
        templates.SetActive(false);
        Transform tt = templates._pTransform;
        var entries = new List<ScreenLoaderInfo?>
        {
            new(SandboxStatusBar.BuildTemplate(tt)),
            new(SandboxHomeScreen.BuildTemplate(tt), immediatelyShowOnLoad: start != EStart.HIDDEN),
            new(SandboxSoundBoardScreen.BuildTemplate(tt, ZooSoundBank.SOUND_EFFECT_IDS)),
            new(SandboxPopupOverlay.BuildTemplate(tt)),
            new(SandboxListsScreen.BuildTemplate(tt)),
        };
        SoundFacade soundJob = sound;
        new SceneObject("ScreenLoader", r).AddComponent<ScreenLoader>(l =>
        {
            l.screensToLoad = entries;
            // The sound board reads the mutes when it shows; the facade has loaded them by then.
            l._initDepends.Add(soundJob);
        });
        root.AddComponent<SandboxFlowStarter>(s => s._start = start);
        root.AddComponent<SandboxMenuRecall>();
        return root;
    }

    private static Canvas MakeCanvas(Transform parent)
    {
        return new SceneObject(CANVAS_NAME, parent).AddComponent<Canvas>(c =>
        {
            c._referenceResolution = new System.Numerics.Vector2(1080f, 1920f);
            c._matchWidthOrHeight = 0.5f;
            c._sortingOrder = CANVAS_SORTING_ORDER;
        });
    }

    /// <summary>"home", "soundboard" (or "sound-board", "sound_board"), "lists", "popup" or "hidden", any case; unset gives <paramref name="whenUnset"/>, anything else is reported and reads as home.</summary>
    public static EStart ParseStart(string? value, EStart whenUnset = EStart.HOME)
    {
        if (string.IsNullOrWhiteSpace(value)) return whenUnset;
        string v = value.Trim().Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        switch (v)
        {
            case "home":
                return EStart.HOME;
            case "soundboard":
                return EStart.SOUND_BOARD;
            case "popup":
                return EStart.POPUP;
            case "hidden":
                return EStart.HIDDEN;
            case "lists":
                return EStart.LISTS;
            default:
                Log.Warning(LOG_TAG + START_VARIABLE + "='" + value + "' is not home, soundboard, lists, popup or hidden; starting at home");
                return EStart.HOME;
        }
    }
}
