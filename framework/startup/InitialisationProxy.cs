using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Lets a component that cannot derive from <see cref="InitialisationObject"/> take part in start-up:
/// the component implements <see cref="ITarget"/> and this proxy sits beside it with
/// <see cref="_targetScript"/> set to it.
/// </summary>
public class InitialisationProxy : InitialisationObject
{
    public const string LOG_TAG = "[InitialisationProxy] ";

    public interface ITarget
    {
        InitialisationState _pInitialisationState { get; set; }

        void OnStartInitialising();

        InitialisationState OnUpdateInitialising();
    }

    public Component? _targetScript;

    private ITarget? _target;

    /// <summary>True when a proxy on the same scene object targets <paramref name="script"/>.</summary>
    public static bool IsProxied(Component? script)
    {
        if (!Component.Exists(script)) return false;
        var components = script!._pSceneObject._pComponents;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is InitialisationProxy proxy && !proxy._pIsDestroyed && proxy._targetScript == script) return true;
        }
        return false;
    }

    protected override void OnCreate()
    {
        if (Component.Exists(_targetScript))
        {
            if (_targetScript is not ITarget target)
            {
                Log.Error(LOG_TAG + "Target script '" + _targetScript + "' does not implement ITarget interface");
                return;
            }
            _target = target;
            target._pInitialisationState = InitialisationState.WAITING_TO_START;
        }
        base.OnCreate();
    }

    protected override void OnDestroy()
    {
        if (_target != null) _target._pInitialisationState = InitialisationState.FINISHED;
        base.OnDestroy();
    }

    protected override void startInitialising()
    {
        if (_target == null) return;
        _target.OnStartInitialising();
        _currentState = _target._pInitialisationState;
    }

    protected override InitialisationState updateInitialisation()
    {
        if (_target == null) return _currentState;
        _currentState = _target.OnUpdateInitialising();
        return _currentState;
    }
}
