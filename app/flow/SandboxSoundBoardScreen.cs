/*
 * Lays out the sound board in code and keeps its faces in step with the sound facade.
 * BuildTemplate makes the cards and stores each button beside its effect id or channel in parallel
 * arrays, and OnInitialise wires clicks that carry only the array index. A tap looks up the id or
 * channel, passes it to SandboxSoundBoard, then calls Refresh. The screen holds no playing or
 * muted flags of its own: Refresh asks for that state again each time, so new code here that
 * changes a sound must call it too.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.SoundFacade;
using static Tilezoo.App.Flow.SandboxPalette;

namespace Tilezoo.App.Flow;

/// <summary>
/// The second full screen: a button per effect id (a loop's button starts and stops it), a music
/// button and a mute toggle per volume channel. Back, or Escape, returns the main flow to the screen
/// it came from. Labels are rewritten on show and after each tap, never per frame.
/// </summary>
public sealed class SandboxSoundBoardScreen : ScreenBase<SandboxSoundBoardScreen>, ISandboxTitled
{
    public const string SCREEN_NAME = "SoundBoard";

    public string _title = "Sound board";

    public string _pTitle => _title;
    public Button? _backButton;

    /// <summary>Effect ids, with their buttons at the same index.</summary>
    public string[] _effectIds = Array.Empty<string>();
    public Button[] _effectButtons = Array.Empty<Button>();
    public Button? _musicButton;

    /// <summary>Channels, with their toggles at the same index.</summary>
    public eVolumeChannels[] _channels = Array.Empty<eVolumeChannels>();
    public Button[] _muteButtons = Array.Empty<Button>();

    /// <summary>The source the last effect tap started (none when it stopped a loop).</summary>
    public AudioSource? _pLastSource { get; private set; }

    public override void OnNewScreensRegistered()
    {
        base.OnNewScreensRegistered();
        AddLayer(SandboxStatusBar._pInstance);
    }

    protected override void OnInitialise()
    {
        base.OnInitialise();
        if (_backButton != null) _backButton._pOnClick += GoBack;
        // The shorter length wins, so an id without a button, or a button without an id, is left
        // unwired instead of throwing.
        int effects = Math.Min(_effectIds.Length, _effectButtons.Length);
        for (int i = 0; i < effects; i++)
        {
            // The lambda captures the variable, not its value, and a for loop shares one i between
            // its passes. Without this copy, three buttons would all call TapEffect(3).
            int index = i;
            _effectButtons[i]._pOnClick += () => TapEffect(index);
        }
        if (_musicButton != null) _musicButton._pOnClick += TapMusic;
        int toggles = Math.Min(_channels.Length, _muteButtons.Length);
        for (int i = 0; i < toggles; i++)
        {
            int index = i;
            _muteButtons[i]._pOnClick += () => TapMute(index);
        }
    }

    protected override void OnShowScreen()
    {
        base.OnShowScreen();
        Refresh();
    }

    /// <summary>
    /// The press is marked handled whatever GoBack did, so a handler that checks the flag, as
    /// SandboxMenuRecall does, leaves it alone.
    /// </summary>
    protected override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        GoBack();
        isHandled = true;
    }

    public void GoBack() => NavigateBack();

    public void TapEffect(int index)
    {
        // The cast folds both range checks into one: -1 becomes 4294967295, which fails like any
        // index past the end.
        if ((uint)index >= (uint)_effectIds.Length) return;
        _pLastSource = SandboxSoundBoard.Trigger(_effectIds[index]);
        Refresh();
    }

    public void TapMusic()
    {
        // The returned state is dropped because Refresh reads it again.
        SandboxSoundBoard.ToggleMusic();
        Refresh();
    }

    public void TapMute(int index)
    {
        if ((uint)index >= (uint)_channels.Length) return;
        SandboxSoundBoard.ToggleUserMute(_channels[index]);
        Refresh();
    }

    /// <summary>Brings every label and colour in line with the facade.</summary>
    public void Refresh()
    {
        int effects = Math.Min(_effectIds.Length, _effectButtons.Length);
        for (int i = 0; i < effects; i++)
        {
            string id = _effectIds[i];
            // A one-shot's face does not depend on what is playing, so it keeps the look
            // BuildTemplate gave it.
            if (!SandboxSoundBoard.IsLooping(id)) continue;
            bool playing = SandboxSoundBoard.IsLoopPlaying(id);
            SetFace(_effectButtons[i], playing ? CORAL : SAND, EffectLabel(id, playing));
        }
        if (_musicButton != null)
        {
            // Music that is fading out counts as not playing, so the button offers "Play music"
            // while the end of the fade can still be heard.
            bool playing = SandboxSoundBoard.IsMusicPlaying;
            SetFace(_musicButton, playing ? CORAL : LILAC, playing ? "<b>Stop music</b>" : "<b>Play music</b>");
        }
        int toggles = Math.Min(_channels.Length, _muteButtons.Length);
        for (int i = 0; i < toggles; i++)
        {
            bool muted = IsChannelMutedByUser(_channels[i]);
            SetFace(_muteButtons[i], muted ? CORAL : SAGE, muted ? "<b>Muted</b>" : "<b>On</b>");
        }
    }

    /// <summary>
    /// A one-shot gets its plain name and ignores playing. A loop gets a smaller second line:
    /// HOOVER_RUNNING with false gives "Hoover running" above "loop: tap to start".
    /// </summary>
    public static string EffectLabel(string id, bool playing)
    {
        string name = SandboxSoundBoard.DisplayName(id);
        if (!SandboxSoundBoard.IsLooping(id)) return name;
        return name + "\n<size=26>" + (playing ? "looping: tap to stop" : "loop: tap to start") + "</size>";
    }

    private static void SetFace(Button button, Color color, string label)
    {
        if (button._targetGraphic is Image face) face._color = color;
        Text text = SandboxUi.LabelOf(button);
        // Text that already matches is not assigned again, so a Refresh that changes nothing
        // leaves the labels untouched.
        if (!string.Equals(text._pText, label, StringComparison.Ordinal)) text._pText = label;
    }

    public static SandboxSoundBoardScreen BuildTemplate(Transform parent, IReadOnlyList<string> effectIds)
    {
        const float CARD_WIDTH = 980f;
        SceneObject root = SandboxUi.ScreenRoot(SCREEN_NAME, parent, fades: true);
        Transform t = root._pTransform;
        SandboxUi.Fill("Background", t, BACKGROUND_ALT);

        Button back = SandboxUi.Button("Back Button", t, -380f, 160f, 220f, 96f, SAND, "<b>Back</b>", 40f, INK);
        SandboxUi.Label("Title", t, 60f, 150f, 600f, 116f, "<b>Sound board</b>", 66f, INK);

        // Effects: a card with a three-column grid.
        const int COLUMNS = 3;
        const float CELL_W = 296f, CELL_H = 108f, GAP = 20f, CARD_PAD = 30f, HEADING = 84f;
        // Rounds up: 7 ids give (7 + 2) / 3 = 3 rows and a grid 3 * 108 + 2 * 20 = 364 high. With
        // no ids there are 0 rows, and Math.Max keeps the gap term at 0 instead of -20.
        int rows = (effectIds.Count + COLUMNS - 1) / COLUMNS;
        float gridHeight = (rows * CELL_H) + (Math.Max(0, rows - 1) * GAP);
        float effectsTop = 296f;
        Image effectsCard = SandboxUi.Panel("Effects", t, 0f, effectsTop, CARD_WIDTH, HEADING + gridHeight + CARD_PAD, CARD, 40f);
        Transform ec = effectsCard._pTransform;
        Heading(ec, "Effects", "tap to play");
        var buttons = new Button[effectIds.Count];
        for (int i = 0; i < effectIds.Count; i++)
        {
            int col = i % COLUMNS, row = i / COLUMNS;
            // Centres the grid on the card: columns 0, 1 and 2 land at -316, 0 and 316.
            float x = (col - ((COLUMNS - 1) * 0.5f)) * (CELL_W + GAP);
            float top = HEADING + (row * (CELL_H + GAP));
            string id = effectIds[i];
            buttons[i] = SandboxUi.Button(id, ec, x, top, CELL_W, CELL_H, SandboxSoundBoard.IsLooping(id) ? SAND : SKY, EffectLabel(id, false), 36f, INK, 30f);
        }

        // Music: one row.
        float musicTop = effectsTop + HEADING + gridHeight + CARD_PAD + 28f;
        // The lower cards hang from the effects grid, each extra row pushing them down 128. With 3
        // rows music starts at 802, mutes at 980, and the last card ends at 1554. Five rows end at
        // 1810 of the 1920 reference height; a sixth would end at 1938.
        Image musicCard = SandboxUi.Panel("Music", t, 0f, musicTop, CARD_WIDTH, 150f, CARD, 40f);
        SandboxUi.Label("Heading", musicCard._pTransform, -190f, 0f, 540f, 150f, "<b>Music</b>", 44f, INK, Text.EAlignment.MIDDLE_LEFT);
        Button music = SandboxUi.Button("Music Button", musicCard._pTransform, 250f, 22f, 400f, 106f, LILAC, "<b>Play music</b>", 40f, INK);

        // Mutes: a row per channel, the name on the left and its toggle on the right.
        float mutesTop = musicTop + 150f + 28f;
        eVolumeChannels[] channels = SandboxSoundBoard.CHANNELS;
        const float ROW_H = 96f;
        Image mutesCard = SandboxUi.Panel("Mutes", t, 0f, mutesTop, CARD_WIDTH, HEADING + (channels.Length * ROW_H) + 10f, CARD, 40f);
        Transform mc = mutesCard._pTransform;
        Heading(mc, "Mute", "kept when you quit");
        var toggles = new Button[channels.Length];
        for (int i = 0; i < channels.Length; i++)
        {
            float top = HEADING + (i * ROW_H);
            // The first row needs no line under the heading. The 2-unit line starts 1 above the
            // row's top, so it straddles the boundary.
            if (i > 0) SandboxUi.Panel("Divider " + i, mc, 0f, top - 1f, CARD_WIDTH - 80f, 2f, DIVIDER, 0f);
            SandboxUi.Label(channels[i] + " Name", mc, -190f, top, 540f, ROW_H, SandboxSoundBoard.ChannelName(channels[i]), 38f, INK, Text.EAlignment.MIDDLE_LEFT);
            // Insets of 14 above and below centre a 68-high toggle in the 96-high row. Its "On"
            // face is provisional until OnShowScreen calls Refresh.
            toggles[i] = SandboxUi.Button(channels[i] + " Toggle", mc, 330f, top + 14f, 200f, ROW_H - 28f, SAGE, "<b>On</b>", 34f, CARD);
        }

        root.SetActive(false);
        // Copied so that later changes to the caller's list cannot shift ids away from their
        // buttons.
        string[] ids = new string[effectIds.Count];
        for (int i = 0; i < ids.Length; i++) ids[i] = effectIds[i];
        return root.AddComponent<SandboxSoundBoardScreen>(s =>
        {
            s._backButton = back;
            s._effectIds = ids;
            s._effectButtons = buttons;
            s._musicButton = music;
            // CHANNELS is a shared static array whose elements stay writable, so the screen takes
            // its own copy.
            s._channels = (eVolumeChannels[])channels.Clone();
            s._muteButtons = toggles;
            s._uiScreenDepth = SandboxScreenFlow.DEPTH_FULL_SCREEN;
        });
    }

    /// <summary>
    /// Both texts end 74 below the card's top, inside the 84 that HEADING reserves in
    /// BuildTemplate; making them taller means raising that constant.
    /// </summary>
    private static void Heading(Transform card, string title, string note)
    {
        SandboxUi.Label("Heading", card, -190f, 18f, 540f, 56f, "<b>" + title + "</b>", 44f, INK, Text.EAlignment.MIDDLE_LEFT);
        SandboxUi.Label("Note", card, 230f, 18f, 420f, 56f, note, 30f, INK_SOFT, Text.EAlignment.MIDDLE_RIGHT);
    }
}
