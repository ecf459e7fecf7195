using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The pictures the game's screens show; the icons are drawn elsewhere and handed in.</summary>
public sealed record ZooScreenSprites(
    Sprite Coin,
    Sprite Hand,
    Sprite? Close = null,
    IReadOnlyDictionary<string, Sprite>? Species = null,
    Sprite? Happy = null,
    Sprite? Sad = null)
{
    /// <summary>The icon of a species by its name (any case), or none.</summary>
    public Sprite? SpeciesIcon(string? name)
    {
        if (Species == null || string.IsNullOrEmpty(name)) return null;
        if (Species.TryGetValue(name, out Sprite? icon)) return icon;
        foreach (KeyValuePair<string, Sprite> pair in Species)
        {
            if (string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase)) return pair.Value;
        }
        return null;
    }
}

/// <summary>
/// Builds the game's UI in code: the main canvas (1080×1920 portrait reference), the event system, the
/// HUD (<see cref="ScreenGame"/> with the coin counter) and its layers (the full-screen steering area,
/// the flying coins with their pool, the hire popups with theirs), and the pen upgrade overlay, and
/// registers the screens with the screen facade in one batch, so every <c>_pInstance</c> is set when
/// this returns. A facade, canvas, UI camera or event system the scene already has is used rather
/// than doubled. The screens start hidden; the zoo manager shows the HUD.
/// </summary>
public static partial class ZooScreens
{
    public const string DEBUG_LOG_PREFIX = "[ZooScreens] ";

    public const string ROOT_NAME = "ZooUI";
    public const string CANVAS_NAME = "ZooCanvas";
    public const string GAME_SCREEN_NAME = "ScreenGame";
    public const string PLAYER_CONTROL_NAME = "ScreenLayerPlayerControl";
    public const string EFFECTS_NAME = "ScreenLayerEffects";
    public const string HIRE_POPUPS_NAME = "ScreenLayerBuyCleanerPopups";
    public const string PEN_UPGRADE_NAME = "ScreenOverlayPenUpgrade";

    public const int CANVAS_SORTING_ORDER = 100;

    // A screen's depth is its canvas's sorting order: the steering area lowest, so everything with a
    // button lies above it; the flying coins over the counter; the overlay over all of the HUD.
    public const int DEPTH_PLAYER_CONTROL = 100;
    public const int DEPTH_GAME = 110;
    public const int DEPTH_HIRE_POPUPS = 120;
    public const int DEPTH_EFFECTS = 130;
    public const int DEPTH_PEN_UPGRADE = 150;

    public const int COIN_MOVER_COUNT = 30;
    public const int HIRE_POPUP_COUNT = 8;
    public const int HIRE_POPUP_ICON_SLOTS = 3;
    public const int BURST_SPARKS = 6;

    /// <summary>Pixels a press must travel before it counts as a drag: short, since 15 px is already full speed.</summary>
    public const float DRAG_THRESHOLD = 4f;

    private static readonly Color INK = new(0.16f, 0.13f, 0.11f);
    private static readonly Color CARD = new(1f, 0.98f, 0.93f);
    private static readonly Color COUNTER = new(0.1f, 0.1f, 0.12f, 0.62f);
    private static readonly Color GOLD = new(1f, 0.8f, 0.2f);
    private static readonly Color GREEN = new(0.27f, 0.72f, 0.33f);
    private static readonly Color CORAL = new(0.93f, 0.42f, 0.36f);
    private static readonly Color SHADE = new(0.2f, 0.17f, 0.14f, 0.12f);
    private static readonly Color CLEAR = new(0f, 0f, 0f, 0f);

    /// <summary>What <see cref="Build"/> made or found.</summary>
    public sealed record Built(
        ScreenFacade Facade,
        Canvas Canvas,
        EventSystem? EventSystem,
        ScreenGame Game,
        ScreenLayerPlayerControl PlayerControl,
        ScreenLayerEffects Effects,
        ScreenLayerBuyCleanerPopups HirePopups,
        ScreenOverlayPenUpgrade PenUpgrade);

    /// <summary>
    /// Builds the UI under <paramref name="parent"/> (a root of its own when none). <paramref name="uiCamera"/>
    /// is the camera the screens project the world through; the main camera when none, now or once there is one.
    /// </summary>
    public static Built Build(Transform? parent, ZooScreenSprites sprites, Camera? uiCamera = null)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        Engine engine = Engine._pCurrent ?? throw new InvalidOperationException(DEBUG_LOG_PREFIX + "No engine is running; build the screens inside a scene");

        var root = new SceneObject(ROOT_NAME, parent);
        Transform r = root._pTransform;

        ScreenFacade? facade = Facades<ScreenFacade>.Instance ?? engine.FindObjectOfType<ScreenFacade>(true);
        Canvas canvas;
        if (facade == null)
        {
            canvas = MakeCanvas(r);
            Canvas made = canvas;
            // Transitions must not block input: that would release the finger steering the keeper
            // every time an overlay opens. A root of its own, since the facade keeps its whole tree
            // across scene changes.
            facade = new SceneObject("ScreenFacade").AddComponent<ScreenFacade>(f => f._uiMainCanvas = made);
        }
        else
        {
            if (facade._blockInputDuringTransitions)
            {
                Log.Warning(DEBUG_LOG_PREFIX + "The scene's screen facade blocks input during transitions: opening an overlay will drop the drag that steers the keeper");
            }
            canvas = Component.Exists(facade._uiMainCanvas) ? facade._uiMainCanvas! : (facade._uiMainCanvas = MakeCanvas(r));
        }
        if (uiCamera != null) facade._uiUICamera = uiCamera;
        canvas._pSceneObject.AddComponent<ZooUiCameraLink>(l => l._facade = facade).Refresh();

        EventSystem? events = EventSystem._pCurrent ?? engine.FindObjectOfType<EventSystem>();
        if (events == null) events = new SceneObject("EventSystem", r).AddComponent<EventSystem>(e => e._dragThreshold = DRAG_THRESHOLD);

        // Templates stay inactive, out of the canvas; the pools clone them under their layers.
        var templates = new SceneObject("Templates", r);
        templates.SetActive(false);
        Transform tt = templates._pTransform;
        Transform c = canvas._pTransform;

        ScreenLayerPlayerControl control = BuildPlayerControl(c);
        ScreenGame game = BuildGame(c, sprites);
        ScreenLayerBuyCleanerPopups popups = BuildHirePopups(c, tt, sprites);
        ScreenLayerEffects effects = BuildEffects(c, tt, sprites, uiCamera);
        ScreenOverlayPenUpgrade penUpgrade = BuildPenUpgrade(c, sprites);

        facade.BeginRegisteringScreens();
        facade.RegisterScreen(control);
        facade.RegisterScreen(game);
        facade.RegisterScreen(popups);
        facade.RegisterScreen(effects);
        facade.RegisterScreen(penUpgrade);
        facade.RegisterScreen(FtueScreens.Build(c, penUpgrade));
        facade.RegisterScreen(BuildSettings(c, sprites));
        facade.RegisterScreen(BuildConsent(c));
        // Ends the batch: the HUD takes its layers now. A facade made in a scene load that is still
        // running has not started its batches yet; its own first batch, just before its first frame,
        // ends with every registered screen hearing of it, so the HUD takes its layers then.
        facade.EndRegisteringScreens();
        BuildFocusNavigation(c);

        return new Built(facade, canvas, events, game, control, effects, popups, penUpgrade);
    }

    private static Canvas MakeCanvas(Transform parent)
    {
        return new SceneObject(CANVAS_NAME, parent).AddComponent<Canvas>(c =>
        {
            c._referenceResolution = new Vector2(1080f, 1920f);
            c._matchWidthOrHeight = 0.5f;
            c._sortingOrder = CANVAS_SORTING_ORDER;
        });
    }

    // ---- the screens ---------------------------------------------------------------------------

    private static ScreenLayerPlayerControl BuildPlayerControl(Transform canvas)
    {
        SceneObject obj = ScreenRoot(PLAYER_CONTROL_NAME, canvas);
        // Invisible but hit: the whole screen is the touch area.
        Stretch("TouchArea", obj._pTransform)._pSceneObject.AddComponent<Image>(i => i._color = CLEAR);
        return obj.AddComponent<ScreenLayerPlayerControl>(s =>
        {
            s._uiScreenDepth = DEPTH_PLAYER_CONTROL;
            s._isLayer = true;
        });
    }

    private static ScreenGame BuildGame(Transform canvas, ZooScreenSprites sprites)
    {
        SceneObject obj = ScreenRoot(GAME_SCREEN_NAME, canvas);
        Transform t = obj._pTransform;
        Image counter = Panel("CoinCounter", t, 0f, 60f, 460f, 140f, COUNTER, 70f);
        Transform ct = counter._pTransform;
        Image coin = Picture("CoinIcon", ct, sprites.Coin, 0f, 0f, 116f, 116f);
        Place(coin._pRectTransform, new Vector2(0f, 0.5f), new Vector2(20f + 58f, 0f), new Vector2(116f, 116f));
        // Pivoted on its left edge, so a pop grows the number away from the icon.
        Text number = Label("CoinText", ct, 0f, 0f, 300f, 130f, "0", 88f, Color.WHITE, Text.EAlignment.MIDDLE_LEFT);
        Place(number._pRectTransform, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(300f, 130f));
        number._pRectTransform._pPivot = new Vector2(0f, 0.5f);
        BuildSettingsButton(t);
        return obj.AddComponent<ScreenGame>(s =>
        {
            s._uiScreenDepth = DEPTH_GAME;
            s._coinsText = number;
            s._coinImg = coin;
        });
    }

    private static ScreenLayerBuyCleanerPopups BuildHirePopups(Transform canvas, Transform templates, ZooScreenSprites sprites)
    {
        SceneObject obj = ScreenRoot(HIRE_POPUPS_NAME, canvas);
        SceneObject template = BuildHirePopupTemplate(templates, sprites);
        PrefabPool pool = Stretch("HirePopupPool", obj._pTransform)._pSceneObject.AddComponent<PrefabPool>(p =>
        {
            p._initType = EInitializeType.MANUAL;
            p._prefabs = new[] { new PrefabPool.PrefabInfo(template, HIRE_POPUP_COUNT) };
            p._onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
        });
        return obj.AddComponent<ScreenLayerBuyCleanerPopups>(s =>
        {
            s._uiScreenDepth = DEPTH_HIRE_POPUPS;
            s._isLayer = true;
            s._pool = pool;
        });
    }

    /// <summary>A card floating above the point it is placed at (the cleaner): price, animal icons, hire button.</summary>
    private static SceneObject BuildHirePopupTemplate(Transform templates, ZooScreenSprites sprites)
    {
        var obj = new SceneObject("HirePopup", templates);
        RectTransform rect = obj.AddComponent<RectTransform>();
        Place(rect, new Vector2(0.5f), Vector2.Zero, new Vector2(360f, 420f));
        // The popup's point is the cleaner's feet: the card sits above it.
        rect._pPivot = new Vector2(0.5f, -0.35f);
        Transform t = obj._pTransform;
        Panel("Shadow", t, 0f, 8f, 360f, 420f, SHADE, 48f);
        Image card = Panel("Card", t, 0f, 0f, 360f, 420f, CARD, 48f);
        Transform ct = card._pTransform;
        Picture("CoinIcon", ct, sprites.Coin, -70f, 30f, 80f, 80f);
        Text cost = Label("CostText", ct, 50f, 26f, 170f, 90f, "0", 64f, Color.WHITE, Text.EAlignment.MIDDLE_LEFT);
        var slots = new Image?[HIRE_POPUP_ICON_SLOTS];
        for (int i = 0; i < slots.Length; i++)
        {
            float x = (i - ((slots.Length - 1) * 0.5f)) * 104f;
            slots[i] = Picture("AnimalIcon" + (i + 1), ct, null, x, 140f, 92f, 92f);
        }
        Button buy = ButtonWithLabel("BuyButton", ct, 0f, 276f, 290f, 110f, GREEN, "<b>HIRE</b>", 54f);
        obj.AddComponent<BuyCleanerPopup>(p =>
        {
            p._costText = cost;
            p._buyBtn = buy;
            p._animalImgs = slots;
            // The card's ink is dark: the price reads dark when affordable and red when not.
            p._affordableColor = INK;
            p._unaffordableColor = Color.RED;
        });
        return obj;
    }

    private static ScreenLayerEffects BuildEffects(Transform canvas, Transform templates, ZooScreenSprites sprites, Camera? camera)
    {
        SceneObject obj = ScreenRoot(EFFECTS_NAME, canvas);
        SceneObject coin = BuildCoinMoverTemplate(templates, sprites);
        PrefabPool pool = Stretch("CoinMoverPool", obj._pTransform)._pSceneObject.AddComponent<PrefabPool>(p =>
        {
            p._initType = EInitializeType.MANUAL;
            p._prefabs = new[] { new PrefabPool.PrefabInfo(coin, COIN_MOVER_COUNT) };
            // Never take over a coin in flight: its landing would never credit. An empty pool says so
            // and the zoo credits at once.
            p._onInstantiateFailed = EInstantiateFailedPolicy.FAIL;
        });
        return obj.AddComponent<ScreenLayerEffects>(s =>
        {
            s._uiScreenDepth = DEPTH_EFFECTS;
            s._isLayer = true;
            s._coinPrefabPool = pool;
            s._camera = camera;
        });
    }

    private static SceneObject BuildCoinMoverTemplate(Transform templates, ZooScreenSprites sprites)
    {
        var obj = new SceneObject("CoinMover", templates);
        RectTransform rect = obj.AddComponent<RectTransform>();
        Place(rect, new Vector2(0.5f), Vector2.Zero, new Vector2(88f, 88f));
        Image image = obj.AddComponent<Image>(i =>
        {
            i._sprite = sprites.Coin;
            i._preserveAspect = true;
            i._raycastTarget = false;
        });
        var burstObj = new SceneObject("LandingBurst", obj._pTransform);
        Place(burstObj.AddComponent<RectTransform>(), new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var sparks = new Image?[BURST_SPARKS];
        for (int i = 0; i < sparks.Length; i++)
        {
            var spark = new SceneObject("Spark" + (i + 1), burstObj._pTransform);
            Place(spark.AddComponent<RectTransform>(), new Vector2(0.5f), Vector2.Zero, new Vector2(26f, 26f));
            sparks[i] = spark.AddComponent<Image>(s =>
            {
                s._color = GOLD;
                s._cornerRadius = 13f;
                s._raycastTarget = false;
            });
            spark.SetActive(false);
        }
        UIBurst burst = burstObj.AddComponent<UIBurst>(b => b._sparks = sparks);
        obj.AddComponent<UIFromToMover>(m =>
        {
            m._image = image;
            m._uiPfx = burst;
        });
        return obj;
    }

    private static ScreenOverlayPenUpgrade BuildPenUpgrade(Transform canvas, ZooScreenSprites sprites)
    {
        SceneObject obj = ScreenRoot(PEN_UPGRADE_NAME, canvas);
        obj.AddComponent<ScreenFadeTweener>(f =>
        {
            f._fadeInDuration = 0.15f;
            f._fadeOutDuration = 0.12f;
        });
        // No backdrop: the keeper walks on while the overlay is up, so the rest of the screen stays the
        // steering area.
        Image panel = Panel("Panel", obj._pTransform, 0f, 0f, 940f, 620f, CARD, 60f);
        RectTransform pr = panel._pRectTransform;
        pr._pAnchorMin = pr._pAnchorMax = pr._pPivot = new Vector2(0.5f);
        pr._pAnchoredPosition = new Vector2(0f, ScreenOverlayPenUpgrade.PANEL_OFFSET);
        Transform p = panel._pTransform;

        Image animal = Picture("AnimalIcon", p, null, -320f, 40f, 190f, 190f);
        Text name = Label("AnimalName", p, 90f, 44f, 560f, 100f, "", 72f, INK, Text.EAlignment.MIDDLE_LEFT);
        Text level = Label("Level", p, 90f, 140f, 560f, 70f, "", 50f, GREEN, Text.EAlignment.MIDDLE_LEFT);

        Label("VisitorsPayLabel", p, -200f, 258f, 420f, 60f, "Visitors pay", 40f, INK, Text.EAlignment.MIDDLE_CENTER);
        Picture("VisitorsPayCoin", p, sprites.Coin, -300f, 330f, 70f, 70f);
        Text coins = Label("CoinAmount", p, -110f, 326f, 260f, 80f, "", 60f, INK, Text.EAlignment.MIDDLE_LEFT);
        Label("AnimalsLabel", p, 230f, 258f, 380f, 60f, "Animals", 40f, INK, Text.EAlignment.MIDDLE_CENTER);
        Text animals = Label("AnimalAmount", p, 230f, 326f, 300f, 80f, "", 60f, INK, Text.EAlignment.MIDDLE_CENTER);

        Button upgrade = ButtonWithLabel("UpgradeButton", p, 0f, 450f, 520f, 130f, GREEN, "", 56f);
        Transform ut = upgrade._pTransform;
        Picture("UpgradeCoin", ut, sprites.Coin, -150f, 25f, 80f, 80f);
        Text cost = Label("UpgradeCost", ut, 20f, 20f, 240f, 90f, "0", 64f, Color.WHITE, Text.EAlignment.MIDDLE_LEFT);
        // Labelled "UPGRADE" by the price's side; the button's own label stays empty.
        Label("UpgradeLabel", ut, 0f, -44f, 400f, 44f, "<b>UPGRADE</b>", 34f, GREEN, Text.EAlignment.MIDDLE_CENTER);

        Button close = sprites.Close != null
            ? IconButton("CloseButton", p, 420f, -30f, 110f, CORAL, sprites.Close)
            : ButtonWithLabel("CloseButton", p, 420f, -30f, 110f, 110f, CORAL, "<b>X</b>", 56f);

        Image hand = Picture("FtueHand", ut, sprites.Hand, 190f, 70f, 150f, 150f);
        hand._pSceneObject.SetActive(false);

        return obj.AddComponent<ScreenOverlayPenUpgrade>(s =>
        {
            s._uiScreenDepth = DEPTH_PEN_UPGRADE;
            s._panelRect = pr;
            s._upgradeCostText = cost;
            s._animalNameText = name;
            s._levelText = level;
            s._coinAmountText = coins;
            s._animalAmountText = animals;
            s._animalImg = animal;
            s._upgradeBtn = upgrade;
            s._closeBtn = close;
            s._ftueHand = hand._pSceneObject;
        });
    }

    // ---- building blocks -------------------------------------------------------------------------
    // Positions are canvas units of the portrait reference; "top" places an element by its distance from
    // the top edge of its parent.

    /// <summary>A screen's root: the full canvas, a sorting canvas of its own and a canvas group; hidden until shown.</summary>
    private static SceneObject ScreenRoot(string name, Transform canvas)
    {
        RectTransform rect = Stretch(name, canvas);
        SceneObject obj = rect._pSceneObject;
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        obj.SetActive(false);
        return obj;
    }

    private static RectTransform Stretch(string name, Transform parent)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = Vector2.Zero;
        rect._pAnchorMax = Vector2.One;
        rect._pPivot = new Vector2(0.5f);
        rect._pSizeDelta = Vector2.Zero;
        rect._pAnchoredPosition = Vector2.Zero;
        return rect;
    }

    private static void Place(RectTransform rect, Vector2 anchor, Vector2 position, Vector2 size)
    {
        rect._pAnchorMin = anchor;
        rect._pAnchorMax = anchor;
        rect._pPivot = new Vector2(0.5f);
        rect._pSizeDelta = size;
        rect._pAnchoredPosition = position;
    }

    /// <summary>Centred <paramref name="x"/> right of the parent's middle, its top edge <paramref name="top"/> below the parent's top.</summary>
    private static void Top(RectTransform rect, float x, float top, float width, float height)
    {
        rect._pAnchorMin = new Vector2(0.5f, 1f);
        rect._pAnchorMax = new Vector2(0.5f, 1f);
        rect._pPivot = new Vector2(0.5f, 1f);
        rect._pSizeDelta = new Vector2(width, height);
        rect._pAnchoredPosition = new Vector2(x, -top);
    }

    /// <summary>A rounded panel placed from the top; it lets the pointer through.</summary>
    private static Image Panel(string name, Transform parent, float x, float top, float width, float height, Color color, float radius)
    {
        var obj = new SceneObject(name, parent);
        Top(obj.AddComponent<RectTransform>(), x, top, width, height);
        return obj.AddComponent<Image>(i =>
        {
            i._color = color;
            i._cornerRadius = Math.Min(radius, Math.Min(width, height) * 0.5f);
            i._raycastTarget = false;
        });
    }

    private static Image Picture(string name, Transform parent, Sprite? sprite, float x, float top, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        Top(obj.AddComponent<RectTransform>(), x, top, width, height);
        return obj.AddComponent<Image>(i =>
        {
            i._sprite = sprite;
            i._preserveAspect = true;
            i._raycastTarget = false;
        });
    }

    private static Text Label(string name, Transform parent, float x, float top, float width, float height, string text, float size, Color color, Text.EAlignment alignment)
    {
        var obj = new SceneObject(name, parent);
        Top(obj.AddComponent<RectTransform>(), x, top, width, height);
        return obj.AddComponent<Text>(t =>
        {
            t._text = text;
            t._fontSize = size;
            t._color = color;
            t._alignment = alignment;
            t._wrap = false;
            t._raycastTarget = false;
        });
    }

    /// <summary>A pill button with a centred label; only the button's face takes the pointer.</summary>
    private static Button ButtonWithLabel(string name, Transform parent, float x, float top, float width, float height, Color color, string label, float labelSize)
    {
        Image face = Panel(name, parent, x, top, width, height, color, 9999f);
        face._raycastTarget = true;
        Button button = face._pSceneObject.AddComponent<Button>();
        if (label.Length > 0)
        {
            RectTransform labelRect = Stretch("Label", face._pTransform);
            labelRect._pSceneObject.AddComponent<Text>(t =>
            {
                t._text = label;
                t._fontSize = labelSize;
                t._color = Color.WHITE;
                t._wrap = false;
                t._raycastTarget = false;
            });
        }
        return button;
    }

    private static Button IconButton(string name, Transform parent, float x, float top, float size, Color color, Sprite icon)
    {
        Button button = ButtonWithLabel(name, parent, x, top, size, size, color, "", 0f);
        Picture("Icon", button._pTransform, icon, 0f, size * 0.2f, size * 0.6f, size * 0.6f);
        return button;
    }
}
