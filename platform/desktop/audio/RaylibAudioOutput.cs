using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tilezoo.Platform.Desktop;

/// <summary>
/// The mixer's output on the desktop: one Raylib audio stream of interleaved 32-bit floats. The main
/// thread writes each frame's mix into a ring; the sound device's thread pulls from it in the stream
/// callback. A short cushion of silence at the start absorbs frame-time jitter; when the ring runs
/// dry the device hears silence, and when it runs too far ahead the oldest samples are skipped so
/// latency stays low. Without a sound device the game runs silent and says so once.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const string LOG_TAG = "[RaylibAudioOutput] ";
    private const float CUSHION_SECONDS = 0.06f;
    private const float MAX_LATENCY_SECONDS = 0.2f;
    private const int DEVICE_BUFFER_FRAMES = 1024;

    // The callback is a static function pointer, so it finds the open output here; one stream at a time.
    private static RaylibAudioOutput? _active;
    private static bool _reportedNoDevice;

    private AudioRingBuffer? _ring;
    private AudioStream _stream;
    private int _channels;
    private int _maxQueued;
    private bool _deviceOpened;
    private bool _streamLoaded;

    public bool Open(int sampleRate, int channels)
    {
        if (_streamLoaded) return true;
        if (_active != null)
        {
            Log.Error(LOG_TAG + "Another output holds the sound device");
            return false;
        }
        try
        {
            Raylib.InitAudioDevice();
            _deviceOpened = true;
            if (!Raylib.IsAudioDeviceReady())
            {
                ReportNoDevice("the audio device did not start");
                Close();
                return false;
            }
            _channels = channels;
            int capacity = (int)(sampleRate * (MAX_LATENCY_SECONDS * 2f)) * channels;
            _ring = new AudioRingBuffer(capacity);
            _maxQueued = (int)(sampleRate * MAX_LATENCY_SECONDS) * channels;
            // Start with a little silence so that the first frames' jitter does not starve the device.
            Span<float> cushion = stackalloc float[256];
            int cushionSamples = (int)(sampleRate * CUSHION_SECONDS) * channels;
            while (cushionSamples > 0)
            {
                int n = Math.Min(cushion.Length, cushionSamples);
                _ring.Write(cushion.Slice(0, n));
                cushionSamples -= n;
            }
            Raylib.SetAudioStreamBufferSizeDefault(DEVICE_BUFFER_FRAMES);
            _stream = Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                ReportNoDevice("the audio stream could not be made");
                Close();
                return false;
            }
            _streamLoaded = true;
            _active = this;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            Log.Info(LOG_TAG + "Sound on: " + sampleRate + " Hz, " + channels + " channels");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ReportNoDevice(e.Message);
            Close();
            return false;
        }
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        AudioRingBuffer? ring = _ring;
        if (ring == null || !_streamLoaded) return;
        ring.Write(interleaved);
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (_streamLoaded)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streamLoaded = false;
        }
        if (_active == this) _active = null;
        if (_deviceOpened)
        {
            if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
            _deviceOpened = false;
        }
        _ring = null;
    }

    private static void ReportNoDevice(string why)
    {
        if (_reportedNoDevice) return;
        _reportedNoDevice = true;
        Log.Warning(LOG_TAG + "No sound device (" + why + "); the game runs silent");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        RaylibAudioOutput? output = _active;
        int samples = (int)frames * (output?._channels ?? 2);
        var dest = new Span<float>(buffer, samples);
        AudioRingBuffer? ring = output?._ring;
        if (ring == null)
        {
            dest.Clear();
            return;
        }
        int excess = ring._pCount - output!._maxQueued;
        if (excess > 0) ring.Skip(excess - (excess % output._channels));
        int got = ring.Read(dest);
        if (got < samples) dest.Slice(got).Clear();
    }
}
