using System.Numerics;

namespace Tilezoo.Platform;

/// <summary>
/// The shake stage of a virtual camera: smooth noise on position and rotation, scaled by an amplitude
/// gain and sped up by a frequency gain. A gain of 0 gives no offset at all. The brain applies the live
/// camera's noise through the main camera's noise offsets, so the shake never moves the transform.
/// </summary>
public sealed class CameraNoise : Component
{
    private const string LOG_TAG = "[CameraNoise] ";

    /// <summary>Offset in camera space, in world units, at amplitude gain 1.</summary>
    public Vector3 _positionAmplitude = new(0.1f, 0.1f, 0.05f);

    /// <summary>Extra pitch, yaw and roll in degrees at amplitude gain 1.</summary>
    public Vector3 _rotationAmplitude = new(0.6f, 0.6f, 0.3f);

    /// <summary>Noise cycles per second at frequency gain 1.</summary>
    public float _baseFrequency = 1f;

    public int _seed = 1;

    private float _amplitudeGain;
    private float _frequencyGain = 1f;
    private float _time;

    public float _pAmplitudeGain
    {
        get => _amplitudeGain;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored an amplitude gain that is not a number on '" + _pName + "'");
                return;
            }
            _amplitudeGain = value;
        }
    }

    public float _pFrequencyGain
    {
        get => _frequencyGain;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Error(LOG_TAG + "Ignored a frequency gain that is not a number on '" + _pName + "'");
                return;
            }
            _frequencyGain = value;
        }
    }

    /// <summary>Noise time; changing the frequency changes its speed, not its place, so the shake does not jump.</summary>
    public float _pTime => _time;

    public Vector3 _pPositionOffset => _amplitudeGain == 0f ? Vector3.Zero : Channels(0) * _positionAmplitude * _amplitudeGain;

    public Vector3 _pRotationOffset => _amplitudeGain == 0f ? Vector3.Zero : Channels(3) * _rotationAmplitude * _amplitudeGain;

    internal void Advance(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f) return;
        _time += deltaTime * _baseFrequency * _frequencyGain;
        // Keep the float precise over a long session; the noise has no period, so wrap far out.
        if (_time > 10000f || _time < -10000f) _time %= 10000f;
    }

    private Vector3 Channels(int first)
    {
        // Channels run at slightly different rates so the axes do not move in step.
        return new Vector3(
            PerlinNoise.Sample(_time, _seed + first),
            PerlinNoise.Sample((_time * 1.13f) + 17.3f, _seed + first + 1),
            PerlinNoise.Sample((_time * 0.87f) + 41.7f, _seed + first + 2));
    }
}
