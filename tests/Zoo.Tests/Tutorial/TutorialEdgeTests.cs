/*
 * Puts the tutorial into states it should not meet and checks how it recovers and what it hands
 * back. The saved stage is always set before the zoo is built, since that is where the tutorial
 * picks up. The broken-scene test loads the zoo by hand, damages one piece and waits for the
 * tutorial to give up, while the hiring test plays the same approach to a cleaner with the
 * tutorial running and finished.
 */
using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Tutorial;

/// <summary>What the tutorial does with a bad saved stage or a scene without its pieces, and what it closes while it runs.</summary>
public sealed class TutorialEdgeTests : TutorialTest
{
    /// <summary>
    /// -1 and 6 are the nearest values on either side of the valid range, and int.MaxValue is its
    /// far extreme.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void A_saved_stage_outside_0_to_5_starts_the_tutorial_from_its_first_stage(int saved)
    {
        SaveDataFacade.SetInt(FtueController.SAVE_KEY, saved);
        StartZoo();

        Assert.True(LogCapture.Contains(LogLevel.WARNING, "outside 0..5"));
        Assert.Equal(0, Ftue!._pStage);
        Assert.True(FtueController._pIsFtueActive);
        // Expects false for the first tile and true for the others, so at stage 0 that tile alone
        // is for sale.
        Assert.All(World.Tiles, t => Assert.Equal(t._pId != FtueController.FTUE_TILE_1, t._pIsPurchasingDisabled));
        // Saved explicitly, so the check below shows that the bad number itself was replaced by 0.
        SaveDataFacade.Save();
        Assert.Equal(0, SavedStage);
    }

    /// <summary>
    /// The first four are made by changing an id before the first frame; the last destroys the pen
    /// after the zoo has started.
    /// </summary>
    public enum EBreak
    {
        FIRST_TILE_MISSING,
        ENTRANCE_MISSING,
        ZEBRA_TILE_MISSING,
        ZONE_MISSING,
        PEN_GONE_DURING_THE_SHOW,
    }

    /// <summary>
    /// Each stage is paired with a piece it needs. Stage 3 comes twice: its tile is missing from
    /// the outset, or its pen is lost later.
    /// </summary>
    [Theory]
    [InlineData(0, EBreak.FIRST_TILE_MISSING)]
    [InlineData(2, EBreak.ENTRANCE_MISSING)]
    [InlineData(3, EBreak.ZEBRA_TILE_MISSING)]
    [InlineData(3, EBreak.PEN_GONE_DURING_THE_SHOW)]
    [InlineData(4, EBreak.ZONE_MISSING)]
    public void A_stage_that_cannot_find_its_piece_ends_the_tutorial_and_hands_the_zoo_back(int stage, EBreak broken)
    {
        SaveDataFacade.SetInt(FtueController.SAVE_KEY, stage);
        Host._pFrameTime = FRAME_TIME;
        ZooWorld? world = null;
        Host._pEngine.LoadScene("Zoo", () => world = ZooBootstrap.BuildZoo());
        // Before the first frame, when the routine starts: the scene as a careless edit would leave it.
        switch (broken)
        {
            // Only the id changes, so lookups miss the tile while it stays in world.Tiles and is
            // still covered by the checks at the end.
            case EBreak.FIRST_TILE_MISSING: Find(world!, FtueController.FTUE_TILE_1)._id = "RENAMED"; break;
            case EBreak.ENTRANCE_MISSING: Find(world!, FtueController.ZOO_ENTRANCE)._id = "RENAMED"; break;
            case EBreak.ZEBRA_TILE_MISSING: Find(world!, FtueController.ZEBRA_PEN)._id = "RENAMED"; break;
            case EBreak.ZONE_MISSING: Host._pEngine.FindObjectOfType<FtueController>()!.GetPenUpgradeManager(FtueController.ZEBRA_PEN_UPGRADE)!._id = "RENAMED"; break;
        }
        Assert.True(Host.StepUntil(() => world!.Manager._pIsFinished, 600));
        if (broken == EBreak.PEN_GONE_DURING_THE_SHOW)
        {
            Gate gate = Find(world!, FtueController.ZEBRA_PEN)._pSceneObject.GetComponentInChildren<Gate>(true)!;
            // Seen blocked first, so the later check proves that ending the tutorial released the
            // gate.
            Assert.True(gate._pIsBlocked);
            SceneObject.Destroy(Find(world!, FtueController.ZEBRA_PEN)._pSceneObject.GetComponentInChildren<Pen>(true));
            Assert.True(Host.StepUntil(() => Player._pIsMovementBlocked, 1200), "the zebra shot");
            Assert.True(Host.StepUntil(() => !FtueController._pIsFtueActive, 200));
            Assert.False(gate._pIsBlocked);
        }
        Host.Step();

        Assert.True(LogCapture.Contains(LogLevel.ERROR, "Stage " + stage + " cannot go on"));
        Assert.False(FtueController._pIsFtueActive);
        Assert.False(Player._pIsMovementBlocked);
        Assert.Equal(1, world!.Cameras.Follow._pPriority);
        // The stage is kept, so a mended scene picks up where this one stopped.
        Assert.Equal(stage, SavedStage);
        Assert.All(world.Tiles, t => Assert.False(t._pIsPurchasingDisabled));
        var zones = new List<PenUpgradeManager>();
        // Gathered by type, not by id, so the renamed zone is checked as well.
        Host._pEngine.FindObjectsOfType(zones, true);
        Assert.All(zones, z => Assert.True(z._pSceneObject._pActiveSelf));
        FtueController ftue = Ftue!;
        Assert.False(ftue._arrow!._pActiveSelf);
        Assert.False(ftue._pPlayerFtueArrow!._pIsArrowShown);
        Assert.False(ScreenOverlayPenUpgrade._pInstance!._ftueHand!._pActiveSelf);

        // Hired help and the zoo's own income are back.
        Host.StepSeconds(1f);
        // A second later the tutorial must still be off, not started again.
        Assert.False(FtueController._pIsFtueActive);
    }

    [Fact]
    public void Hiring_is_closed_until_the_tutorial_ends()
    {
        StartZoo();
        // Plenty of coins, so a missing popup cannot be put down to the price.
        GameManager._coins = 10_000f;
        Cleaner rosa = SeatOnThePlaza(World.Cleaners[0]);
        // Stops two units short of the cleaner, at (4, 0, -29).
        Assert.True(WalkTo(PLAZA_SEAT - new Vector3(0f, 0f, 2f)));
        Host.StepSeconds(0.5f);
        Assert.Null(rosa._pPopup);

        RestartZoo(() => SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED));
        // The restart built a new world, so the cleaner is fetched and seated again.
        rosa = SeatOnThePlaza(World.Cleaners[0]);
        Assert.True(WalkTo(PLAZA_SEAT - new Vector3(0f, 0f, 2f)));
        Host.StepSeconds(0.5f);
        Assert.NotNull(rosa._pPopup);
    }

    // The shipped zoo seats its first cleaner on land the tutorial does not sell; here he waits on the start plaza.
    private static readonly Vector3 PLAZA_SEAT = new(4f, 0f, -27f);

    private Cleaner SeatOnThePlaza(Cleaner cleaner)
    {
        cleaner._pTransform._pPosition = PLAZA_SEAT;
        Host.Step();
        return cleaner;
    }

    /// <summary>
    /// Matches the current id, so a renamed tile gives null.
    /// </summary>
    private static Tile Find(ZooWorld world, string id) => Array.Find(world.Tiles, t => t._pId == id)!;
}
