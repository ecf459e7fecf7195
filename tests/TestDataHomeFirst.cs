using System.Runtime.CompilerServices;

namespace Tilezoo.Testing;

/// <summary>
/// Moves the data home as this test assembly loads, before any of its tests runs. The support's own module
/// initializer (<see cref="TestDataHome"/>) runs only once one of the support's types is first used, and a
/// test that opens the device's preferences before that would reach the player's ~/.local/share/tilezoo.
/// </summary>
internal static class TestDataHomeFirst
{
#pragma warning disable CA2255 // Test support: it must run before any test touches the data folder.
    [ModuleInitializer]
    internal static void Init() => _ = TestDataHome._pPath;
#pragma warning restore CA2255
}
