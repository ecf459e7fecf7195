using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>Start-up parameters a web build is given by its page; a desktop build has none.</summary>
public static class BootParams
{
    public const string LOG_TAG = "[BootParams] ";
    public const string PREPEND_FILE_PATH = "file:///";

    /// <summary>The application's data folder as a file URL.</summary>
    public static string FULL_DATA_PATH => PREPEND_FILE_PATH + AppContext.BaseDirectory.TrimStart('/').TrimEnd('/', '\\');

    /// <summary>Always none here: only a web page hands boot parameters over.</summary>
    public static string? GetBootParam(string? value, bool doValidate) => null;

    /// <summary>A web URL as it is (unescaped); anything else is taken as a file in the data folder.</summary>
    public static string ValidateURL(string? url)
    {
        string unescaped = Uri.UnescapeDataString(url ?? "");
        if (unescaped.StartsWith("http", StringComparison.Ordinal)) return unescaped;
        return string.Format("{0}/{1}", FULL_DATA_PATH.Replace("%20", " "), unescaped);
    }
}

/// <summary>The start-up job that reads a web build's boot parameters; here it has none to read and finishes at once.</summary>
public sealed class WebGLBootParams : InitialisationObject
{
    public const string LOG_TAG = "[WebGLBootParams] ";
    public const string DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS = "GetBootParams";
    public const string DEFAULT_EDITOR_BOOT_PARAMS = "lang=EN";

    public string _editorBootParams = DEFAULT_EDITOR_BOOT_PARAMS;

    protected override void OnCreate()
    {
        base.OnCreate();
        _pSceneObject.DontDestroyOnLoad();
    }

    protected override void startInitialising() => _currentState = InitialisationState.FINISHED;
}
