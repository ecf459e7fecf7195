namespace PondraEngine.SaveData;

/// <summary>
/// The app-open and app-close events the save store hangs on. The app lifecycle code hands one to
/// <see cref="SaveDataFacade.ConnectAppEvents"/>; from then on (and once <see cref="SaveDataFacade.InitOnLoad"/>
/// has run, in either order) every app close saves and every app open loads.
/// </summary>
public interface IAppOpenCloseEvents
{
    /// <summary>The app-open event has fired and no close has followed.</summary>
    bool _pHasHandledAppOpen { get; }

    event Action _pOnAppOpen;

    event Action _pOnAppClose;
}
