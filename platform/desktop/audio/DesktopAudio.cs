namespace Tilezoo.Platform.Desktop;

/// <summary>What the desktop host calls once after making the engine: the mix goes to the sound device, or nowhere when there is none.</summary>
public static class DesktopAudio
{
    public static bool Start(Engine engine) => AudioSystem.Of(engine).SetOutput(new RaylibAudioOutput());
}
