/*
 * Checks the popup that offers a cleaner for sale: its place on screen, its price and button, its
 * icon slots and its way back into the pool. The constructor shows the HUD and places a cleaner in
 * the world, and Show asks the layer for a popup tied to it. Stepping the host then runs the
 * growing, following and shrinking and refreshes the price. A purchase callback raises _purchases,
 * which starts at zero because xUnit creates a new instance for each test case.
 */
using System.Numerics;
using Tilezoo.Platform;

namespace Tilezoo.Zoo.Tests.Screens;

public sealed class HirePopupTests : ZooScreenTest
{
    private readonly Transform _cleaner;
    private int _purchases;

    public HirePopupTests()
    {
        ShowHud();
        _cleaner = new SceneObject("Cleaner")._pTransform;
        _cleaner._pPosition = new Vector3(-3f, 0f, 4f);
    }

    private ScreenLayerBuyCleanerPopups Layer => Ui.HirePopups;

    private PrefabPool Pool => Layer._pool!;

    /// <summary>
    /// Goes through the layer, so the popup comes from the pool. The callback only counts and takes
    /// no coins from the balance.
    /// </summary>
    private BuyCleanerPopup Show(int cost, params Sprite?[] icons) => Layer.ShowCleanerPopup(icons, cost, _cleaner, () => _purchases++)!;

    [Fact]
    public void APopupGrowsOverItsCleaner_AndFollowsItOnScreen()
    {
        BuyCleanerPopup popup = Show(500);
        Transform t = popup._pTransform;
        Assert.Equal(Vector3.Zero, t._pLocalScale);

        Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, t._pLocalScale);
        Vector3 screen = Camera.WorldToScreenPoint(_cleaner._pPosition);
        Assert.Equal(screen.X, t._pPosition.X, 2);
        Assert.Equal(screen.Y, t._pPosition.Y, 2);
        Assert.Equal("500", popup._costText!._pText);

        _cleaner._pPosition = new Vector3(3f, 0f, 4f);
        // One frame is enough to follow the cleaner, as the popup is placed anew from its world
        // position.
        Host.Step();
        Assert.Equal(Camera.WorldToScreenPoint(_cleaner._pPosition).X, t._pPosition.X, 2);

        // Behind the camera it cannot be placed: it stays where it was.
        Vector3 before = t._pPosition;
        _cleaner._pPosition = new Vector3(0f, 30f, -60f);
        Host.Step();
        Assert.Equal(before, t._pPosition);
    }

    [Fact]
    public void ThePrice_IsRedAndTheButtonDead_UntilTheBalanceCoversIt_ThenOnePressBuysOnce()
    {
        BuyCleanerPopup popup = Show(500);
        GameManager._coins = 499f;
        Host.StepSeconds(0.6f);

        Assert.Equal(Color.RED, popup._costText!._color);
        Assert.False(popup._buyBtn!._pInteractable);
        // Called directly, this bypasses the disabled button, so the popup must check the balance
        // itself: 499 does not cover 500.
        popup.OnBtnPressed();
        Assert.Equal(0, _purchases);

        GameManager._coins = 500f;
        // Colour and button follow the balance on the next frame; changing the coins alone does
        // not refresh them.
        Host.Step();
        Assert.NotEqual(Color.RED, popup._costText._color);
        Assert.True(popup._buyBtn._pInteractable);
        // A double click through the event system: one purchase.
        Image face = popup._buyBtn._pSceneObject.GetComponent<Image>()!;
        Click(face);
        Click(face);
        popup.OnBtnPressed();
        Assert.Equal(1, _purchases);
        Assert.False(popup._pCanPurchase);

        // The next setup can buy again.
        popup.Setup(null, 500, _cleaner, () => _purchases++);
        popup.OnBtnPressed();
        Assert.Equal(2, _purchases);
    }

    [Theory]
    [InlineData(2, "animal0 animal1 -")]
    [InlineData(3, "animal0 animal1 animal2")]
    [InlineData(4, "zebra lion -")]
    public void Icons_FillTheSlotsInOrder_ButMoreIconsThanSlotsLeaveThemAsTheyWere(int icons, string slotsAfter)
    {
        // First shown with two icons: zebra, lion, and the third slot hidden.
        BuyCleanerPopup popup = Show(100, new Sprite("zebra"), new Sprite("lion"));
        var sprites = new Sprite?[icons];
        for (int i = 0; i < icons; i++) sprites[i] = new Sprite("animal" + i);

        // Two icons fill two slots and hide the third. Four do not fit into three slots, so zebra,
        // lion and the hidden slot stay as the first setup left them.
        popup.Setup(sprites, 100, _cleaner, null);

        string[] expected = slotsAfter.Split(' ');
        Image?[] slots = popup._animalImgs;
        Assert.Equal(expected.Length, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            bool shown = expected[i] != "-";
            Assert.Equal(shown, slots[i]!._pSceneObject._pActiveSelf);
            if (shown) Assert.Equal(expected[i], slots[i]!._sprite!._pName);
        }
    }

    [Fact]
    public void Removing_ShrinksThePopupBackIntoThePool_AndItCannotBuyOnTheWay()
    {
        // The balance covers the price of 200, so only the removal can be what stops the purchase
        // below.
        GameManager._coins = 1000f;
        BuyCleanerPopup popup = Show(200);
        Host.StepSeconds(0.6f);
        Assert.Equal(1, Pool._pActiveCount);

        Layer.RemoveCleanerPopup(popup._pSceneObject);
        // Removing the same popup twice must not queue or return it twice; the removing count has
        // to end at zero.
        Layer.RemoveCleanerPopup(popup._pSceneObject);
        popup.OnBtnPressed();
        Host.StepSeconds(0.15f);
        // After 0.15 seconds the popup is still shrinking and counts as out. By 0.3 seconds it is
        // back in the pool.
        Assert.Equal(1, Pool._pActiveCount);
        Host.StepSeconds(0.15f);

        Assert.Equal(0, _purchases);
        Assert.Equal(0, Pool._pActiveCount);
        Assert.Equal(0, Layer._pRemovingCount);

        // Walking back in: a popup grows from nothing again.
        BuyCleanerPopup again = Show(200);
        Assert.Equal(Vector3.Zero, again._pTransform._pLocalScale);
        Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, again._pTransform._pLocalScale);
    }

    [Fact]
    public void WithoutAPool_NothingIsShown()
    {
        Layer._pool = null;
        Assert.Null(Layer.ShowCleanerPopup(null, 10, _cleaner, () => _purchases++));
        // There is no assertion here: the test passes if removing an object without a pool does
        // not throw.
        Layer.RemoveCleanerPopup(new SceneObject("Stray"));
    }
}
