/*
 * Checks how the effects layer flies a coin from a world point to the HUD's coin counter. Each
 * test shows the HUD, starts flights through StartCoin and steps the host's clock by hand, so
 * landings fall at predictable times. The outcome is read from a landing counter raised by the
 * callback and from the active count of the coin pool, which drops back when a mover is returned.
 * ShowHud has to come before the first StartCoin.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

public sealed class FlyingCoinTests : ZooScreenTest
{
    /// <summary>
    /// Acts as the flight's length in seconds: a coin without lift is expected to land within SPEED
    /// + 0.05 s.
    /// </summary>
    private const float SPEED = 0.6f;

    private PrefabPool CoinPool => Ui.Effects._coinPrefabPool!;

    /// <summary>
    /// Returns null when the pool has no mover left, and then onComplete is never called. The
    /// target is the counter's position at the moment of the call.
    /// </summary>
    private UIFromToMover? StartCoin(Vector3 world, float up, float upDuration, Action? onComplete)
    {
        return Ui.Effects.StartMover(world, Ui.Game._pCoinPosition, up, upDuration, SPEED, ScreenLayerEffects.EMoverType.COIN, ScreenLayerEffects.EMoverAction.WORLD_TO_UI, onComplete);
    }

    [Fact]
    public void ACoin_StartsWhereItWasEarned_RisesThenLandsOnTheCounter_Once()
    {
        ShowHud();
        Canvas.ForceUpdateCanvases();
        var world = new Vector3(4f, 0f, 2f);
        Vector3 screen = Camera.WorldToScreenPoint(world);
        int landed = 0;
        // Kept from before the flight, to prove later that the counter's pop leaves its position
        // unchanged.
        Vector3 counter = Ui.Game._pCoinPosition;

        UIFromToMover? mover = StartCoin(world, 0.4f, 0.5f, () => landed++);

        Assert.NotNull(mover);
        Transform t = mover!._pTransform;
        Assert.Equal(screen.X, t._pPosition.X, 2);
        Assert.Equal(screen.Y, t._pPosition.Y, 2);
        Assert.Equal(1, CoinPool._pActiveCount);

        // Exactly the rise time, so the coin is at its top and has not landed.
        Host.StepSeconds(0.5f);
        Assert.True(t._pPosition.Y > screen.Y + 40f, "it rises before it flies");
        Assert.Equal(0, landed);

        // Brings the total to 1.4 s, past the 0.5 s rise plus 0.6 s flight.
        Host.StepSeconds(0.25f + SPEED + 0.05f);
        Assert.Equal(1, landed);
        Assert.Equal(0, CoinPool._pActiveCount);
        Assert.Empty(Ui.Effects._pFlyingMovers);
        // The landing burst stays behind on the HUD while the mover is back in its pool, and the counter pops.
        UIBurst burst = mover._uiPfx!;
        Assert.True(burst._pIsPlaying);
        Assert.True(burst._pSceneObject._pActiveInHierarchy);
        Assert.Equal(counter.X, burst._pTransform._pPosition.X, 2);
        Assert.Equal(counter.Y, burst._pTransform._pPosition.Y, 2);
        Assert.True(Tweens.IsTweening(Ui.Game._coinImg!._pTransform));
        Assert.Equal(counter, Ui.Game._pCoinPosition);

        // Long enough for burst and pop to end; the scales must return to one and the callback
        // must not repeat.
        Host.StepSeconds(1f);
        Assert.Equal(1, landed);
        Assert.False(burst._pIsPlaying);
        Assert.False(Tweens.IsTweening(Ui.Game._coinImg._pTransform));
        Assert.Equal(Vector3.One, Ui.Game._coinImg._pTransform._pLocalScale);
        Assert.Equal(Vector3.One, Ui.Game._coinsText!._pTransform._pLocalScale);
    }

    [Fact]
    public void EveryMover_LandsForTheFirstTime_WithoutAllocating()
    {
        ShowHud();
        // Lets the staged pool fill finish, so its allocations stay out of the measurement.
        Host.StepSeconds(0.25f);
        Assert.True(CoinPool._pIsInitialised);
        // One flight first: what any first landing does once (the counter's pop, say) is not measured.
        StartCoin(Vector3.Zero, 0.3f, 0.5f, null);
        // Outlasts the 1.1 s flight, so the warm-up mover is free again and the loop below can
        // take the full count.
        Host.StepSeconds(2f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Launching the full count at once makes every pooled mover fly. The callback is null
        // because a capturing lambda would itself allocate.
        for (int i = 0; i < ZooScreens.COIN_MOVER_COUNT; i++) Assert.NotNull(StartCoin(Vector3.Zero, 0.3f, 0.5f, null));
        Host.StepSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, CoinPool._pActiveCount);
    }

    /// <summary>
    /// Either zero, height or duration, must skip the rise. With 0 and 0.5, a rise still played
    /// would land at 1.1 s, beyond the 0.65 s stepped.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.4f, 0f)]
    public void WithoutLift_TheCoinJumpsAtOnce(float up, float upDuration)
    {
        ShowHud();
        int landed = 0;
        StartCoin(Vector3.Zero, up, upDuration, () => landed++);

        Host.StepSeconds(SPEED + 0.05f);

        Assert.Equal(1, landed);
    }

    [Fact]
    public void AnEmptyPool_GivesNoMover_AndNeverCalls()
    {
        ShowHud();
        int landed = 0;
        for (int i = 0; i < ZooScreens.COIN_MOVER_COUNT; i++) Assert.NotNull(StartCoin(Vector3.Zero, 0.3f, 0.5f, () => landed++));

        // Adding 1000 makes a wrongly invoked callback stand out in the final total.
        Assert.Null(StartCoin(Vector3.Zero, 0.3f, 0.5f, () => landed += 1000));
        Assert.Null(Ui.Effects.StartMover(Vector3.Zero, Vector3.Zero, 0f, 0f, 1f, ScreenLayerEffects.EMoverType.ORB, ScreenLayerEffects.EMoverAction.UI_TO_UI, () => landed += 1000));

        Host.StepSeconds(2f);
        Assert.Equal(ZooScreens.COIN_MOVER_COUNT, landed);
    }

    [Fact]
    public void APointTheCameraCannotSee_StartsFromTheMiddleOfTheScreen()
    {
        ShowHud();
        // The camera sits at (0, 30, -30) facing the origin, so this point lies 30 units behind
        // it. No step follows, so the start position itself is read.
        UIFromToMover? mover = StartCoin(new Vector3(0f, 30f, -60f), 0f, 0f, null);

        Vector2 centre = Tilezoo.Platform.Screen._pSize * 0.5f;
        Assert.Equal(centre.X, mover!._pTransform._pPosition.X, 2);
        Assert.Equal(centre.Y, mover._pTransform._pPosition.Y, 2);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ScreenLayerEffects] Could not project"));
    }

    [Fact]
    public void HidingTheHud_LandsTheCoinsInFlight_SoNoneIsLost()
    {
        ShowHud();
        int landed = 0;
        for (int i = 0; i < 3; i++) StartCoin(Vector3.Zero, 0.3f, 0.5f, () => landed++);
        Host.Step(5);

        // No frame is stepped afterwards, so the callbacks and pool returns must happen inside
        // this call.
        Ui.Facade.ShowNoScreen();

        Assert.Equal(3, landed);
        Assert.Equal(0, CoinPool._pActiveCount);
    }

    [Fact]
    public void ReturnToPool_WithAnUnknownType_LeavesTheObjectOut()
    {
        ShowHud();
        UIFromToMover mover = StartCoin(Vector3.Zero, 0.3f, 0.5f, null)!;

        // The cast yields a type the method does not handle; the mover must stay active and still
        // count as taken.
        Ui.Effects.ReturnToPool(mover._pSceneObject, (ScreenLayerEffects.EMoverType)7);

        Assert.Equal(1, CoinPool._pActiveCount);
        Assert.True(mover._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void ThePoolsFill_InStagesAfterTheLayerComesUp()
    {
        Assert.False(CoinPool._pIsInitialised);
        ShowHud();
        // The single frame stepped by ShowHud is not enough to fill the pool.
        Assert.False(CoinPool._pIsInitialised);

        Host.StepSeconds(0.25f);

        Assert.True(CoinPool._pIsInitialised);
        Assert.Equal(ZooScreens.COIN_MOVER_COUNT, CoinPool._pFreeCount);
    }
}
