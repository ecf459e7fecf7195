using PondraEngine;
using Tilezoo.Platform;

/// <summary>
/// Keeps the screen facade's UI camera set: the screens map screen points onto the canvas through it
/// (coins start where they were earned, hire popups sit over their cleaner), and without one every such
/// mapping fails. The game's camera can be made after the UI, or replaced; the main camera stands in
/// whenever the facade has none.
/// </summary>
public sealed class ZooUiCameraLink : Component
{
    public const string DEBUG_LOG_PREFIX = "[ZooUiCameraLink] ";

    // ---- editor values ----
    public ScreenFacade? _facade;

    private bool _reportedMissing;

    protected override void OnUpdate() => Refresh();

    /// <summary>Gives the facade the main camera while it has no live UI camera; true when it has one after.</summary>
    public bool Refresh()
    {
        ScreenFacade? facade = Exists(_facade) ? _facade : Facades<ScreenFacade>.Instance;
        if (facade == null) return false;
        Camera? current = facade._uiUICamera;
        if (current != null && !current._pIsDestroyed) return true;
        Camera? main = Camera._pMain;
        if (main == null)
        {
            if (!_reportedMissing) Log.Warning(DEBUG_LOG_PREFIX + "No camera yet for the UI; coins and popups cannot be placed over the world until there is one");
            _reportedMissing = true;
            return false;
        }
        facade._uiUICamera = main;
        _reportedMissing = false;
        return true;
    }
}
