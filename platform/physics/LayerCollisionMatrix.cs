namespace Tilezoo.Platform;

/// <summary>
/// Which pairs of layers meet, in two tables: whether they collide (bodies push each other, triggers
/// see each other) and, for pairs that collide, whether a trigger on one reports contacts with the
/// other. Both are symmetric. A new matrix holds the zoo's defaults (<see cref="SetDefaults"/>);
/// <see cref="Reset"/> makes every pair meet in both ways.
/// </summary>
public sealed class LayerCollisionMatrix
{
    private const string LOG_TAG = "[LayerCollisionMatrix] ";

    // Bit b of _rows[a] set: layers a and b ignore each other.
    private readonly uint[] _rows = new uint[32];

    // Bit b of _triggerRows[a] set: a trigger on one of a and b does not report the other.
    private readonly uint[] _triggerRows = new uint[32];

    public LayerCollisionMatrix() => SetDefaults();

    public void SetIgnore(int layerA, int layerB, bool ignore) => Set(_rows, layerA, layerB, ignore);

    /// <summary>Whether triggers on either layer leave the other out (the pair may still collide as solids).</summary>
    public void SetTriggerIgnore(int layerA, int layerB, bool ignore) => Set(_triggerRows, layerA, layerB, ignore);

    /// <summary><see cref="SetTriggerIgnore"/> between <paramref name="layer"/> and every layer.</summary>
    public void SetTriggerIgnoreAll(int layer, bool ignore)
    {
        for (int other = 0; other < 32; other++) SetTriggerIgnore(layer, other, ignore);
    }

    public bool IsIgnored(int layerA, int layerB) => IsLayer(layerA) && IsLayer(layerB) && (_rows[layerA] & (1u << layerB)) != 0;

    public bool IsTriggerIgnored(int layerA, int layerB) => IsLayer(layerA) && IsLayer(layerB) && (_triggerRows[layerA] & (1u << layerB)) != 0;

    /// <summary>Layers outside 0 to 31 collide with nothing rather than with everything.</summary>
    public bool Collide(int layerA, int layerB) => IsLayer(layerA) && IsLayer(layerB) && (_rows[layerA] & (1u << layerB)) == 0;

    /// <summary>Whether a trigger on one layer reports contacts with a collider on the other.</summary>
    public bool ReportTrigger(int layerA, int layerB) => Collide(layerA, layerB) && (_triggerRows[layerA] & (1u << layerB)) == 0;

    /// <summary>Every pair collides and reports trigger contacts.</summary>
    public void Reset()
    {
        Array.Clear(_rows);
        Array.Clear(_triggerRows);
    }

    /// <summary>
    /// The zoo's rules: poop (on the ground or being hoovered) reports to no trigger, so bins, gates, pen
    /// zones and the tiles' trigger boxes hear only characters, while lying poop still rests on the ground
    /// and walls; poop being hoovered moves freely through other poop and the cleaners. Everything else meets.
    /// </summary>
    public void SetDefaults()
    {
        Reset();
        SetTriggerIgnoreAll(Layers.POOP, true);
        SetTriggerIgnoreAll(Layers.MOVING_POOP, true);
        SetIgnore(Layers.MOVING_POOP, Layers.POOP, true);
        SetIgnore(Layers.MOVING_POOP, Layers.MOVING_POOP, true);
        SetIgnore(Layers.MOVING_POOP, Layers.CLEANER, true);
    }

    private static void Set(uint[] rows, int layerA, int layerB, bool ignore)
    {
        if (!IsLayer(layerA) || !IsLayer(layerB))
        {
            Log.Error(LOG_TAG + "Ignored layers " + layerA + " and " + layerB + ": layers are numbered 0 to 31");
            return;
        }
        if (ignore)
        {
            rows[layerA] |= 1u << layerB;
            rows[layerB] |= 1u << layerA;
        }
        else
        {
            rows[layerA] &= ~(1u << layerB);
            rows[layerB] &= ~(1u << layerA);
        }
    }

    private static bool IsLayer(int layer) => layer is >= 0 and < 32;
}
