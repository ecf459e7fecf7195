namespace Tilezoo.Platform;

/// <summary>
/// What there is to draw: the enabled shapes, labels, lights, particle effects and trails of one engine. Components join in
/// their enable hook and leave in their disable hook, so a renderer walks flat lists instead of the
/// scene tree, and a frame allocates nothing. Order inside a list is not kept.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<WorldLabel> _labels = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<TrailRenderer> _trails = new();

    public IReadOnlyList<ShapeRenderer> _pShapes => _shapes;

    public IReadOnlyList<WorldLabel> _pLabels => _labels;

    public IReadOnlyList<DirectionalLight> _pLights => _lights;

    public IReadOnlyList<ParticleEffect> _pParticleEffects => _effects;

    public IReadOnlyList<TrailRenderer> _pTrails => _trails;

    /// <summary>Bumped whenever the set of static shapes (or one of them) changed; the renderer rebakes when it differs.</summary>
    public int _pStaticVersion { get; private set; }

    /// <summary>The first enabled light, or none (the renderer then uses a default sun).</summary>
    public DirectionalLight? _pSun => _lights.Count > 0 ? _lights[0] : null;

    /// <summary>What an engine draws, made on first use.</summary>
    public static RenderWorld Of(Engine engine) => engine.GetOrAddSystem(static () => new RenderWorld());

    public ESystemOrder _pOrder => ESystemOrder.RENDERING;

    public void MarkStaticChanged() => _pStaticVersion++;

    internal void Add(ShapeRenderer shape)
    {
        if (!AddTo(_shapes, shape, ref shape._registryIndex)) return;
        if (shape._static) _pStaticVersion++;
    }

    internal void Remove(ShapeRenderer shape)
    {
        if (!RemoveFrom(_shapes, shape, ref shape._registryIndex, static (s, i) => s._registryIndex = i)) return;
        if (shape._static) _pStaticVersion++;
    }

    internal void Add(WorldLabel label) => AddTo(_labels, label, ref label._registryIndex);

    internal void Remove(WorldLabel label) => RemoveFrom(_labels, label, ref label._registryIndex, static (l, i) => l._registryIndex = i);

    internal void Add(ParticleEffect effect) => AddTo(_effects, effect, ref effect._registryIndex);

    internal void Remove(ParticleEffect effect) => RemoveFrom(_effects, effect, ref effect._registryIndex, static (e, i) => e._registryIndex = i);

    internal void Add(TrailRenderer trail) => AddTo(_trails, trail, ref trail._registryIndex);

    internal void Remove(TrailRenderer trail) => RemoveFrom(_trails, trail, ref trail._registryIndex, static (t, i) => t._registryIndex = i);

    // Lights are few and the first one wins, so they keep their order.
    internal void Add(DirectionalLight light)
    {
        if (!_lights.Contains(light)) _lights.Add(light);
    }

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    void IEngineSystem.OnShutdown()
    {
        _shapes.Clear();
        _labels.Clear();
        _lights.Clear();
        _effects.Clear();
        _trails.Clear();
        _pStaticVersion++;
    }

    private static bool AddTo<T>(List<T> list, T item, ref int index) where T : class
    {
        // A clone carries its template's index; only a slot that really holds this item counts.
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], item)) return false;
        index = list.Count;
        list.Add(item);
        return true;
    }

    private static bool RemoveFrom<T>(List<T> list, T item, ref int index, Action<T, int> setIndex) where T : class
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], item))
        {
            index = -1;
            return false;
        }
        int last = list.Count - 1;
        if (index != last)
        {
            T moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
        index = -1;
        return true;
    }
}
