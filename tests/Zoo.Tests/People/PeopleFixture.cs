/*
 * Plays the zoo for the people under test, so that a test decides the answers they get and can
 * read back what they did. The PeopleTest constructor installs a new TestZoo as
 * PeopleZoo._pCurrent and lays the ground; a test then adds pens, poop and tiles and spawns its
 * characters. While the host steps, the characters call the overrides, which read the public state
 * and record coins, popups, bags and hoover switches. A test may change that state between steps,
 * and the next call answers from the changed state.
 */
using System.Collections;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.People;

/// <summary>
/// A small zoo for visitors and cleaners to live in: pens with their poop, bins, animals and viewing
/// points, tiles with their flags and events, a coin ledger, the bags of the characters and the hire
/// popups. It answers what the people ask of the zoo, so their state machines run headless on real
/// navigation, routines, pools and save data without the rest of the game.
/// </summary>
internal sealed class TestZoo : PeopleZoo
{
    public sealed class PenState
    {
        public required Pen Pen;
        public readonly List<Poop> Poop = new();
        /// <summary>
        /// Poop in somebody's bag is listed here and still in Poop as well; it leaves both only
        /// when EmptyBag runs. So a pen can have all its poop collected and yet not be clean.
        /// </summary>
        public readonly HashSet<Poop> Collected = new();
        public Bin? Bin;
        public Animal? Animal;
        public int Reward = 7;
        public Vector3 ViewingPoint;
        public readonly List<Tile> ExitTiles = new();
        public bool Shut;
    }

    /// <summary>
    /// The defaults describe a tile that is ready but locked, with a way to the master tile. The
    /// two events are plain delegate fields, so a test can raise them and can check for null that
    /// no handler is left.
    /// </summary>
    public sealed class TileState
    {
        public bool Initialised = true;
        public bool Unlocked;
        public bool PathToMaster = true;
        public Action? OnInitialised;
        public Action? OnUnlock;
    }

    public bool Initialised = true;
    public readonly List<PenState> Pens = new();
    /// <summary>The "random" pens handed out, in order; once empty, the first pen.</summary>
    public readonly Queue<Pen?> RandomPens = new();
    /// <summary>
    /// The tile questions index this directly, so a tile that was not made by AddTile throws
    /// instead of getting a default answer.
    /// </summary>
    public readonly Dictionary<Tile, TileState> Tiles = new();
    public Vector3? Keeper { get; set; }

    public int Deducted;
    public readonly List<(int Amount, Vector3 From)> CoinMovers = new();
    public int Shakes;

    public float PickupRange = 1.5f;
    public readonly Dictionary<CharacterBase, List<Poop>> Bags = new();
    public readonly Dictionary<CharacterBase, bool> HooverOn = new();
    /// <summary>
    /// Counts the calls that switch a hoover on, repeated ones included; switching off does not
    /// lower it.
    /// </summary>
    public int HooverOnCount;

    public readonly List<BuyCleanerPopup> PopupsShown = new();
    public readonly List<SceneObject> PopupsRemoved = new();
    /// <summary>
    /// Holds the callback of the latest popup only. Invoking it is how a test presses the buy
    /// button.
    /// </summary>
    public Action? LastOnPurchased;
    public int ViewingSearchesStarted;

    // ---- building ----

    public PenState AddPen(Vector3 position, Vector3 viewingPoint, string name = "pen")
    {
        var obj = new SceneObject(name);
        obj._pTransform._pPosition = position;
        var state = new PenState { Pen = obj.AddComponent<Pen>(), ViewingPoint = viewingPoint };
        Pens.Add(state);
        return state;
    }

    public Poop AddPoop(PenState pen, Vector3 position)
    {
        var obj = new SceneObject("poop");
        obj._pTransform._pPosition = position;
        Poop poop = obj.AddComponent<Poop>();
        pen.Poop.Add(poop);
        return poop;
    }

    public static Animal AddAnimal(PenState pen, Vector3 position)
    {
        var obj = new SceneObject("animal");
        obj._pTransform._pPosition = position;
        pen.Animal = obj.AddComponent<Animal>();
        return pen.Animal;
    }

    /// <summary>
    /// The forward direction matters as well as the position: for a bin at (14, 0, 10) facing -X,
    /// the cleaner tests expect the cleaner to wait near (12, 0, 10), two units in front of it.
    /// </summary>
    public static Bin AddBin(PenState pen, Vector3 position, Vector3 forward)
    {
        var obj = new SceneObject("bin");
        obj._pTransform._pPosition = position;
        obj._pTransform._pRotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        pen.Bin = obj.AddComponent<Bin>();
        return pen.Bin;
    }

    public Tile AddTile(Vector3 position, TileState? state = null, Transform? parent = null)
    {
        var obj = new SceneObject("tile", parent);
        obj._pTransform._pPosition = position;
        Tile tile = obj.AddComponent<Tile>();
        Tiles[tile] = state ?? new TileState();
        return tile;
    }

    /// <summary>
    /// Compares by pen and throws for one that AddPen did not make, so a wrong pen fails the test
    /// at the call that used it.
    /// </summary>
    public PenState StateOf(Pen pen)
    {
        foreach (PenState s in Pens)
        {
            if (s.Pen == pen) return s;
        }
        throw new InvalidOperationException("unknown pen");
    }

    public int BagCount(CharacterBase c) => Bags.TryGetValue(c, out List<Poop>? bag) ? bag.Count : 0;

    /// <summary>What a bin does with a character's bag: its poop leaves the pens, the bag is empty.</summary>
    public void EmptyBag(CharacterBase c)
    {
        // A character that has not hoovered yet has no bag, and there is nothing to empty.
        if (!Bags.TryGetValue(c, out List<Poop>? bag)) return;
        foreach (Poop p in bag)
        {
            foreach (PenState pen in Pens)
            {
                // A bag does not note which pen its poop came from, so each pen is tried; removing
                // what is not there does nothing.
                pen.Poop.Remove(p);
                pen.Collected.Remove(p);
            }
        }
        bag.Clear();
    }

    /// <summary>Another character (the keeper, say) takes a poop into its own bag.</summary>
    public void CollectElsewhere(PenState pen, Poop poop)
    {
        // The poop stays in the pen's list and goes into no bag, so EmptyBag will not remove it:
        // IsAllPoopCollected can turn true while IsClean stays false.
        pen.Collected.Add(poop);
        poop._pSceneObject.SetActive(false);
    }

    public void Unlock(Tile tile)
    {
        TileState s = Tiles[tile];
        // The flag is set before the event is raised, so a handler that asks IsUnlocked already
        // gets true. Calling this again raises the event again.
        s.Unlocked = true;
        s.OnUnlock?.Invoke();
    }

    public void InitialiseTile(Tile tile)
    {
        TileState s = Tiles[tile];
        s.Initialised = true;
        s.OnInitialised?.Invoke();
    }

    // ---- what the people ask ----

    public override bool _pIsInitialised => Initialised;
    public override int _pNumPensUnlocked => Pens.Count;
    public override Vector3? _pKeeperPosition => Keeper;

    /// <summary>
    /// A null in the queue is handed out as null even when pens exist, which lets a test play a
    /// round without a pen.
    /// </summary>
    public override Pen? GetRandomPen() => RandomPens.Count > 0 ? RandomPens.Dequeue() : Pens.Count > 0 ? Pens[0].Pen : null;
    public override Pen? GetPriorityPen() => null;
    public override void DeductCoins(int amount) => Deducted += amount;
    public override void AddCoinsByUIMover(int amount, Vector3 fromPosition, ScreenLayerEffects.EMoverAction action, int maxMovers) => CoinMovers.Add((amount, fromPosition));
    public override void ShakeCamera(float intensity, float duration, float frequency) => Shakes++;

    public override bool IsClean(Pen pen) => StateOf(pen).Poop.Count == 0;
    public override bool IsShut(Pen pen) => StateOf(pen).Shut;
    /// <summary>
    /// True for a pen without poop too, since the loop then finds nothing left over.
    /// </summary>
    public override bool IsAllPoopCollected(Pen pen)
    {
        PenState s = StateOf(pen);
        foreach (Poop p in s.Poop)
        {
            if (!s.Collected.Contains(p)) return false;
        }
        return true;
    }

    public override IReadOnlyList<Poop> GetAllPoop(Pen pen) => StateOf(pen).Poop;
    public override Bin? GetBin(Pen pen) => StateOf(pen).Bin;
    public override Animal? GetRandomAnimal(Pen pen) => StateOf(pen).Animal;
    public override int GetCurrentVisitorReward(Pen pen) => StateOf(pen).Reward;

    /// <summary>
    /// This is not an iterator itself, so the search is counted at the call; inside ViewingSearch
    /// the count would wait until the routine is first advanced.
    /// </summary>
    public override IEnumerator TryGetRandomViewingPosition(Pen pen, Action<Vector3> onComplete)
    {
        ViewingSearchesStarted++;
        return ViewingSearch(StateOf(pen), onComplete);
    }

    private static IEnumerator ViewingSearch(PenState pen, Action<Vector3> onComplete)
    {
        // The answer comes one resume later, never within the call, and the viewing point is read
        // only then.
        yield return null;
        onComplete(pen.ViewingPoint);
    }

    /// <summary>
    /// Takes the first exit tile so that the way out is the same on each run; null if the pen has
    /// none.
    /// </summary>
    public override Tile? GetRandomExitTile(Pen pen)
    {
        PenState s = StateOf(pen);
        return s.ExitTiles.Count > 0 ? s.ExitTiles[0] : null;
    }

    public override bool IsCollected(Poop poop)
    {
        foreach (PenState pen in Pens)
        {
            if (pen.Collected.Contains(poop)) return true;
        }
        return false;
    }

    public override bool IsUnlocked(Tile tile) => Tiles[tile].Unlocked;
    public override bool IsInitialised(Tile tile) => Tiles[tile].Initialised;
    public override bool HasValidPathToMasterTile(Tile tile) => Tiles[tile].PathToMaster;
    public override bool HasValidPathToTarget(Tile tile, Vector3 target) => true;

    /// <summary>
    /// Once the last handler is removed the delegate field is null again, which the spawner tests
    /// check.
    /// </summary>
    public override void SubscribeInitialised(Tile tile, Action handler, bool subscribe)
    {
        TileState s = Tiles[tile];
        if (subscribe) s.OnInitialised += handler;
        else s.OnInitialised -= handler;
    }

    public override void SubscribeUnlock(Tile tile, Action handler, bool subscribe)
    {
        TileState s = Tiles[tile];
        if (subscribe) s.OnUnlock += handler;
        else s.OnUnlock -= handler;
    }

    public override int NumPoopsCollected(CharacterBase character) => BagCount(character);
    public override bool IsBagFull(CharacterBase character) => BagCount(character) >= character._bagCapacity;

    /// <summary>
    /// The first call for a character adds a dictionary entry, which can allocate; a test that
    /// measures allocation makes this call beforehand.
    /// </summary>
    public override void ToggleHoover(CharacterBase character, bool isActive)
    {
        HooverOn[character] = isActive;
        if (isActive) HooverOnCount++;
    }

    /// <summary>A plain suction step: every uncollected poop of the character's pen within reach goes into its bag until it is full.</summary>
    public override void UpdateHooverState(CharacterBase character)
    {
        // Anyone but a hoovering cleaner with a pen leaves here, before a bag is made.
        if (character._pState != CharacterBase.EState.HOOVER || character is not Cleaner cleaner || cleaner._pPen == null) return;
        PenState pen = StateOf(cleaner._pPen);
        // The bag is made on the first suction step, even with nothing in reach, and EmptyBag
        // keeps the list for reuse.
        if (!Bags.TryGetValue(character, out List<Poop>? bag)) Bags[character] = bag = new List<Poop>();
        Vector3 at = character._pTransform._pPosition;
        // Walks from the end, so the poop added last goes in first when room is short: with four
        // in a bag of five and two in reach, only the later one is taken.
        for (int i = pen.Poop.Count - 1; i >= 0 && bag.Count < character._bagCapacity; i--)
        {
            Poop p = pen.Poop[i];
            if (pen.Collected.Contains(p)) continue;
            Vector3 d = p._pTransform._pPosition - at;
            // Compares squared distances on the ground and ignores height. With a range of 1.5 the
            // limit is 2.25: an offset of (1, 1) gives 2 and is taken, (1.5, 0) gives exactly 2.25
            // and is taken, (1.5, 1) gives 3.25 and is left.
            if ((d.X * d.X) + (d.Z * d.Z) > PickupRange * PickupRange) continue;
            pen.Collected.Add(p);
            bag.Add(p);
        }
    }

    public override BuyCleanerPopup? ShowCleanerPopup(Sprite?[] animalIcons, int cost, Transform trackedTransform, Action onPurchased)
    {
        BuyCleanerPopup popup = new SceneObject("popup").AddComponent<BuyCleanerPopup>();
        PopupsShown.Add(popup);
        LastOnPurchased = onPurchased;
        return popup;
    }

    /// <summary>
    /// Only records the request and does not destroy the object; a null is not recorded.
    /// </summary>
    public override void RemoveCleanerPopup(SceneObject? obj)
    {
        if (obj != null) PopupsRemoved.Add(obj);
    }
}

/// <summary>Fresh statics, a temporary data folder, the test zoo in place and a walkable ground.</summary>
public abstract class PeopleTest : DataFolderTest
{
    private const string LEGLESS_ANIMAL = "has no navigation agent";

    internal TestZoo Zoo { get; }

    protected PeopleTest()
        : base("tilezoo-people-")
    {
        Zoo = new TestZoo();
        // Must be in place before a test spawns people, because the current zoo is the one they
        // ask.
        PeopleZoo._pCurrent = Zoo;
        // The animals here are only something to look at: they have no legs.
        ExpectErrors(LEGLESS_ANIMAL);
        Ground(0, 0, 80, 80);
    }

    protected static NavWalkableArea Ground(float x, float z, float sizeX, float sizeZ)
    {
        var obj = new SceneObject("ground");
        obj._pTransform._pPosition = new Vector3(x, 0f, z);
        return obj.AddComponent<NavWalkableArea>(g => g._pSize = new Vector3(sizeX, 0f, sizeZ));
    }

    protected static NavBlocker Wall(float x, float z, float sizeX, float sizeZ)
    {
        var obj = new SceneObject("wall");
        obj._pTransform._pPosition = new Vector3(x, 1f, z);
        return obj.AddComponent<NavBlocker>(b =>
        {
            b._pSize = new Vector3(sizeX, 2f, sizeZ);
            b._pCarve = true;
        });
    }

    /// <summary>
    /// Distance on the ground only: (0, 5, 0) and (3, 0, 4) are 5 apart, whatever their heights.
    /// </summary>
    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    protected void AssertNoErrors()
    {
        // Looks at entries of level ERROR only, so warnings pass. The legless animal message has
        // to be left out here too, because this scans the log itself.
        bool unexpected = LogCapture._pEntries.Any(e => e.Level == LogLevel.ERROR && !e.Message.Contains(LEGLESS_ANIMAL, StringComparison.Ordinal));
        Assert.False(unexpected, LogCapture.ToString());
    }
}
