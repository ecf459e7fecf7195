/*
 * Runs the framework's screen transitions on a headless host, stepping it by hand, and checks when
 * a screen counts as shown or hidden. Small builders make screens driven by an animator, by clips
 * or by an alpha fade, and register each one once its components are on. The tests then show
 * screens through the facade, step frames, and compare completion callbacks, visibility and active
 * flags with what the animation is doing at that moment. Two tests leave screens out and call the
 * animator's state behaviour directly.
 */
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Framework.Tests.Screens;

public sealed class ScreenTweenerTests : ScreenTest
{
    /// <summary>Hidden and Shown, with 0.1 s cross-fades on SHOW; no transitions at all when <paramref name="withTransitions"/> is off.</summary>
    private static AnimatorController ShowController(bool withTransitions = true, string? shownEvent = null)
    {
        // Both cross-fades hang on the SHOW bool alone, so setting it starts the fade in and
        // clearing it starts the fade out. With transitions off the bool can still change, but
        // nothing leads from Hidden to Shown.
        var c = new AnimatorController("screen").AddBool(ScreenAnimator.SHOW_PARAMETER);
        c.AddState("Hidden", 1f);
        AnimatorState shown = c.AddState("Shown", 1f);
        // The event sits 0.01 into Shown, well inside the 0.1 cross-fade that leads there, so it
        // fires while the transition is still running.
        if (shownEvent != null) shown.AddEvent(0.01f, shownEvent);
        if (withTransitions)
        {
            c.AddTransition("Hidden", "Shown")!.When(AnimatorCondition.If(ScreenAnimator.SHOW_PARAMETER)).Duration(0.1f);
            c.AddTransition("Shown", "Hidden")!.When(AnimatorCondition.IfNot(ScreenAnimator.SHOW_PARAMETER)).Duration(0.1f);
        }
        return c;
    }

    /// <summary>
    /// The Animator goes on with its controller already assigned, ahead of the ScreenAnimator that
    /// works with it, and the screen is registered only when both are present. Tweening out is set
    /// to block, so a following screen has to wait for this one.
    /// </summary>
    private ScreenA AnimatedScreen(AnimatorController controller)
    {
        ScreenA screen = Build<ScreenA>("Animated", 0, false);
        screen._pSceneObject.AddComponent<Animator>(a => a._controller = controller);
        screen._pSceneObject.AddComponent<ScreenAnimator>(s =>
        {
            s._isAutoTweenIn = true;
            s._isAutoTweenOut = true;
            s._isAutoTweenOutBlocking = true;
        });
        Facade.RegisterScreen(screen);
        return screen;
    }

    [Fact]
    public void ScreenAnimator_TweensOnlyWhileTheAnimatorIsInATransition()
    {
        ScreenA screen = AnimatedScreen(ShowController());
        Animator animator = screen.GetComponent<Animator>()!;
        bool shown = false;
        InFrame(() => Facade.ShowScreen(screen, onComplete: () => shown = true));
        Assert.True(animator._pIsInTransition);

        // A transition that ends stops the loop without another increment, so frames equals the
        // steps taken. If it never ended, the cap would leave frames at 31 and the range check
        // below would fail instead of the test hanging.
        int frames = 0;
        while (animator._pIsInTransition && frames++ < 30)
        {
            Assert.False(shown);
            Host.Step();
        }
        Assert.InRange(frames, 5, 8);
        Assert.False(shown);

        // The state goes on playing; the screen is done at its next step.
        Host.Step();
        Assert.True(shown);
        Assert.Equal("Shown", animator._pCurrentStateName);

        ScreenB next = Screen<ScreenB>("Next");
        InFrame(() => Facade.ShowScreen(next));
        // The exit blocks, so the next screen stays invisible while the old one cross-fades back
        // to Hidden. Twelve steps are enough for that fade plus the hand-over, after which the old
        // object is inactive.
        Assert.True(animator._pIsInTransition);
        Assert.False(next._pIsVisible);
        Assert.True(Host.StepUntil(() => next._pIsShowing, 12));
        Assert.False(screen._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void ScreenAnimator_WithNoTransitionToRun_CompletesAtItsNextStep()
    {
        // With no cross-fade to wait for, completion still comes one step after the request and
        // not inside the ShowScreen call.
        ScreenA screen = AnimatedScreen(ShowController(withTransitions: false));
        bool shown = false;

        InFrame(() => Facade.ShowScreen(screen, onComplete: () => shown = true));
        Assert.False(shown);
        Host.Step();

        Assert.True(shown);
        Assert.True(screen.GetComponent<Animator>()!.GetBool(ScreenAnimator.SHOW_PARAMETER));
    }

    [Fact]
    public void ScreenAnimator_AnEndEventFinishesTheTweenBeforeTheTransitionDoes()
    {
        ScreenA screen = AnimatedScreen(ShowController(shownEvent: ScreenAnimator.ANIM_EVENT_END_TWEEN_IN));
        Animator animator = screen.GetComponent<Animator>()!;
        bool shown = false;

        InFrame(() => Facade.ShowScreen(screen, onComplete: () => shown = true));
        // Two steps reach the event but not the end of the cross-fade, so the callback can only
        // have come from the event. The transition being still active proves it.
        Host.Step(2);

        Assert.True(shown);
        Assert.True(animator._pIsInTransition);
    }

    /// <summary>
    /// A behaviour clears the state only if its type matches the tween in progress: TWEEN_IN turns
    /// SHOW into NULL and TWEEN_OUT turns EXIT into NULL. A mismatch, or type NULL, leaves the
    /// state as it was.
    /// </summary>
    [Theory]
    [InlineData(ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_IN, EAnimState.SHOW, EAnimState.NULL)]
    [InlineData(ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_OUT, EAnimState.SHOW, EAnimState.SHOW)]
    [InlineData(ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_OUT, EAnimState.EXIT, EAnimState.NULL)]
    [InlineData(ScreenAnimatorStateBehaviour.EAnimationType.NULL, EAnimState.EXIT, EAnimState.EXIT)]
    public void StateBehaviour_EndsOnlyTheTweenOfItsType(ScreenAnimatorStateBehaviour.EAnimationType type, EAnimState before, EAnimState after)
    {
        var obj = new SceneObject("Animated");
        Animator animator = obj.AddComponent<Animator>(a => a._controller = ShowController());
        ScreenAnimator screenAnimator = obj.AddComponent<ScreenAnimator>();
        if (before == EAnimState.SHOW) screenAnimator.BeginAutoTweenIn();
        else screenAnimator.BeginAutoTweenOut();

        // The exit callback is called by hand, so no frames or real state change are needed; the
        // current state is passed only to fill the argument.
        new ScreenAnimatorStateBehaviour(type).OnStateExit(animator, animator._pCurrentState!);

        Assert.Equal(after, screenAnimator._pAnimState);
    }

    [Fact]
    public void StateBehaviour_WithoutAScreenAnimator_LogsAnError()
    {
        Animator animator = new SceneObject("Bare").AddComponent<Animator>(a => a._controller = ShowController());

        new ScreenAnimatorStateBehaviour(ScreenAnimatorStateBehaviour.EAnimationType.TWEEN_IN).OnStateExit(animator, animator._pCurrentState!);

        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ScreenAnimatorStateBehaviour] Expected ScreenAnimator component"));
    }

    /// <summary>
    /// Both clips are always in the player, so the two IDs alone decide which one a test uses for
    /// showing and exiting.
    /// </summary>
    private ScreenA ClipScreen(string showClip, string exitClip, bool exitBlocking)
    {
        ScreenA screen = Build<ScreenA>("Clips", 0, false);
        screen._pSceneObject.AddComponent<ClipPlayer>(p =>
        {
            p._clips.Add(new AnimationClip("In", 0.2f));
            p._clips.Add(new AnimationClip("Out", 0.2f));
        });
        screen._pSceneObject.AddComponent<ScreenAnimations>(a =>
        {
            a._showScreenAnimID = showClip;
            a._exitScreenAnimID = exitClip;
            a._isExitScreenAnimBlocking = exitBlocking;
        });
        Facade.RegisterScreen(screen);
        return screen;
    }

    [Fact]
    public void ScreenAnimations_WithNoExitClip_TakesNoPartInExiting()
    {
        ScreenA screen = ClipScreen("In", "", true);
        ScreenB next = Screen<ScreenB>("Next");
        Facade.ShowScreen(screen);
        Assert.True(screen.GetComponent<ClipPlayer>()!.IsPlaying("In"));
        // The 0.2 s show clip must finish first; otherwise the switch below would begin in the
        // middle of a transition.
        Assert.True(Host.StepUntil(() => !Main._pIsTransitioning, 30));

        Facade.ShowScreen(next);

        // No step separates the request from this check: although exit blocking is on, there is no
        // exit clip to wait for, so the switch completes within the call.
        Assert.True(next._pIsShowing);
        Assert.False(screen._pSceneObject._pActiveSelf);
    }

    [Fact]
    public void ScreenAnimations_ANonBlockingExitClip_DoesNotHoldTheNextScreen()
    {
        ScreenA screen = ClipScreen("", "Out", false);
        ScreenB next = Screen<ScreenB>("Next");
        Facade.ShowScreen(screen);
        Assert.Same(screen, Main._pCurrentScreen);

        Facade.ShowScreen(next);
        Host.Step();
        // After one step both facts hold at once: the next screen is showing while the old one is
        // still active and playing its exit clip. The old object is switched off only when that
        // clip is over.
        Assert.True(next._pIsShowing);
        Assert.True(screen._pSceneObject._pActiveSelf);
        Assert.True(screen.GetComponent<ClipPlayer>()!.IsPlaying("Out"));

        Assert.True(Host.StepUntil(() => !screen._pSceneObject._pActiveSelf, 20));
    }

    /// <summary>
    /// The ease is linear so that alpha follows elapsed time evenly, which lets a test predict its
    /// value partway through the 0.2 s fade.
    /// </summary>
    private ScreenBase FadeScreen<T>(string name) where T : TestScreen<T>, new()
    {
        T screen = Build<T>(name, 0, false);
        screen._pSceneObject.AddComponent<CanvasGroup>();
        screen._pSceneObject.AddComponent<ScreenFadeTweener>(f =>
        {
            f._fadeInDuration = 0.2f;
            f._fadeOutDuration = 0.2f;
            f._ease = "linear";
        });
        Facade.RegisterScreen(screen);
        return screen;
    }

    [Fact]
    public void FadeTweener_TakesTheOldScreenOutBeforeTheNewOneFadesIn()
    {
        ScreenBase a = FadeScreen<ScreenA>("A");
        ScreenBase b = FadeScreen<ScreenB>("B");
        Facade.ShowScreen(a);
        Assert.Equal(0f, a._pAlpha);
        Assert.True(Host.StepUntil(() => !Main._pIsTransitioning, 30));
        Assert.Equal(1f, a._pAlpha);
        // Drops the entries from showing A, so the final comparison covers only the switch from A
        // to B.
        _log.Clear();

        Facade.ShowScreen(b);
        Host.Step(6);
        // Six steps land near the middle of the linear fade out, so alpha should be around 0.5;
        // the wide range tolerates a frame of offset either way.
        Assert.InRange(a._pAlpha, 0.3f, 0.7f);
        Assert.False(b._pIsVisible);

        Assert.True(Host.StepUntil(() => b._pIsVisible, 10));
        Assert.Equal(0f, a._pAlpha);
        Assert.False(a._pSceneObject._pActiveSelf);
        Assert.True(Host.StepUntil(() => !Main._pIsTransitioning, 20));
        Assert.Equal(1f, b._pAlpha);
        Assert.Equal("exit A, show B, exited A, shown B", TakeLog());
    }

    [Fact]
    public void FadeTweener_RunsOnUnscaledTime_AndAForcedEndJumpsToTheEnd()
    {
        ScreenBase a = FadeScreen<ScreenA>("A");
        // With time stopped, a fade that used scaled time would never advance and the wait below
        // would run out of its 30 steps.
        Time._pTimeScale = 0f;
        Facade.ShowScreen(a);
        Assert.True(Host.StepUntil(() => !Main._pIsTransitioning, 30));

        ScreenBase b = FadeScreen<ScreenB>("B");
        Facade.ShowScreen(b);
        Host.Step(2);
        // Two steps leave A partly faded. The forced end sets its alpha to 0 within the call, but
        // B becomes visible only at the next step, when the transition moves on.
        a.ForceEndTransitionWidgetsAutoTweenOut();
        Assert.Equal(0f, a._pAlpha);
        Host.Step();
        Assert.True(b._pIsVisible);
    }
}
