namespace Tilezoo.Platform;

/// <summary>
/// Advances every enabled <see cref="Animator"/> once per frame, after the components' per-frame
/// hooks and the routines. Animators enabled during the pass start next frame; disabled ones drop out.
/// </summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator?> _animators = new(64);
    private bool _hasGaps;

    public int _pCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _animators.Count; i++) if (_animators[i] != null) n++;
            return n;
        }
    }

    /// <summary>The animators of an engine, made on first use.</summary>
    public static AnimatorSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new AnimatorSystem());

    public ESystemOrder _pOrder => ESystemOrder.ANIMATORS;

    internal void Register(Animator animator)
    {
        if (_animators.Contains(animator)) return;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        // A slot is emptied rather than removed so a pass in progress keeps its place.
        _animators[i] = null;
        _hasGaps = true;
    }

    void IEngineSystem.OnUpdate(float deltaTime)
    {
        float unscaled = Time._pUnscaledDeltaTime;
        int count = _animators.Count;
        for (int i = 0; i < count; i++)
        {
            Animator? a = _animators[i];
            if (a == null || a._pIsDestroyed) continue;
            try
            {
                a.Tick(deltaTime, unscaled);
            }
            catch (Exception e)
            {
                Log.Error("[AnimatorSystem] Exception in animator '" + a._pName + "': " + e);
            }
        }
        if (!_hasGaps) return;
        _hasGaps = false;
        _animators.RemoveAll(static a => a == null);
    }

    void IEngineSystem.OnShutdown() => _animators.Clear();
}
