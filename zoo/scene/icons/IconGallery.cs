/*
 * Lays out a contact sheet of the icons in ZooIcons under one new canvas. Build makes the canvas
 * and background, walks the icon list in order to give each icon a cell, then puts the row of
 * image effects below the last row of cells. Everything is positioned by Place, which measures
 * from the top-left corner downwards, so the layout sums here never deal with anchors or a y axis
 * that points up.
 */
using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// A screen showing every game icon at 128 and 64 pixels with its name, on light and dark tiles by
/// turns, and a last row of fills, tints and a fade: for looking at the art, not part of the game.
/// The canvas's units are screen pixels at the given screen size.
/// </summary>
public static class IconGallery
{
    public const int COLUMNS = 3;
    public const float CELL_WIDTH = 230f;
    public const float CELL_HEIGHT = 178f;
    public const float BIG = 128f;
    public const float SMALL = 64f;

    private static readonly Color BACKGROUND = ZooIcons.Hex(0x7FB77E);
    private static readonly Color LIGHT_TILE = ZooIcons.Hex(0xFFF4DC);
    private static readonly Color DARK_TILE = ZooIcons.Hex(0x2F4F5F);

    /// <summary>Builds the gallery's canvas (in the active scene) and returns it.</summary>
    public static Canvas Build(Vector2 screenSize, Transform? parent = null)
    {
        // Written as a negated test so that NaN, as well as zero or a negative size, falls back to
        // 720 by 1280.
        if (!(screenSize.X > 0f && screenSize.Y > 0f)) screenSize = new Vector2(720f, 1280f);
        var root = new SceneObject("IconGallery", parent);
        Canvas canvas = root.AddComponent<Canvas>(c =>
        {
            c._referenceResolution = screenSize;
            c._matchWidthOrHeight = 0f;
        });
        Image back = Place<Image>("Background", root._pTransform, 0f, 0f, screenSize.X, screenSize.Y);
        back._color = BACKGROUND;
        back._raycastTarget = false;

        // Centres the columns: they take 690 units, so a 720 wide screen leaves 15 on each side. A
        // screen narrower than 690 makes this negative, and the cells overrun both edges equally.
        float left = (screenSize.X - (COLUMNS * CELL_WIDTH)) * 0.5f;
        IReadOnlyList<KeyValuePair<string, Sprite>> all = ZooIcons._pAll;
        for (int i = 0; i < all.Count; i++)
        {
            // Fills row by row: icon 4 is in column 1, row 1, so with left at 15 it lands at x
            // 245, top 194.
            float x = left + ((i % COLUMNS) * CELL_WIDTH), top = 16f + ((i / COLUMNS) * CELL_HEIGHT);
            // Alternates down the columns as well as along the rows only because COLUMNS is odd;
            // an even count would give stripes.
            bool dark = i % 2 == 1;
            Cell(root._pTransform, all[i].Key, all[i].Value, x, top, dark);
        }
        // Rounds the row count up so a part-filled last row keeps its space: 7 icons take 3 rows,
        // which puts the fills at 550.
        float fillsTop = 16f + (((all.Count + COLUMNS - 1) / COLUMNS) * CELL_HEIGHT);
        Fills(root._pTransform, left, fillsTop);
        return canvas;
    }

    private static void Cell(Transform parent, string name, Sprite sprite, float x, float top, bool dark)
    {
        Image tile = Place<Image>(name, parent, x + 4f, top, CELL_WIDTH - 8f, CELL_HEIGHT - 8f);
        tile._color = dark ? DARK_TILE : LIGHT_TILE;
        tile._cornerRadius = 14f;
        Icon(parent, name + "_big", sprite, x + 12f, top + 8f, BIG);
        // Half the size difference, 32, centres the small icon vertically beside the big one.
        Icon(parent, name + "_small", sprite, x + 20f + BIG, top + 8f + ((BIG - SMALL) * 0.5f), SMALL);
        // The label starts where the big icon ends and its 34 units reach the tile's bottom edge
        // exactly (8 + 128 + 34 = 178 - 8), so changing BIG or CELL_HEIGHT means changing this
        // too.
        Text label = Place<Text>(name + "_label", parent, x + 4f, top + 8f + BIG, CELL_WIDTH - 8f, 34f);
        label._text = name;
        label._fontSize = 24f;
        label._color = dark ? Color.WHITE : ZooIcons.Hex(0x2A1E16);
        label._raycastTarget = false;
    }

    /// <summary>
    /// The offsets are fixed, not derived from COLUMNS: the last picture ends 636 right of left,
    /// inside a tile that ends at 686 with three columns.
    /// </summary>
    private static void Fills(Transform parent, float left, float top)
    {
        Image tile = Place<Image>("fills", parent, left + 4f, top, (COLUMNS * CELL_WIDTH) - 8f, CELL_HEIGHT - 8f);
        tile._color = LIGHT_TILE;
        tile._cornerRadius = 14f;
        float x = left + 16f;
        Image radial = Icon(parent, "coin_radial", ZooIcons.Coin, x, top + 8f, BIG);
        radial._filled = true;
        radial._fillMethod = Image.EFillMethod.RADIAL_360;
        radial._pFillAmount = 0.62f;
        Image bar = Icon(parent, "heart_half", ZooIcons.Heart, x + 140f, top + 8f, BIG);
        bar._filled = true;
        bar._fillMethod = Image.EFillMethod.HORIZONTAL;
        bar._pFillAmount = 0.5f;
        Image tinted = Icon(parent, "lion_tinted", ZooIcons.Species("lion")!, x + 280f, top + 8f, BIG);
        tinted._color = new Color(0.6f, 0.6f, 0.6f, 1f);
        Image faded = Icon(parent, "panda_faded", ZooIcons.Species("panda")!, x + 420f, top + 8f, BIG);
        faded._pSceneObject.AddComponent<CanvasGroup>(g => g._pAlpha = 0.5f);
        Image wide = Icon(parent, "penguin_wide", ZooIcons.Species("penguin")!, x + 560f, top + 8f, 96f);
        // Replaces the square box with a tall, narrow one to show the aspect being kept; the
        // top-left pivot holds that corner in place.
        wide._pRectTransform._pSizeDelta = new Vector2(60f, 128f);
        wide._preserveAspect = true;
    }

    private static Image Icon(Transform parent, string name, Sprite sprite, float x, float top, float size)
    {
        Image image = Place<Image>(name, parent, x, top, size, size);
        image.SetSprite(sprite);
        image._preserveAspect = true;
        image._raycastTarget = false;
        return image;
    }

    /// <summary>An element with its top-left corner at (x, top) from the canvas's top-left, in pixels.</summary>
    private static T Place<T>(string name, Transform parent, float x, float top, float width, float height) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect._pAnchorMin = new Vector2(0f, 1f);
        rect._pAnchorMax = new Vector2(0f, 1f);
        rect._pPivot = new Vector2(0f, 1f);
        rect._pSizeDelta = new Vector2(width, height);
        // Anchors and pivot are all the top-left corner and y grows upwards, so a distance down is
        // negated: top 16 becomes y -16.
        rect._pAnchoredPosition = new Vector2(x, -top);
        return obj.AddComponent<T>();
    }
}
