using System.Globalization;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>The app's version text, as the build fills it in, and that text as a version number.</summary>
public static class AppVersionFacade
{
    public const string LOG_TAG = "[AppVersionFacade] ";

    /// <summary>What the build stamps in; the game has not had a numbered release.</summary>
    public const string BUILD_VERSION = "0";

    public static string _pAppVersionString => BUILD_VERSION;

    /// <summary>
    /// The text as a dotted version. A lone number ("0", "3") means that major version, minor 0, which a
    /// strict parser would refuse; text that is no version at all logs an error and gives 0.0.
    /// </summary>
    public static Version _pAppVersion => Parse(_pAppVersionString);

    public static Version Parse(string? text)
    {
        string t = text?.Trim() ?? "";
        if (t.Length > 0 && !t.Contains('.') && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int major)) return new Version(major, 0);
        if (Version.TryParse(t, out Version? version)) return version;
        Log.Error(LOG_TAG + "Not a version number: '" + text + "'; using 0.0");
        return new Version(0, 0);
    }
}
