using System.Collections;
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
        StartRoutine(FadeAndReturn());
    }

    private IEnumerator FadeAndReturn()
    {
        _pfx?.Stop();
        _visual?.SetActive(false);
        yield return _waitFade ??= new WaitForSeconds(FADE_TIME);
        if (ObjectPool._pExists) ObjectPool._pInstance!.ReturnHeartToPool(_pSceneObject);
        else _pSceneObject.SetActive(false);
        // Going back to the pool switches this object off, which stops this routine: the scheduler must
        // see that after a yield, not as the routine's end (it pops an emptied stack otherwise).
        yield return null;
    }
}
