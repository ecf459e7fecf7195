namespace Tilezoo.Platform;

/// <summary>Which pairs of layers collide. Every pair does until told otherwise; the rule is symmetric.</summary>
public sealed class LayerCollisionMatrix
{
    private const string LOG_TAG = "[LayerCollisionMatrix] ";

    // Bit b of _rows[a] set: layers a and b ignore each other.
    private readonly uint[] _rows = new uint[32];

    public void SetIgnore(int layerA, int layerB, bool ignore)
    {
        if (!IsLayer(layerA) || !IsLayer(layerB))
        {
            Log.Error(LOG_TAG + "Ignored layers " + layerA + " and " + layerB + ": layers are numbered 0 to 31");
            return;
        }
        if (ignore)
        {
            _rows[layerA] |= 1u << layerB;
            _rows[layerB] |= 1u << layerA;
        }
        else
        {
            _rows[layerA] &= ~(1u << layerB);
            _rows[layerB] &= ~(1u << layerA);
        }
    }

    public bool IsIgnored(int layerA, int layerB) => IsLayer(layerA) && IsLayer(layerB) && (_rows[layerA] & (1u << layerB)) != 0;

    /// <summary>Layers outside 0 to 31 collide with nothing rather than with everything.</summary>
    public bool Collide(int layerA, int layerB) => IsLayer(layerA) && IsLayer(layerB) && (_rows[layerA] & (1u << layerB)) == 0;

    public void Reset() => Array.Clear(_rows);

    private static bool IsLayer(int layer) => layer is >= 0 and < 32;
}
