/*
 * Builds a small screen stack on a headless host, shows it, and measures it in two phases on the
 * calling thread. Make assembles each screen with its canvas, group and fade and registers it with
 * the facade, which must already have its main canvas. The first phase steps a settled stack; the
 * second closes and reopens the popup, stepping until the fades end. Only the bytes of the first
 * phase decide the result, while the cycle figures are just printed.
 */
using System.Diagnostics;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// The HUD with three layers and a popup over it, each fading on the tween library, a back-button
/// handler and an event system: a steady frame must allocate nothing. Then the cost of opening and
/// closing the popup with its fades, per cycle.
/// </summary>
public sealed class ScreenBench : IBenchmark
{
    private const int FRAMES = 3000;
    private const int CYCLES = 200;

    public string _pName => "screens";

    public string _pDescription => "HUD, layers and a popup in a steady frame (0 bytes), then popup open/close cycles";

    public bool Run(TextWriter output)
    {
        StaticServices.ResetAll();
        Log._pWriteToConsole = false;
        using var host = new HeadlessHost();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        new SceneObject("BackButton").AddComponent<BackButtonHandler>();
        Canvas canvas = new SceneObject("MainCanvas").AddComponent<Canvas>();
        ScreenFacade facade = new SceneObject("ScreenFacade").AddComponent<ScreenFacade>(f => f._uiMainCanvas = canvas);
        ScreenBase hud = Make<BenchHud>(facade, "HUD", 0, false);
        // Depths run from 1 to 3 for the layers, between the HUD at 0 and the popup at 10.
        for (int i = 0; i < 3; i++) hud.AddLayer(Make<BenchLayer>(facade, "Layer" + i, i + 1, true));
        ScreenBase popup = Make<BenchPopup>(facade, "Popup", 10, false);
        facade.ShowScreen(hud);
        facade.ShowPopupOverlay(popup);
        // Unmeasured frames, so the opening fades and first calls are not counted as steady ones.
        host.Step(120);

        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        host.Step(FRAMES);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        output.WriteLine($"  {FRAMES} steady frames: {elapsed.TotalMilliseconds / FRAMES:F4} ms per frame, {bytes} bytes allocated");

        long cycleBytesBefore = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        int frames = 0;
        for (int i = 0; i < CYCLES; i++)
        {
            popup.EndFlow();
            // Waiting here puts the whole fade-out inside the cycle and keeps the reopening from
            // starting in the middle of it.
            while (facade._pIsAnyScreenTweening) { host.Step(); frames++; }
            facade.ShowPopupOverlay(popup);
            while (facade._pIsAnyScreenTweening) { host.Step(); frames++; }
        }
        elapsed = Stopwatch.GetElapsedTime(start);
        long cycleBytes = GC.GetAllocatedBytesForCurrentThread() - cycleBytesBefore;
        // Bytes per cycle is an integer division, so 1,999 bytes over 200 cycles print as 9.
        output.WriteLine($"  {CYCLES} popup close/open cycles ({frames} frames): {elapsed.TotalMilliseconds / CYCLES:F3} ms and {cycleBytes / CYCLES} bytes per cycle");
        StaticServices.ResetAll();
        return bytes == 0;
    }

    private static T Make<T>(ScreenFacade facade, string name, int depth, bool isLayer) where T : ScreenBase<T>, new()
    {
        var obj = new SceneObject(name, facade._uiMainCanvas!._pTransform);
        // Deactivated before the first component is added, so the screen is put together on an
        // inactive object.
        obj.SetActive(false);
        obj.AddComponent<Canvas>();
        obj.AddComponent<CanvasGroup>();
        obj.AddComponent<ScreenFadeTweener>(f => f._fadeInDuration = f._fadeOutDuration = 0.2f);
        T screen = obj.AddComponent<T>(s =>
        {
            s._uiScreenDepth = depth;
            s._isLayer = isLayer;
        });
        facade.RegisterScreen(screen);
        return screen;
    }

    private sealed class BenchHud : ScreenBase<BenchHud> { }

    private sealed class BenchLayer : ScreenBase<BenchLayer> { }

    private sealed class BenchPopup : ScreenBase<BenchPopup> { }
}
