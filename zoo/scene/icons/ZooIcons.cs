/*
 * Draws the UI's icons as vector pictures from hand-set coordinates and hands them out as ready
 * sprites. The static constructor runs once, on first use of the class: it calls the picture
 * methods in turn, and Add wraps each result in a sprite and appends it to _all. Species sprites
 * also go into _species, which Species and TryGetSpecies search by name. A picture method creates
 * an IconPen, lays shapes on it from back to front and ends with Build. Coordinates run from 0 to
 * 1 with y pointing up, and the pen's angles are degrees counter-clockwise, so a shape mirrors
 * left to right as x to 1 - x.
 */
using System.Numerics;
using Tilezoo.Platform;

/// <summary>
/// The game's UI pictures, drawn as vector shapes and built once: an icon per animal species, the
/// coin, the visitors' moods, the heart, the tutorial's hand and finger, the close button's cross
/// and the cleaner's broom. Each is a square sprite; they read at 48 px and up.
/// </summary>
public static class ZooIcons
{
    private const string LOG_TAG = "[ZooIcons] ";
    private const string DEBUG_LOG_PREFIX = LOG_TAG;

    /// <summary>The species that have an icon, by the names the pens use.</summary>
    public static readonly IReadOnlyList<string> SPECIES = new[] { "zebra", "giraffe", "elephant", "lion", "panda", "penguin" };

    /// <summary>
    /// In the same 0 to 1 units as the coordinates, so it scales with the icon: 0.03 is 1.44 px on
    /// a 48 px icon. Pens start with it; Ink later passes 0.02 or 0.015 for small pieces such as a
    /// tusk or a puff of dust.
    /// </summary>
    private const float LINE = 0.03f;

    /// <summary>
    /// Field initialisers run in the order written and before the static constructor's body, so the
    /// colours and both collections are ready when the first picture is drawn.
    /// </summary>
    private static readonly Color INK = Hex(0x2A1E16);
    private static readonly Color BLACK = Hex(0x1F1F24);
    private static readonly Color WHITE = Hex(0xFFFFFF);

    /// <summary>
    /// The comparer makes "Zebra", "ZEBRA" and "zebra" one key, which is why the lookups trim a
    /// name but leave its case alone.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _species = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keeps the order in which Add was called. _pAll exposes this same list, so reordering the
    /// calls in the static constructor reorders what its readers see.
    /// </summary>
    private static readonly List<KeyValuePair<string, Sprite>> _all = new();

    /// <summary>
    /// Species go first because _pAll promises that order. The names here must be kept in step with
    /// SPECIES by hand: the lookups go by _species, and Species uses the other list just for its
    /// error text. An exception from a picture method would surface as a
    /// TypeInitializationException and make the whole class unusable, not just that icon.
    /// </summary>
    static ZooIcons()
    {
        AddSpecies("zebra", Zebra());
        AddSpecies("giraffe", Giraffe());
        AddSpecies("elephant", Elephant());
        AddSpecies("lion", Lion());
        AddSpecies("panda", Panda());
        AddSpecies("penguin", Penguin());
        Coin = Add("coin", CoinPicture());
        Happy = Add("happy", HappyPicture());
        Sad = Add("sad", SadPicture());
        Heart = Add("heart", HeartPicture());
        Hand = Add("hand", HandPicture());
        Finger = Add("finger", FingerPicture());
        Close = Add("close", ClosePicture());
        Cleaner = Add("cleaner", CleanerPicture());
        Gear = Add("gear", GearPicture());
        Music = Add("music", MusicPicture());
        Sound = Add("sound", SoundPicture());
        Vibrate = Add("vibrate", VibratePicture());
    }

    public static Sprite Coin { get; }

    public static Sprite Happy { get; }

    public static Sprite Sad { get; }

    public static Sprite Heart { get; }

    /// <summary>A hand pointing up with its index finger (turn the image to point elsewhere).</summary>
    public static Sprite Hand { get; }

    /// <summary>One finger pointing up, tapping (ripples at its tip).</summary>
    public static Sprite Finger { get; }

    public static Sprite Close { get; }

    public static Sprite Cleaner { get; }

    /// <summary>A cog: the settings.</summary>
    public static Sprite Gear { get; }

    /// <summary>Two beamed notes: the music switch.</summary>
    public static Sprite Music { get; }

    /// <summary>A speaker sending out sound waves: the sound effects switch.</summary>
    public static Sprite Sound { get; }

    /// <summary>A phone shaking: the vibration switch.</summary>
    public static Sprite Vibrate { get; }

    /// <summary>Every icon with its name, species first, in a fixed order.</summary>
    public static IReadOnlyList<KeyValuePair<string, Sprite>> _pAll => _all;

    /// <summary>The icon of a species by name (any case, e.g. "Zebra"); none, with an error logged, for a species without one.</summary>
    public static Sprite? Species(string name)
    {
        // A null name skips the trim and falls through to the log line, where it prints as an
        // empty pair of quotes. A hit returns the stored sprite, so " Zebra " gives the same
        // instance that _pAll lists under "zebra".
        if (name != null && _species.TryGetValue(name.Trim(), out Sprite? sprite)) return sprite;
        Log.Error(DEBUG_LOG_PREFIX + "No icon for species '" + name + "'; known: " + string.Join(", ", SPECIES));
        return null;
    }

    /// <summary>
    /// The quiet counterpart of Species: the same trimmed, case-blind lookup, but a miss gives
    /// false and a null sprite with nothing logged.
    /// </summary>
    public static bool TryGetSpecies(string name, out Sprite? sprite)
    {
        // Needed for a null name, where && skips TryGetValue and the out parameter would otherwise
        // have no value at the return.
        sprite = null;
        return name != null && _species.TryGetValue(name.Trim(), out sprite);
    }

    /// <summary>
    /// The dictionary and the list share one sprite instance. A repeated name would replace the
    /// dictionary entry but leave two entries in the list.
    /// </summary>
    private static void AddSpecies(string name, VectorPicture picture) => _species[name] = Add(name, picture);

    private static Sprite Add(string name, VectorPicture picture)
    {
        // The prefix goes on the sprite alone: "zebra" makes a sprite called "icon_zebra", while
        // the list keeps the bare name.
        var sprite = new Sprite("icon_" + name, picture, 128f, 128f);
        _all.Add(new KeyValuePair<string, Sprite>(name, sprite));
        return sprite;
    }

    /// <summary>
    /// Takes 0xRRGGBB and scales each byte to 0..1: 0xF6BC45 gives 246/255, 188/255 and 69/255,
    /// about 0.96, 0.74 and 0.27. The masks drop bits above the lowest 24, so opacity comes from
    /// the alpha argument and not from the number.
    /// </summary>
    internal static Color Hex(uint rgb, float alpha = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    // ---- Animals: faces, except the giraffe's head on its long neck and the penguin's whole body.

    private static VectorPicture Zebra()
    {
        Color coat = WHITE, stripe = BLACK, nose = Hex(0x4A4A52);
        const float cx = 0.5f, cy = 0.5f, rx = 0.27f, ry = 0.38f;
        var pen = new IconPen("zebra", LINE, INK);
        pen.Ellipse(0.28f, 0.84f, 0.07f, 0.12f, coat, 28f).Ellipse(0.72f, 0.84f, 0.07f, 0.12f, coat, -28f);
        pen.Ellipse(cx, cy, rx, ry, coat);
        pen.Ellipse(cx, 0.22f, 0.2f, 0.14f, nose);
        pen.EndGroup();
        pen.DetailEllipse(0.28f, 0.83f, 0.03f, 0.07f, Hex(0x9A9AA6), 28f).DetailEllipse(0.72f, 0.83f, 0.03f, 0.07f, Hex(0x9A9AA6), -28f);
        // Chevrons down the forehead and short bars in from the cheeks.
        foreach (float y in new[] { 0.80f, 0.71f, 0.62f })
        {
            // Ties the chevron's ends to the head's outline at this height, so they follow if rx
            // or ry changes. At y = 0.80, dy is 0.30 and the half width 0.27 * sqrt(1 - 0.79²),
            // about 0.166; the factor 0.92 pulls the ends in to 0.152 from the middle.
            float w = HalfWidth(rx, ry, y - cy) * 0.92f;
            pen.DetailLine(cx - w, y + 0.02f, cx, y - 0.04f, 0.045f, stripe, false);
            pen.DetailLine(cx, y - 0.04f, cx + w, y + 0.02f, 0.045f, stripe, false);
            // The radius is half the 0.045 stroke width, so the disc fills the joint where the two
            // slanted strokes meet.
            pen.DetailCircle(cx, y - 0.04f, 0.0225f, stripe);
        }
        foreach (float y in new[] { 0.47f, 0.38f })
        {
            float w = HalfWidth(rx, ry, y - cy);
            // Starts 0.005 inside the head's edge and runs 0.105 inwards. At y = 0.47 the half
            // width is about 0.269, so the left bar goes from x = 0.236 to 0.341; the next line
            // mirrors it.
            pen.DetailLine(cx - w + 0.005f, y + 0.01f, cx - w + 0.11f, y - 0.02f, 0.04f, stripe, false);
            pen.DetailLine(cx + w - 0.005f, y + 0.01f, cx + w - 0.11f, y - 0.02f, 0.04f, stripe, false);
        }
        // The muzzle again, over the stripes' ends, and the mane standing up between the ears.
        pen.DetailEllipse(cx, 0.22f, 0.2f, 0.14f, nose);
        pen.DetailEllipse(0.43f, 0.2f, 0.035f, 0.025f, BLACK).DetailEllipse(0.57f, 0.2f, 0.035f, 0.025f, BLACK);
        Eyes(pen, 0.38f, 0.62f, 0.52f, 0.045f);
        // The mane goes on last, over the top of the head and the ears' inner sides. Its points
        // alternate between tips near 0.96 and notches at 0.90.
        pen.Ink(0.02f, INK).Polygon(stripe, 0.4f, 0.84f, 0.43f, 0.96f, 0.47f, 0.9f, 0.5f, 0.97f, 0.53f, 0.9f, 0.57f, 0.96f, 0.6f, 0.84f);
        return pen.Build();
    }

    /// <summary>
    /// The one animal here shown from the side, facing right, so its shapes don't mirror about x =
    /// 0.5. Order matters: the head ellipse has to follow the horns, ear and neck to cover the ends
    /// that run into it.
    /// </summary>
    private static VectorPicture Giraffe()
    {
        Color coat = Hex(0xF6BC45), spot = Hex(0xA8581E), muzzle = Hex(0xF3D9A4), dark = Hex(0x6B3A17);
        var pen = new IconPen("giraffe", LINE, INK);
        // Horns with knobs and the ear, behind the head.
        pen.Line(0.5f, 0.78f, 0.47f, 0.92f, 0.04f, coat).Line(0.6f, 0.8f, 0.6f, 0.93f, 0.04f, coat);
        pen.Circle(0.47f, 0.92f, 0.035f, dark).Circle(0.6f, 0.93f, 0.035f, dark);
        pen.Ellipse(0.38f, 0.8f, 0.08f, 0.035f, coat, 25f);
        // The neck leans up from the bottom to the head at the top right.
        pen.Polygon(coat, 0.2f, 0.04f, 0.62f, 0.04f, 0.63f, 0.66f, 0.42f, 0.7f);
        pen.Ellipse(0.6f, 0.72f, 0.2f, 0.115f, coat, -12f);
        pen.Ellipse(0.77f, 0.64f, 0.11f, 0.09f, muzzle, -12f);
        pen.EndGroup();
        // Mane down the back of the neck.
        pen.DetailLine(0.23f, 0.07f, 0.43f, 0.66f, 0.045f, dark);
        // Spots are set by hand as centre, two radii and a turn, and shrink towards the top as the
        // neck narrows. The last one, at (0.6, 0.8), sits on the head above the eye. Keep new ones
        // inside the neck's slanted sides.
        foreach ((float x, float y, float rx, float ry, float turn) in new[]
        {
            (0.33f, 0.13f, 0.06f, 0.045f, 10f), (0.5f, 0.14f, 0.065f, 0.05f, -15f), (0.41f, 0.27f, 0.055f, 0.05f, 30f),
            (0.54f, 0.32f, 0.05f, 0.055f, 0f), (0.46f, 0.44f, 0.045f, 0.04f, -20f), (0.56f, 0.52f, 0.035f, 0.04f, 15f),
            (0.5f, 0.6f, 0.03f, 0.025f, 0f), (0.6f, 0.8f, 0.028f, 0.022f, 0f),
        })
        {
            pen.DetailEllipse(x, y, rx, ry, spot, turn);
        }
        pen.DetailEllipse(0.8f, 0.63f, 0.02f, 0.015f, dark, -12f);
        // One eye drawn directly, since Eyes places a pair. The highlight is shifted up and to the
        // right, as in that helper.
        pen.DetailCircle(0.6f, 0.74f, 0.032f, BLACK).DetailCircle(0.61f, 0.755f, 0.011f, WHITE);
        // Sweeping 70 degrees from 230 covers the bottom of the circle, which makes the mouth
        // curve upwards at its ends.
        pen.DetailArc(0.76f, 0.6f, 0.05f, 0.014f, 230f, 70f, dark);
        return pen.Build();
    }

    /// <summary>
    /// Built in layers, with EndGroup between them: ears, their pink insides, then the head and
    /// trunk, then tusks and eyes. The head reaches from x = 0.25 to 0.75 and so covers the inner
    /// edges of both ears; drawn earlier, it would lie under them.
    /// </summary>
    private static VectorPicture Elephant()
    {
        Color skin = Hex(0x9AA7B5), ear = Hex(0x8795A4), inner = Hex(0xE6A8B6), tusk = Hex(0xFFF6E0), crease = Hex(0x6C7988);
        var pen = new IconPen("elephant", LINE, INK);
        pen.Ellipse(0.2f, 0.6f, 0.16f, 0.23f, ear, 10f).Ellipse(0.8f, 0.6f, 0.16f, 0.23f, ear, -10f);
        pen.EndGroup();
        pen.DetailEllipse(0.22f, 0.6f, 0.1f, 0.16f, inner, 10f).DetailEllipse(0.78f, 0.6f, 0.1f, 0.16f, inner, -10f);
        pen.Circle(0.5f, 0.62f, 0.25f, skin);
        // The trunk hangs down and curls out to the right.
        pen.Polygon(skin, 0.41f, 0.52f, 0.59f, 0.52f, 0.56f, 0.2f, 0.44f, 0.2f);
        // The arc starts at 180 degrees, at (0.57 - 0.07, 0.2) = (0.5, 0.2), the middle of the
        // trunk's lower edge. Its 0.12 width equals that edge, 0.44 to 0.56, so the curl continues
        // the trunk without a step. Moving one means moving the other.
        pen.Arc(0.57f, 0.2f, 0.07f, 0.12f, 180f, 170f, skin);
        pen.EndGroup();
        pen.DetailLine(0.455f, 0.34f, 0.545f, 0.34f, 0.014f, crease).DetailLine(0.45f, 0.27f, 0.55f, 0.27f, 0.014f, crease);
        // Tusks either side of the trunk.
        pen.Ink(0.02f, INK).Polygon(tusk, 0.39f, 0.47f, 0.36f, 0.36f, 0.31f, 0.29f, 0.36f, 0.31f, 0.42f, 0.4f);
        // The first tusk mirrored: each x is 1 minus its partner, such as 0.39 and 0.61. Change
        // both together.
        pen.Polygon(tusk, 0.61f, 0.47f, 0.64f, 0.36f, 0.69f, 0.29f, 0.64f, 0.31f, 0.58f, 0.4f);
        pen.EndGroup();
        Eyes(pen, 0.4f, 0.6f, 0.66f, 0.035f);
        // Uses the head circle's own centre and radius, so the crease runs along its top edge from
        // 60 to 120 degrees.
        pen.DetailArc(0.5f, 0.62f, 0.25f, 0.012f, 60f, 60f, crease, true);
        return pen.Build();
    }

    private static VectorPicture Lion()
    {
        Color mane = Hex(0xC45A1E), maneLight = Hex(0xE07B2C), face = Hex(0xF7BE55), muzzle = Hex(0xFFE6B3), nose = Hex(0x5C2A12);
        var pen = new IconPen("lion", LINE, INK);
        // The mane: a ring of tufts round the head.
        pen.Circle(0.5f, 0.5f, 0.34f, mane);
        // Tufts sit 30 degrees apart at radius 0.32. Neighbouring centres are about 0.166 apart
        // and the discs 0.26 wide, so they overlap into an unbroken ring that reaches 0.45 from
        // the centre and stays inside the square.
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12f;
            pen.Circle(0.5f + (MathF.Cos(a) * 0.32f), 0.5f + (MathF.Sin(a) * 0.32f), 0.13f, mane);
        }
        pen.EndGroup();
        for (int i = 0; i < 12; i++)
        {
            // The half step turns the light tufts by 15 degrees, into the gaps between the dark
            // ones. Their inner sides disappear under the face, which is drawn afterwards.
            float a = (i + 0.5f) * MathF.Tau / 12f;
            pen.DetailCircle(0.5f + (MathF.Cos(a) * 0.3f), 0.5f + (MathF.Sin(a) * 0.3f), 0.07f, maneLight);
        }
        pen.Circle(0.31f, 0.69f, 0.07f, face).Circle(0.69f, 0.69f, 0.07f, face);
        pen.Circle(0.5f, 0.48f, 0.25f, face);
        pen.EndGroup();
        pen.DetailCircle(0.31f, 0.69f, 0.035f, mane).DetailCircle(0.69f, 0.69f, 0.035f, mane);
        pen.DetailEllipse(0.44f, 0.36f, 0.085f, 0.07f, muzzle).DetailEllipse(0.56f, 0.36f, 0.085f, 0.07f, muzzle);
        pen.DetailEllipse(0.5f, 0.28f, 0.06f, 0.04f, muzzle);
        pen.DetailPolygon(nose, 0.44f, 0.45f, 0.56f, 0.45f, 0.5f, 0.38f);
        pen.DetailLine(0.5f, 0.39f, 0.5f, 0.33f, 0.015f, nose);
        pen.DetailArc(0.46f, 0.33f, 0.04f, 0.015f, 200f, 120f, nose).DetailArc(0.54f, 0.33f, 0.04f, 0.015f, 220f, 120f, nose);
        Eyes(pen, 0.4f, 0.6f, 0.54f, 0.035f);
        return pen.Build();
    }

    private static VectorPicture Panda()
    {
        var pen = new IconPen("panda", LINE, INK);
        pen.Circle(0.24f, 0.78f, 0.12f, BLACK).Circle(0.76f, 0.78f, 0.12f, BLACK);
        pen.Ellipse(0.5f, 0.48f, 0.38f, 0.34f, WHITE);
        pen.EndGroup();
        // The eye patches lean out and down.
        pen.DetailEllipse(0.35f, 0.52f, 0.09f, 0.125f, BLACK, -40f).DetailEllipse(0.65f, 0.52f, 0.09f, 0.125f, BLACK, 40f);
        // Eyes would paint BLACK ellipses that vanish on the BLACK patches, so white discs go down
        // first and the pupils on top. The pupils are moved 0.005 towards the nose on both sides.
        pen.DetailCircle(0.37f, 0.54f, 0.04f, WHITE).DetailCircle(0.63f, 0.54f, 0.04f, WHITE);
        pen.DetailCircle(0.375f, 0.535f, 0.022f, BLACK).DetailCircle(0.625f, 0.535f, 0.022f, BLACK);
        pen.DetailEllipse(0.5f, 0.37f, 0.06f, 0.04f, BLACK);
        pen.DetailLine(0.5f, 0.36f, 0.5f, 0.31f, 0.015f, BLACK);
        pen.DetailArc(0.465f, 0.31f, 0.035f, 0.015f, 180f, 180f, BLACK).DetailArc(0.535f, 0.31f, 0.035f, 0.015f, 180f, 180f, BLACK);
        pen.DetailEllipse(0.26f, 0.36f, 0.05f, 0.03f, Hex(0xF4A6B8, 0.8f)).DetailEllipse(0.74f, 0.36f, 0.05f, 0.03f, Hex(0xF4A6B8, 0.8f));
        return pen.Build();
    }

    /// <summary>
    /// Feet and flippers come before the body, which covers their inner ends. The belly and mask
    /// then go over the body, and the eyes and beak over the mask.
    /// </summary>
    private static VectorPicture Penguin()
    {
        Color orange = Hex(0xF59A23), belly = WHITE;
        var pen = new IconPen("penguin", LINE, INK);
        pen.Ellipse(0.38f, 0.075f, 0.1f, 0.045f, orange).Ellipse(0.62f, 0.075f, 0.1f, 0.045f, orange);
        pen.Ellipse(0.2f, 0.42f, 0.06f, 0.2f, BLACK, -18f).Ellipse(0.8f, 0.42f, 0.06f, 0.2f, BLACK, 18f);
        pen.Ellipse(0.5f, 0.5f, 0.29f, 0.42f, BLACK);
        pen.EndGroup();
        // White belly and face mask, the mask in two lobes round the eyes.
        pen.DetailEllipse(0.5f, 0.38f, 0.2f, 0.28f, belly);
        // The lobes' centres are 0.18 apart and their radii 0.11, so they overlap in the middle;
        // the ellipse on the next line joins them to the belly.
        pen.DetailCircle(0.41f, 0.66f, 0.11f, belly).DetailCircle(0.59f, 0.66f, 0.11f, belly);
        pen.DetailEllipse(0.5f, 0.56f, 0.16f, 0.08f, belly);
        pen.DetailEllipse(0.29f, 0.6f, 0.045f, 0.03f, orange, 20f).DetailEllipse(0.71f, 0.6f, 0.045f, 0.03f, orange, -20f);
        Eyes(pen, 0.42f, 0.58f, 0.68f, 0.035f);
        pen.Ink(0.02f, INK).Polygon(orange, 0.43f, 0.6f, 0.57f, 0.6f, 0.5f, 0.5f);
        return pen.Build();
    }

    // ---- Everything else.

    private static VectorPicture CoinPicture()
    {
        Color rim = Hex(0xC8860F), gold = Hex(0xF9C23C), mark = Hex(0xD99A1E), shine = Hex(0xFFE99A);
        var pen = new IconPen("coin", LINE, INK);
        pen.Circle(0.5f, 0.5f, 0.44f, rim).EndGroup();
        pen.DetailCircle(0.5f, 0.5f, 0.37f, gold);
        // A full 360 degree sweep makes a ring of width 0.03 at radius 0.31, inside the gold disc
        // of radius 0.37.
        pen.DetailArc(0.5f, 0.5f, 0.31f, 0.03f, 0f, 360f, mark, false);
        pen.DetailPolygon(mark, Star(0.5f, 0.49f, 0.2f, 0.085f, 5));
        // Sits on the boundary of gold and rim, from 105 to 160 degrees, so the light seems to
        // come from the upper left.
        pen.DetailArc(0.5f, 0.5f, 0.37f, 0.035f, 105f, 55f, shine);
        return pen.Build();
    }

    private static VectorPicture HappyPicture()
    {
        Color face = Hex(0xFFD13B), ink = Hex(0x5A3408);
        var pen = new IconPen("happy", LINE, INK);
        pen.Circle(0.5f, 0.5f, 0.45f, face).EndGroup();
        pen.DetailEllipse(0.35f, 0.6f, 0.05f, 0.075f, ink).DetailEllipse(0.65f, 0.6f, 0.05f, 0.075f, ink);
        pen.DetailCircle(0.36f, 0.63f, 0.017f, WHITE).DetailCircle(0.66f, 0.63f, 0.017f, WHITE);
        // An open smile: a half disc with the tongue showing.
        var mouth = new List<Vector2>();
        for (int i = 0; i <= 16; i++)
        {
            // Runs from pi to two pi, the lower half of an ellipse: (0.26, 0.42) at i = 0, (0.5,
            // 0.22) at i = 8 and (0.74, 0.42) at i = 16. The edge from the last point back to the
            // first is the straight upper lip.
            float a = MathF.PI + (MathF.PI * i / 16f);
            mouth.Add(new Vector2(0.5f + (MathF.Cos(a) * 0.24f), 0.42f + (MathF.Sin(a) * 0.2f)));
        }
        pen.DetailPolygon(ink, mouth);
        // The tongue's lowest point is 0.225, just above the mouth's 0.22, so it stays within the
        // dark shape.
        pen.DetailEllipse(0.5f, 0.27f, 0.11f, 0.045f, Hex(0xF0646E));
        pen.DetailEllipse(0.22f, 0.42f, 0.06f, 0.04f, Hex(0xFF8A65, 0.55f)).DetailEllipse(0.78f, 0.42f, 0.06f, 0.04f, Hex(0xFF8A65, 0.55f));
        return pen.Build();
    }

    private static VectorPicture SadPicture()
    {
        Color face = Hex(0xF2C14E), ink = Hex(0x5A3408), tear = Hex(0x3FA3F0);
        var pen = new IconPen("sad", LINE, INK);
        pen.Circle(0.5f, 0.5f, 0.45f, face).EndGroup();
        pen.DetailEllipse(0.35f, 0.58f, 0.045f, 0.065f, ink).DetailEllipse(0.65f, 0.58f, 0.045f, 0.065f, ink);
        // Brows raised at the middle, a frown, a tear.
        pen.DetailLine(0.24f, 0.7f, 0.41f, 0.76f, 0.035f, ink).DetailLine(0.76f, 0.7f, 0.59f, 0.76f, 0.035f, ink);
        // The frown is the top of a circle centred low on the face: from 40 to 140 degrees it
        // peaks at y = 0.37 and falls away to both sides.
        pen.DetailArc(0.5f, 0.17f, 0.2f, 0.05f, 40f, 100f, ink);
        pen.DetailPolygon(tear, 0.29f, 0.44f, 0.335f, 0.34f, 0.245f, 0.34f);
        // Rounds off the triangle above: the disc is 0.094 wide against the triangle's 0.09 base,
        // so it hides the base corners.
        pen.DetailCircle(0.29f, 0.33f, 0.047f, tear);
        pen.DetailCircle(0.277f, 0.34f, 0.012f, Hex(0xD6EEFF));
        return pen.Build();
    }

    /// <summary>Two round lobes and the point below them, the sides running off the lobes as tangents.</summary>
    private static VectorPicture HeartPicture()
    {
        Color red = Hex(0xF0384B), shine = Hex(0xFFB3BD);
        const float r = 0.215f, lobeY = 0.655f;
        Vector2 left = new(0.5f - 0.185f, lobeY), right = new(0.5f + 0.185f, lobeY), tip = new(0.5f, 0.09f);
        // The right lobe lies clockwise of the left one as seen from the tip, so each takes its
        // outer tangent. The left point comes out near (0.149, 0.519).
        Vector2 l = Tangent(tip, left, r, true), rt = Tangent(tip, right, r, false);
        var pen = new IconPen("heart", LINE, INK);
        pen.Circle(left.X, left.Y, r, red).Circle(right.X, right.Y, r, red);
        // Fills the area between the tip, the two tangent points and the lobes' centres. The point
        // at y = 0.705 stays below the lobes' upper crossing at about 0.765, so the notch at the
        // top of the heart is kept.
        pen.Polygon(red, tip.X, tip.Y, rt.X, rt.Y, right.X, right.Y, 0.5f, lobeY + 0.05f, left.X, left.Y, l.X, l.Y);
        pen.EndGroup();
        pen.DetailEllipse(0.3f, 0.72f, 0.075f, 0.045f, shine, 40f);
        return pen.Build();
    }

    private static VectorPicture HandPicture()
    {
        Color skin = Hex(0xFFD2A6), cuff = Hex(0x3E7FD9), crease = Hex(0xC98B5E), nail = Hex(0xFFEDE0);
        var pen = new IconPen("hand", LINE, INK);
        pen.RoundedRect(0.3f, 0.04f, 0.42f, 0.14f, 0.03f, cuff).EndGroup();
        pen.Line(0.47f, 0.5f, 0.47f, 0.86f, 0.15f, skin);
        pen.RoundedRect(0.3f, 0.15f, 0.42f, 0.4f, 0.13f, skin);
        // Three folded fingers as strokes 0.12 wide and 0.115 apart, so they overlap slightly and
        // leave no gap.
        pen.Line(0.55f, 0.5f, 0.72f, 0.5f, 0.12f, skin).Line(0.55f, 0.385f, 0.74f, 0.385f, 0.12f, skin).Line(0.55f, 0.27f, 0.72f, 0.27f, 0.12f, skin);
        pen.Line(0.36f, 0.31f, 0.22f, 0.47f, 0.13f, skin);
        pen.EndGroup();
        // The creases lie halfway between the finger strokes: 0.443 between 0.5 and 0.385, 0.328
        // between 0.385 and 0.27.
        pen.DetailLine(0.6f, 0.443f, 0.76f, 0.443f, 0.014f, crease).DetailLine(0.6f, 0.328f, 0.76f, 0.328f, 0.014f, crease);
        pen.DetailLine(0.4f, 0.33f, 0.52f, 0.22f, 0.014f, crease);
        pen.DetailRoundedRect(0.43f, 0.8f, 0.08f, 0.09f, 0.03f, nail);
        pen.DetailLine(0.43f, 0.66f, 0.51f, 0.66f, 0.012f, crease);
        pen.DetailLine(0.33f, 0.1f, 0.69f, 0.1f, 0.02f, Hex(0x2C62B0), false);
        return pen.Build();
    }

    private static VectorPicture FingerPicture()
    {
        Color skin = Hex(0xFFD2A6), crease = Hex(0xC98B5E), nail = Hex(0xFFEDE0), ripple = Hex(0x43B7F0);
        // The index finger leans up to the left from the knuckle of the next finger, folded under.
        Vector2 root = new(0.62f, 0.16f), tip = new(0.42f, 0.6f);
        // d points along the finger and n is d turned 90 degrees counter-clockwise. Nail, creases
        // and ripples are placed from these two, so moving root or tip carries them along.
        Vector2 d = Vector2.Normalize(tip - root), n = new(-d.Y, d.X);
        float turn = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var pen = new IconPen("finger", LINE, INK);
        pen.Line(0.7f, 0.2f, 0.8f, 0.15f, 0.15f, skin);
        pen.Line(root.X, root.Y, tip.X, tip.Y, 0.2f, skin).EndGroup();
        pen.DetailLine(0.66f, 0.27f, 0.72f, 0.24f, 0.014f, crease);
        Vector2 nailAt = tip - (d * 0.02f);
        pen.DetailEllipse(nailAt.X, nailAt.Y, 0.065f, 0.05f, nail, turn);
        foreach (float along in new[] { 0.2f, 0.32f })
        {
            // Steps along the finger from the root, then 0.055 to either side, which gives a
            // crease square to the finger.
            Vector2 c = root + (d * along), a = c + (n * 0.055f), b = c - (n * 0.055f);
            pen.DetailLine(a.X, a.Y, b.X, b.Y, 0.016f, crease);
        }
        // Ripples round the tip: tap here.
        Vector2 touch = tip + (d * 0.1f);
        // Both arcs start half their sweep before the finger's direction, 55 of 110 and 45 of 90
        // degrees, so they are centred on where it points, about 114 degrees.
        pen.DetailArc(touch.X, touch.Y, 0.13f, 0.035f, turn - 55f, 110f, ripple).DetailArc(touch.X, touch.Y, 0.22f, 0.035f, turn - 45f, 90f, ripple.WithAlpha(0.7f));
        return pen.Build();
    }

    private static VectorPicture ClosePicture()
    {
        Color red = Hex(0xE5484D), dark = Hex(0xA8232A);
        var pen = new IconPen("close", LINE, INK);
        pen.Circle(0.5f, 0.5f, 0.44f, dark).EndGroup();
        // Raised by 0.02 over the dark disc, which leaves a rim of 0.03 at the top and 0.07 at the
        // bottom, like a button's edge. The cross is centred on y = 0.52 to match.
        pen.DetailCircle(0.5f, 0.52f, 0.39f, red);
        pen.DetailLine(0.34f, 0.36f, 0.66f, 0.68f, 0.12f, WHITE).DetailLine(0.34f, 0.68f, 0.66f, 0.36f, 0.12f, WHITE);
        return pen.Build();
    }

    /// <summary>A broom sweeping up a little dust.</summary>
    private static VectorPicture CleanerPicture()
    {
        Color stick = Hex(0x9B6438), straw = Hex(0xF2C24F), strawDark = Hex(0xC88E2A), band = Hex(0xD9473F), dust = Hex(0xB9B0A3);
        Vector2 top = new(0.8f, 0.9f), collar = new(0.48f, 0.46f);
        Vector2 d = Vector2.Normalize(collar - top), n = new(-d.Y, d.X);
        // Converts broom coordinates to icon coordinates: along runs from the collar towards the
        // bristles, and across is the sideways offset. A negative along lies on the handle's side,
        // which the band uses to overlap the stick.
        Vector2 P(float along, float across) => collar + (d * along) + (n * across);
        var pen = new IconPen("cleaner", LINE, INK);
        pen.Line(top.X, top.Y, collar.X, collar.Y, 0.07f, stick).EndGroup();
        var head = new List<Vector2> { P(0.02f, -0.09f), P(0.02f, 0.09f), P(0.33f, 0.2f), P(0.36f, 0.07f), P(0.37f, -0.07f), P(0.33f, -0.2f) };
        pen.Polygon(straw, head).EndGroup();
        for (int i = -2; i <= 2; i++)
        {
            // The bristle lines fan out because the sideways step grows from 0.035 to 0.075: the
            // outermost pair goes from 0.07 to 0.15 off the axis, inside the head's 0.2.
            Vector2 a = P(0.1f, i * 0.035f), b = P(0.32f, i * 0.075f);
            pen.DetailLine(a.X, a.Y, b.X, b.Y, 0.014f, strawDark);
        }
        Vector2 b0 = P(-0.02f, -0.095f), b1 = P(-0.02f, 0.095f), b2 = P(0.07f, 0.12f), b3 = P(0.07f, -0.12f);
        pen.Ink(0.02f, INK).Polygon(band, b0.X, b0.Y, b3.X, b3.Y, b2.X, b2.Y, b1.X, b1.Y).EndGroup();
        pen.Ink(0.015f, Hex(0x8C8376)).Circle(0.66f, 0.12f, 0.05f, dust).Circle(0.77f, 0.1f, 0.035f, dust).Circle(0.72f, 0.19f, 0.028f, dust);
        return pen.Build();
    }

    private static VectorPicture GearPicture()
    {
        Color steel = Hex(0xB8C4D6), dark = Hex(0x5B6B82), shine = Hex(0xE3E9F2);
        var pen = new IconPen("gear", LINE, INK);
        const int TEETH = 8;
        for (int i = 0; i < TEETH; i++)
        {
            float a = i * MathF.PI * 2f / TEETH;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Teeth are short strokes from radius 0.28 to 0.4, one each 45 degrees. The disc of
            // radius 0.32 drawn next hides their inner ends, so the start must stay below that
            // radius.
            pen.Line(0.5f + (c * 0.28f), 0.5f + (s * 0.28f), 0.5f + (c * 0.4f), 0.5f + (s * 0.4f), 0.14f, steel);
        }
        pen.Circle(0.5f, 0.5f, 0.32f, steel).EndGroup();
        pen.DetailArc(0.5f, 0.5f, 0.24f, 0.035f, 100f, 70f, shine);
        pen.Ink(LINE, INK).Circle(0.5f, 0.5f, 0.12f, dark).EndGroup();
        return pen.Build();
    }

    private static VectorPicture MusicPicture()
    {
        Color note = Hex(0x8E5BD9), shine = Hex(0xC7A8F5);
        var pen = new IconPen("music", LINE, INK);
        pen.Line(0.38f, 0.26f, 0.38f, 0.8f, 0.07f, note).Line(0.78f, 0.34f, 0.78f, 0.88f, 0.07f, note);
        // The beam is cut to the stems' outer edges: 0.38 - 0.035 = 0.345 and 0.78 + 0.035 =
        // 0.815, half the 0.07 stem width. It rises by 0.08, as the second stem does.
        pen.Polygon(note, 0.345f, 0.72f, 0.815f, 0.8f, 0.815f, 0.92f, 0.345f, 0.84f);
        pen.Ellipse(0.29f, 0.24f, 0.13f, 0.1f, note, 20f).Ellipse(0.69f, 0.32f, 0.13f, 0.1f, note, 20f).EndGroup();
        pen.DetailEllipse(0.25f, 0.27f, 0.045f, 0.025f, shine, 20f).DetailEllipse(0.65f, 0.35f, 0.045f, 0.025f, shine, 20f);
        return pen.Build();
    }

    private static VectorPicture SoundPicture()
    {
        Color body = Hex(0xF2A33A), dark = Hex(0xC77A1C), wave = Hex(0x43B7F0);
        var pen = new IconPen("sound", LINE, INK);
        pen.RoundedRect(0.1f, 0.37f, 0.2f, 0.26f, 0.04f, dark);
        // Starts at x = 0.27 while the box reaches 0.3, so the two overlap; both are 0.37 to 0.63
        // high where they meet.
        pen.Polygon(body, 0.27f, 0.37f, 0.52f, 0.16f, 0.52f, 0.84f, 0.27f, 0.63f).EndGroup();
        pen.Ink(LINE, INK).Arc(0.5f, 0.5f, 0.2f, 0.07f, -45f, 90f, wave).EndGroup();
        pen.Arc(0.5f, 0.5f, 0.35f, 0.07f, -48f, 96f, wave).EndGroup();
        return pen.Build();
    }

    private static VectorPicture VibratePicture()
    {
        Color phone = Hex(0x3A4150), screen = Hex(0x7FD3F7), shake = Hex(0xF2A33A);
        var pen = new IconPen("vibrate", LINE, INK);
        pen.RoundedRect(0.32f, 0.1f, 0.36f, 0.8f, 0.07f, phone).EndGroup();
        pen.DetailRoundedRect(0.36f, 0.2f, 0.28f, 0.58f, 0.03f, screen);
        pen.DetailCircle(0.5f, 0.145f, 0.025f, screen);
        // Zig-zags either side: it buzzes.
        pen.Ink(0.02f, INK);
        foreach (float side in new[] { -1f, 1f })
        {
            // side mirrors the zigzag: x0 is 0.23 or 0.77 and x1 is 0.14 or 0.86. Both stay clear
            // of the phone, which spans 0.32 to 0.68.
            float x0 = 0.5f + (side * 0.27f), x1 = 0.5f + (side * 0.36f);
            pen.Line(x0, 0.3f, x1, 0.4f, 0.045f, shake).Line(x1, 0.4f, x0, 0.5f, 0.045f, shake).Line(x0, 0.5f, x1, 0.6f, 0.045f, shake).Line(x1, 0.6f, x0, 0.7f, 0.045f, shake).EndGroup();
        }
        return pen.Build();
    }

    // ---- Helpers.

    private static void Eyes(IconPen pen, float leftX, float rightX, float y, float r)
    {
        pen.DetailEllipse(leftX, y, r, r * 1.2f, BLACK).DetailEllipse(rightX, y, r, r * 1.2f, BLACK);
        // The highlight moves the same way in both eyes, as if from one light. Its offset is 0.5r
        // and its radius 0.38r, so it reaches 0.88r and stays inside the eye.
        pen.DetailCircle(leftX + (r * 0.3f), y + (r * 0.4f), r * 0.38f, WHITE).DetailCircle(rightX + (r * 0.3f), y + (r * 0.4f), r * 0.38f, WHITE);
    }

    /// <summary>Half the width of an ellipse at <paramref name="dy"/> from its centre.</summary>
    private static float HalfWidth(float rx, float ry, float dy)
    {
        float t = dy / ry;
        // The ellipse equation solved for x. At or above the top there is no width, and returning
        // 0 there avoids the root of a negative number. Zebra passes dy from -0.12 to 0.30 with ry
        // = 0.38.
        return t >= 1f ? 0f : rx * MathF.Sqrt(1f - (t * t));
    }

    /// <summary>
    /// Returns twice as many vertices as points, counter-clockwise from the top, alternating the
    /// outer and inner radius. The coin's star has 10, 36 degrees apart: first (0.5, 0.69) at
    /// radius 0.2, then about (0.45, 0.56) at radius 0.085.
    /// </summary>
    private static List<Vector2> Star(float cx, float cy, float outer, float inner, int points)
    {
        var list = new List<Vector2>(points * 2);
        for (int i = 0; i < points * 2; i++)
        {
            float a = (MathF.PI * 0.5f) + (i * MathF.PI / points);
            float r = i % 2 == 0 ? outer : inner;
            list.Add(new Vector2(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }
        return list;
    }

    /// <summary>Where a line from <paramref name="from"/> touches a circle, on its left or right side as seen from there.</summary>
    private static Vector2 Tangent(Vector2 from, Vector2 centre, float radius, bool leftSide)
    {
        Vector2 to = centre - from;
        float d = to.Length();
        // Radius, distance and tangent form a right triangle, so the angle at the starting point
        // is asin(radius / d). The point must lie outside the circle, or Asin gives NaN. For the
        // heart it is asin(0.215 / 0.595), about 21 degrees.
        float turn = MathF.Asin(radius / d) * (leftSide ? 1f : -1f);
        float a = MathF.Atan2(to.Y, to.X) + turn;
        return from + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathF.Sqrt((d * d) - (radius * radius)));
    }
}
