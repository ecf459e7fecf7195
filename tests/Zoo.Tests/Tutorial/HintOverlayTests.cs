using System.Numerics;
using PondraEngine.SaveData;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Tutorial;

/// <summary>The hint overlay the zoo shows at every start: its fades, its looping finger, and the keeper walking under it.</summary>
public sealed class HintOverlayTests : TutorialTest
{
    [Fact]
    public void The_hint_fades_in_stays_eight_seconds_fades_out_and_never_stops_the_keeper()
    {
        StartZoo();
        ScreenOverlayFtue hint = ScreenOverlayFtue._pInstance!;
        float shownAt = Time._pTime;
        Assert.True(hint._pIsShowing);
        CanvasGroup content = hint._canvasGroup!;
        Assert.True(content._pAlpha < 0.1f, "it fades in from clear");
        Host.StepSeconds(1.05f);
        Assert.Equal(1f, content._pAlpha, 3);
        // Nothing on it takes the pointer: the whole screen stays the steering area.
        Assert.All(hint._pSceneObject.GetComponentsInChildren<Graphic>(true), g => Assert.False(g._raycastTarget, g._pName));

        FtueFingerMover mover = hint._pSceneObject.GetComponentInChildren<FtueFingerMover>()!;
        Transform finger = mover._finger!._pTransform;
        Assert.Same(ZooIcons.Finger, finger._pSceneObject.GetComponent<Image>()!._sprite);
        Assert.True(mover._pIsMoving);
        var seen = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            seen.Add(finger._pPosition);
            Host.StepSeconds(0.25f);
        }
        Assert.Equal(seen.Count, seen.Distinct().Count());
        // Each 2 s pass ends where it began, in the middle of the ring.
        Assert.True(Vector3.Distance(seen[0], finger._pPosition) < 2f, "a pass ends where it started");

        Vector3 from = Keeper._pTransform._pPosition;
        Assert.True(WalkTo(from + new Vector3(0f, 0f, 4f)), "the keeper walks while the hint shows");
        Assert.True(hint._pIsShowing);

        // The upgrade overlay covers the same part of the screen: the hint steps aside while it is up.
        ScreenOverlayPenUpgrade upgrade = ScreenOverlayPenUpgrade._pInstance!;
        upgrade.SetupAndShow(ZebraPen);
        Host.StepSeconds(0.3f);
        Assert.Equal(0f, hint._pAlpha);
        upgrade.EndFlow(null);
        Host.StepSeconds(0.5f);
        Assert.Equal(1f, hint._pAlpha);

        Assert.True(Host.StepUntil(() => !hint._pIsShowing, 600), "the hint went");
        float shownFor = Time._pTime - shownAt;
        Assert.InRange(shownFor, 8.9f, 9.3f);
        Assert.Null(hint._pScreenFlow);
        Assert.False(mover._pIsMoving);

        // At every start, for a player who finished the tutorial too.
        RestartZoo(() => SaveDataFacade.SetInt(FtueController.SAVE_KEY, FtueController.STAGE_FINISHED));
        Assert.Null(Ftue);
        Assert.True(ScreenOverlayFtue._pInstance!._pIsShowing);
        Assert.True(ScreenOverlayFtue._pInstance._pSceneObject.GetComponentInChildren<FtueFingerMover>()!._pIsMoving);
    }
}
