namespace Tilezoo.Platform;

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, tweens, cameras, UI, audio).
/// Each hook runs after the components' hooks of the same phase; see <see cref="Engine.Frame"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Once per physics step, after the components' physics-step hooks.</summary>
    void OnFixedStep(float fixedDeltaTime) { }

    /// <summary>Once per frame, after the components' per-frame hooks and the routines.</summary>
    void OnUpdate(float deltaTime) { }

    /// <summary>Once per frame, after the components' after-update hooks.</summary>
    void OnLateUpdate(float deltaTime) { }

    /// <summary>After drawing, before the routines that wait for the end of the frame.</summary>
    void OnEndOfFrame() { }

    /// <summary>Before the objects of a scene are destroyed by loading another.</summary>
    void OnSceneUnloading(Scene scene) { }

    /// <summary>When the engine shuts down.</summary>
    void OnShutdown() { }
}
