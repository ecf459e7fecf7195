/*
 * Holds fixed colours as red, green and blue parts between 0 and 1, grouped roughly by use: inks,
 * animals, people, tools, scenery, then land. Each field is built from literals and none refers to
 * another, so their order does not matter and a change to one never carries over to a related
 * shade. Many names also exist in ZooPalette, some with other values, so a colour kept in both has
 * to be changed in both. A file that imports both classes with using static cannot use a shared
 * name without its class in front, because the compiler finds it ambiguous.
 */
using Tilezoo.Platform;

/// <summary>The zoo's palette: soft, slightly warm colours that stay apart under the sun and the shade.</summary>
public static class ZooColors
{
    /// <summary>
    /// A near-black with slightly more blue, a little lighter than EYE, so the two stay distinct
    /// where they meet.
    /// </summary>
    public static readonly Color INK = new(0.13f, 0.13f, 0.16f);
    public static readonly Color SNOW = new(0.96f, 0.96f, 0.94f);
    public static readonly Color EYE = new(0.08f, 0.08f, 0.1f);
    public static readonly Color PINK = new(0.96f, 0.62f, 0.68f);

    /// <summary>
    /// Only 0.01 brighter per channel than SNOW; it is a separate field so that either can be tuned
    /// alone.
    /// </summary>
    public static readonly Color ZEBRA_WHITE = new(0.97f, 0.97f, 0.95f);
    public static readonly Color GIRAFFE = new(0.98f, 0.78f, 0.38f);
    public static readonly Color GIRAFFE_SPOT = new(0.62f, 0.36f, 0.16f);
    public static readonly Color ELEPHANT = new(0.6f, 0.62f, 0.68f);
    public static readonly Color ELEPHANT_EAR = new(0.84f, 0.62f, 0.66f);
    public static readonly Color IVORY = new(0.98f, 0.95f, 0.85f);
    public static readonly Color LION = new(0.93f, 0.7f, 0.36f);
    public static readonly Color MANE = new(0.7f, 0.34f, 0.14f);
    public static readonly Color PENGUIN_BEAK = new(1f, 0.6f, 0.12f);

    public static readonly Color SKIN = new(0.98f, 0.82f, 0.66f);
    public static readonly Color SKIN_TAN = new(0.86f, 0.64f, 0.46f);
    public static readonly Color SKIN_DARK = new(0.55f, 0.38f, 0.26f);
    public static readonly Color KEEPER_SHIRT = new(0.36f, 0.62f, 0.36f);
    public static readonly Color KEEPER_SHORTS = new(0.78f, 0.66f, 0.44f);
    public static readonly Color HAT_STRAW = new(0.95f, 0.8f, 0.3f);
    public static readonly Color HAT_BAND = new(0.55f, 0.3f, 0.2f);
    public static readonly Color TROUSERS = new(0.3f, 0.34f, 0.45f);
    public static readonly Color SHOE = new(0.3f, 0.22f, 0.18f);
    public static readonly Color OVERALLS = new(0.96f, 0.52f, 0.16f);
    /// <summary>
    /// The shade of OVERALLS, written out by hand: red falls from 0.96 to 0.8 and blue from 0.16 to
    /// 0.1, so it is also more saturated. Retune it when OVERALLS changes.
    /// </summary>
    public static readonly Color OVERALLS_DARK = new(0.8f, 0.4f, 0.1f);
    public static readonly Color CLEANER_SHIRT = new(0.94f, 0.94f, 0.9f);
    public static readonly Color CLEANER_CAP = new(0.18f, 0.42f, 0.72f);

    public static readonly Color HOOVER_BODY = new(0.86f, 0.22f, 0.24f);
    public static readonly Color HOOVER_TUBE = new(0.35f, 0.37f, 0.42f);
    public static readonly Color BAG = new(0.82f, 0.74f, 0.58f);
    public static readonly Color BAG_CONTENT = new(0.45f, 0.3f, 0.16f);

    public static readonly Color WOOD = new(0.62f, 0.44f, 0.3f);
    public static readonly Color WOOD_DARK = new(0.48f, 0.33f, 0.22f);
    public static readonly Color FENCE = new(0.96f, 0.93f, 0.86f);
    public static readonly Color LEAVES = new(0.36f, 0.66f, 0.4f);
    public static readonly Color LEAVES_LIGHT = new(0.5f, 0.76f, 0.42f);
    public static readonly Color ROUND_LEAVES = new(0.42f, 0.7f, 0.34f);
    public static readonly Color WATER = new(0.42f, 0.72f, 0.95f);
    /// <summary>
    /// The same value as ROCK below, but darker than the STONE in ZooPalette, which is 0.74, 0.74,
    /// 0.78.
    /// </summary>
    public static readonly Color STONE = new(0.7f, 0.7f, 0.74f);
    public static readonly Color BIN = new(0.3f, 0.6f, 0.42f);
    /// <summary>
    /// About five sixths of BIN in green and blue and four fifths in red, which keeps the hue and
    /// sets the lid off from the body.
    /// </summary>
    public static readonly Color BIN_LID = new(0.24f, 0.5f, 0.35f);
    public static readonly Color TRASH_CAN = new(0.55f, 0.6f, 0.66f);
    public static readonly Color POOP = new(0.5f, 0.32f, 0.16f);
    public static readonly Color POOP_LIGHT = new(0.6f, 0.4f, 0.2f);
    public static readonly Color HEART = new(1f, 0.42f, 0.62f);
    public static readonly Color COIN = new(1f, 0.82f, 0.2f);
    public static readonly Color COIN_RIM = new(0.95f, 0.66f, 0.12f);
    public static readonly Color ARROW = new(1f, 0.86f, 0.2f);
    public static readonly Color ARROW_EDGE = new(0.95f, 0.55f, 0.1f);
    public static readonly Color PLATE = new(0.3f, 0.36f, 0.3f);
    public static readonly Color PLATE_EDGE = new(0.95f, 0.84f, 0.4f);

    // The land and the sandbox's own pieces.
    public static readonly Color SKY = new(0.6f, 0.82f, 0.94f);
    public static readonly Color SKY_SANDBOX = new(0.62f, 0.83f, 0.95f);
    public static readonly Color GRASS = new(0.56f, 0.78f, 0.42f);
    /// <summary>
    /// Lighter than GRASS by only 0.04, 0.03 and 0.03, enough to tell neighbouring tiles apart
    /// without a hard chequerboard.
    /// </summary>
    public static readonly Color GRASS_ALT = new(0.6f, 0.81f, 0.45f);
    public static readonly Color LOCKED = new(0.72f, 0.76f, 0.64f);
    public static readonly Color SOIL = new(0.6f, 0.45f, 0.32f);
    public static readonly Color GROUND_BED = new(0.36f, 0.5f, 0.32f);
    public static readonly Color PATH = new(0.93f, 0.86f, 0.68f);
    public static readonly Color ROCK = new(0.7f, 0.7f, 0.74f);
    public static readonly Color LAKE = new(0.35f, 0.62f, 0.72f);
    public static readonly Color WALL = new(0.93f, 0.9f, 0.82f);
    public static readonly Color WALL_CAP = new(0.82f, 0.76f, 0.66f);
    public static readonly Color HEDGE = new(0.3f, 0.58f, 0.36f);
    public static readonly Color RAMP = new(0.78f, 0.62f, 0.44f);
}
