namespace Tilezoo.Platform;

/// <summary>
/// Where a system stands among the others: in every phase the engine runs its systems from the lowest
/// order to the highest, whatever order they were first used in. See <see cref="Engine"/>.
/// </summary>
public enum ESystemOrder
{
    /// <summary>Key smoothing (end of frame).</summary>
    INPUT = 0,
    TWEENS = 10,
    /// <summary>Agents move, after tweens so a tweened target is where it will be drawn.</summary>
    NAVIGATION = 20,
    /// <summary>After navigation, so animators read this frame's agent speeds.</summary>
    ANIMATORS = 30,
    /// <summary>The physics step (fixed steps only).</summary>
    PHYSICS = 40,
    /// <summary>The layout pass (after-update).</summary>
    UI = 50,
    /// <summary>Virtual cameras and brains (after-update), after everything they follow has moved.</summary>
    CAMERAS = 60,
    RENDERING = 70,
    /// <summary>The mix (end of frame), after the listener and sources have their final positions.</summary>
    AUDIO = 80,
    /// <summary>Services outside the engine (the framework's): after the engine's own.</summary>
    OTHER = 100,
}

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, tweens, cameras, UI, audio).
/// Each hook runs after the components' hooks of the same phase; see <see cref="Engine.Frame"/>.
/// Each system is reached by one idiom, its static <c>Of(engine)</c>, which makes it on first use.
/// </summary>
public interface IEngineSystem
{
    /// <summary>Its place in every phase; see <see cref="ESystemOrder"/>.</summary>
    ESystemOrder _pOrder => ESystemOrder.OTHER;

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
