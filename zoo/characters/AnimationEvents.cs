using Tilezoo.Platform;

/// <summary>Turns marks in the keeper's motion into events (footsteps).</summary>
public sealed class AnimationEvents : Component
{
    public const string DEBUG_LOG_PREFIX = "[AnimationEvents] ";

    public event Action? _OnAttack;
    public event Action? _OnStartAttack;
    public event Action? _OnFootStep;

    public void OnAttack() => _OnAttack?.Invoke();
    public void OnStartAttack() => _OnStartAttack?.Invoke();
    public void OnFootStep() => _OnFootStep?.Invoke();
}
