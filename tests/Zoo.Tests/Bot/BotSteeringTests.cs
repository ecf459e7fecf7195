using System.Numerics;
using Tilezoo.Platform;
using Tilezoo.Testing;

namespace Tilezoo.Zoo.Tests.Bot;

/// <summary>The bot's presses land only where the button is the topmost thing on the screen.</summary>
public sealed class BotSteeringTests : EngineTest
{
    public BotSteeringTests()
    {
        Camera._pScreenSize = new Vector2(1080, 1920);
    }

    [Fact]
    public void A_press_goes_to_a_part_of_the_button_no_panel_covers_and_none_to_a_button_covered_whole()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Image face = UiElements.Element<Image>("Buy", canvas._pTransform, 100, 100, 300, 100);
        Button button = face._pSceneObject.AddComponent<Button>();
        int clicks = 0;
        button._pOnClick += () => clicks++;
        // A card on a higher canvas over the button's left two thirds, its middle included.
        var over = new SceneObject("Card canvas").AddComponent<Canvas>(c => c._sortingOrder = 5);
        Image card = UiElements.Element<Image>("Card", over._pTransform, 90, 90, 210, 120);
        Host.Step();

        var steering = new BotSteering();
        Assert.True(BotSteering.IsPressable(button));
        Assert.True(steering.Click(button));
        PlayClick(steering);
        Assert.Equal(1, clicks);
        Assert.Equal(1, steering._pClicks);

        // Covered whole: no press is made, so the caller knows to move the button elsewhere.
        card._pRectTransform._pSizeDelta = new Vector2(400, 120);
        Host.Step();
        Assert.False(BotSteering.IsPressable(button));
        Assert.False(steering.Click(button));
        Assert.False(steering._pIsClicking);
        Assert.Equal(1, steering._pClicks);
        Assert.Equal(1, clicks);
    }

    /// <summary>The rest of the bot's tick that pressed (the press frame), then the next ticks (the release).</summary>
    private void PlayClick(BotSteering steering)
    {
        steering.Apply();
        Host.Step();
        for (int i = 0; i < 2; i++)
        {
            steering.BeginFrame();
            steering.Apply();
            Host.Step();
        }
    }
}
