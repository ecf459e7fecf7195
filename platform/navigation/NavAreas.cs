namespace Tilezoo.Platform;

/// <summary>
/// The named areas a walkable cell can belong to, and what walking through each costs. An area mask
/// is a bit set of area numbers, like a layer mask; <see cref="ALL_AREAS"/> takes every area.
/// Area 1 is never walkable: ground marked with it is cut out of the grid, whatever else lies there.
/// </summary>
public static class NavAreas
{
    public const int WALKABLE = 0;
    public const int NOT_WALKABLE = 1;
    public const int JUMP = 2;
    public const int COUNT = 32;
    public const int ALL_AREAS = -1;

    /// <summary>The walkable area only: what characters that stay on the paths ask for.</summary>
    public const int WALKABLE_MASK = 1 << WALKABLE;

    private const string LOG_TAG = "[NavAreas] ";

    private static readonly string[] _names = new string[COUNT];
    private static readonly float[] _costs = new float[COUNT];

    static NavAreas()
    {
        ResetStatics();
        StaticServices.Register(ResetStatics);
    }

    public static string AreaToName(int area) => area is >= 0 and < COUNT ? _names[area] : "";

    /// <summary>The area number of a name, or -1 when no area has that name.</summary>
    public static int NameToArea(string name)
    {
        for (int i = 0; i < COUNT; i++)
        {
            if (_names[i].Length > 0 && _names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>A mask with the named areas set; unknown names are left out with a warning.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (string n in names)
        {
            int area = NameToArea(n);
            if (area < 0) Log.Warning(LOG_TAG + "Unknown area '" + n + "' left out of the mask");
            else mask |= 1 << area;
        }
        return mask;
    }

    public static bool Contains(int mask, int area) => area is >= 0 and < COUNT && (mask & (1 << area)) != 0;

    /// <summary>Names one of the free areas (3 to 31); the built-in three keep their names.</summary>
    public static bool SetAreaName(int area, string name)
    {
        if (area is <= JUMP or >= COUNT || string.IsNullOrEmpty(name))
        {
            Log.Error(LOG_TAG + "SetAreaName: area " + area + " cannot be named '" + name + "'; areas 3 to 31 take a non-empty name");
            return false;
        }
        _names[area] = name;
        return true;
    }

    /// <summary>The cost of walking one unit through the area; 1 unless set.</summary>
    public static float GetAreaCost(int area) => area is >= 0 and < COUNT ? _costs[area] : 1f;

    /// <summary>
    /// Costs below 1 would let the path search's distance estimate overshoot and miss the shortest
    /// path, so they are refused like any other bad number.
    /// </summary>
    public static void SetAreaCost(int area, float cost)
    {
        if (area is < 0 or >= COUNT || !float.IsFinite(cost) || cost < 1f)
        {
            Log.Error(LOG_TAG + "SetAreaCost: ignored cost " + cost + " for area " + area + "; it must be a finite number of at least 1 for areas 0 to 31");
            return;
        }
        _costs[area] = cost;
    }

    private static void ResetStatics()
    {
        Array.Fill(_names, "");
        Array.Fill(_costs, 1f);
        _names[WALKABLE] = "Walkable";
        _names[NOT_WALKABLE] = "Not Walkable";
        _names[JUMP] = "Jump";
    }
}
