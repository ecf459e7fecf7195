using PondraEngine;
using Tilezoo.App.Sandbox;
using Tilezoo.Platform;

namespace Tilezoo.Desktop.Tests;

/// <summary>Loads the sandbox into a headless host the way the launcher does, vibrator and preferences included.</summary>
public static class SandboxTestScene
{
    public static SandboxWorld Load(HeadlessHost host)
    {
        HapticManager.AndroidVibrator = new RecordingVibrationBridge();
        HapticManager._pPreferences = new MemoryPreferences();
        SandboxWorld? world = null;
        host._pEngine.LoadScene("Sandbox", () => world = SandboxScene.Build());
        return world!;
    }
}
