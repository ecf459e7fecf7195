/*
 * Shows one timed event as a text and a bar, and an analogue button's value as a second bar. Build
 * makes the canvas, adds the timer controller and the input module, lays out the card, and only
 * then adds the component itself with references to the widgets. OnStart makes the texts, hooks up
 * both buttons and starts the timer if its id is unknown; OnUpdate then polls the controller and
 * the hold button each frame. TopLeft, Bar, Pill and Label are layout helpers over
 * SandboxPanel.Rect.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// A card at the bottom of the sandbox for the framework's timers and input tools: a timed event that runs
/// down across a closed sandbox (close it, wait, open it again: the time is gone), an analogue button whose
/// bar ramps up while it is held and down after, and a button that taps the "Restart" button through the
/// replaceable touch source, as a finger would. Texts are made up front, so a steady frame allocates nothing.
/// </summary>
public sealed class SandboxInputTools : Component
{
    /// <summary>
    /// Key under which the controller knows the event; the check in OnStart, both reads in OnUpdate
    /// and Restart must all use the same one.
    /// </summary>
    public const string TIMER_ID = "sandbox_timer";
    public const float TIMER_SECONDS = 90f;

    public Text? _timerText;
    public Image? _timerBar;
    public Button? _restartButton;
    public Button? _tapForMeButton;
    public AnalogButton? _holdButton;
    public Image? _holdBar;

    /// <summary>
    /// Indexed by whole seconds left, 0 to 90 inclusive, hence the one extra slot.
    /// </summary>
    private readonly string[] _secondsTexts = new string[(int)TIMER_SECONDS + 1];
    /// <summary>
    /// Lies outside the clamped range 0 to 90, so the first OnUpdate sees a change and fills the
    /// empty label.
    /// </summary>
    private int _shownSeconds = int.MinValue;

    protected override void OnStart()
    {
        for (int i = 0; i < _secondsTexts.Length; i++) _secondsTexts[i] = i == 0 ? "Timed event: over" : "Timed event: " + i + " s left";
        if (Exists(_restartButton)) _restartButton!._pOnClick += Restart;
        if (Exists(_tapForMeButton)) _tapForMeButton!._pOnClick += TapRestartForMe;
        // The first run starts the timer; later runs find it where the closed time left it.
        if (!TimedEventController.HasEventId(TIMER_ID)) Restart();
    }

    protected override void OnDestroy()
    {
        // Mirrors the subscriptions in OnStart, so the buttons keep no handler that points at a
        // destroyed card.
        if (_restartButton != null) _restartButton._pOnClick -= Restart;
        if (_tapForMeButton != null) _tapForMeButton._pOnClick -= TapRestartForMe;
    }

    protected override void OnUpdate()
    {
        TimedEventController.TryGetEventTime(TIMER_ID, out float left);
        // Rounds up, so 89.2 shows 90 and 0.3 still shows 1; "over" appears only once nothing is
        // left. The clamp keeps the index inside the text table whatever the timer returns.
        int seconds = Math.Clamp((int)MathF.Ceiling(left), 0, _secondsTexts.Length - 1);
        // The text is touched only when the whole second changes. The shown value is stored only
        // together with a written text, so a missing label does not mark the second as shown.
        if (seconds != _shownSeconds && Exists(_timerText))
        {
            _shownSeconds = seconds;
            _timerText!._pText = _secondsTexts[seconds];
        }
        // Dividing by the same length Restart uses makes a fresh timer a full bar; the clamp holds
        // the fill between 0 and 1.
        if (Exists(_timerBar)) _timerBar!._pFillAmount = Math.Clamp(TimedEventController.GetTimedEventNormalised(TIMER_ID, TIMER_SECONDS), 0f, 1f);
        if (Exists(_holdBar) && Exists(_holdButton)) _holdBar!._pFillAmount = _holdButton!._pValue;
    }

    public void Restart() => TimedEventController.AddEventTimer(TIMER_ID, TIMER_SECONDS);

    /// <summary>
    /// Goes through simulated input instead of calling Restart directly, so the press reaches the
    /// timer by way of the button's own click event.
    /// </summary>
    private void TapRestartForMe() => SimulateButtonPress.SimulateButtonPressAttempt(_restartButton);

    /// <summary>The card on a canvas of its own, with the timer controller and the touch source it needs.</summary>
    public static SandboxInputTools Build()
    {
        var canvasObj = new SceneObject("Sandbox input tools") { _pLayer = Layers.UI };
        canvasObj.AddComponent<Canvas>(c =>
        {
            // One above the 10 that SandboxPanel gives its canvas; the reference resolution and
            // match are the same, so both scale alike.
            c._sortingOrder = 11;
            c._referenceResolution = new Vector2(1080f, 1920f);
            c._matchWidthOrHeight = 0.5f;
        });
        // Added before the SandboxInputTools component, whose OnStart already asks the timer
        // controller about the event.
        canvasObj.AddComponent<TimedEventController>();
        canvasObj.AddComponent<OverridableInputModule>();

        // Anchors and pivot at zero pin the card to the bottom-left corner, 28 units in from both
        // edges.
        SceneObject card = SandboxPanel.Rect("Card", canvasObj._pTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(28f, 28f), new Vector2(620f, 330f));
        card.AddComponent<Image>(i =>
        {
            i._color = new Color(0.09f, 0.13f, 0.2f, 0.88f);
            i._cornerRadius = 32f;
        });
        // Stays empty here, as OnUpdate writes the first text. Negative y runs down from the
        // card's top edge.
        Text timerText = Label(card, "Timer text", new Vector2(28f, -22f), new Vector2(564f, 56f), "", 40f);
        Image timerBar = Bar(card, "Timer bar", new Vector2(28f, -90f), new Color(1f, 0.8f, 0.3f));
        Button restart = Pill(card, "Restart", new Vector2(28f, -130f), new Vector2(260f, 80f), new Color(0.35f, 0.7f, 0.98f), "Restart");
        // The two pills share the 564-unit row: 260 plus a gap of 18 puts this one at 306, and 286
        // more ends at 592, leaving the 28 margin.
        Button tap = Pill(card, "Tap for me", new Vector2(306f, -130f), new Vector2(286f, 80f), new Color(0.6f, 0.45f, 0.95f), "Tap it for me");

        Button holdFace = Pill(card, "Hold", new Vector2(28f, -230f), new Vector2(260f, 80f), new Color(0.4f, 0.85f, 0.55f), "Hold me");
        var downCurve = KeyframeCurve.EaseInOut(0f, 0f, 1f, 1f);
        var upCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f);
        // Sits on the same object as the pill's image and button, so the whole pill is the area to
        // hold.
        AnalogButton hold = holdFace._pSceneObject.AddComponent<AnalogButton>(b =>
        {
            b._params = new AnalogButtonParams { _downTime = 0.8f, _upTime = 1.5f };
            b._params._pDownCurve.CopyKeysFrom(downCurve);
            b._params._pUpCurve.CopyKeysFrom(upCurve);
        });
        Image holdBar = Bar(card, "Hold bar", new Vector2(306f, -262f), new Color(0.45f, 0.9f, 0.55f), 286f);

        return canvasObj.AddComponent<SandboxInputTools>(t =>
        {
            t._timerText = timerText;
            t._timerBar = timerBar;
            t._restartButton = restart;
            t._tapForMeButton = tap;
            t._holdButton = hold;
            t._holdBar = holdBar;
        });
    }

    /// <summary>Placed by its top-left corner, <paramref name="position"/> from the card's top-left one.</summary>
    private static SceneObject TopLeft(SceneObject card, string name, Vector2 position, Vector2 size) =>
        SandboxPanel.Rect(name, card._pTransform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), position, size);

    private static Text Label(SceneObject card, string name, Vector2 position, Vector2 size, string text, float fontSize)
    {
        return TopLeft(card, name, position, size).AddComponent<Text>(t =>
        {
            t._text = text;
            t._fontSize = fontSize;
            t._alignment = Text.EAlignment.MIDDLE_LEFT;
            t._richText = false;
            t._raycastTarget = false;
        });
    }

    /// <summary>
    /// The default width is the card's 620 less a 28 margin on either side.
    /// </summary>
    private static Image Bar(SceneObject card, string name, Vector2 position, Color color, float width = 564f)
    {
        SceneObject back = TopLeft(card, name, position, new Vector2(width, 22f));
        back.AddComponent<Image>(i =>
        {
            i._color = new Color(1f, 1f, 1f, 0.18f);
            i._cornerRadius = 11f;
            i._raycastTarget = false;
        });
        // Anchors from zero to one with no size delta stretch the fill over the whole track;
        // progress shows through the fill amount, not through a change of size.
        SceneObject fill = SandboxPanel.Rect(name + " fill", back._pTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Image image = fill.AddComponent<Image>(i =>
        {
            i._color = color;
            i._cornerRadius = 11f;
            i._filled = true;
            i._fillMethod = Image.EFillMethod.HORIZONTAL;
            i._raycastTarget = false;
        });
        image._pFillAmount = 0f;
        return image;
    }

    private static Button Pill(SceneObject card, string name, Vector2 position, Vector2 size, Color color, string label)
    {
        SceneObject obj = TopLeft(card, name, position, size);
        obj.AddComponent<Image>(i =>
        {
            i._color = color;
            // Half the height rounds the ends fully: 40 for a pill 80 high.
            i._cornerRadius = size.Y * 0.5f;
        });
        Button button = obj.AddComponent<Button>();
        // Stretched over the pill and not a raycast target, so a touch on the words lands on the
        // pill's image beneath.
        SandboxPanel.Rect(name + " label", obj._pTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Text>(t =>
        {
            t._text = "<b>" + label + "</b>";
            t._fontSize = 36f;
            t._raycastTarget = false;
        });
        return button;
    }
}
