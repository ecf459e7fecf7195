using Tilezoo.Platform;

/// <summary>The trigger zone inside a pen that opens the upgrade overlay and frames the pen while the keeper stands in it.</summary>
public sealed class PenUpgradeManager : Component
{
    public const string DEBUG_LOG_PREFIX = "[PenUpgradeManager] ";

    // ---- editor values ----
    public string _id = "";

    public string _pId => _id;
    public bool _pIsPlayerEntered => throw new NotImplementedException();
    public Pen? _pPen => throw new NotImplementedException();
}
