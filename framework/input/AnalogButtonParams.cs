using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>How an <see cref="AnalogButton"/>'s value ramps: the seconds and the curve up while held, and down after release.</summary>
public sealed class AnalogButtonParams
{
    public const string LOG_TAG = "[AnalogButtonParams] ";

    /// <summary>Seconds to ramp fully up while held; 0 or less jumps at once.</summary>
    public float _downTime;

    /// <summary>The value while held, over the ramp's time in [0, 1].</summary>
    public KeyframeCurve _downCurve = new();

    /// <summary>Seconds to ramp fully down after release; 0 or less drops at once.</summary>
    public float _upTime;

    /// <summary>The value after release, over the ramp's time in [0, 1] (1 is where a full hold left it).</summary>
    public KeyframeCurve _upCurve = new();

    public float _pDownTime
    {
        get => _downTime;
        set => _downTime = Checked(value, "_pDownTime");
    }

    public float _pUpTime
    {
        get => _upTime;
        set => _upTime = Checked(value, "_pUpTime");
    }

    public KeyframeCurve _pDownCurve => _downCurve ??= new KeyframeCurve();

    public KeyframeCurve _pUpCurve => _upCurve ??= new KeyframeCurve();

    /// <summary>Copies the times and the curves' keys; this object keeps its own curves.</summary>
    public void CopyFrom(AnalogButtonParams? src)
    {
        if (src == null)
        {
            Log.Error(LOG_TAG + "CopyFrom: no parameters to copy");
            return;
        }
        _downTime = src._downTime;
        _pDownCurve.CopyKeysFrom(src._downCurve);
        _upTime = src._upTime;
        _pUpCurve.CopyKeysFrom(src._upCurve);
    }

    private static float Checked(float value, string name)
    {
        if (float.IsFinite(value)) return value;
        Log.Error(LOG_TAG + name + ": " + value + " is not a number of seconds; using 0");
        return 0f;
    }
}
