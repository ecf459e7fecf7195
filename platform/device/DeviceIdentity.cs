namespace Tilezoo.Platform;

/// <summary>
/// An identifier for this installation: made once, kept in a file in the data folder, and the same on
/// every later run that uses that folder. A desktop has no hardware id we may read, and the data folder
/// is what "this device" means to the game anyway.
/// </summary>
public static class DeviceIdentity
{
    public const string FILE_NAME = "device_id";

    private const string LOG_TAG = "[DeviceIdentity] ";

    private static string? _cachedRoot;
    private static string _cachedId = "";

    static DeviceIdentity()
    {
        StaticServices.Register(() =>
        {
            _cachedRoot = null;
            _cachedId = "";
        });
    }

    /// <summary>
    /// 32 lower-case hex digits. Empty when the data folder cannot hold the file: an id that changed
    /// every run would be worse than none, and callers fall back to an id of their own.
    /// </summary>
    public static string _pDeviceUniqueIdentifier
    {
        get
        {
            string root;
            try
            {
                root = DataPaths._pRoot;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(LOG_TAG + "No data folder, so no device id: " + e.Message);
                return "";
            }
            if (_cachedRoot == root) return _cachedId;
            _cachedId = ReadOrCreate(root);
            _cachedRoot = root;
            return _cachedId;
        }
    }

    private static string ReadOrCreate(string root)
    {
        string path = Path.Combine(root, FILE_NAME);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (IsValid(text)) return text;
                Log.Warning(LOG_TAG + "The stored device id was damaged; a new one is made");
            }
            string id = Guids.NewGuid().ToString("N");
            string temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(LOG_TAG + "Cannot keep a device id in '" + path + "': " + e.Message);
            return "";
        }
    }

    private static bool IsValid(string text)
    {
        if (text.Length != 32) return false;
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsAsciiHexDigitLower(text[i]) && !char.IsAsciiDigit(text[i])) return false;
        }
        return true;
    }
}
