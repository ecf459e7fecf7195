using Tilezoo.Platform;

namespace Tilezoo.App.Sandbox;

/// <summary>The sandbox's sounds, made here rather than loaded: a short two-tone click for the button.</summary>
public static class SandboxSounds
{
    private const int RATE = 44100;

    public static AudioClip? Click(string name)
    {
        var b = new AudioClipBuilder(name, RATE);
        int frames = (int)(RATE * 0.09f);
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)RATE;
            // A falling blip with a quick attack and an exponential tail.
            float freq = t < 0.03f ? 1320f : 880f;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 38f);
            b.Append(MathF.Sin(MathF.Tau * freq * t) * env * 0.5f);
        }
        return b.Build();
    }
}
