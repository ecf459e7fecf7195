using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>
/// Feeds a walker's animator from its navigation agent: "Speed" is the agent's velocity, and the
/// trigger "Cheer" fires once each time it walks up to where it was sent. The figure's procedural
/// motion turns both into a walk and a little celebration.
/// </summary>
public sealed class WalkerAnimation : Component
{
    public const string SPEED = "Speed";
    public const string CHEER = "Cheer";

    /// <summary>Slower than this the walker counts as standing.</summary>
    private const float MOVING_SPEED = 0.2f;

    private NavAgent? _agent;
    private Animator? _animator;
    private bool _underway;

    /// <summary>How many times it has cheered on arrival.</summary>
    public int _pCheers { get; private set; }

    /// <summary>The description a walker's animator runs: a speed and the arrival cheer.</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("Walker").AddFloat(SPEED).AddTrigger(CHEER);
        c.AddState("Move", 1f);
        return c;
    }

    protected override void OnCreate()
    {
        _agent = GetComponent<NavAgent>();
        _animator = GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        if (_agent == null || _animator == null) return;
        float speed = _agent._pVelocity.Length();
        _animator.SetFloat(SPEED, speed);
        bool heading = _agent._pHasPath && !_agent._pPathPending && _agent._pRemainingDistance > _agent._pStoppingDistance;
        if (heading && speed > MOVING_SPEED) _underway = true;
        else if (_underway && !heading && speed < MOVING_SPEED)
        {
            // It walked there and stopped: a cheer, once per trip.
            _underway = false;
            _pCheers++;
            _animator.SetTrigger(CHEER);
        }
    }
}
