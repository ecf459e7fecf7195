using System.Runtime.CompilerServices;

namespace Tilezoo.Testing;

/// <summary>
/// Keeps the whole test process (and every game process it starts) off the player's data folder: the
/// default data home points at a temporary directory from the moment test support is loaded, so even a
/// test that resets the data folder to its default never reaches ~/.local/share/tilezoo.
/// </summary>
public static class TestDataHome
{
    public static string _pPath { get; } = Path.Combine(Path.GetTempPath(), "tilezoo-test-home-" + Environment.ProcessId);

#pragma warning disable CA2255 // Test support: it must run before any test touches the data folder.
    [ModuleInitializer]
    internal static void Init()
    {
        Directory.CreateDirectory(_pPath);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _pPath);
    }
#pragma warning restore CA2255
}
