using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// The sandbox's UI: a translucent panel at the top of the screen with rich text (sizes and colours),
/// the trigger zone's state, a bar that fills with the keeper's speed and a button that throws the
/// balls up in the air (with a click sound). Texts that change are plain (no tags) and their strings
/// are made up front, so even a frame in which they change allocates nothing; colour comes from the element.
/// </summary>
public sealed class SandboxPanel : Component
{
    public const string CLICK_CLIP = "sandbox_click";

    public const string HELP_TEXT = "<size=75%>Drag or WASD to walk. Right-click the ground to send the <color=green>walkers</color>. Space shakes the camera, Esc opens the menu.</size>";

    private const string ZONE_DARK = "dark";
    private const string ZONE_LIT = "lit";
    private static readonly Color DARK_COLOR = new(0.62f, 0.69f, 0.78f);
    private static readonly Color LIT_COLOR = new(0.3f, 1f, 0.4f);

    public Text? _status;

    public Text? _counter;

    public Image? _speedBar;

    public Button? _button;

    public GlowZone? _zone;

    public KeeperController? _keeper;

    public Rigidbody[] _balls = Array.Empty<Rigidbody>();

    public AudioSource? _audio;

    public float _launchSpeed = 11f;

    private string[] _launchTexts = Array.Empty<string>();

    public int _pLaunches { get; private set; }

    protected override void OnStart()
    {
        if (Exists(_button)) _button!._pOnClick += Launch;
        if (Exists(_zone))
        {
            _zone!._pOnChanged += ShowZone;
            ShowZone(_zone._pIsLit);
        }
        // Made once, so the counter's text never allocates mid-play.
        _launchTexts = new string[10];
        for (int i = 0; i < _launchTexts.Length; i++) _launchTexts[i] = i == 0 ? "Balls ready" : i == 1 ? "Launched once" : "Launched " + i + (i == _launchTexts.Length - 1 ? "+" : "") + " times";
        if (Exists(_counter)) _counter!._pText = _launchTexts[0];
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button._pOnClick -= Launch;
        if (_zone != null) _zone._pOnChanged -= ShowZone;
    }

    protected override void OnUpdate()
    {
        if (Exists(_speedBar) && Exists(_keeper)) _speedBar!._pFillAmount = _keeper!._pMoveInput.Length();
    }

    /// <summary>Throws every ball straight up, drifting a little east so it comes down in the chute again.</summary>
    public void Launch()
    {
        for (int i = 0; i < _balls.Length; i++)
        {
            Rigidbody b = _balls[i];
            if (!Exists(b)) continue;
            b._pVelocity = new Vector3(0.4f + (i * 0.25f), _launchSpeed, 0f);
        }
        _pLaunches++;
        if (Exists(_counter) && _launchTexts.Length > 0) _counter!._pText = _launchTexts[Math.Min(_pLaunches, _launchTexts.Length - 1)];
        if (Exists(_audio)) _audio!.PlayOneShot(AudioClips.Get(CLICK_CLIP));
    }

    private void ShowZone(bool lit)
    {
        if (!Exists(_status)) return;
        _status!._pText = lit ? ZONE_LIT : ZONE_DARK;
        _status._color = lit ? LIT_COLOR : DARK_COLOR;
    }

    /// <summary>Builds the panel under a new overlay canvas and returns it, wired to the zone, keeper and balls.</summary>
    public static SandboxPanel Build(GlowZone zone, KeeperController keeper, Rigidbody[] balls)
    {
        var canvasObj = new SceneObject("Sandbox UI") { _pLayer = Layers.UI };
        canvasObj.AddComponent<Canvas>(c =>
        {
            c._sortingOrder = 10;
            c._referenceResolution = new Vector2(1080f, 1920f);
            c._matchWidthOrHeight = 0.5f;
        });
        new SceneObject("Event System").AddComponent<EventSystem>();

        SceneObject panel = Rect("Panel", canvasObj._pTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(-56f, 360f));
        panel.AddComponent<CanvasGroup>(g => g._pAlpha = 0.94f);
        panel.AddComponent<Image>(i =>
        {
            i._color = new Color(0.09f, 0.13f, 0.2f, 0.88f);
            i._cornerRadius = 36f;
        });
        Label("Title", panel, new Vector2(0f, -22f), new Vector2(-64f, 76f), "<b>Engine sandbox</b> <size=60%><color=#ffd24d>proving ground</color></size>", 54f);
        Label("Help", panel, new Vector2(0f, -100f), new Vector2(-64f, 110f), HELP_TEXT, 48f);

        Label("Zone caption", panel, new Vector2(0f, -200f), new Vector2(-64f, 56f), "Zone:", 40f);
        Text status = Label("Zone status", panel, new Vector2(0f, -200f), new Vector2(-300f, 56f), ZONE_DARK, 40f);
        status._richText = false;
        Text counter = Label("Launch count", panel, new Vector2(0f, -250f), new Vector2(-64f, 56f), "", 36f);
        counter._color = new Color(0.85f, 0.9f, 1f);
        counter._richText = false;

        SceneObject barBack = Rect("Speed bar", panel._pTransform, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(32f, 30f), new Vector2(300f, 24f));
        barBack.AddComponent<Image>(i =>
        {
            i._color = new Color(1f, 1f, 1f, 0.18f);
            i._cornerRadius = 13f;
        });
        SceneObject barFill = Rect("Speed fill", barBack._pTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        Image fill = barFill.AddComponent<Image>(i =>
        {
            i._color = new Color(0.45f, 0.9f, 0.55f);
            i._cornerRadius = 13f;
            i._filled = true;
            i._fillMethod = Image.EFillMethod.HORIZONTAL;
        });
        fill._pFillAmount = 0f;

        SceneObject buttonObj = Rect("Launch button", panel._pTransform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-32f, 28f), new Vector2(330f, 110f));
        buttonObj.AddComponent<Image>(i =>
        {
            i._color = new Color(1f, 0.58f, 0.22f);
            i._cornerRadius = 30f;
        });
        Button button = buttonObj.AddComponent<Button>(b =>
        {
            b._highlightedColor = new Color(1f, 0.92f, 0.8f);
            b._pressedColor = new Color(0.75f, 0.6f, 0.5f);
        });
        SceneObject buttonLabel = Rect("Label", buttonObj._pTransform, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        buttonLabel.AddComponent<Text>(t =>
        {
            t._text = "<b>Launch balls</b>";
            t._fontSize = 40f;
            t._raycastTarget = false;
        });

        AudioClips.Register(SandboxSounds.Click(CLICK_CLIP));
        AudioSource audio = canvasObj.AddComponent<AudioSource>();
        return canvasObj.AddComponent<SandboxPanel>(p =>
        {
            p._status = status;
            p._counter = counter;
            p._speedBar = fill;
            p._button = button;
            p._zone = zone;
            p._keeper = keeper;
            p._balls = balls;
            p._audio = audio;
        });
    }

    /// <summary>A UI object with its rectangle placed by anchors, pivot, position and size.</summary>
    internal static SceneObject Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = new SceneObject(name, parent) { _pLayer = Layers.UI };
        RectTransform r = obj.AddComponent<RectTransform>();
        r._pAnchorMin = anchorMin;
        r._pAnchorMax = anchorMax;
        r._pPivot = pivot;
        r._pSizeDelta = sizeDelta;
        r._pAnchoredPosition = position;
        return obj;
    }

    /// <summary>A text across the top of the panel, upper left, at a distance from its top edge.</summary>
    private static Text Label(string name, SceneObject panel, Vector2 position, Vector2 sizeDelta, string text, float size)
    {
        SceneObject obj = Rect(name, panel._pTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), position, sizeDelta);
        return obj.AddComponent<Text>(t =>
        {
            t._text = text;
            t._fontSize = size;
            t._alignment = Text.EAlignment.UPPER_LEFT;
            t._raycastTarget = false;
        });
    }
}
