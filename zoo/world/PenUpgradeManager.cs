/*
 * Ties the upgrade overlay and the pen camera to the keeper's presence in a trigger zone. The
 * enclosing pen is looked up once on creation and handed to both; entering opens the overlay and
 * switches to the pen camera, leaving ends the overlay's flow and returns to the follow camera.
 * Colliders without the player tag change nothing.
 */
using Tilezoo.Platform;

/// <summary>The trigger zone inside a pen that opens the upgrade overlay and frames the pen while the keeper stands in it.</summary>
public sealed class PenUpgradeManager : Component
{
    public const string DEBUG_LOG_PREFIX = "[PenUpgradeManager] ";

    // ---- editor values ----
    public string _id = "";

    private Pen? _pen;
    private bool _isPlayerEntered;

    public string _pId => _id;
    public bool _pIsPlayerEntered => _isPlayerEntered;
    public Pen? _pPen => _pen;

    protected override void OnCreate()
    {
        _pen = _pSceneObject.GetComponentInParent<Pen>(true);
        if (_pen == null) Log.Warning(DEBUG_LOG_PREFIX + "'" + _pName + "' is not inside a pen; it opens an empty overlay");
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        ScreenOverlayPenUpgrade? overlay = ScreenOverlayPenUpgrade._pInstance;
        // The camera switch below does not depend on this: with no overlay, or one already
        // showing, the pen is still framed.
        if (overlay != null && !overlay._pIsShowing) overlay.SetupAndShow(_pen);
        GameManager.SwitchCamera(GameManager.ECamera.PEN, _pen);
        _isPlayerEntered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(GlobalDefines.TAG_PLAYER)) return;
        ScreenOverlayPenUpgrade? overlay = ScreenOverlayPenUpgrade._pInstance;
        if (overlay != null && overlay._pIsShowing) overlay.EndFlow(null);
        GameManager.SwitchCamera(GameManager.ECamera.FOLLOW);
        _isPlayerEntered = false;
    }
}
