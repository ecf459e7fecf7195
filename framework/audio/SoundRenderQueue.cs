using System.Diagnostics;
using Tilezoo.Platform;

namespace PondraEngine;

/// <summary>
/// Renders a game's synthesised clips off the main thread. Each recipe (an id and a pure function that makes
/// its clips) renders once per queue: by background workers in the order given, or at once by the first
/// caller that asks for it before a worker took it. A caller asking for a recipe a worker is rendering waits
/// for that one recipe (its own render time, never the whole bank); should the worker not finish within the
/// queue's longest wait (<see cref="MAX_WAIT"/> unless given), the caller renders its own copy, so a sound
/// asked for early always plays.
/// Thread-safe; what it hands out never changes.
/// </summary>
public sealed class SoundRenderQueue
{
    public const string LOG_TAG = "[SoundRenderQueue] ";

    /// <summary>The longest a caller waits for a worker's render before it renders the recipe itself, unless the queue is given another.</summary>
    public static readonly TimeSpan MAX_WAIT = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Most workers the queue starts, whatever the machine: the render shares the cores with the start-up it
    /// runs beside (the window, the GL driver's threads, the scene), and more workers slowed that down.
    /// </summary>
    public const int MAX_WORKERS = 2;

    private const int NOT_STARTED = 0;
    private const int RENDERING = 1;
    private const int DONE = 2;

    private sealed class Entry
    {
        public Entry(string id, Func<AudioClip[]> make)
        {
            _id = id;
            _make = make;
        }

        public readonly string _id;
        public readonly Func<AudioClip[]> _make;
        public readonly ManualResetEventSlim _done = new(false);
        public int _state;
        public AudioClip[]? _clips;
        public Exception? _error;
        public double _milliseconds;
        public bool _onCaller;
        public bool _reportedError;
    }

    private readonly Entry[] _entries;
    private readonly TimeSpan _maxWait;
    private readonly Dictionary<string, Entry> _byId = new(StringComparer.Ordinal);
    private int _started;
    private int _remaining;
    private int _renderedByCallers;

    public SoundRenderQueue(IReadOnlyList<(string Id, Func<AudioClip[]> Make)> recipes, TimeSpan? maxWait = null)
    {
        _maxWait = maxWait ?? MAX_WAIT;
        _entries = new Entry[recipes.Count];
        for (int i = 0; i < recipes.Count; i++)
        {
            (string id, Func<AudioClip[]> make) = recipes[i];
            var e = new Entry(id, make);
            if (!_byId.TryAdd(id, e)) throw new ArgumentException(LOG_TAG + "two recipes for '" + id + "'", nameof(recipes));
            _entries[i] = e;
        }
        _remaining = _entries.Length;
    }

    /// <summary>Whether background workers were started.</summary>
    public bool _pIsStarted => Volatile.Read(ref _started) != 0;

    /// <summary>Whether every recipe has rendered (or failed).</summary>
    public bool _pIsComplete => Volatile.Read(ref _remaining) == 0;

    /// <summary>How many recipes a caller rendered itself because no worker had reached them (or one was too slow).</summary>
    public int _pRenderedByCallers => Volatile.Read(ref _renderedByCallers);

    /// <summary>The ids, in render order.</summary>
    public IEnumerable<string> _pIds => _entries.Select(static e => e._id);

    /// <summary>Whether the recipe of <paramref name="id"/> has rendered.</summary>
    public bool IsReady(string id) => _byId.TryGetValue(id, out Entry? e) && Volatile.Read(ref e._state) == DONE;

    /// <summary>Milliseconds the recipe of <paramref name="id"/> took, and whether a caller rendered it; NaN before it has rendered.</summary>
    public double RenderMilliseconds(string id, out bool onCaller)
    {
        onCaller = false;
        if (!_byId.TryGetValue(id, out Entry? e) || Volatile.Read(ref e._state) != DONE) return double.NaN;
        onCaller = e._onCaller;
        return e._milliseconds;
    }

    /// <summary>
    /// Starts rendering every recipe in the background, in order, on <paramref name="workers"/> threads (0: one
    /// fewer than the machine's cores, at most <see cref="MAX_WORKERS"/>). A second call does nothing.
    /// </summary>
    public void StartInBackground(int workers = 0)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        if (workers <= 0) workers = Math.Clamp(Environment.ProcessorCount - 1, 1, MAX_WORKERS);
        workers = Math.Min(workers, Math.Max(_entries.Length, 1));
        for (int w = 0; w < workers; w++)
        {
            new Thread(WorkerLoop) { IsBackground = true, Name = "Sound render " + (w + 1) }.Start();
        }
    }

    /// <summary>
    /// The clips of <paramref name="id"/>: at once when rendered; rendered now on this thread when no worker
    /// has taken the recipe; else after that worker finishes (at most the queue's longest wait, then rendered
    /// here). Empty, with one error logged, when the recipe fails or there is none: the game plays on without it.
    /// </summary>
    public AudioClip[] Get(string id)
    {
        if (!_byId.TryGetValue(id, out Entry? e))
        {
            Log.Error(LOG_TAG + "No recipe for '" + id + "'");
            return Array.Empty<AudioClip>();
        }
        if (Volatile.Read(ref e._state) == DONE) return Result(e, rethrow: false);
        if (Interlocked.CompareExchange(ref e._state, RENDERING, NOT_STARTED) == NOT_STARTED)
        {
            Interlocked.Increment(ref _renderedByCallers);
            RenderEntry(e, onCaller: true);
            return Result(e, rethrow: false);
        }
        if (e._done.Wait(_maxWait)) return Result(e, rethrow: false);
        Log.Warning(LOG_TAG + "'" + id + "' is still rendering after " + _maxWait.TotalSeconds + " s; rendering it here");
        Interlocked.Increment(ref _renderedByCallers);
        try
        {
            return e._make();
        }
        catch (Exception ex)
        {
            Log.Error(LOG_TAG + "'" + id + "' could not be rendered: " + ex.Message);
            return Array.Empty<AudioClip>();
        }
    }

    /// <summary>
    /// Every recipe's clips by id once all have rendered: this thread takes the recipes no worker has reached
    /// and waits for the rest. Throws when a recipe failed.
    /// </summary>
    public Dictionary<string, AudioClip[]> RenderAll()
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            Entry e = _entries[i];
            if (Interlocked.CompareExchange(ref e._state, RENDERING, NOT_STARTED) == NOT_STARTED)
            {
                Interlocked.Increment(ref _renderedByCallers);
                RenderEntry(e, onCaller: true);
            }
        }
        var all = new Dictionary<string, AudioClip[]>(StringComparer.Ordinal);
        for (int i = 0; i < _entries.Length; i++)
        {
            Entry e = _entries[i];
            e._done.Wait();
            all[e._id] = Result(e, rethrow: true);
        }
        return all;
    }

    private void WorkerLoop()
    {
        for (int i = 0; i < _entries.Length; i++)
        {
            Entry e = _entries[i];
            if (Interlocked.CompareExchange(ref e._state, RENDERING, NOT_STARTED) == NOT_STARTED) RenderEntry(e, onCaller: false);
        }
    }

    private void RenderEntry(Entry e, bool onCaller)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            e._clips = e._make() ?? Array.Empty<AudioClip>();
        }
        catch (Exception ex)
        {
            // Kept for the caller that asks: a worker thread has nobody to tell.
            e._error = ex;
            e._clips = Array.Empty<AudioClip>();
        }
        e._milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        e._onCaller = onCaller;
        Volatile.Write(ref e._state, DONE);
        e._done.Set();
        Interlocked.Decrement(ref _remaining);
    }

    private static AudioClip[] Result(Entry e, bool rethrow)
    {
        if (e._error == null) return e._clips!;
        if (rethrow) throw new InvalidOperationException(LOG_TAG + "'" + e._id + "' could not be rendered: " + e._error.Message, e._error);
        lock (e)
        {
            if (!e._reportedError) Log.Error(LOG_TAG + "'" + e._id + "' could not be rendered: " + e._error.Message);
            e._reportedError = true;
        }
        return e._clips!;
    }
}
