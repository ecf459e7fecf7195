using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

/// <summary>A stand-in for the zoo behind the screens: records the steering and camera calls, keeps pens' levels and prices.</summary>
internal sealed class FakeZoo : IZooScreenLink
{
    public sealed class PenState
    {
        public int _level;
        public int[] _upgradeCosts = Array.Empty<int>();
        public int[] _visitorRewards = Array.Empty<int>();

        /// <summary>Level n has n animals; the last level is reached when every upgrade is bought.</summary>
        public bool _pIsMax => _level > _upgradeCosts.Length;
    }

    public readonly List<Vector3> _steering = new();
    public readonly List<(GameManager.ECamera Camera, Pen? Pen)> _cameras = new();
    public readonly Dictionary<Pen, PenState> _pens = new();
    public readonly List<Pen> _upgrades = new();
    public Vector3? _keeper = Vector3.Zero;

    public Vector3 _pLastSteering => _steering.Count > 0 ? _steering[^1] : new Vector3(float.NaN);

    public void SteerKeeper(Vector3 screenVector) => _steering.Add(screenVector);

    public bool TryGetKeeperPosition(out Vector3 position)
    {
        position = _keeper ?? Vector3.Zero;
        return _keeper.HasValue;
    }

    public void DeductCoins(int amount) => GameManager._coins -= amount;

    public void SwitchCamera(GameManager.ECamera camera, Pen? pen) => _cameras.Add((camera, pen));

    public int GetLevel(Pen pen) => _pens[pen]._level;

    public bool IsMaxLevel(Pen pen) => _pens[pen]._pIsMax;

    // Costs[i] buys level i + 2 (level 1 is the first animal, unlocked with the pen).
    public int GetUpgradeCost(Pen pen)
    {
        PenState s = _pens[pen];
        return s._pIsMax ? 0 : s._upgradeCosts[s._level - 1];
    }

    public int GetCurrentVisitorReward(Pen pen) => _pens[pen]._visitorRewards[_pens[pen]._level - 1];

    public int GetNextVisitorReward(Pen pen) => _pens[pen]._pIsMax ? 0 : _pens[pen]._visitorRewards[_pens[pen]._level];

    public void Upgrade(Pen pen)
    {
        _upgrades.Add(pen);
        _pens[pen]._level++;
    }
}

/// <summary>
/// The game's UI as <see cref="ZooScreens"/> builds it, over a main camera looking at the origin, with a
/// stand-in zoo behind it and the pointer driven through the device's touch source.
/// </summary>
public abstract class ZooScreenTest : EngineTest
{
    internal readonly FakeZoo _zoo = new();

    protected ZooScreenTest()
    {
        GameManager._coins = 0f;
        GameManager._player = null;
        ZooScreenLink._pCurrent = _zoo;
        var camera = new SceneObject("MainCamera") { _pTag = "MainCamera" };
        Camera = camera.AddComponent<Camera>();
        camera._pTransform._pPosition = new Vector3(0f, 30f, -30f);
        camera._pTransform.LookAt(Vector3.Zero);
        Sprites = new ZooScreenSprites(new Sprite("coin"), new Sprite("hand"));
        Ui = ZooScreens.Build(null, Sprites);
    }

    protected Camera Camera { get; }

    protected ZooScreenSprites Sprites { get; }

    protected ZooScreens.Built Ui { get; }

    protected void ShowHud()
    {
        Ui.Facade.ShowScreen(Ui.Game);
        Host.Step();
    }

    internal Pen MakePen(string animal, Vector3 position, int level, int[] upgradeCosts, int[] visitorRewards)
    {
        var obj = new SceneObject(animal + " pen");
        obj._pTransform._pPosition = position;
        Pen pen = obj.AddComponent<Pen>(p =>
        {
            p._animalName = animal;
            p._animalIcon = new Sprite(animal);
        });
        _zoo._pens[pen] = new FakeZoo.PenState { _level = level, _upgradeCosts = upgradeCosts, _visitorRewards = visitorRewards };
        return pen;
    }

    protected void PointerDown(Vector2 position)
    {
        RawInput._pPointerPosition = position;
        RawInput._pPointerDown = true;
        Host.Step();
    }

    protected void PointerTo(Vector2 position)
    {
        RawInput._pPointerPosition = position;
        Host.Step();
    }

    protected void PointerUp()
    {
        RawInput._pPointerDown = false;
        Host.Step();
    }

    /// <summary>A press and release on the centre of an element, a frame each.</summary>
    protected void Click(Graphic graphic)
    {
        Canvas.ForceUpdateCanvases();
        Rect r = graphic._pScreenRect;
        PointerDown(new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f)));
        PointerUp();
    }

    public override void Dispose()
    {
        RawInput._pPointerDown = false;
        RawInput._pGamepadStick = Vector2.Zero;
        GameManager._coins = 0f;
        GameManager._player = null;
        base.Dispose();
    }
}
