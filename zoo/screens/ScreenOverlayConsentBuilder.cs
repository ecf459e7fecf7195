using System.Numerics;
using PondraEngine;
using Tilezoo.Platform;

/// <summary>The consent question's card, built in code like the rest of the game's UI.</summary>
public static partial class ZooScreens
{
    public const string CONSENT_NAME = "ScreenOverlayConsent";

    /// <summary>Over the HUD and the upgrade overlay, under the settings (which cover it while open).</summary>
    public const int DEPTH_CONSENT = 190;

    private static ScreenOverlayConsent BuildConsent(Transform canvas)
    {
        SceneObject obj = ScreenRoot(CONSENT_NAME, canvas);
        obj.AddComponent<ScreenFadeTweener>(f =>
        {
            f._fadeInDuration = 0.2f;
            f._fadeOutDuration = 0.15f;
        });
        Transform t = obj._pTransform;
        // Under the coin counter and the gear, clear of the middle where the keeper is steered from.
        Panel("ConsentShadow", t, 0f, 248f, 940f, 470f, SHADE, 56f);
        Image card = Panel("ConsentCard", t, 0f, 240f, 940f, 470f, CARD, 56f);
        // The card takes the presses that land on it; the rest of the screen still steers.
        card._raycastTarget = true;
        Transform c = card._pTransform;
        Label("ConsentTitle", c, 0f, 34f, 860f, 80f, "<b>" + ScreenOverlayConsent.TITLE_TEXT + "</b>", 58f, INK, Text.EAlignment.MIDDLE_CENTER);
        Text question = Label("ConsentText", c, 0f, 118f, 860f, 180f, ScreenOverlayConsent.QUESTION_TEXT, 42f, INK, Text.EAlignment.MIDDLE_CENTER);
        question._wrap = true;
        Button no = ButtonWithLabel("ConsentNoButton", c, -215f, 322f, 360f, 116f, CORAL, "<b>NO THANKS</b>", 48f);
        Button yes = ButtonWithLabel("ConsentYesButton", c, 215f, 322f, 360f, 116f, GREEN, "<b>YES</b>", 52f);
        return obj.AddComponent<ScreenOverlayConsent>(s =>
        {
            s._uiScreenDepth = DEPTH_CONSENT;
            s._yesBtn = yes;
            s._noBtn = no;
        });
    }
}
