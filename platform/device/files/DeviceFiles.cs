namespace Tilezoo.Platform;

/// <summary>
/// The two folders the game reads and writes whole files in: the persistent data folder (downloads,
/// the analytics log; <see cref="DataPaths._pRoot"/>) and the streaming assets shipped beside the
/// executable. Both follow <see cref="DataPaths"/> when it moves.
/// </summary>
public static class DeviceFiles
{
    public static FileArea _pPersistent { get; } = new("persistent data", () => DataPaths._pRoot);

    public static FileArea _pStreamingAssets { get; } = new("streaming assets", () => DataPaths._pStreamingAssets);

    public static string _pPersistentDataPath => _pPersistent._pRoot;

    public static string _pStreamingAssetsPath => _pStreamingAssets._pRoot;
}
