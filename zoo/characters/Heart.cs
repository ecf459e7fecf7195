using System.Numerics;
using Tilezoo.Platform;

/// <summary>A pooled heart that jumps from one animal to another and goes back to its pool.</summary>
public sealed class Heart : Component
{
    public const string DEBUG_LOG_PREFIX = "[Heart] ";

    private const float JUMP_POWER = 3f;
    private const float FLIGHT_TIME = 1f;
    private const float FADE_TIME = 2f;

    // ---- editor values ----
    public SceneObject? _visual;
    public ParticleEffect? _pfx;

    private WaitForSeconds? _waitFade;
    private Action? _onLanded;
    private FadeAndReturn? _fade;
    private Routine? _fadeRun;

    // Each heart of the pool is sent in turn: what a flight and its fade need is made with the heart, not at its first flight.
    protected override void OnCreate()
    {
        _onLanded = OnLanded;
        _fade = new FadeAndReturn(this);
        _waitFade = new WaitForSeconds(FADE_TIME);
    }

    public void Send(Transform target)
    {
        _pfx?.Play();
        _visual?.SetActive(true);
        Vector3 end = target._pPosition + target._pForward + Vector3.UnitY;
        _onLanded ??= OnLanded;
        Tweens.Jump(_pTransform, end, JUMP_POWER, 1, FLIGHT_TIME).SetEase(Tween.EEase.LINEAR).SetSpeedBased().OnComplete(_onLanded);
    }

    private void OnLanded()
    {
        // Back in the pool meanwhile (its scene ended, say): nothing is left to fade.
        if (!_pSceneObject._pActiveInHierarchy) return;
        _fade ??= new FadeAndReturn(this);
        // Landed again before the last fade ended: the fade starts over.
        if (_fade._pIsRunning) StopRoutine(_fadeRun);
        _fadeRun = StartRoutine(_fade.Restart());
    }

    /// <summary>The fade after landing, one object per heart, as every heart fades each time it is sent.</summary>
    private sealed class FadeAndReturn : RoutineSteps
    {
        private readonly Heart _heart;

        public FadeAndReturn(Heart heart) => _heart = heart;

        protected override object? Step(int step)
        {
            Heart h = _heart;
            switch (step)
            {
                case 0:
                    h._pfx?.Stop();
                    h._visual?.SetActive(false);
                    return h._waitFade ??= new WaitForSeconds(FADE_TIME);
                case 1:
                    if (ObjectPool._pExists) ObjectPool._pInstance!.ReturnHeartToPool(h._pSceneObject);
                    else h._pSceneObject.SetActive(false);
                    // Going back to the pool switches this object off, which stops this routine: the scheduler must
                    // see that after a yield, not as the routine's end (it pops an emptied stack otherwise).
                    return null;
                default:
                    return END;
            }
        }
    }
}
