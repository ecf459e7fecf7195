using System.Numerics;
using System.Reflection;
using PondraEngine;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.World;

/// <summary>
/// Engine tests of the zoo world on a temporary data folder: small builders for tiles, pens, cameras and
/// characters, and a start-up that runs the zoo manager's job to the point where the zoo is initialised.
/// </summary>
public abstract class WorldTest : DataFolderTest
{
    protected WorldTest() : base("tilezoo-world-")
    {
        Host._pFrameTime = Engine.FIXED_DELTA_TIME;
        // These scenes leave out what the world logic does not need: the HUD, and the animals' legs.
        ExpectErrors("The game screen was not registered", "has no navigation agent");
    }

    protected override void Restart()
    {
        base.Restart();
        Host._pFrameTime = Engine.FIXED_DELTA_TIME;
    }

    // ---- building --------------------------------------------------------------------------

    /// <summary>The tile's pieces, so tests can look at walls, corners and the locked dressing.</summary>
    protected sealed class TileParts
    {
        public Tile _tile = null!;
        public TileLocked _locked = null!;
        public WorldLabel _label = null!;
        public NavBlocker _blocker = null!;
        public SceneObject _unlocked = null!;
        public BoxCollider[] _walls = new BoxCollider[4];
        public SceneObject[] _rounded = new SceneObject[4];
        public SceneObject[] _full = new SceneObject[4];
        public ParticleEffect _pfx = null!;
    }

    protected static TileParts AddTile(float x, float z, int cost = 0, Tile? master = null, Transform? parent = null, bool bridge = false, bool snap = true)
    {
        var parts = new TileParts();
        using (Engine._pCurrent!.BeginBuild())
        {
            var obj = new SceneObject("Tile " + x + "," + z, parent) { _pLayer = Layers.TILE };
            obj._pTransform._pPosition = new Vector3(x, 0f, z);

            parts._unlocked = new SceneObject("Unlocked", obj._pTransform);
            parts._pfx = parts._unlocked.AddComponent<ParticleEffect>();

            var locked = new SceneObject("Locked", obj._pTransform);
            var label = new SceneObject("Price", locked._pTransform);
            parts._label = label.AddComponent<WorldLabel>();
            var blocker = new SceneObject("NavBlocker", locked._pTransform);
            parts._blocker = blocker.AddComponent<NavBlocker>(b => b._pSize = new Vector3(14f, 2f, 14f));
            parts._locked = locked.AddComponent<TileLocked>(l =>
            {
                l._canvasTrans = label._pTransform;
                l._coinsText = parts._label;
                l._navBlocker = blocker;
            });

            string[] sides = { "North", "East", "South", "West" };
            for (int i = 0; i < 4; i++)
            {
                var wall = new SceneObject("Wall " + sides[i], obj._pTransform);
                parts._walls[i] = wall.AddComponent<BoxCollider>(b => b._pSize = new Vector3(1f, 2f, 1f));
            }
            string[] corners = { "NorthEast", "SouthEast", "SouthWest", "NorthWest" };
            for (int i = 0; i < 4; i++)
            {
                parts._rounded[i] = new SceneObject(corners[i] + " rounded", obj._pTransform);
                parts._full[i] = new SceneObject(corners[i] + " full", obj._pTransform);
            }

            parts._tile = obj.AddComponent<Tile>(t =>
            {
                t._cost = cost;
                t._masterTile = master;
                t._isBridge = bridge;
                t._snapToGrid = snap;
                t._unlocked = parts._unlocked;
                t._unlockedPfx = parts._pfx;
                t._boundingColliders = new BoxCollider?[] { parts._walls[0], parts._walls[1], parts._walls[2], parts._walls[3] };
                t._northEastCornerRounded = parts._rounded[0];
                t._southEastCornerRounded = parts._rounded[1];
                t._southWestCornerRounded = parts._rounded[2];
                t._northWestCornerRounded = parts._rounded[3];
                t._northEastCornerFull = parts._full[0];
                t._southEastCornerFull = parts._full[1];
                t._southWestCornerFull = parts._full[2];
                t._northWestCornerFull = parts._full[3];
            });
        }
        return parts;
    }

    /// <summary>A pen on its own tile, with animals (the first <paramref name="unlockedAnimals"/> unlocked) and a bin.</summary>
    protected static Pen AddPen(TileParts tile, int animals, int unlockedAnimals, int[]? costs = null, int[]? rewards = null, float size = 10f)
    {
        SceneObject obj = tile._tile._pSceneObject;
        using (Engine._pCurrent!.BeginBuild())
        {
            for (int i = 0; i < animals; i++)
            {
                bool unlocked = i < unlockedAnimals;
                var a = new SceneObject("Animal " + i, obj._pTransform);
                a._pTransform._pLocalPosition = new Vector3(i, 0f, 0f);
                a.AddComponent<Animal>(an => an._isUnlocked = unlocked);
            }
            var bin = new SceneObject("Bin", obj._pTransform);
            bin._pTransform._pLocalPosition = new Vector3(3f, 0f, -3f);
            bin.AddComponent<Bin>();
            return obj.AddComponent<Pen>(p =>
            {
                p._upgradeCosts = costs ?? Array.Empty<int>();
                p._visitorRewards = rewards ?? Array.Empty<int>();
                p._size = size;
            });
        }
    }

    /// <summary>A character that walks where the test puts it: a kinematic body, so triggers hear it.</summary>
    protected static T AddCharacter<T>(string name, string tag, Vector3 position) where T : CharacterBase, new()
    {
        using (Engine._pCurrent!.BeginBuild())
        {
            var obj = new SceneObject(name) { _pTag = tag };
            obj._pTransform._pPosition = position;
            obj.AddComponent<SphereCollider>(s => s._pRadius = 0.4f);
            obj.AddComponent<Rigidbody>(r =>
            {
                r._pIsKinematic = true;
                r._pUseGravity = false;
            });
            return obj.AddComponent<T>();
        }
    }

    protected static void SetCharacterState(CharacterBase character, CharacterBase.EState state)
    {
        typeof(CharacterBase).GetField("_state", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(character, state);
    }

    /// <summary>The zoo manager as a start-up job under the scene's initialisation facade.</summary>
    protected static GameManager AddManager(int startCoins = 0, Action<GameManager>? configure = null)
    {
        using (Engine._pCurrent!.BeginBuild())
        {
            var facade = new SceneObject("Init");
            facade.AddComponent<InitialisationFacade>();
            var obj = new SceneObject("GameManager", facade._pTransform);
            return obj.AddComponent<GameManager>(g =>
            {
                g._playerStartCoins = startCoins;
                // No HUD in most of these scenes: do not wait long for one.
                g._screenWaitTimeout = 0.1f;
                configure?.Invoke(g);
            });
        }
    }

    /// <summary>Steps until the manager has initialised the tiles twice and raised its event.</summary>
    protected void StartZoo()
    {
        Assert.True(Host.StepUntil(() => GameManager._pIsInitialised, 200), "the zoo did not initialise");
    }

    /// <summary>Steps until the manager's job has finished (HUD shown or given up on).</summary>
    protected void FinishStartUp(GameManager manager)
    {
        Assert.True(Host.StepUntil(() => manager._pIsFinished, 2000), "the zoo's start-up job did not finish");
    }

    protected static int SaveSubscriberCount()
    {
        var field = typeof(SaveDataFacade).GetField("_OnSave", BindingFlags.Static | BindingFlags.NonPublic)!;
        return ((Action?)field.GetValue(null))?.GetInvocationList().Length ?? 0;
    }
}

/// <summary>A keeper or worker that stands where the test puts it.</summary>
public sealed class TestCharacter : CharacterBase
{
}

/// <summary>Coin icons that fly only when the test lands them.</summary>
internal sealed class FakeCoinFlights : GameManager.ICoinFlights
{
    public readonly List<(int Index, Vector3 From, Action OnLanded)> _flights = new();
    public readonly List<Action> _pending = new();
    public bool _canFly = true;
    public int _refuseFrom = int.MaxValue;
    public Vector3 _destination = new(1f, 2f, 3f);

    public bool _pCanFly => _canFly;

    public Vector3 _pDestination => _destination;

    public bool StartFlight(Vector3 from, Vector3 to, float initialUpVelocity, float initialUpDuration, float speed, ScreenLayerEffects.EMoverAction action, Action onLanded)
    {
        Assert.Equal(_destination, to);
        Assert.InRange(initialUpVelocity, 0.25f, 0.5f);
        Assert.Equal(0.5f, initialUpDuration);
        Assert.InRange(speed, 0.45f, 1f);
        int index = _flights.Count;
        if (index >= _refuseFrom) return false;
        _flights.Add((index, from, onLanded));
        _pending.Add(onLanded);
        return true;
    }

    public void LandAll()
    {
        var landing = _pending.ToArray();
        _pending.Clear();
        foreach (Action a in landing) a();
    }
}
