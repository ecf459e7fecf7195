namespace Tilezoo.Platform;

/// <summary>
/// A fixed ring of samples between one writer (the main thread's mixer) and one reader (the sound
/// device's thread), without locks: each side moves only its own counter.
/// </summary>
public sealed class AudioRingBuffer
{
    private readonly float[] _data;
    private long _written;
    private long _read;

    public AudioRingBuffer(int capacity)
    {
        _data = new float[Math.Max(capacity, 1)];
    }

    public int _pCapacity => _data.Length;

    /// <summary>Samples waiting to be read.</summary>
    public int _pCount => (int)(Volatile.Read(ref _written) - Volatile.Read(ref _read));

    /// <summary>Writer side: copies as much as fits and gives how many samples were taken.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        long w = _written;
        int free = _data.Length - (int)(w - Volatile.Read(ref _read));
        int n = Math.Min(free, samples.Length);
        int start = (int)(w % _data.Length);
        int first = Math.Min(n, _data.Length - start);
        samples.Slice(0, first).CopyTo(_data.AsSpan(start));
        samples.Slice(first, n - first).CopyTo(_data);
        Volatile.Write(ref _written, w + n);
        return n;
    }

    /// <summary>Reader side: fills as much of <paramref name="destination"/> as there is and gives the count.</summary>
    public int Read(Span<float> destination)
    {
        long r = _read;
        int available = (int)(Volatile.Read(ref _written) - r);
        int n = Math.Min(available, destination.Length);
        int start = (int)(r % _data.Length);
        int first = Math.Min(n, _data.Length - start);
        _data.AsSpan(start, first).CopyTo(destination);
        _data.AsSpan(0, n - first).CopyTo(destination.Slice(first));
        Volatile.Write(ref _read, r + n);
        return n;
    }

    /// <summary>Reader side: drops up to <paramref name="count"/> samples, to catch up when the writer ran ahead.</summary>
    public int Skip(int count)
    {
        long r = _read;
        int n = Math.Min(Math.Max(count, 0), (int)(Volatile.Read(ref _written) - r));
        Volatile.Write(ref _read, r + n);
        return n;
    }
}
