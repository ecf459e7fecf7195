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

    internal static void Register(Animator animator)
    {
        AnimatorSystem? s = Engine._pCurrent?.GetOrAddSystem(static () => new AnimatorSystem());
        if (s == null || s._animators.Contains(animator)) return;
        s._animators.Add(animator);
    }

    internal static void Unregister(Animator animator)
    {
        AnimatorSystem? s = Engine._pCurrent?.GetSystem<AnimatorSystem>();
        if (s == null) return;
        int i = s._animators.IndexOf(animator);
        if (i < 0) return;
        // A slot is emptied rather than removed so a pass in progress keeps its place.
        s._animators[i] = null;
        s._hasGaps = true;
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
