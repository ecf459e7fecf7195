namespace PondraEngine;

/// <summary>A logger with the log's three operations that drops everything, for builds without logging.</summary>
public static class NoDebugLogger
{
    public static void Log(string message) { }

    public static void Log(string message, object? context) { }

    public static void LogWarning(string message) { }

    public static void LogWarning(string message, object? context) { }

    public static void LogError(string message) { }

    public static void LogError(string message, object? context) { }
}
