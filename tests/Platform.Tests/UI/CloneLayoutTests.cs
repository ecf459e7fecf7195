/*
 * Builds a UI template under an inactive holder with no canvas, clones it under a real canvas and
 * checks that the layout, group alpha and fill amount of the copy match what was set. The values
 * are set while no parent rect exists, so they must survive as plain settings and turn into a
 * screen rect only after the clone is activated and Canvas.ForceUpdateCanvases has run.
 */
using System.Numerics;

namespace Tilezoo.Platform.Tests.UI;

public sealed class CloneLayoutTests : EngineTest
{
    [Fact]
    public void A_clone_of_a_UI_template_keeps_its_layout_alpha_and_fill_wherever_it_is_placed()
    {
        Camera._pScreenSize = new Vector2(1080, 1920);
        Canvas canvas = UiScene.Canvas();
        // Built away from any canvas, as templates are: the parent has no rect, so the layout is
        // worked out against nothing until the clone lands under a real one.
        var holder = new SceneObject("Templates");
        holder.SetActive(false);
        RectTransform root = new SceneObject("Screen", holder._pTransform).AddComponent<RectTransform>();
        root._pAnchorMin = Vector2.Zero;
        root._pAnchorMax = Vector2.One;
        root._pSizeDelta = Vector2.Zero;
        root._pSceneObject.AddComponent<CanvasGroup>()._pAlpha = 0.25f;
        Image bar = UiScene.Element<Image>("Bar", root._pTransform, 0, 0, 0, 0);
        bar._pRectTransform._pAnchorMin = new Vector2(0f, 1f);
        bar._pRectTransform._pAnchorMax = new Vector2(1f, 1f);
        bar._pRectTransform._pPivot = new Vector2(0.5f, 1f);
        bar._pRectTransform._pSizeDelta = new Vector2(-40f, 120f);
        bar._pRectTransform._pAnchoredPosition = new Vector2(0f, -30f);
        bar._pFillAmount = 0.4f;

        SceneObject copy = SceneObject.Instantiate(root._pSceneObject, canvas._pTransform);
        copy.SetActive(true);
        Canvas.ForceUpdateCanvases();

        Image copiedBar = copy.GetComponentInChildren<Image>()!;
        RectTransform copiedRect = copiedBar._pRectTransform;
        Assert.Equal(new Vector2(0f, -30f), copiedRect._pAnchoredPosition);
        Assert.Equal(new Vector2(-40f, 120f), copiedRect._pSizeDelta);
        Rect onScreen = copiedRect._pScreenRect;
        // On a 1080x1920 canvas the stretched bar is 1080 - 40 = 1040 wide, and its centred pivot
        // leaves 20 on each side. Its top edge hangs 30 below the canvas top, at 1890, so the
        // bottom is at 1770.
        Assert.Equal(20f, onScreen.X, 2);
        Assert.Equal(1920f - 30f - 120f, onScreen.Y, 2);
        Assert.Equal(1040f, onScreen.Width, 2);
        Assert.Equal(0.25f, copy.GetComponent<CanvasGroup>()!._pAlpha);
        Assert.Equal(0.4f, copiedBar._pFillAmount);
    }
}
