/*
 * Measures a download queue against a small HTTP server running in the same process. Run queues
 * all requests, steps the engine until they end, then measures an idle stretch and a stretch in
 * which one request waits for its answer. Concurrency is counted twice: on the queue's side
 * through its start and end events, and in Server through a counter that its parallel tasks share.
 * The server is created before the host and disposed after it, so it can answer for as long as the
 * engine runs.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using PondraEngine;
using Tilezoo.Platform;

namespace Tilezoo.Bench;

/// <summary>
/// 50 downloads queued at once on the global download queue with a limit of 4, served by a loopback
/// server that holds each answer a little: how many run at once (by the queue's count and by the
/// server's), how long the lot takes, and what the main thread allocates per frame while they run and
/// once the queue is idle.
/// </summary>
public sealed class WebBench : IBenchmark
{
    private const int COUNT = 50;
    private const int LIMIT = 4;
    private const int BODY_BYTES = 64 * 1024;
    private const int ANSWER_DELAY_MS = 20;
    private const float FRAME = 0.004f;
    private const int IDLE_FRAMES = 600;

    public string _pName => "downloads";

    public string _pDescription => "50 queued loopback downloads with a limit of 4 (most at once, ms, B per frame)";

    public bool Run(TextWriter output)
    {
        Log._pConsoleLevel = LogLevel.WARNING;
        // A new GUID names the folder, so no files from an earlier run can be there to stand in
        // for a download.
        string folder = Path.Combine(Path.GetTempPath(), "tilezoo-bench-web-" + Guid.NewGuid().ToString("N"));
        StaticServices.ResetAll();
        DataPaths.SetRoot(folder);
        using var server = new Server(BODY_BYTES, ANSWER_DELAY_MS);
        try
        {
            using var host = new HeadlessHost(FRAME);
            var queue = new SceneObject("GlobalDownloadQueue").AddComponent<GlobalDownloadQueue>(q => q._maxConcurrentDownloads = LIMIT);
            host.Step();
            int running = 0, mostRunning = 0;
            // These plain ints are not synchronised, so the counts rely on the two events never
            // being raised at the same time.
            queue._pOnDownloadStarted += _ => mostRunning = Math.Max(mostRunning, ++running);
            queue._pOnDownloadEnded += _ => running--;

            var requests = new DownloadRequest_RemoteWCaching[COUNT];
            for (int i = 0; i < COUNT; i++)
            {
                // Each request has its own URL, so the 50 downloads cannot share one cached
                // answer.
                requests[i] = new DownloadRequest_RemoteWCaching { requestName = "file " + i, requestUrl = server._pUrl + "/file" + i };
                queue.Download(requests[i]);
            }

            long start = Stopwatch.GetTimestamp();
            long bytesWhileRunning = 0;
            int frames = 0;
            // The 60 second cap ends the loop when a download hangs; that request then misses the
            // success count and the bench fails instead of blocking.
            while (!queue.IsAllDownloadsEnded() && Stopwatch.GetElapsedTime(start).TotalSeconds < 60)
            {
                // Only the step lies between the two readings. The sleep of 4 ms comes after them
                // and gives the server real time to answer, since stepping alone could run far
                // ahead of the network.
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                bytesWhileRunning += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                Thread.Sleep((int)(FRAME * 1000));
            }
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            int succeeded = requests.Count(r => r._pCurrentStatus == DownloadStatus.SUCCEEDED);
            // The exact length is compared, so a file cut short does not count as cached.
            int cached = requests.Count(r => File.Exists(r.localFilePath) && new FileInfo(r.localFilePath).Length == BODY_BYTES);

            host.Step(60);
            long idleBefore = GC.GetAllocatedBytesForCurrentThread();
            host.Step(IDLE_FRAMES);
            double idleBytes = (GC.GetAllocatedBytesForCurrentThread() - idleBefore) / (double)IDLE_FRAMES;

            // One download the server holds: the frames in which it only waits.
            var held = new DownloadRequest_RemoteOnly { requestName = "held", requestUrl = server._pUrl + "/hold", _requestTimeout = -1f };
            queue.Download(held);
            // Gives the request real time to get under way, so that the cost of starting it stays
            // out of the waiting figure.
            for (int i = 0; i < 20; i++)
            {
                host.Step();
                Thread.Sleep(1);
            }
            long waitBefore = GC.GetAllocatedBytesForCurrentThread();
            host.Step(IDLE_FRAMES);
            double waitingBytes = (GC.GetAllocatedBytesForCurrentThread() - waitBefore) / (double)IDLE_FRAMES;
            // Checked after the measured frames: if the download is still running now, it was
            // waiting throughout. Otherwise the figure is marked as not measured and left out of
            // the verdict.
            bool stillWaiting = held._pCurrentStatus == DownloadStatus.DOWNLOADING;

            output.WriteLine($"  {succeeded}/{COUNT} succeeded, {cached} cached; {ms:F0} ms over {frames} frames ({BODY_BYTES / 1024} KiB each, answers held {ANSWER_DELAY_MS} ms)");
            output.WriteLine($"  most running at once: {mostRunning} by the queue, {server._pMaxBusy} at the server (limit {LIMIT})");
            output.WriteLine($"  main thread: {bytesWhileRunning / (double)Math.Max(frames, 1):F0} B per frame while downloading (requests, results, file writes), {idleBytes:F1} B per idle frame, {waitingBytes:F1} B per frame waiting on a held answer{(stillWaiting ? "" : " (it ended early: not measured)")}");
            // Bytes allocated while downloading are printed but not judged. Both peaks must keep
            // to the limit.
            bool ok = succeeded == COUNT && cached == COUNT && mostRunning <= LIMIT && server._pMaxBusy <= LIMIT && idleBytes == 0 && (!stillWaiting || waitingBytes == 0);
            if (!ok) output.WriteLine("  MISSED: every download must succeed, never more than " + LIMIT + " at once, and an idle queue must allocate nothing");
            return ok;
        }
        finally
        {
            // The host was already disposed on leaving the try block, so the engine is gone before
            // its data folder is deleted.
            StaticServices.ResetAll();
            try
            {
                // A folder that was never created also ends up in the catch, because
                // DirectoryNotFoundException is an IOException. Other exception types pass
                // through.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }

    /// <summary>Answers every GET with the same body after a short hold, one connection per request, counting how many it serves at once.</summary>
    private sealed class Server : IDisposable
    {
        private const int HOLD_MS = 30_000;

        /// <summary>
        /// Port 0 lets the system pick a free port, which is why the URL can only be built after
        /// Start.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly byte[] _answer;
        private readonly int _delayMs;
        private int _busy;
        private int _maxBusy;

        public Server(int bodyBytes, int delayMs)
        {
            _delayMs = delayMs;
            byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nCache-Control: max-age=60\r\nContent-Length: " + bodyBytes + "\r\nConnection: close\r\n\r\n");
            // Head and body are joined once, and all connections send this same array, so it must
            // not be changed after construction.
            _answer = head.Concat(new byte[bodyBytes]).ToArray();
            _listener.Start();
            _pUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
            // Started last, so the answer and the delay are set before the first client is served.
            _ = Task.Run(Accept);
        }

        public string _pUrl { get; }

        public int _pMaxBusy => Volatile.Read(ref _maxBusy);

        private async Task Accept()
        {
            try
            {
                while (true)
                {
                    TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // Not awaited, so the loop goes straight back to accepting. Awaiting it would
                    // serve one client at a time and hide how many the queue runs at once.
                    _ = Task.Run(() => Serve(client));
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    NetworkStream stream = client.GetStream();
                    var head = new StringBuilder();
                    byte[] buffer = new byte[2048];
                    // The request head may arrive in several reads, so text is gathered until the
                    // blank line that ends it. A client that closes earlier is dropped before it
                    // is counted as busy.
                    while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        if (n <= 0) return;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    int busy = Interlocked.Increment(ref _busy);
                    // Raises the maximum without a lock. Say it is 2 and two tasks hold 3 and 4:
                    // if 3 is stored first, the exchange for 4 fails, the loop reads 3, sees that
                    // 4 is greater and tries again. A lower count never replaces a higher one.
                    for (int seen = Volatile.Read(ref _maxBusy); busy > seen; seen = Volatile.Read(ref _maxBusy)) Interlocked.CompareExchange(ref _maxBusy, busy, seen);
                    try
                    {
                        // The path is looked for in the whole request head. A held answer waits 30
                        // seconds unless Dispose cancels it sooner.
                        await Task.Delay(head.ToString().Contains("/hold", StringComparison.Ordinal) ? HOLD_MS : _delayMs, _stop.Token);
                        await stream.WriteAsync(_answer, _stop.Token);
                        await stream.FlushAsync(_stop.Token);
                    }
                    finally
                    {
                        // In a finally block so that a cancelled wait or a failed write still
                        // gives back its place; otherwise every later count would be one too high.
                        Interlocked.Decrement(ref _busy);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
                {
                }
            }
        }

        public void Dispose()
        {
            // Cancelling first wakes the accept loop and the pending waits. Dispose does not wait
            // for those tasks; they end by themselves through the exceptions they catch, including
            // the one for using a disposed token source.
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}
