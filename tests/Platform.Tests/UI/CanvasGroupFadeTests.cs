/*
 * Checks that a fade drives a real CanvasGroup and that Tweens.Kill finds it by that same group.
 */
using Tilezoo.Platform;

namespace Tilezoo.Platform.Tests.UI;

public sealed class CanvasGroupFadeTests : EngineTest
{
    [Fact]
    public void A_fade_drives_a_canvas_group_and_stops_when_killed_by_it()
    {
        var group = new SceneObject("panel").AddComponent<CanvasGroup>();
        group._pAlpha = 0f;
        Tweens.Fade(group, 1f, 0.5f).SetEase("linear");
        Host._pFrameTime = 0.25f;
        Host.Step();
        Assert.InRange(group._pAlpha, 0.45f, 0.55f);
        Tweens.Kill(group);
        // These frames add 1 s, so a surviving fade would have reached 1.
        Host.Step(4);
        Assert.InRange(group._pAlpha, 0.45f, 0.55f);
    }
}
