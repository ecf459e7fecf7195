/*
 * Drives one long scenario test in which every stage starts from the coins, position and pen state
 * the stage before it left, so stages cannot be reordered or dropped alone. A stage names itself
 * in step, notes the length of CoinChanges in mark where money matters, moves the keeper or taps
 * through the inherited helpers, which advance the frames, and then checks the result.
 * CleanZebraPen is the shared hoover-and-bin round, and it steers by NearestPoop.
 * CleaningRewardsSince, OfferingAt and HudCoins read coin history, visitors and the HUD without
 * stepping any frames.
 */
using System.Globalization;
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Scenario;

/// <summary>
/// A new game played through the player's input only, from the first tile to a cleaner working on his
/// own: the first tile, the zebra pen, its poop hoovered and binned, the entrance, a paying visitor, a
/// pen upgrade and the first hire. Nothing here calls the game's buying code or sets the balance.
/// </summary>
public sealed class ZooPlaythroughTests : ZooScenarioTest
{
    /// <summary>Rosa comes cheaper than in the shipped zoo, so the story need not wait minutes for her.</summary>
    public const int ROSA_COST = 50;

    public ZooPlaythroughTests()
        : base("tilezoo-playthrough-")
    {
    }

    /// <summary>The shipped zoo with the first cleaner at <see cref="ROSA_COST"/>.</summary>
    public static ZooLayout LayoutWithCheapRosa()
    {
        ZooLayout shipped = ZooTable.Create();
        // A with expression copies only the reference to the array, so the clone keeps the cheaper
        // price out of the array that shipped still holds.
        var cleaners = (CleanerEntry[])shipped._pCleaners.Clone();
        // FindIndex gives -1 when no entry has this name, and the next line would then throw.
        // Entries use the bare name, while CleanerNamed looks for "Cleaner Rosa" on the built
        // cleaner.
        int rosa = Array.FindIndex(cleaners, c => c._pName == "Rosa");
        cleaners[rosa] = cleaners[rosa] with { _pCost = ROSA_COST };
        return shipped with { _pCleaners = cleaners };
    }

    /// <summary>
    /// The fixed balances form a ledger: 100 at the start, 90 after the first tile, 65 after the
    /// pen, 115 after the cleaning reward of 50 and 75 after the entrance. Visitors make the
    /// balance vary from there on, so later checks compare payments and lower bounds instead.
    /// </summary>
    [Fact]
    public void A_new_game_played_by_drag_and_button_only_reaches_a_hired_cleaner_cleaning_a_pen_alone()
    {
        ZooLayout layout = LayoutWithCheapRosa();
        StartZoo(layout);
        Tile ftue = TileById(ZooTable.FTUE_TILE_1);
        Tile zebraTile = TileById(ZooTable.ZEBRA_PEN);
        Tile entrance = TileById(ZooTable.ZOO_ENTRANCE);
        Pen zebra = PenOnTile(ZooTable.ZEBRA_PEN);
        Cleaner rosa = CleanerNamed("Rosa");
        ScreenOverlayPenUpgrade overlay = World.Screens.PenUpgrade;

        string step = "a new game starts with the table's coins";
        Check(step, GameManager._pCoins == layout._pStartCoins && HudCoins() == layout._pStartCoins, "coins " + GameManager._pCoins + ", HUD " + HudCoins());

        step = "walk north into FTUE_TILE_1 until it is bought";
        // An index into CoinChanges, not a sum: PaidSince(mark) adds up only the falls recorded
        // from here on, so credits do not hide a payment.
        int mark = CoinChanges.Count;
        HoldDrag(step, Vector3.UnitZ, () => ftue._pIsUnlocked, 60 * 10);
        // One more second runs before the sums are read, so a payment that went on after the
        // unlock would show up as more than 10.
        Host.Step(60);
        Check(step, PaidSince(mark) == 10 && GameManager._pCoins == 90, "paid " + PaidSince(mark) + " for a tile of 10");
        Check(step, TileAt(0, 0)._pIsUnlocked && TileAt(-15, -15)._pIsUnlocked, "the tiles that follow FTUE_TILE_1 did not open with it");

        step = "walk onto the tile west of the zebra pen and into ZEBRA_PEN until it is bought";
        WalkTo(step, 0.5f, ZooRoutes.TO_ZEBRA_PEN_TILE);
        mark = CoinChanges.Count;
        HoldDrag(step, Vector3.UnitX, () => zebraTile._pIsUnlocked, 60 * 10);
        // The next step waits for the greeting poop, so a purchase that came too early is reported
        // here with its cause and not as a timeout there.
        Check(step, Time._pTimeSinceSceneLoad > Pen.SCENE_LOAD_GRACE, "bought within the pen's start-up grace, so its animals would not greet");
        Check(step, zebra._pIsUnlocked && PaidSince(mark) == 25 && GameManager._pCoins == 65, "pen open " + zebra._pIsUnlocked + ", paid " + PaidSince(mark));

        step = "the zebras greet the new pen by pooping";
        Until(step, () => zebra._pAllPoop.Count > 0, 60 * 3);

        // The flight check needs an unchanged balance and exactly one cleaning reward in the air,
        // so it is asked for only here, before the entrance is bought.
        CleanZebraPen("walk in through the gate, hoover the poop and empty the bag in the bin", zebra, checkTheFlight: true);
        Check("the cleaning reward landed", GameManager._pCoins == 115, "coins " + GameManager._pCoins);

        step = "walk out to the plaza and south into ZOO_ENTRANCE until it is bought";
        WalkTo(step, 0.75f, ZooRoutes.OUT_OF_ZEBRA_PEN.Then(ZooRoutes.PLAZA));
        mark = CoinChanges.Count;
        HoldDrag(step, -Vector3.UnitZ, () => entrance._pIsUnlocked, 60 * 10);
        Check(step, PaidSince(mark) == 40 && GameManager._pCoins == 75, "paid " + PaidSince(mark) + " for a tile of 40");

        step = "a visitor walks to the clean zebra pen and pays its reward";
        Visitor? payer = null;
        // The zebras drop their next poop half a minute after the pen opened; when that beats the first
        // visitor to the pen, the keeper cleans it again, as a player would, and the visitors get another go.
        for (int round = 0; ; round++)
        {
            // The condition also stores the visitor it finds. The offer is tested first, so a
            // visitor already offering wins even when fresh poop lies in the pen, and a null payer
            // below means there is poop to clean.
            Until(step, () => (payer = OfferingAt(zebra)) != null || zebra._pAllPoop.Count > 0, 60 * 60);
            if (payer != null) break;
            // Rounds 0 and 1 clean again; a third poop before any payment, at round 2, fails the
            // story.
            Check(step, round < 2, "the zebras pooped again before any visitor paid at their clean pen, " + (round + 1) + " times");
            CleanZebraPen(step + ": the zebras pooped first, clean again", zebra, checkTheFlight: false);
            WalkTo(step + ": back out", 0.75f, ZooRoutes.OUT_OF_ZEBRA_PEN);
        }
        int reward = payer!._pCoinReward;
        Check(step, reward == zebra.GetCurrentVisitorReward() && reward > 0, "offers " + reward);
        // Read while the coin is still only offered, so the wait below sees the payment itself.
        // The comparison is a lower bound because other visitors may pay meanwhile.
        int before = GameManager._pCoins;
        Until(step, () => GameManager._pCoins >= before + reward && GameManager._pCoinsInFlight == 0, 60 * 5);

        step = "walk onto ZEBRA_PEN_UPGRADE: the upgrade overlay opens for the zebra pen";
        PenUpgradeManager pad = UpgradeZone(ZooTable.ZEBRA_PEN_UPGRADE);
        WalkTo(step, 0.75f, ZooRoutes.TO_ZEBRA_UPGRADE_PAD);
        WalkUntil(step, () => pad._pTransform._pPosition, () => overlay._pIsShowing && pad._pIsPlayerEntered, 60 * 10);
        Host.Step(30);
        int cost = zebra.GetUpgradeCost();
        Check(step, overlay._pPen == zebra && overlay._pUpgradeCost == cost && overlay._upgradeBtn!._pInteractable, "overlay for " + overlay._pPen?._pAnimalName + " at " + overlay._pUpgradeCost + ", button interactable " + overlay._upgradeBtn!._pInteractable);
        // With the next level affordable too, a second click could rightly buy it, and the
        // multi-press checks below would prove nothing.
        Check(step, GameManager._pCoins >= cost && GameManager._pCoins - cost < zebra._upgradeCosts[2], "the story needs one level affordable and not the next: coins " + GameManager._pCoins);

        step = "press UPGRADE with three fingers at once, then once a frame while the next level is out of reach";
        mark = CoinChanges.Count;
        // The button hears three clicks within one frame, so a payment of exactly one cost shows
        // that only the first of them bought.
        TapTogether(overlay._upgradeBtn!, 3);
        Check(step, zebra._pLevel == 2 && PaidSince(mark) == cost, "level " + zebra._pLevel + ", paid " + PaidSince(mark) + " for one level of " + cost);
        TapOnConsecutiveFrames(CentreOf(overlay._upgradeBtn!), 4);
        Check(step, zebra._pLevel == 2 && PaidSince(mark) == cost, "level " + zebra._pLevel + ", paid " + PaidSince(mark) + " after the presses it could not afford");
        // Index 2 holds the price of going on from level 2, so the overlay must have moved to it.
        Check(step, !overlay._upgradeBtn!._pInteractable && overlay._pUpgradeCost == zebra._upgradeCosts[2], "the overlay still sells level 2");

        step = "walk off the pad: the overlay closes";
        WalkTo(step, 0.75f, ZooRoutes.OFF_ZEBRA_UPGRADE_PAD);
        Until(step, () => !overlay._pIsShowing && !pad._pIsPlayerEntered, 60 * 2);

        step = "earn until Rosa is affordable";
        // One cleaning pays 50, which is Rosa's whole price here, so a single extra round is
        // enough even from an empty balance. Raising ROSA_COST above that would leave the wait
        // below relying on visitors.
        if (GameManager._pCoins < ROSA_COST)
        {
            Until(step + ": the zebras poop again", () => zebra._pAllPoop.Count > 0, 60 * 60);
            CleanZebraPen(step + ": clean the zebra pen", zebra, checkTheFlight: false);
            WalkTo(step + ": back out", 0.75f, ZooRoutes.OUT_OF_ZEBRA_PEN);
        }
        Until(step, () => GameManager._pCoins >= ROSA_COST, 60 * 60);

        step = "walk along the fence's south end up to Rosa: her hire popup shows";
        WalkTo(step, 0.5f, ZooRoutes.TO_ROSA);
        WalkUntil(step, () => ZooRoutes.PAST_ROSA, () => rosa._pPopup != null, 60 * 5);
        Host.Step(30);
        BuyCleanerPopup popup = rosa._pPopup!;
        Check(step, popup._pCost == ROSA_COST && popup._buyBtn!._pInteractable && rosa._pState == CharacterBase.EState.LOCKED, "popup at " + popup._pCost + ", interactable " + popup._buyBtn!._pInteractable);

        step = "press HIRE with three fingers at once, then once a frame while the popup shrinks away";
        mark = CoinChanges.Count;
        // Measured before the first tap, because the popup goes away after the hire and the later
        // taps must still land where its button was.
        Vector2 hireButton = CentreOf(popup._buyBtn!);
        TapTogether(popup._buyBtn!, 3);
        TapOnConsecutiveFrames(hireButton, 4);
        // Seven clicks in all, three together and four in a row, may charge for her only once.
        Check(step, rosa._pIsUnlocked && PaidSince(mark) == ROSA_COST, "hired " + rosa._pIsUnlocked + ", paid " + PaidSince(mark) + " for a cleaner of " + ROSA_COST);

        step = "walk back to the plaza, away from every pen";
        WalkTo(step, 0.75f, ZooRoutes.BACK_TO_PLAZA);
        // The keeper must be out of every pen with an empty bag, or the cleaning below could not
        // be credited to Rosa alone.
        Check(step, Keeper._pPen == null && Keeper._pNumPoopsCollected == 0, "the keeper is still in a pen or carries poop");

        step = "Rosa starts work";
        Until(step, () => rosa._pState != CharacterBase.EState.LOCKED && !rosa._pIsHiring, 60 * 5);

        step = "the zebras poop while Rosa works";
        Until(step, () => zebra._pAllPoop.Count > 0, 60 * 60);

        step = "Rosa hoovers the zebra pen clean and bins the poop: the pen pays its cleaning reward";
        mark = CoinChanges.Count;
        int rosaMostInBag = 0;
        // The callback runs after each failed test of the condition and before the next frame. It
        // keeps the peak of Rosa's bag, since the bag may be empty again by the time the reward
        // has landed.
        Until(step, () => zebra._pIsClean && CleaningRewardsSince(mark) == 1, 60 * 120, () =>
        {
            rosaMostInBag = Math.Max(rosaMostInBag, rosa._pNumPoopsCollected);
            if (Keeper._pNumPoopsCollected != 0 || Keeper._pPen != null) Fail(step, "the keeper took part");
        });
        Check(step, rosaMostInBag > 0, "the pen came clean without Rosa carrying any poop");
    }

    /// <summary>Walks into the zebra pen, hoovers every poop up, walks into the bin and waits for the reward to land.</summary>
    private void CleanZebraPen(string step, Pen zebra, bool checkTheFlight)
    {
        WalkTo(step + ": in through the gate", 0.75f, ZooRoutes.INTO_ZEBRA_PEN);
        // Counted from here: a keeper who fills his bag standing by the bin empties it there, mid-hoover.
        int coins = GameManager._pCoins;
        int mark = CoinChanges.Count;
        // The target is looked up anew each frame, so the keeper turns to the next poop as each is
        // collected. Within 2.5 units he stands still with the drag held until that poop is taken.
        WalkUntil(step + ": hoover", () => NearestPoop(zebra), () => zebra._pAllPoopCollected, 60 * 30, near: 2.5f);
        // Collected poop stays in the pen's list until it is binned, so a full round leaves the
        // bag and the list equal in count.
        Check(step, Keeper._pNumPoopsCollected == zebra._pAllPoop.Count, "bag " + Keeper._pNumPoopsCollected + " of " + zebra._pAllPoop.Count);

        Bin bin = zebra._pBin!;
        // Aims two units out along the bin's forward direction, not at its centre, and stops as
        // soon as the pen counts as clean.
        WalkUntil(step + ": into the bin", () => bin._pTransform._pPosition + (2f * bin._pTransform._pForward), () => zebra._pIsClean, 60 * 10);
        if (checkTheFlight)
        {
            // The reward flies from the bin to the counter: nothing is credited the moment the pen comes clean.
            Check(step, GameManager._pCoins == coins && GameManager._pCoinsInFlight == zebra._pCoinsForCleaning, "coins " + GameManager._pCoins + ", in flight " + GameManager._pCoinsInFlight);
        }
        // Visitors may be paying at the same time, so coins of theirs can still be in the air.
        Until(step + ": the reward lands", () => CleaningRewardsSince(mark) == 1, 60 * 5);
        // A lower bound for the balance, because visitors' coins may have landed too, but the HUD
        // must match it exactly.
        Check(step, GameManager._pCoins >= coins + zebra._pCoinsForCleaning && HudCoins() == GameManager._pCoins, "coins " + GameManager._pCoins + ", HUD " + HudCoins());
    }

    /// <summary>How many cleaning rewards have landed since change <paramref name="from"/>: 25 icons of 2 coins each (visitors pay in icons of 1).</summary>
    private int CleaningRewardsSince(int from)
    {
        int twos = 0;
        for (int i = from; i < CoinChanges.Count; i++)
        {
            if (CoinChanges[i] == 2f) twos++;
        }
        // Whole division counts only complete rewards: 24 changes of 2 give 0, 25 give 1 and 49
        // still give 1.
        return twos / Pen.CLEANING_MAX_MOVERS;
    }

    /// <summary>
    /// Skips poop already in a bag and compares squared distances, which order the same as real
    /// ones. With nothing left to collect it returns the keeper's own position, so a walk toward it
    /// stands still.
    /// </summary>
    private Vector3 NearestPoop(Pen pen)
    {
        Vector3 best = KeeperPosition;
        float bestDistance = float.MaxValue;
        foreach (Poop p in pen._pAllPoop)
        {
            if (p._pIsCollected) continue;
            float d = Vector3.DistanceSquared(p._pTransform._pPosition, KeeperPosition);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p._pTransform._pPosition;
            }
        }
        return best;
    }

    /// <summary>
    /// Returns the first active visitor who is offering a coin at this pen with a reward above
    /// zero, or null when there is none, which lets callers poll it every frame.
    /// </summary>
    private static Visitor? OfferingAt(Pen pen)
    {
        foreach (Visitor v in Visitor._pActiveVisitors)
        {
            if (v._pState == Visitor.EState.OFFERING_COIN && v._pPen == pen && v._pCoinReward > 0) return v;
        }
        return null;
    }

    /// <summary>
    /// Parsing accepts only a plain whole number, so a label with a thousands separator or a suffix
    /// would throw here instead of failing a check.
    /// </summary>
    private int HudCoins() => int.Parse(World.Screens.Game._coinsText!._pText, CultureInfo.InvariantCulture);
}
