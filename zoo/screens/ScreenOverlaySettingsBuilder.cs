/*
 * Builds the settings overlay and the gear button that opens it as object trees in code.
 * BuildSettings lays down a root, a backdrop and two centred cards, one with the switches and one
 * with the new-game question, then hands their controls to a ScreenOverlaySettings component. That
 * component gets its references here, so a control added to a card must also be assigned in the
 * final initializer. Positions are canvas units: x offsets from the parent's middle, y distances
 * down from its top.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The settings panel and the HUD's gear that opens it, built in code like the rest of the game's UI.</summary>
public static partial class ZooScreens
{
    public const string SETTINGS_NAME = "ScreenOverlaySettings";
    public const string SETTINGS_BUTTON_NAME = "SettingsButton";

    /// <summary>Above everything else: the panel is modal and its backdrop takes every press.</summary>
    public const int DEPTH_SETTINGS = 200;

    private const float SETTINGS_PANEL_WIDTH = 880f;
    /// <summary>
    /// Holds four rows ending at 200 + 4 * 190 + 3 * 30 = 1050, then the new-game button from 1100
    /// to 1240, which leaves 100 below it. A fifth row would start at 1080 and run into that
    /// button, so grow this and move the button together.
    /// </summary>
    private const float SETTINGS_PANEL_HEIGHT = 1340f;
    private const float CONFIRM_PANEL_HEIGHT = 700f;
    private const float SETTINGS_ROW_HEIGHT = 190f;

    private static readonly Color BACKDROP = new(0.05f, 0.04f, 0.03f, 0.55f);
    private static readonly Color GEAR_FACE = new(0.1f, 0.1f, 0.12f, 0.62f);
    private static readonly Color ROW = new(0.93f, 0.9f, 0.83f);
    private static readonly Color ICON_DISC = new(0.36f, 0.52f, 0.78f);

    /// <summary>The gear in the HUD's top right corner; it opens the settings.</summary>
    private static Button BuildSettingsButton(Transform hud)
    {
        Button gear = ButtonWithLabel(SETTINGS_BUTTON_NAME, hud, 430f, 60f, 140f, 140f, GEAR_FACE, "", 0f);
        // Centred in the 140-unit face: 17 + 106 / 2 = 70. The button's own label is empty, so
        // this picture is its face.
        Picture("Icon", gear._pTransform, ZooIcons.Gear, 0f, 17f, 106f, 106f);
        gear._pOnClick += ScreenOverlaySettings.Open;
        gear._pSceneObject.AddComponent<ScreenOverlaySettings.BackButtonLink>();
        return gear;
    }

    private static ScreenOverlaySettings BuildSettings(Transform canvas, ZooScreenSprites sprites)
    {
        SceneObject obj = ScreenRoot(SETTINGS_NAME, canvas);
        obj.AddComponent<ScreenFadeTweener>(f =>
        {
            f._fadeInDuration = 0.15f;
            f._fadeOutDuration = 0.12f;
        });
        Transform t = obj._pTransform;
        // Takes every press that misses the panel, so the keeper stays put behind it.
        Stretch("Backdrop", t)._pSceneObject.AddComponent<Image>(i => i._color = BACKDROP);

        // ---- the settings ----
        Image panel = CentredPanel("SettingsPanel", t, SETTINGS_PANEL_HEIGHT);
        Transform p = panel._pTransform;
        Label("Title", p, 0f, 50f, 700f, 110f, "<b>SETTINGS</b>", 84f, INK, Text.EAlignment.MIDDLE_CENTER);
        // The supplied sprite set may have no close picture; the built-in icon then stands in.
        Sprite closeIcon = sprites.Close ?? ZooIcons.Close;
        // The negative y lifts the button 30 units over the card's top edge, and 390 + 60 = 450
        // puts it 10 past the right edge at 440.
        Button close = IconButton("CloseButton", p, 390f, -30f, 120f, CORAL, closeIcon);

        var music = SettingsRow("Music", p, 0, "Music", ZooIcons.Music);
        var sound = SettingsRow("Sound", p, 1, "Sound effects", ZooIcons.Sound);
        var vibrate = SettingsRow("Vibrate", p, 2, "Vibration", ZooIcons.Vibrate);
        var analytics = SettingsRow("Analytics", p, 3, "Play data", ZooIcons.Heart);

        Button newGame = ButtonWithLabel("NewGameButton", p, 0f, 1100f, 560f, 140f, CORAL, "<b>NEW GAME</b>", 62f);

        // ---- the question ----
        Image confirm = CentredPanel("ConfirmPanel", t, CONFIRM_PANEL_HEIGHT);
        Transform q = confirm._pTransform;
        Label("ConfirmTitle", q, 0f, 50f, 700f, 100f, "<b>NEW GAME</b>", 76f, INK, Text.EAlignment.MIDDLE_CENTER);
        Text question = Label("ConfirmText", q, 0f, 170f, 760f, 260f, ScreenOverlaySettings.CONFIRM_TEXT, 56f, INK, Text.EAlignment.MIDDLE_CENTER);
        question._wrap = true;
        Button yes = ButtonWithLabel("YesButton", q, -200f, 500f, 340f, 140f, CORAL, "<b>YES</b>", 62f);
        Button no = ButtonWithLabel("NoButton", q, 200f, 500f, 340f, 140f, GREEN, "<b>NO</b>", 62f);
        // Starts hidden, so the overlay first shows the switches and not the question.
        confirm._pSceneObject.SetActive(false);

        return obj.AddComponent<ScreenOverlaySettings>(s =>
        {
            s._uiScreenDepth = DEPTH_SETTINGS;
            s._settingsPanel = panel._pSceneObject;
            s._confirmPanel = confirm._pSceneObject;
            s._music = music;
            s._sound = sound;
            s._vibrate = vibrate;
            s._analytics = analytics;
            s._newGameBtn = newGame;
            s._closeBtn = close;
            s._yesBtn = yes;
            s._noBtn = no;
            s._confirmText = question;
            // Same colour the pills are built with in SettingsRow, so a switch that is on keeps
            // its look.
            s._onColor = GREEN;
        });
    }

    /// <summary>A card in the middle of the screen, <paramref name="height"/> tall.</summary>
    private static Image CentredPanel(string name, Transform parent, float height)
    {
        Image panel = Panel(name, parent, 0f, 0f, SETTINGS_PANEL_WIDTH, height, CARD, 60f);
        RectTransform r = panel._pRectTransform;
        // Replaces the placement Panel gave. Equal minimum and maximum anchors keep the card's
        // size fixed instead of stretching it with the parent, and with the pivot also at the
        // middle a zero position centres it.
        r._pAnchorMin = r._pAnchorMax = r._pPivot = new Vector2(0.5f);
        r._pAnchoredPosition = Vector2.Zero;
        return panel;
    }

    /// <summary>One switch: its picture on a disc, its name, and an ON/OFF pill on the right.</summary>
    private static ScreenOverlaySettings.Toggle SettingsRow(string name, Transform panel, int index, string label, Sprite icon)
    {
        // Rows are 220 apart, so indexes 0 to 3 start at 200, 420, 640 and 860.
        float top = 200f + (index * (SETTINGS_ROW_HEIGHT + 30f));
        Image row = Panel(name + "Row", panel, 0f, top, 780f, SETTINGS_ROW_HEIGHT, ROW, 40f);
        Transform r = row._pTransform;
        // A corner radius of 70, half of the 140 side, rounds the square into a disc. Disc, icon,
        // label and pill are all centred 95 down, half the row height, so a new height means
        // moving all four.
        Panel(name + "IconDisc", r, -300f, 25f, 140f, 140f, ICON_DISC, 70f);
        Image picture = Picture(name + "Icon", r, icon, -300f, 37f, 116f, 116f);
        Label(name + "Label", r, -20f, 45f, 360f, 100f, label, 56f, INK, Text.EAlignment.MIDDLE_LEFT);
        Button button = ButtonWithLabel(name + "Toggle", r, 270f, 40f, 200f, 110f, GREEN, "<b>" + ScreenOverlaySettings.ON_TEXT + "</b>", 54f);
        // Finds the label ButtonWithLabel made under the button, inactive objects included. The
        // pill reads ON at first whatever the setting is.
        Text state = button.GetComponentInChildren<Text>(true)!;
        return new ScreenOverlaySettings.Toggle { _button = button, _stateText = state, _icon = picture };
    }
}
