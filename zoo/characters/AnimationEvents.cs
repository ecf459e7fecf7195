using Tilezoo.Platform;

/// <summary>
/// Turns marks in the keeper's motion into events (footsteps). The figure's motion calls
/// <see cref="OnFootStep"/> each time a foot is planted; an animator or clip player on the same
/// object reaches the same calls through animation events named after them.
/// </summary>
public sealed class AnimationEvents : Component, IAnimationEventReceiver
{
    public const string DEBUG_LOG_PREFIX = "[AnimationEvents] ";

    public event Action? _OnAttack;
    public event Action? _OnStartAttack;
    public event Action? _OnFootStep;

    public void OnAttack() => _OnAttack?.Invoke();
    public void OnStartAttack() => _OnStartAttack?.Invoke();
    public void OnFootStep() => _OnFootStep?.Invoke();

    public void OnAnimationEvent(string eventName)
    {
        switch (eventName)
        {
            case nameof(OnFootStep): OnFootStep(); break;
            case nameof(OnAttack): OnAttack(); break;
            case nameof(OnStartAttack): OnStartAttack(); break;
        }
    }
}
