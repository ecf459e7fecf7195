namespace PondraEngine;

/// <summary>One key of a <see cref="KeyframeCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct Keyframe(float _time, float _value, float _inTangent = 0f, float _outTangent = 0f);

/// <summary>
/// A curve through keys, evaluated as cubic Hermite segments between neighbouring keys (the tangents are
/// slopes in value per unit of time); flat before the first key and after the last. Without keys it reads
/// 0. Keys stay sorted by time; a key added at the time of another replaces it.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<Keyframe> _keys = new();

    public KeyframeCurve()
    {
    }

    public KeyframeCurve(params Keyframe[] keys)
    {
        foreach (Keyframe k in keys) AddKey(k);
    }

    public IReadOnlyList<Keyframe> _pKeys => _keys;

    public int _pLength => _keys.Count;

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyframeCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyframeCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>From (t0, v0) to (t1, v1), leaving and arriving flat.</summary>
    public static KeyframeCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Adds the key in time order; a key that is not a number is refused. Returns its index, or -1.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key._time) || !float.IsFinite(key._value) || float.IsNaN(key._inTangent) || float.IsNaN(key._outTangent)) return -1;
        int i = 0;
        while (i < _keys.Count && _keys[i]._time < key._time) i++;
        if (i < _keys.Count && _keys[i]._time == key._time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void ClearKeys() => _keys.Clear();

    /// <summary>Replaces this curve's keys with copies of <paramref name="src"/>'s.</summary>
    public void CopyKeysFrom(KeyframeCurve? src)
    {
        if (ReferenceEquals(src, this)) return;
        _keys.Clear();
        if (src != null) _keys.AddRange(src._keys);
    }

    public float Evaluate(float time)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0]._time) return _keys[0]._value;
        if (time >= _keys[n - 1]._time) return _keys[n - 1]._value;
        int i = 1;
        while (_keys[i]._time < time) i++;
        Keyframe a = _keys[i - 1], b = _keys[i];
        float span = b._time - a._time;
        float s = (time - a._time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = (2f * s3) - (3f * s2) + 1f;
        float h10 = s3 - (2f * s2) + s;
        float h01 = (-2f * s3) + (3f * s2);
        float h11 = s3 - s2;
        float outSlope = float.IsFinite(a._outTangent) ? a._outTangent : 0f;
        float inSlope = float.IsFinite(b._inTangent) ? b._inTangent : 0f;
        // An infinite tangent is a step: the segment holds its start value.
        if (float.IsInfinity(a._outTangent) || float.IsInfinity(b._inTangent)) return a._value;
        return (h00 * a._value) + (h10 * span * outSlope) + (h01 * b._value) + (h11 * span * inSlope);
    }
}
