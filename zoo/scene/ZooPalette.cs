/*
 * Supplies the colours that ZooDemoScene uses by bare name through using static, as red, green and
 * blue parts between 0 and 1. That scene imports the shape names the same way, so a colour named
 * like a shape, such as CONE, would make that name ambiguous there. The fields are independent
 * literals, and editing one leaves its darker or lighter partner as it was.
 */
using Tilezoo.Platform;

/// <summary>The colours of the zoo's low-poly look, shared by the zoo scene, its models and the sandbox.</summary>
public static class ZooPalette
{
    public static readonly Color SKY = new(0.6f, 0.82f, 0.94f);
    public static readonly Color SKY_SANDBOX = new(0.62f, 0.83f, 0.95f);
    public static readonly Color GRASS = new(0.56f, 0.78f, 0.42f);
    public static readonly Color GRASS_ALT = new(0.6f, 0.81f, 0.45f);
    public static readonly Color LOCKED = new(0.72f, 0.76f, 0.64f);
    public static readonly Color SOIL = new(0.6f, 0.45f, 0.32f);
    public static readonly Color GROUND_BED = new(0.36f, 0.5f, 0.32f);
    public static readonly Color PATH = new(0.93f, 0.86f, 0.68f);
    public static readonly Color FENCE = new(0.96f, 0.93f, 0.86f);
    public static readonly Color ROCK = new(0.7f, 0.7f, 0.74f);
    /// <summary>
    /// Lighter than ROCK here by 0.04 per channel, while ZooColors gives both names one value.
    /// </summary>
    public static readonly Color STONE = new(0.74f, 0.74f, 0.78f);
    public static readonly Color WATER = new(0.45f, 0.75f, 0.95f);
    public static readonly Color LAKE = new(0.35f, 0.62f, 0.72f);
    /// <summary>
    /// Greyer than the BIN in ZooColors, as is BIN_LID; the demo pen's bin takes these two.
    /// </summary>
    public static readonly Color BIN = new(0.45f, 0.62f, 0.5f);
    public static readonly Color BIN_LID = new(0.38f, 0.52f, 0.42f);
    public static readonly Color PIG = new(0.98f, 0.72f, 0.74f);
    public static readonly Color PIG_DARK = new(0.9f, 0.55f, 0.6f);
    public static readonly Color COIN = new(1f, 0.82f, 0.2f);
    /// <summary>
    /// Darker than COIN, so the ring stands out around the disc.
    /// </summary>
    public static readonly Color COIN_RIM = new(0.95f, 0.7f, 0.15f);
    public static readonly Color WALL = new(0.93f, 0.9f, 0.82f);
    public static readonly Color WALL_CAP = new(0.82f, 0.76f, 0.66f);
    public static readonly Color HEDGE = new(0.3f, 0.58f, 0.36f);
    public static readonly Color RAMP = new(0.78f, 0.62f, 0.44f);

    // Figures and trees.
    public static readonly Color WOOD = new(0.62f, 0.44f, 0.3f);
    public static readonly Color LEAVES = new(0.36f, 0.66f, 0.4f);
    public static readonly Color LEAVES_LIGHT = new(0.5f, 0.76f, 0.42f);
    public static readonly Color SHIRT = new(0.32f, 0.6f, 0.9f);
    public static readonly Color SKIN = new(0.98f, 0.82f, 0.66f);
    public static readonly Color HAT = new(0.95f, 0.8f, 0.3f);
    public static readonly Color TROUSERS = new(0.3f, 0.34f, 0.45f);
    public static readonly Color FACE = new(0.2f, 0.2f, 0.25f);
}
