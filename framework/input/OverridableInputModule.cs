using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Puts an <see cref="OverridableInput"/> under the UI event system: at creation it adds one to its own
/// object and makes it the source every pointer event reads touches through.
/// </summary>
public sealed class OverridableInputModule : Component
{
    public const string LOG_TAG = "[OverridableInputModule] ";

    private OverridableInput? _input;

    public OverridableInput? _pInput => _input;

    protected override void OnCreate()
    {
        _input = GetComponent<OverridableInput>() ?? _pSceneObject.AddComponent<OverridableInput>();
        Input._pTouchSource = _input;
    }

    protected override void OnEnable()
    {
        // Back after being switched off: read through it again.
        if (Exists(_input)) Input._pTouchSource = _input!;
    }

    protected override void OnDisable()
    {
        if (_input != null && ReferenceEquals(Input._pTouchSource, _input)) Input._pTouchSource = Input._pDeviceTouchSource;
    }
}
