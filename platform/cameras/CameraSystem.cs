namespace Tilezoo.Platform;

/// <summary>
/// The cameras' engine service: knows the enabled virtual cameras and brains of the running engine and,
/// after every component's after-update hook, places target groups and then lets each brain update.
/// </summary>
public sealed class CameraSystem : IEngineSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private readonly List<CameraTargetGroup> _groups = new();
    private long _stamp;

    /// <summary>The camera service of an engine, made on first use.</summary>
    public static CameraSystem Of(Engine engine) => engine.GetOrAddSystem(static () => new CameraSystem());

    public ESystemOrder _pOrder => ESystemOrder.CAMERAS;

    internal long NextStamp() => ++_stamp;

    /// <summary>The enabled virtual camera of highest priority; on a tie, the one enabled last.</summary>
    public VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera c = _cameras[i];
            if (!c._pIsActiveAndEnabled) continue;
            if (best == null || c._pPriority > best._pPriority || (c._pPriority == best._pPriority && c._activationStamp > best._activationStamp)) best = c;
        }
        return best;
    }

    public void OnLateUpdate(float deltaTime)
    {
        Engine? engine = Engine._pCurrent;
        if (engine == null) return;
        for (int i = 0; i < _groups.Count; i++)
        {
            if (_groups[i]._pIsActiveAndEnabled) _groups[i].UpdatePlacement();
        }
        for (int i = 0; i < _brains.Count; i++)
        {
            if (_brains[i]._pIsActiveAndEnabled) _brains[i].ManualUpdate(this, deltaTime, engine._unscaledDeltaTime);
        }
    }

    internal void Register(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    internal void Unregister(CameraBrain brain) => _brains.Remove(brain);

    internal void Register(VirtualCamera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Unregister(VirtualCamera camera) => _cameras.Remove(camera);

    internal void Register(CameraTargetGroup group)
    {
        if (!_groups.Contains(group)) _groups.Add(group);
    }

    internal void Unregister(CameraTargetGroup group) => _groups.Remove(group);
}
