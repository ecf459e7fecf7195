using PondraEngine.SaveData;
using System.Globalization;
using System.Numerics;
using System.Text;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Scenario;

/// <summary>
/// The real zoo from <see cref="ZooBootstrap.BuildZoo"/> on a temporary data folder, played through the
/// player's input only: a held drag on the HUD's touch area steers the keeper, presses on buttons buy.
/// The story is told in named steps; a step that does not reach its goal fails with its name and the
/// state of the zoo at that moment. Frames run at a fixed 1/60 s, so every run is the same.
/// </summary>
public abstract class ZooScenarioTest : DataFolderTest
{
    public const float FRAME_TIME = 1f / 60f;

    /// <summary>Drag length for full speed and more: past the event system's drag threshold at once.</summary>
    private const float FULL_DRAG_PIXELS = 40f;

    /// <summary>Frames between two re-aims of a held drag.</summary>
    private const int REAIM_FRAMES = 3;

    /// <summary>A walk that gains less than this in <see cref="STUCK_FRAMES"/> frames is stuck.</summary>
    private const float STUCK_PROGRESS = 0.05f;

    private const int STUCK_FRAMES = 120;

    private readonly List<float> _coinChanges = new();
    private readonly List<string> _steps = new();
    private float _lastCoins;
    private Action? _onCoinsChanged;
    private TapSource? _taps;
    private Vector2 _pressPoint;

    protected ZooScenarioTest(string folderPrefix)
        : base(folderPrefix)
    {
    }

    protected ZooWorld World { get; private set; } = null!;

    protected Player Keeper => World.Keeper;

    protected Vector3 KeeperPosition => Keeper._pTransform._pPosition;

    /// <summary>Every change of the balance since the zoo was built, in order (+ credits, − payments).</summary>
    protected IReadOnlyList<float> CoinChanges => _coinChanges;

    // ---- the zoo -----------------------------------------------------------------------------

    /// <summary>
    /// Builds the zoo of <paramref name="layout"/> (the shipped one when none) in a scene load and runs until its
    /// start-up is done and the HUD shows. These stories play the zoo itself, so the tutorial counts as done
    /// (its own tests play it through); everything else is as a new game has it.
    /// </summary>
    protected void StartZoo(ZooLayout? layout = null)
    {
        Host._pFrameTime = FRAME_TIME;
        if (!SaveDataFacade.HasKey(FtueController.SAVE_KEY)) SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED);
        ZooWorld? built = null;
        Host._pEngine.LoadScene("Zoo", () => built = ZooBootstrap.BuildZoo(layout));
        Started(built ?? throw new InvalidOperationException("the zoo scene built nothing"));
    }

    /// <summary>
    /// <see cref="StartZoo"/> the way the game starts: the start-up scene, which loads the level "Zoo" (from a
    /// bundle file when the data folder has one) through its loader.
    /// </summary>
    protected void StartZooThroughStartup()
    {
        Host._pFrameTime = FRAME_TIME;
        if (!SaveDataFacade.HasKey(FtueController.SAVE_KEY)) SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED);
        ZooBootstrap.StartGame(Host._pEngine);
        _steps.Add("the start-up scene loads the level");
        // A level bundle is read off the main thread: its result lands on the same frame in every run.
        if (!Host.StepUntil(() => ZooBootstrap._pLevelWorld != null, ReadingLevelBundle, 120)) Fail("the start-up scene loads the level", "no level within 120 frames");
        Started(ZooBootstrap._pLevelWorld!);
    }

    private bool ReadingLevelBundle() => Host._pEngine.FindObjectOfType<SceneLoader>(true)?._pBundleRequest?._pCurrentStatus == DownloadStatus.DOWNLOADING;

    private void Started(ZooWorld world)
    {
        World = world;
        _coinChanges.Clear();
        _lastCoins = GameManager._coins;
        _onCoinsChanged ??= OnCoinsChanged;
        GameManager._OnCoinValueChanged -= _onCoinsChanged;
        GameManager._OnCoinValueChanged += _onCoinsChanged;
        Until("the zoo starts", () => GameManager._pIsInitialised && World.Screens.Game._pIsShowing && World.Screens.PlayerControl._pIsShowing, 300);
        _lastCoins = GameManager._coins;
    }

    protected Tile TileById(string id) => Array.Find(World.Tiles, t => t._pId == id) ?? throw new InvalidOperationException("no tile \"" + id + "\"");

    protected Tile TileAt(int x, int z) => Array.Find(World.Tiles, t => t._pXPos == x && t._pZPos == z) ?? throw new InvalidOperationException("no tile at " + x + "," + z);

    protected Pen PenOnTile(string id) => Array.Find(World.Pens, p => p._pTile?._pId == id) ?? throw new InvalidOperationException("no pen on \"" + id + "\"");

    protected Cleaner CleanerNamed(string name) => Array.Find(World.Cleaners, c => c._pName == "Cleaner " + name) ?? throw new InvalidOperationException("no cleaner " + name);

    protected PenUpgradeManager UpgradeZone(string id)
    {
        var zones = new List<PenUpgradeManager>();
        Host._pEngine.FindObjectsOfType(zones, true);
        return zones.Find(z => z._pId == id) ?? throw new InvalidOperationException("no upgrade zone \"" + id + "\"");
    }

    // ---- steps -------------------------------------------------------------------------------

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails naming the step and the zoo's state when it does not within <paramref name="maxFrames"/>.</summary>
    protected void Until(string step, Func<bool> condition, int maxFrames, Action? eachFrame = null)
    {
        _steps.Add(step);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            eachFrame?.Invoke();
            Host.Step();
        }
        if (!condition()) Fail(step, "not reached within " + maxFrames + " frames (" + (maxFrames * FRAME_TIME).ToString("0.#", CultureInfo.InvariantCulture) + " s)");
    }

    /// <summary>Fails the scenario at <paramref name="step"/> unless <paramref name="condition"/> holds now.</summary>
    protected void Check(string step, bool condition, string what)
    {
        if (!condition) Fail(step, what);
    }

    protected void Fail(string step, string what)
    {
        throw new Xunit.Sdk.XunitException("Step \"" + step + "\" failed: " + what + "\nSteps so far: " + string.Join(" > ", _steps) + "\n" + DescribeZoo());
    }

    /// <summary>What a failure shows: the balance, the keeper, the screens, the pens, the cleaners and the visitors.</summary>
    protected string DescribeZoo()
    {
        var s = new StringBuilder();
        CultureInfo c = CultureInfo.InvariantCulture;
        s.Append(c, $"time since load {Time._pTimeSinceSceneLoad:0.00} s, coins {GameManager._pCoins} ({GameManager._coins:0.##})\n");
        s.Append(c, $"keeper at {Fmt(KeeperPosition)}, tile {TileName(Keeper._pCurrentTile)}, pen {Keeper._pPen?._pAnimalName ?? "-"}, state {Keeper._pState}, bag {Keeper._pNumPoopsCollected}, facing tile {TileName(Keeper._pPurchasingTile)}\n");
        s.Append(c, $"drag layer touching {World.Screens.PlayerControl._pIsTouching} vector {World.Screens.PlayerControl._pPointerVector}; upgrade overlay showing {World.Screens.PenUpgrade._pIsShowing}\n");
        foreach (Pen p in World.Pens)
        {
            if (!p._pIsUnlocked) continue;
            int collected = 0;
            foreach (Poop poop in p._pAllPoop) collected += poop._pIsCollected ? 1 : 0;
            s.Append(c, $"pen {p._pAnimalName}: level {p._pLevel}, poop {p._pAllPoop.Count} ({collected} in bags)\n");
        }
        foreach (Cleaner cl in World.Cleaners)
        {
            s.Append(c, $"{cl._pName}: hired {cl._pIsUnlocked}, state {cl._pState}, at {Fmt(cl._pTransform._pPosition)}, pen {cl._pPen?._pAnimalName ?? "-"}, bag {cl._pNumPoopsCollected}, popup {(cl._pPopup != null ? "up" : "-")}\n");
        }
        s.Append(c, $"visitors {Visitor._pActiveVisitors.Count}:");
        foreach (Visitor v in Visitor._pActiveVisitors) s.Append(c, $" {v._pState}@{v._pPen?._pAnimalName ?? "-"}");
        s.Append('\n');
        s.Append("tiles unlocked:");
        foreach (Tile t in World.Tiles)
        {
            if (t._pIsUnlocked) s.Append(' ').Append(TileName(t));
        }
        return s.ToString();
    }

    private static string TileName(Tile? t) => t == null ? "-" : (t._pId.Length > 0 ? t._pId : t._pXPos + "," + t._pZPos);

    private static string Fmt(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:0.00}, {1:0.00}, {2:0.00})", v.X, v.Y, v.Z);

    // ---- steering through the drag layer -------------------------------------------------------

    /// <summary>
    /// Walks the keeper to each point in turn by holding a drag toward it on the HUD's touch area,
    /// re-aimed every few frames; slows near a point and stops within <paramref name="near"/> of the last.
    /// </summary>
    protected void WalkTo(string step, float near, params Vector3[] points)
    {
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 target = points[i];
            bool last = i == points.Length - 1;
            Steer(step + " (to " + Fmt(target) + ")", () => target, last ? near : 0.75f, null, 60 * 60);
        }
        ReleasePointer();
    }

    /// <summary>Walks toward a moving target until <paramref name="done"/> holds (or the keeper is within <paramref name="near"/>), the drag held all the way.</summary>
    protected void WalkUntil(string step, Func<Vector3> target, Func<bool> done, int maxFrames, float near = 0.3f)
    {
        Steer(step, target, near, done, maxFrames);
        ReleasePointer();
    }

    /// <summary>Holds a full-speed drag toward <paramref name="direction"/> (screen right = +x, up = +z) until <paramref name="done"/> holds.</summary>
    protected void HoldDrag(string step, Vector3 direction, Func<bool> done, int maxFrames)
    {
        _steps.Add(step);
        Vector3 d = Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z));
        PressDragLayer(step);
        AimDrag(new Vector2(d.X, d.Z) * FULL_DRAG_PIXELS);
        for (int i = 0; i < maxFrames && !done(); i++) Host.Step();
        ReleasePointer();
        if (!done()) Fail(step, "not reached within " + maxFrames + " frames of dragging");
    }

    private void Steer(string step, Func<Vector3> target, float near, Func<bool>? done, int maxFrames)
    {
        _steps.Add(step);
        PressDragLayer(step);
        float best = float.MaxValue;
        int bestFrame = 0;
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done != null && done()) return;
            Vector3 to = target() - KeeperPosition;
            to.Y = 0f;
            float distance = to.Length();
            if (distance <= near)
            {
                // There: a plain walk ends, a walk that waits for something stands still, finger down.
                if (done == null) return;
                AimDrag(Vector2.Zero);
                best = distance;
                bestFrame = frame;
                Host.Step();
                continue;
            }
            if (distance < best - STUCK_PROGRESS)
            {
                best = distance;
                bestFrame = frame;
            }
            else if (frame - bestFrame > STUCK_FRAMES)
            {
                Fail(step, "the keeper is stuck " + distance.ToString("0.00", CultureInfo.InvariantCulture) + " units short of " + Fmt(target()));
            }
            if (frame % REAIM_FRAMES == 0)
            {
                // Full speed far off, proportionally less close in, so the keeper does not overshoot.
                float pixels = Math.Clamp(distance * 12f, 4f, FULL_DRAG_PIXELS);
                if (!World.Screens.PlayerControl._pIsTouching) PressDragLayer(step);
                AimDrag(new Vector2(to.X, to.Z) / distance * pixels);
            }
            Host.Step();
        }
        if (done == null || !done()) Fail(step, "not reached within " + maxFrames + " frames");
    }

    /// <summary>Presses the touch area at a point no button covers; the drag layer must take it.</summary>
    private void PressDragLayer(string step)
    {
        if (RawInput._pPointerDown && World.Screens.PlayerControl._pIsTouching) return;
        ReleasePointer();
        Canvas.ForceUpdateCanvases();
        Vector2 size = Screen._pSize;
        Vector2[] candidates =
        {
            new(size.X * 0.5f, size.Y * 0.5f),
            new(size.X * 0.2f, size.Y * 0.15f),
            new(size.X * 0.8f, size.Y * 0.15f),
            new(size.X * 0.2f, size.Y * 0.85f),
            new(size.X * 0.8f, size.Y * 0.85f),
        };
        EventSystem events = World.Screens.EventSystem ?? EventSystem._pCurrent!;
        foreach (Vector2 p in candidates)
        {
            // Room for the drag around the press point, none of it over anything but the touch area.
            if (!OnTouchArea(events, p) || !OnTouchArea(events, p + new Vector2(FULL_DRAG_PIXELS, FULL_DRAG_PIXELS)) || !OnTouchArea(events, p - new Vector2(FULL_DRAG_PIXELS, FULL_DRAG_PIXELS))) continue;
            _pressPoint = p;
            RawInput._pPointerPosition = p;
            RawInput._pPointerDown = true;
            Host.Step();
            if (!World.Screens.PlayerControl._pIsTouching) Fail(step, "the drag layer did not take the press at " + p);
            return;
        }
        Fail(step, "every press point is covered by a button");
    }

    private bool OnTouchArea(EventSystem events, Vector2 p)
    {
        Graphic? hit = events.RaycastTopmost(p);
        return hit != null && hit._pSceneObject.GetComponentInParent<ScreenLayerPlayerControl>(true) == World.Screens.PlayerControl;
    }

    private void AimDrag(Vector2 offset) => RawInput._pPointerPosition = _pressPoint + offset;

    protected void ReleasePointer()
    {
        if (!RawInput._pPointerDown) return;
        RawInput._pPointerDown = false;
        Host.Step();
    }

    // ---- buttons -----------------------------------------------------------------------------

    /// <summary>The screen point in the middle of <paramref name="button"/>'s face.</summary>
    protected Vector2 CentreOf(Button button)
    {
        Canvas.ForceUpdateCanvases();
        Graphic face = button.GetComponent<Graphic>() ?? throw new InvalidOperationException("button without a face");
        Rect r = face._pScreenRect;
        return new Vector2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
    }

    /// <summary>A mouse click on the button: pressed one frame, released over it the next.</summary>
    protected void Click(Button button)
    {
        ReleasePointer();
        RawInput._pPointerPosition = CentreOf(button);
        RawInput._pPointerDown = true;
        Host.Step();
        RawInput._pPointerDown = false;
        Host.Step();
    }

    /// <summary>
    /// <paramref name="fingers"/> fingers tap the button together: all go down in one frame and all lift
    /// in the next, so the button hears that many clicks in a single frame.
    /// </summary>
    protected void TapTogether(Button button, int fingers)
    {
        Vector2 at = CentreOf(button);
        var frames = new List<Touch[]>();
        var down = new Touch[fingers];
        var up = new Touch[fingers];
        for (int i = 0; i < fingers; i++)
        {
            down[i] = new Touch(100 + i, at, Touch.EPhase.BEGAN);
            up[i] = new Touch(100 + i, at, Touch.EPhase.ENDED);
        }
        frames.Add(down);
        frames.Add(up);
        PlayTouches(frames);
    }

    /// <summary>One click a frame on <paramref name="at"/> for <paramref name="clicks"/> frames: each finger lifts as the next goes down.</summary>
    protected void TapOnConsecutiveFrames(Vector2 at, int clicks)
    {
        var frames = new List<Touch[]>();
        for (int i = 0; i <= clicks; i++)
        {
            var frame = new List<Touch>(2);
            if (i > 0) frame.Add(new Touch(200 + i - 1, at, Touch.EPhase.ENDED));
            if (i < clicks) frame.Add(new Touch(200 + i, at, Touch.EPhase.BEGAN));
            frames.Add(frame.ToArray());
        }
        PlayTouches(frames);
    }

    /// <summary>Feeds the event system these touches, one set a frame, through the device's touch input.</summary>
    private void PlayTouches(List<Touch[]> frames)
    {
        ReleasePointer();
        _taps ??= new TapSource();
        ITouchSource before = Input._pTouchSource;
        Input._pTouchSource = _taps;
        try
        {
            foreach (Touch[] touches in frames)
            {
                _taps._touches = touches;
                Host.Step();
            }
            _taps._touches = Array.Empty<Touch>();
            Host.Step();
        }
        finally
        {
            Input._pTouchSource = before;
        }
    }

    /// <summary>Fingers on the screen as the test says, this frame.</summary>
    private sealed class TapSource : ITouchSource
    {
        public Touch[] _touches = Array.Empty<Touch>();

        public int _pTouchCount => _touches.Length;

        public Touch GetTouch(int index) => _touches[index];
    }

    // ---- coins -------------------------------------------------------------------------------

    private void OnCoinsChanged()
    {
        float now = GameManager._coins;
        _coinChanges.Add(now - _lastCoins);
        _lastCoins = now;
    }

    /// <summary>The sum of the balance's falls since change number <paramref name="from"/> (a positive number).</summary>
    protected float PaidSince(int from)
    {
        float sum = 0f;
        for (int i = from; i < _coinChanges.Count; i++)
        {
            if (_coinChanges[i] < 0f) sum -= _coinChanges[i];
        }
        return sum;
    }

    public override void Dispose()
    {
        RawInput._pPointerDown = false;
        Input._pTouchSource = Input._pDeviceTouchSource;
        if (_onCoinsChanged != null) GameManager._OnCoinValueChanged -= _onCoinsChanged;
        base.Dispose();
    }
}
