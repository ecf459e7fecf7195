using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Tells the framework that the active scene is being replaced. The engine changes its active scene
/// only by loading another, so this fires from the engine's scene-unloading hook, in the same call
/// that makes the new scene active.
/// </summary>
public sealed class ActiveSceneChangeNotifier : IEngineSystem
{
    private Action? _onActiveSceneChanged;

    public event Action _pOnActiveSceneChanged
    {
        add => _onActiveSceneChanged += value;
        remove => _onActiveSceneChanged -= value;
    }

    public static ActiveSceneChangeNotifier Of(Engine engine) => engine.GetOrAddSystem(() => new ActiveSceneChangeNotifier());

    void IEngineSystem.OnSceneUnloading(Scene scene) => _onActiveSceneChanged?.Invoke();
}
