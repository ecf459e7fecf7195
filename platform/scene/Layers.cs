namespace Tilezoo.Platform;

/// <summary>The numbered layers of the scene and their names; masks are bit sets of layer numbers.</summary>
public static class Layers
{
    public const int DEFAULT = 0;
    public const int IGNORE_RAYCAST = 2;
    public const int UI = 5;
    public const int TILE = 6;
    public const int CLEANER = 7;
    public const int POOP = 8;
    public const int MOVING_POOP = 9;
    public const int ALL = ~0;

    private static readonly string[] _names = BuildNames();

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : "";

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < _names.Length; i++)
        {
            if (_names[i].Length > 0 && _names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>A mask with the named layers set; unknown names are left out.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[DEFAULT] = "Default";
        names[1] = "TransparentFX";
        names[IGNORE_RAYCAST] = "Ignore Raycast";
        names[4] = "Water";
        names[UI] = "UI";
        names[TILE] = "Tile";
        names[CLEANER] = "Cleaner";
        names[POOP] = "Poop";
        names[MOVING_POOP] = "MovingPoop";
        return names;
    }
}
