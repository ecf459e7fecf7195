using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Tutorial;

/// <summary>
/// The tutorial played through the input path from every saved stage to its end, with a restart in the
/// middle of the saved stage: what is for sale, where the arrows are, the camera shots, the frozen keeper,
/// the hand in the upgrade overlay and the saved stage at every step.
/// </summary>
public sealed class TutorialStageTests : TutorialTest
{
    // Ground spots of the shipped zoo: the start plaza, the first tile's far side, the zebra pen's gate
    // from outside and inside, and where the keeper empties his bag at its bin.
    private static readonly Vector3 PLAZA = new(0f, 0f, -34f);
    /// <summary>
    /// From here a push due east runs the keeper onto the zebra pen's tile.
    /// </summary>
    private static readonly Vector3 NORTH_PATH = new(0f, 0f, -2f);
    /// <summary>
    /// Shares its z of -7.5 with PAST_FIRST_TILE and INSIDE_GATE, so walking between the three is
    /// one straight line east or west through the gate. Moving one of them off that line would
    /// steer the keeper at the fence.
    /// </summary>
    private static readonly Vector3 BEFORE_GATE = new(8f, 0f, -7.5f);
    private static readonly Vector3 PAST_FIRST_TILE = new(0f, 0f, -7.5f);
    private static readonly Vector3 INSIDE_GATE = new(18f, 0f, -7.5f);
    /// <summary>
    /// Three units south of INSIDE_GATE, so the keeper reaches it without leaving the pen.
    /// </summary>
    private static readonly Vector3 AT_BIN = new(17.5f, 0f, -10.5f);

    /// <summary>
    /// Stages before the tested one are played in full, the tested one is half played, and after
    /// the restart it is played again from its first assertion. For stage 2 that is 0, 1, half of
    /// 2, restart, then 2, 3, 4.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_restart_in_the_middle_of_a_stage_resumes_at_its_start_and_plays_to_the_end(int stage)
    {
        StartZoo();
        Assert.True(FtueController._pIsFtueActive);
        for (int s = 0; s < stage; s++) PlayStage(s);

        // Read after the earlier stages have paid out but before the half stage spends anything,
        // so coins already put into a tile may be gone after the restart but must not come back on
        // top.
        int coinsBefore = GameManager._pCoins;
        PlayHalfOf(stage);
        RestartZoo();

        // Ftue searches the engine on each access, so this is the tutorial of the restarted zoo
        // and not the one from before.
        Assert.Equal(stage, Ftue!._pStage);
        Assert.Equal(stage, SavedStage);
        Assert.True(FtueController._pIsFtueActive);
        if (stage == 3)
        {
            // The whole staged sequence again: no dropping yet, the keeper free, the pen shut.
            Assert.Empty(ZebraPen._pAllPoop);
            Assert.False(Player._pIsMovementBlocked);
            Assert.True(ZebraGate._pIsBlocked);
        }
        Assert.True(GameManager._pCoins <= coinsBefore, "a restart pays nothing back");

        for (int s = stage; s <= 4; s++) PlayStage(s);
        AssertFinished();
    }

    /// <summary>
    /// The restart has to come after the finished stage was saved; the new zoo then must come up
    /// with no tutorial object, no keeper's arrow, every tile purchasable and every upgrade zone
    /// active.
    /// </summary>
    [Fact]
    public void A_player_who_finished_never_sees_the_tutorial_again()
    {
        StartZoo();
        for (int s = 0; s <= 4; s++) PlayStage(s);
        AssertFinished();
        RestartZoo();

        Assert.Null(Ftue);
        Assert.Null(Host._pEngine.FindObjectOfType<PlayerFtueArrow>(true));
        Assert.False(FtueController._pIsFtueActive);
        Assert.All(World.Tiles, t => Assert.False(t._pIsPurchasingDisabled));
        Assert.All(Zones(), z => Assert.True(z._pSceneObject._pActiveSelf));
        // Two more seconds of play rule out a tutorial that starts late instead of during
        // start-up.
        Host.StepSeconds(2f);
        Assert.False(FtueController._pIsFtueActive);
    }

    // ---- one stage each ------------------------------------------------------------------------

    private void PlayStage(int stage)
    {
        switch (stage)
        {
            case 0: FirstTile(); break;
            case 1: ZebraTile(); break;
            case 2: Entrance(); break;
            case 3: Cleaning(); break;
            default: Upgrade(); break;
        }
    }

    /// <summary>Leaves the stage half done, the way a player who quits there would.</summary>
    private void PlayHalfOf(int stage)
    {
        // Each case must stop short of what completes the stage, because the caller expects the
        // same stage number after the restart.
        switch (stage)
        {
            case 0:
                // Three coins leave the tile partly paid and still locked, with the keeper pushing
                // north from where he started.
                PayInto(TileById(FtueController.FTUE_TILE_1), Vector3.UnitZ, 3);
                break;
            case 1:
                Assert.True(WalkTo(NORTH_PATH));
                PayInto(TileById(FtueController.ZEBRA_PEN), Vector3.UnitX, 3);
                break;
            case 2:
                // Nothing is paid here; only the keeper's position differs when the zoo restarts.
                Assert.True(WalkTo(PAST_FIRST_TILE));
                break;
            case 3:
                Assert.True(Host.StepUntil(() => ZebraPen._pAllPoop.Count > 0, 1500), "the staged dropping");
                break;
            default:
                // The stage before ended at the bin inside the pen, so a single walk to this point
                // already leads out through the gate.
                Assert.True(WalkTo(BEFORE_GATE));
                Assert.True(WalkOnto(ZebraZone._pTransform._pPosition, () => ZebraZone._pIsPlayerEntered));
                Assert.True(Hand._pActiveInHierarchy);
                // Out again without buying: the arrow shows the way back in.
                Assert.True(WalkTo(BEFORE_GATE));
                Assert.True(ArrowShown);
                Assert.Equal(ZebraZone._pTransform._pPosition + new Vector3(0f, 4f, 0f), ArrowPosition);
                break;
        }
    }

    private void FirstTile()
    {
        // No walking is needed: the tile lies due north of the keeper's start, and holding the
        // drag keeps him paying until the stage number changes or 900 frames (15 seconds) pass.
        AssertStage(0);
        Tile first = TileById(FtueController.FTUE_TILE_1);
        AssertOnlyForSale(FtueController.FTUE_TILE_1);
        AssertArrowAt(first._pTransform._pPosition + new Vector3(0f, 2f, 0f));
        Assert.False(KeeperArrow._pIsArrowShown);
        Assert.All(Zones(), z => Assert.False(z._pSceneObject._pActiveSelf));

        Assert.True(Push(Vector3.UnitZ, () => Ftue!._pStage == 1), "the first tile bought");
        Assert.All(World.Tiles.Where(t => t._pMasterTile == first), t => Assert.True(t._pIsUnlocked));
    }

    private void ZebraTile()
    {
        AssertStage(1);
        Tile zebra = TileById(FtueController.ZEBRA_PEN);
        AssertOnlyForSale(FtueController.ZEBRA_PEN);
        AssertArrowAt(zebra._pTransform._pPosition + new Vector3(0f, 2f, 0f));

        // The push east only meets the zebra tile from this spot, so the walk has to come first,
        // also after a restart that put the keeper somewhere else.
        Assert.True(WalkTo(NORTH_PATH));
        Assert.True(Push(Vector3.UnitX, () => Ftue!._pStage == 2), "the zebra pen's tile bought");
        foreach (string id in new[] { FtueController.ZEBRA_PEN_1, FtueController.ZEBRA_PEN_2, FtueController.ZEBRA_PEN_3 })
        {
            Assert.True(TileById(id)._pIsUnlocked, id);
        }
    }

    private void Entrance()
    {
        AssertStage(2);
        Tile entrance = TileById(FtueController.ZOO_ENTRANCE);
        AssertOnlyForSale(FtueController.ZOO_ENTRANCE);
        AssertArrowAt(entrance._pTransform._pPosition + new Vector3(4f, 2f, 2f));
        Assert.Same(entrance._pTransform, KeeperArrow._pTarget);

        // Far off, the keeper's arrow shows and points at the entrance; close by it goes, and comes back.
        Host.Step();
        // Where the keeper stands depends on whether the stage was reached by play or by a
        // restart, so the arrow is checked here only if he is beyond 13 units. The walk below
        // covers both sides of that distance in any case.
        if (Flat(entrance._pTransform._pPosition - Keeper._pTransform._pPosition).Length() > 13f)
        {
            Assert.True(KeeperArrow._pIsArrowShown);
            // Height is dropped so that only the heading counts; a dot product above 0.99 allows
            // about 8 degrees of error.
            Vector3 toEntrance = Vector3.Normalize(Flat(entrance._pTransform._pPosition - KeeperArrow._pTransform._pPosition));
            Assert.True(Vector3.Dot(KeeperArrow._pTransform._pForward, toEntrance) > 0.99f, "the keeper's arrow points at the entrance");
        }
        // Ends at z -28, six units short of the plaza. The two stops are about 17 and 11 units
        // from the entrance, one on each side of the 13 unit limit.
        Assert.True(WalkVia(PAST_FIRST_TILE, PLAZA + new Vector3(0f, 0f, 6f)));
        Assert.True(KeeperArrow._pIsArrowShown, "17 units off");
        Assert.True(WalkTo(PLAZA));
        Assert.False(KeeperArrow._pIsArrowShown, "11 units off");

        Assert.True(Push(-Vector3.UnitZ, () => Ftue!._pStage == 3), "the entrance bought");
        Assert.All(World.Tiles.Where(t => t._pMasterTile == entrance), t => Assert.True(t._pIsUnlocked));
        Assert.False(KeeperArrow._pIsArrowShown);
        Assert.Null(KeeperArrow._pTarget);
        Assert.False(ArrowShown);
    }

    private void Cleaning()
    {
        AssertStage(3);
        Pen pen = ZebraPen;
        AssertOnlyForSale();
        Assert.True(ZebraGate._pIsBlocked);
        // Shut to the cleaners too: none tries his way in while the show goes on.
        Assert.True(pen._pIsShut);
        Assert.Equal(GameManager.ECamera.FOLLOW, LiveCamera);

        // The zebra shot: the keeper freezes, and stays put however he is steered.
        Assert.True(Host.StepUntil(() => LiveCamera == GameManager.ECamera.ZEBRA, 1000));
        Assert.True(Player._pIsMovementBlocked);
        Assert.Empty(pen._pAllPoop);
        Vector3 frozenAt = Keeper._pTransform._pPosition;
        Assert.False(Push(Vector3.UnitZ, () => !Player._pIsMovementBlocked, 60));
        Assert.Equal(frozenAt, Keeper._pTransform._pPosition);
        Assert.True(Host.StepUntil(() => pen._pAllPoop.Count > 0, 120), "the staged dropping");

        Assert.NotEmpty(Visitor._pActiveVisitors);
        Assert.True(Host.StepUntil(() => LiveCamera == GameManager.ECamera.VISITOR, 200));
        Assert.True(Player._pIsMovementBlocked);
        Assert.True(Host.StepUntil(() => LiveCamera == GameManager.ECamera.FOLLOW, 400));
        Assert.False(Player._pIsMovementBlocked);
        Assert.False(ZebraGate._pIsBlocked);
        Assert.False(pen._pIsShut);

        int coins = GameManager._pCoins;
        Assert.True(WalkVia(PAST_FIRST_TILE, BEFORE_GATE, INSIDE_GATE));
        while (!pen._pAllPoopCollected)
        {
            // The arrow hangs over the last poop of the pen's list, wherever it goes.
            Host.Step();
            // Poop lying close together goes into the hoover in one sweep, the last of it in this step.
            if (pen._pAllPoopCollected) break;
            AssertArrowAt(pen._pAllPoop[^1]._pTransform._pPosition + new Vector3(0f, 4f, 0f));
            Poop next = pen._pAllPoop.First(p => !p._pIsCollected);
            Assert.True(WalkOnto(next._pTransform._pPosition, () => next._pIsCollected, 400), "a poop hoovered");
        }
        Assert.False(ArrowShown);
        Assert.True(WalkOnto(AT_BIN, () => pen._pIsClean, 600), "the bag emptied");

        // The visitors pay while the camera is on them and the keeper waits.
        Assert.True(Host.StepUntil(() => LiveCamera == GameManager.ECamera.VISITOR, 120));
        Assert.True(Player._pIsMovementBlocked);
        Assert.True(Host.StepUntil(() => Ftue!._pStage == 4, 400));
        Assert.Equal(GameManager.ECamera.FOLLOW, LiveCamera);
        Assert.False(Player._pIsMovementBlocked);
        Host.StepSeconds(3f);
        Assert.True(GameManager._pCoins >= coins + pen._pCoinsForCleaning, "the cleaning paid");
    }

    private void Upgrade()
    {
        AssertStage(4);
        Pen pen = ZebraPen;
        PenUpgradeManager zone = ZebraZone;
        AssertOnlyForSale();
        Assert.All(Zones(), z => Assert.Equal(z == zone, z._pSceneObject._pActiveSelf));
        AssertArrowAt(zone._pTransform._pPosition + new Vector3(0f, 4f, 0f));
        Assert.True(GameManager._pCoins >= pen.GetUpgradeCost(), "the tutorial leaves the player enough for the upgrade");

        // Coming from the bin the keeper is about 3 units from INSIDE_GATE and walks straight out.
        // After a restart outside he is at BEFORE_GATE, 10 units away, and takes the route along
        // the path instead.
        if (Flat(Keeper._pTransform._pPosition - INSIDE_GATE).Length() < 8f) Assert.True(WalkTo(BEFORE_GATE));
        else Assert.True(WalkVia(PAST_FIRST_TILE, BEFORE_GATE));
        Assert.True(WalkOnto(zone._pTransform._pPosition, () => zone._pIsPlayerEntered));
        Host.Step();
        Assert.False(ArrowShown);
        ScreenOverlayPenUpgrade overlay = ScreenOverlayPenUpgrade._pInstance!;
        Assert.True(overlay._pIsShowing);
        Assert.True(Hand._pActiveInHierarchy);
        Assert.Same(ZooIcons.Hand, Hand.GetComponent<Image>()!._sprite);
        // The hand is animated, so its position 0.2 seconds later must differ.
        Vector2 handAt = Hand.GetComponent<RectTransform>()!._pAnchoredPosition;
        Host.StepSeconds(0.2f);
        Assert.NotEqual(handAt, Hand.GetComponent<RectTransform>()!._pAnchoredPosition);

        Host.StepSeconds(0.5f);
        Click(overlay._upgradeBtn!.GetComponent<Image>()!);
        Assert.Equal(2, pen._pLevel);
        Assert.False(Hand._pActiveInHierarchy);
    }

    /// <summary>
    /// The saved stage and the flag are read before the step because they must hold at once,
    /// whereas the tutorial's objects are given one frame to go.
    /// </summary>
    private void AssertFinished()
    {
        // Written at once, not at the next save.
        Assert.Equal(FtueController.STAGE_FINISHED, SavedStage);
        Assert.False(FtueController._pIsFtueActive);
        Host.Step();
        Assert.Null(Ftue);
        Assert.Null(Host._pEngine.FindObjectOfType<PlayerFtueArrow>(true));
        Assert.All(World.Tiles, t => Assert.False(t._pIsPurchasingDisabled));
        Assert.All(Zones(), z => Assert.True(z._pSceneObject._pActiveSelf));
    }

    // ---- looking at the tutorial -----------------------------------------------------------------

    private SceneObject Arrow => Ftue!._arrow!;

    private bool ArrowShown => Arrow._pActiveSelf;

    private Vector3 ArrowPosition => Arrow._pTransform._pPosition;

    private PlayerFtueArrow KeeperArrow => Ftue!._pPlayerFtueArrow!;

    private SceneObject Hand => ScreenOverlayPenUpgrade._pInstance!._ftueHand!;

    private Gate ZebraGate => TileById(FtueController.ZEBRA_PEN)._pSceneObject.GetComponentInChildren<Gate>(true)!;

    /// <summary>
    /// The checks also cover zones that are switched off, so the search has to return inactive ones
    /// too.
    /// </summary>
    private List<PenUpgradeManager> Zones()
    {
        var zones = new List<PenUpgradeManager>();
        Host._pEngine.FindObjectsOfType(zones, true);
        return zones;
    }

    /// <summary>
    /// The live camera is the one with priority 1. FOLLOW is the answer when none of the other
    /// three has it, not a check of the follow camera's own priority.
    /// </summary>
    private GameManager.ECamera LiveCamera
    {
        get
        {
            CameraRigBuilder.Rig rig = World.Cameras;
            if (rig.Zebra._pPriority == 1) return GameManager.ECamera.ZEBRA;
            if (rig.Visitor._pPriority == 1) return GameManager.ECamera.VISITOR;
            if (rig.Pen._pPriority == 1) return GameManager.ECamera.PEN;
            return GameManager.ECamera.FOLLOW;
        }
    }

    /// <summary>The stage is the routine's and is what a save writes.</summary>
    private void AssertStage(int stage)
    {
        Assert.Equal(stage, Ftue!._pStage);
        // SavedStage reads the save data, so the current stage must be written first. This means
        // every stage method also saves the game as it begins.
        SaveDataFacade.Save();
        Assert.Equal(stage, SavedStage);
    }

    private void AssertArrowAt(Vector3 position)
    {
        Assert.True(ArrowShown, "the arrow shows");
        Assert.True(Vector3.Distance(position, ArrowPosition) < 1e-3f, "the arrow is at " + position + ", not " + ArrowPosition);
    }

    /// <summary>Exactly the tiles of <paramref name="ids"/> can be bought.</summary>
    private void AssertOnlyForSale(params string[] ids)
    {
        // Checks both directions: a listed tile must be purchasable and an unlisted one must not.
        // Without arguments it demands that nothing is for sale.
        Assert.All(World.Tiles, t => Assert.Equal(!ids.Contains(t._pId), t._pIsPurchasingDisabled));
    }

    private void PayInto(Tile tile, Vector3 direction, int coins)
    {
        // The tile's remaining cost falls as coins go in. From a cost of 20 with 3 coins asked,
        // the push ends at 17 or lower, as one frame may take more than one coin.
        int before = tile._pCurrentCost;
        Assert.True(Push(direction, () => tile._pCurrentCost <= before - coins));
    }
}
