/*
 * Assembles the pools once, at set-up: Build makes one switched-off parent, fills it with a
 * template for poop, for hearts and for each visitor look, and wraps the templates in PrefabPool
 * components. The ObjectPool registry is added last, because it is handed the three finished
 * pools. Each template method returns a complete object whose main component already refers to its
 * own visuals and effects.
 */
using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// Builds the zoo's pools (poop, hearts, visitors in every look) from inactive templates, and the
/// <see cref="ObjectPool"/> registry that hands them out.
/// </summary>
public static class PoolBuilder
{
    /// <summary>
    /// This and the heart count are starting sizes, not limits, since the pools are allowed to
    /// grow.
    /// </summary>
    public const int POOP_COUNT = 60;
    public const int HEART_COUNT = 12;

    public static ObjectPool Build(VisitorEntry visitors)
    {
        var root = new SceneObject("Pools");
        var templates = new SceneObject("Templates", root._pTransform);
        // Switched off before any template is put under it, so they are all inactive through their
        // parent and none has to be disabled by itself.
        templates.SetActive(false);
        Transform t = templates._pTransform;

        PrefabPool poop = Pool(root, "PoopPool", new PrefabPool.PrefabInfo(PoopTemplate(t), POOP_COUNT));
        PrefabPool hearts = Pool(root, "HeartPool", new PrefabPool.PrefabInfo(HeartTemplate(t), HEART_COUNT));

        // Every look once per share of the pool, shuffled, so a wave is a mixed crowd.
        int looks = VisitorModels.LOOKS.Length;
        var infos = new PrefabPool.PrefabInfo[looks];
        // Rounds up so the crowd is never smaller than the table asks: a pool of 20 over 6 looks
        // gives 25 / 6 = 4 each, 24 in all. Max keeps one of each look even when the table says 0.
        int each = Math.Max(1, (visitors._pPoolSize + looks - 1) / looks);
        for (int i = 0; i < looks; i++) infos[i] = new PrefabPool.PrefabInfo(VisitorTemplate(t, visitors, i), each);
        PrefabPool crowd = Pool(root, "VisitorPool", infos);
        // Set here and not in the shared helper, because only this pool mixes several prefabs.
        crowd._isShuffleInstances = true;

        return new SceneObject("ObjectPool", root._pTransform).AddComponent<ObjectPool>(o =>
        {
            o._poopPool = poop;
            o._heartPool = hearts;
            o._visitorPool = crowd;
        });
    }

    private static PrefabPool Pool(SceneObject root, string name, params PrefabPool.PrefabInfo[] prefabs) =>
        new SceneObject(name, root._pTransform).AddComponent<PrefabPool>(p =>
        {
            p._prefabs = prefabs;
            p._instanceName = name;
            // Busy zoos may need more than the first batch; growing beats dropping a visitor or a poop.
            p._isGrowOk = true;
        });

    private static SceneObject PoopTemplate(Transform parent)
    {
        var obj = new SceneObject("Poop", parent) { _pLayer = GlobalDefines.LAYER_POOP };
        Pickups.Poop(obj);
        obj.AddComponent<SphereCollider>(c =>
        {
            // Radius and centre height are equal, so the sphere's lowest point is at the object's
            // origin and the poop rests on the ground without sinking in.
            c._pRadius = 0.22f;
            c._pCenter = new Vector3(0f, 0.22f, 0f);
        });
        Rigidbody body = obj.AddComponent<Rigidbody>(r =>
        {
            r._pMass = 0.3f;
            r._pDrag = 1.5f;
            r._pAngularDrag = 4f;
        });
        obj.AddComponent<TrailRenderer>(tr =>
        {
            // With a lifetime of zero no trail is left until something raises this value.
            tr._time = 0f;
            tr._startWidth = 0.25f;
            tr._endWidth = 0f;
        });
        obj.AddComponent<Poop>(p => p._body = body);
        return obj;
    }

    private static SceneObject HeartTemplate(Transform parent)
    {
        var obj = new SceneObject("Heart", parent);
        SceneObject visual = Pickups.Heart(obj);
        ParticleEffect pfx = ZooEffects.Hearts(obj, Vector3.Zero, "HeartTrail");
        obj.AddComponent<Heart>(h =>
        {
            h._visual = visual;
            h._pfx = pfx;
        });
        return obj;
    }

    /// <summary>
    /// The look is an index into VisitorModels.LOOKS and must be within it; it changes the name and
    /// model, while speed, timing and labels are the same for each look.
    /// </summary>
    private static SceneObject VisitorTemplate(Transform parent, VisitorEntry spec, int look)
    {
        var obj = new SceneObject("Visitor " + VisitorModels.LOOKS[look].Name, parent);
        VisitorModels.Build(obj, look, spec._pMoveSpeed);
        obj.AddComponent<NavAgent>(n =>
        {
            n._pSpeed = spec._pMoveSpeed;
            n._pAcceleration = 10f;
            n._pAngularSpeed = 300f;
            n._pStoppingDistance = spec._pStoppingDistance;
            n._pRadius = 0.35f;
        });
        // Height above the visitor's feet shared by both emoji, which occupy the same spot and
        // would overlap if shown together. The coin label sits 0.2 higher.
        float head = 2.6f;
        SceneObject happy = ZooProps.Emoji(obj, happy: true);
        happy._pTransform._pLocalPosition = new Vector3(0f, head, 0f);
        SceneObject sad = ZooProps.Emoji(obj, happy: false);
        sad._pTransform._pLocalPosition = new Vector3(0f, head, 0f);
        // Groups the coin and its amount under one object, so the Visitor can be given the pair as
        // a single thing to show, hide or move. The coin is left of the middle and the text right
        // of it.
        var coins = new SceneObject("CoinLabel", obj._pTransform);
        coins._pTransform._pLocalPosition = new Vector3(0f, head + 0.2f, 0f);
        SceneObject coin = Pickups.Coin(coins);
        coin._pTransform._pLocalPosition = new Vector3(-0.5f, 0f, 0f);
        coin._pTransform._pLocalScale = new Vector3(0.6f);
        var text = new SceneObject("Amount", coins._pTransform);
        text._pTransform._pLocalPosition = new Vector3(0.35f, 0f, 0f);
        WorldLabel label = text.AddComponent<WorldLabel>(l =>
        {
            // Starts empty; the label is passed on as _coinText so the amount can be written
            // later.
            l._text = "";
            l._size = 0.9f;
            l._color = new Color(1f, 0.88f, 0.3f);
        });
        ParticleEffect reward = ZooEffects.Coins(obj, new Vector3(0f, 2f, 0f), "RewardPfx");
        obj.AddComponent<Visitor>(v =>
        {
            v._viewingTime = spec._pViewingTime;
            v._visitTimeMinMax = spec._pVisitTimeMinMax;
            v._happyEmoji = happy;
            v._sadEmoji = sad;
            v._coinCanvas = coins;
            v._coinText = label;
            v._rewardPfx = reward;
        });
        return obj;
    }
}
