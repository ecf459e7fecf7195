using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;
using Tilezoo.Testing;

namespace Tilezoo.Zoo.Tests.Tutorial;

/// <summary>
/// The shipped zoo with its tutorial, played headless through the player's own input: a drag on the
/// steering layer walks the keeper, a press and release clicks a button. Restarts keep the data folder.
/// </summary>
public abstract class TutorialTest : DataFolderTest
{
    public const float FRAME_TIME = 1f / 60f;

    /// <summary>Where a drag starts: the middle of the screen, clear of every button.</summary>
    private static Vector2 PressPoint => Screen._pSize * 0.5f;

    protected TutorialTest() : base("tilezoo-tutorial-")
    {
    }

    protected ZooWorld World { get; private set; } = null!;

    protected Player Keeper => World.Keeper;

    /// <summary>The live tutorial, or none once it is gone.</summary>
    protected FtueController? Ftue => Host._pEngine.FindObjectOfType<FtueController>(true);

    protected static int SavedStage => SaveDataFacade.GetInt(FtueController.SAVE_KEY, -1);

    /// <summary>Builds the zoo and runs it until its start-up job is done.</summary>
    protected void StartZoo()
    {
        Host._pFrameTime = FRAME_TIME;
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () => world = ZooBootstrap.BuildZoo());
        World = world!;
        Assert.True(Host.StepUntil(() => World.Manager._pIsFinished, 600), "the zoo started");
    }

    /// <summary>
    /// Quits the way the desktop does and starts the zoo again on the same data; <paramref name="edit"/>
    /// changes the saved data in between (a quit saves over anything written before it).
    /// </summary>
    protected void RestartZoo(Action? edit = null)
    {
        RawInput._pPointerDown = false;
        Restart();
        edit?.Invoke();
        StartZoo();
    }

    protected Tile TileById(string id) => Array.Find(World.Tiles, t => t._pId == id) ?? throw new InvalidOperationException("no tile " + id);

    protected Pen ZebraPen => TileById(FtueController.ZEBRA_PEN)._pSceneObject.GetComponentInChildren<Pen>(true)!;

    protected PenUpgradeManager ZebraZone
    {
        get
        {
            var zones = new List<PenUpgradeManager>();
            Host._pEngine.FindObjectsOfType(zones, true);
            return zones.Find(z => z._pId == FtueController.ZEBRA_PEN_UPGRADE)!;
        }
    }

    protected static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // ---- steering ------------------------------------------------------------------------------

    /// <summary>
    /// Walks the keeper in a straight line to <paramref name="target"/> (ground distance within
    /// <paramref name="within"/>) with a full-speed drag; false when it did not get there in time.
    /// </summary>
    protected bool WalkTo(Vector3 target, float within = 0.6f, int maxFrames = 900)
    {
        return Steer(() => Flat(target - Keeper._pTransform._pPosition), () => Flat(target - Keeper._pTransform._pPosition).Length() <= within, maxFrames);
    }

    /// <summary>Walks through <paramref name="points"/> in turn; false at the first one not reached.</summary>
    protected bool WalkVia(params Vector3[] points)
    {
        foreach (Vector3 p in points)
        {
            if (!WalkTo(p)) return false;
        }
        return true;
    }

    /// <summary>Drags toward <paramref name="direction"/> (world, on the ground) until <paramref name="until"/> holds.</summary>
    protected bool Push(Vector3 direction, Func<bool> until, int maxFrames = 900) => Steer(() => direction, until, maxFrames);

    /// <summary>Walks at the point, keeping on after reaching it, until <paramref name="until"/> holds.</summary>
    protected bool WalkOnto(Vector3 target, Func<bool> until, int maxFrames = 900)
    {
        return Steer(() =>
        {
            Vector3 d = Flat(target - Keeper._pTransform._pPosition);
            return d.LengthSquared() < 0.04f ? Vector3.Zero : d;
        }, until, maxFrames);
    }

    private bool Steer(Func<Vector3> direction, Func<bool> done, int maxFrames)
    {
        RawInput._pPointerPosition = PressPoint;
        RawInput._pPointerDown = true;
        Host.Step();
        bool reached = false;
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                reached = true;
                break;
            }
            Vector3 d = direction();
            // Screen up is world north; a drag of 15 px is full speed, shorter near the target so it is not overshot.
            Vector2 drag = d.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(d.X, d.Z)) * MathF.Min(Player.MAX_PIXEL_DISTANCE, 6f + (d.Length() * 30f)) : Vector2.Zero;
            RawInput._pPointerPosition = PressPoint + drag;
            Host.Step();
        }
        RawInput._pPointerPosition = PressPoint;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
        return reached;
    }

    /// <summary>A press and release on the middle of <paramref name="graphic"/>, each held a frame.</summary>
    protected void Click(Graphic graphic)
    {
        Canvas.ForceUpdateCanvases();
        Rect r = graphic._pScreenRect;
        RawInput._pPointerPosition = new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
    }

    public override void Dispose()
    {
        RawInput._pPointerDown = false;
        base.Dispose();
    }
}
