/*
 * Checks how queued work is started, held back, cancelled and reported, first through
 * GlobalDownloadQueue, then through the bare ActionQueue under it, and last the part order that
 * UrlBuilder enforces. The download tests get a stepped queue from Queue, hand it Fake requests
 * and play the network themselves by calling End. Host.Step stands for one frame, and queued
 * requests start only inside a step, so an assertion between End and Step tells an immediate
 * effect from one that waits a frame. Event order is read from the shared _events list. One test
 * uses real requests against a local server.
 */
using PondraEngine;
using Tilezoo.Platform;
using static PondraEngine.ActionQueue;

namespace Tilezoo.Framework.Tests.Web;

/// <summary>The action queue, the web request queue's limit and pause, and the global download queue.</summary>
public sealed class RequestQueueTests : WebTest
{
    /// <summary>A request that ends when the test says so.</summary>
    private sealed class Fake : IWebRequest
    {
        private readonly string _name;
        private Action? _onResult;

        public Fake(string name) => _name = name;

        public int _sends;

        public event Action _pOnResult { add => _onResult += value; remove => _onResult -= value; }

        /// <summary>
        /// Only counts, so a request keeps its slot until the test calls End. A count of 0 means
        /// still waiting, and 2 would show a double start.
        /// </summary>
        public void Send() => _sends++;

        /// <summary>
        /// Raises the result inside the test's own call, so the queue's reaction can be checked
        /// before any further frame. Without a subscriber it does nothing.
        /// </summary>
        public void End() => _onResult?.Invoke();

        public override string ToString() => _name;
    }

    /// <summary>
    /// One list takes the entries of three events, so their order relative to each other can be
    /// compared as well as their content.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Builds the component with the limit set in the configure callback, before its first frame,
    /// and hooks the events before any request is added, so no start or end is missed.
    /// </summary>
    private GlobalDownloadQueue Queue(int limit)
    {
        var queue = new SceneObject("GlobalDownloadQueue").AddComponent<GlobalDownloadQueue>(q =>
        {
            q._maxConcurrentDownloads = limit;
        });
        // A queue that has not initialised answers Download with -1, so this frame has to pass
        // before a test adds requests.
        Host.Step();
        queue._pOnDownloadStarted += id => _events.Add("start " + id);
        queue._pOnDownloadEnded += id => _events.Add("end " + id);
        queue._pOnAllDownloadsEnded += () => _events.Add("all ended");
        return queue;
    }

    [Fact]
    public void With_a_limit_of_one_each_download_starts_in_the_frame_after_the_last_result()
    {
        GlobalDownloadQueue queue = Queue(1);
        Fake a = new("a"), b = new("b"), c = new("c");
        int ida = queue.Download(a), idb = queue.Download(b), idc = queue.Download(c);
        Host.Step();
        Assert.Equal((1, 0, 0), (a._sends, b._sends, c._sends));

        a.End();
        // The end of a frees the slot at once, but b is sent only when the next frame runs the
        // queue.
        Assert.Equal(0, b._sends);
        Host.Step();
        Assert.Equal(1, b._sends);
        Host.Step(5);
        Assert.Equal(0, c._sends);
        b.End();
        Host.Step();
        Assert.Equal(1, c._sends);
        c.End();
        // No frame passes between c.End and this check, so the last "end" and "all ended" are both
        // raised from within the result itself, in that order.
        Assert.Equal(new[] { "start " + ida, "end " + ida, "start " + idb, "end " + idb, "start " + idc, "end " + idc, "all ended" }, _events);
        Assert.True(queue.IsAllDownloadsEnded());
        Assert.Equal(0, queue._pDownloadQueue!._pActionQueue._pTotalCount);
    }

    [Fact]
    public void Now_starts_at_once_whatever_the_limit_or_a_pause_and_next_jumps_the_line_but_waits_for_a_slot()
    {
        GlobalDownloadQueue queue = Queue(1);
        Fake running = new("running"), waiting = new("waiting"), next = new("next"), now = new("now");
        queue.Download(running);
        queue.Download(waiting);
        Host.Step();
        var pauser = new object();
        // The pauser object is the key to this pause: the same object has to be passed again to
        // lift it.
        queue.PauseDownloads(true, pauser);

        queue.DownloadNow(now);
        // No step comes before this check: DownloadNow sends inside the call, although the only
        // slot is taken and the queue is paused.
        Assert.Equal(1, now._sends);
        queue.DownloadNext(next);
        running.End();
        now.End();
        Host.Step(3);
        // Both running requests have ended, so a slot is free and only the pause still holds these
        // two back over three frames.
        Assert.Equal((0, 0), (next._sends, waiting._sends));

        queue.PauseDownloads(false, pauser);
        Host.Step();
        // "next" was added after "waiting" yet goes first; with one slot, "waiting" has to sit out
        // this frame.
        Assert.Equal((1, 0), (next._sends, waiting._sends));
        next.End();
        Host.Step();
        Assert.Equal(1, waiting._sends);
    }

    [Fact]
    public void A_pause_holds_while_any_requester_wants_it_and_running_requests_finish()
    {
        GlobalDownloadQueue queue = Queue(-1);
        Fake a = new("a"), b = new("b");
        int ida = queue.Download(a);
        Host.Step();
        object menu = new(), loader = new();
        queue.PauseDownloads(true, menu);
        queue.PauseDownloads(true, loader);
        queue.Download(b);
        // Pauses are held per requester. Lifting the menu's leaves the loader's in force, so b
        // stays unsent in the next frame.
        queue.PauseDownloads(false, menu);
        Host.Step();
        Assert.Equal(0, b._sends);
        a.End();
        // A pause stops new starts only; the result of a request already sent is still handled and
        // reported.
        Assert.Contains("end " + ida, _events);
        queue.PauseDownloads(false, loader);
        Host.Step();
        Assert.Equal(1, b._sends);
    }

    [Fact]
    public void A_cancelled_waiting_download_ends_at_once_takes_no_slot_and_the_all_ended_event_waits_for_a_real_end()
    {
        GlobalDownloadQueue queue = Queue(1);
        Fake a = new("a"), b = new("b"), c = new("c");
        queue.Download(a);
        int idb = queue.Download(b);
        queue.Download(c);
        Host.Step();
        queue.CancelDownload(idb);
        // The end is reported inside CancelDownload, without a frame, though b was never sent.
        Assert.Equal("end " + idb, _events[^1]);
        a.End();
        Host.Step();
        // One frame is enough to pass over the cancelled b and start c, so the cancelled entry
        // does not cost c the slot.
        Assert.Equal((0, 1), (b._sends, c._sends));

        // The last waiting one is cancelled while c runs: it still counts as waiting until the queue
        // passes it, and passing it ends nothing, so "all ended" waits for the next real end.
        Fake d = new("d");
        queue.CancelDownload(queue.Download(d));
        c.End();
        Host.Step(3);
        Assert.DoesNotContain("all ended", _events);
        // The polled answer and the event can differ: nothing is left to wait for, yet "all ended"
        // was not raised. Code that waits for the event alone would still be waiting here.
        Assert.True(queue.IsAllDownloadsEnded());
        Fake e = new("e");
        queue.Download(e);
        Host.Step();
        e.End();
        Assert.Equal("all ended", _events[^1]);
        Assert.Equal(0, d._sends);
    }

    [Fact]
    public void Groups_report_their_own_end_and_cancel_together()
    {
        GlobalDownloadQueue queue = Queue(2);
        // A group name the queue has not seen counts as ended, so callers may ask before adding
        // anything to it.
        Assert.True(queue.IsAllDownloadsEnded("never used"));
        Fake a = new("a"), b = new("b"), c = new("c");
        queue.Download(a, "icons");
        queue.Download(b, "icons");
        queue.Download(c, "levels");
        Host.Step();
        Assert.False(queue.IsAllDownloadsEnded("icons"));
        a.End();
        b.End();
        Assert.True(queue.IsAllDownloadsEnded("icons"));
        // With two slots taken by the icons, c is still waiting, and a waiting request keeps its
        // group from being ended.
        Assert.False(queue.IsAllDownloadsEnded("levels"));
        queue.CancelDownloads("levels");
        Assert.True(queue.IsAllDownloadsEnded("levels"));

        // Cancelling everything drops the lot; a late result only warns.
        Fake d = new("d"), e = new("e"), f = new("f");
        queue.Download(d);
        queue.Download(e);
        queue.Download(f);
        Host.Step();
        queue.CancelDownloads();
        Assert.True(queue.IsAllDownloadsEnded());
        // The fake still raises its result after the cancel, but its action is gone from the
        // queue, so the lookup fails and is logged as a warning.
        d.End();
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ActionQueue:GlobalDownloadQueue] Failed to find action"));
        Host.Step();
        Assert.Equal(0, f._sends);
    }

    /// <summary>
    /// Here -1 is the id that means "not accepted". With automatic initialisation off and no frame
    /// stepped, both ways of adding refuse the request, and the group query agrees with the overall
    /// one.
    /// </summary>
    [Fact]
    public void Before_it_has_initialised_the_queue_takes_nothing_and_reports_everything_ended()
    {
        var early = new SceneObject("q").AddComponent<GlobalDownloadQueue>(q => q._isAutoInitialise = false);
        Assert.Equal(-1, early.Download(new Fake("x")));
        Assert.Equal(-1, early.DownloadNow(new Fake("y")));
        Assert.True(early.IsAllDownloadsEnded());
        Assert.True(early.IsAllDownloadsEnded("group"));
    }

    [Fact]
    public void A_second_queue_hands_its_limit_to_the_first_and_goes()
    {
        GlobalDownloadQueue first = Queue(1);
        var second = new SceneObject("second").AddComponent<GlobalDownloadQueue>(q => q._maxConcurrentDownloads = 3);
        Host.Step();
        Assert.True(second._pIsDestroyed);
        Assert.Same(first, GlobalDownloadQueue._pInstance);
        Assert.Equal(3, first._maxConcurrentDownloads);
        // The new limit has to reach the running queue too, not just the component's field, or the
        // old limit of 1 would stay in effect.
        Assert.Equal(3, first._pDownloadQueue!._pMaxConcurrent);
    }

    /// <summary>
    /// Ten answers delayed by 40 ms each span several 10 ms frames, so requests overlap long enough
    /// for the count to be sampled while they run.
    /// </summary>
    [Fact]
    public void Real_downloads_never_run_more_than_the_limit_at_once()
    {
        using var server = new FaultServer();
        GlobalDownloadQueue queue = Queue(3);
        var requests = new List<DownloadRequest>();
        for (int i = 0; i < 10; i++)
        {
            string url = server.Set("/file" + i, new FaultServer.Answer(200, new byte[2000], DelayMs: 40));
            DownloadRequest r = Make<DownloadRequest_RemoteOnly>(url);
            requests.Add(r);
            queue.Download(r);
        }
        int mostActive = 0;
        StepRealTimeUntil(() =>
        {
            // Sampled before each frame, since the condition is tested ahead of the step.
            mostActive = Math.Max(mostActive, queue._pDownloadQueue!._pActiveCount);
            return queue.IsAllDownloadsEnded();
        });
        // StepRealTimeUntil also returns when its time runs out, so the result has to be checked
        // again here.
        Assert.True(queue.IsAllDownloadsEnded());
        Assert.All(requests, r => Assert.Equal(DownloadStatus.SUCCEEDED, r._pCurrentStatus));
        // Equality shows that the limit is reached as well as kept. The server's own count only
        // gets a range, because how far requests overlap there depends on timing.
        Assert.Equal(3, mostActive);
        Assert.InRange(server._pMaxBusy, 1, 3);
    }

    // ---- the action queue on its own ---------------------------------------------------------

    [Fact]
    public void Action_queue_states_ids_and_faults()
    {
        var q = new ActionQueue("jobs");
        // A null action is refused without using up an id, which is why the next one added gets 0.
        Assert.Equal(-1, q.AddAction(null));
        var ran = new List<string>();
        int sync = q.AddAction(() => ran.Add("sync"), name: "sync");
        int slow = q.AddAction(() => ran.Add("slow"), isAsyncAction: true);
        int added = -1;
        int first = q.AddAction(() => ran.Add("first"), id => added = id, start: EActionStart.NEXT);
        // The callback receives the id during AddAction, before the action has run.
        Assert.Equal(first, added);
        Assert.Equal((0, 1, 2), (sync, slow, first));

        // The argument caps how many entries are handled: "first" was added last, but NEXT put it
        // at the front, so it alone runs.
        q.DoActions(1);
        Assert.Equal(new[] { "first" }, ran);
        q.DoActions();
        Assert.Equal(new[] { "first", "sync", "slow" }, ran);
        Assert.Equal(EActionState.ACTIVE, q.GetActionState(slow));
        Assert.Equal(1, q._pActiveCount);

        // A synchronous action is complete once it returns, so reporting it again is an error. It
        // can still be found because finished entries stay until the last active one, slow, has
        // ended; then the whole queue empties.
        q.OnActionComplete(sync);
        Assert.True(LogCapture.Contains(LogLevel.ERROR, "[ActionQueue:jobs] Unexpected action state: COMPLETE"));
        q.OnActionComplete(slow);
        Assert.True(q._pIsAllActionsEnded);
        Assert.Equal(0, q._pTotalCount);
        q.OnActionComplete(slow);
        Assert.True(LogCapture.Contains(LogLevel.WARNING, "[ActionQueue:jobs] Failed to find action " + slow));

        // Ids keep counting after the queue emptied itself.
        Assert.Equal(3, q.AddAction(() => { }));
    }

    [Fact]
    public void Action_queue_limits_removal_policies_and_an_action_that_throws()
    {
        var q = new ActionQueue();
        // UNMANAGED leaves ended entries in the queue, so the total stays at 3 after a completes.
        q.SetActionRemovePolicy(EActionRemovePolicy.UNMANAGED);
        int a = q.AddAction(() => { }, isAsyncAction: true);
        int b = q.AddAction(() => { }, isAsyncAction: true);
        int c = q.AddAction(() => { }, isAsyncAction: true);
        q.CancelAction(b);
        q.DoActions(2);
        // The skipped cancelled one used up a count: only a started.
        Assert.Equal(1, q._pActiveCount);
        Assert.Equal(EActionState.WAITING, q.GetActionState(c));
        q.OnActionComplete(a);
        Assert.Equal(3, q._pTotalCount);

        var one = new ActionQueue();
        one.SetActionRemovePolicy(EActionRemovePolicy.ON_ONE_ENDED);
        int x = one.AddAction(() => { }, isAsyncAction: true);
        int y = one.AddAction(() => { }, isAsyncAction: true);
        one.AddAction(() => { }, isAsyncAction: true);
        one.DoActions(2);
        one.OnActionComplete(x);
        Assert.Equal(2, one._pTotalCount);
        // Cancelling an action that is already active also counts as an end under this policy, so
        // y is removed at once.
        one.CancelAction(y);
        Assert.Equal(1, one._pTotalCount);
        // The removals moved the next start back with them: the third is next, not skipped.
        one.DoActions();
        Assert.Equal(1, one._pActiveCount);

        var budget = new ActionQueue("timed");
        double clock = 0;
        int runs = 0;
        for (int i = 0; i < 6; i++)
        {
            budget.AddAction(() =>
            {
                runs++;
                clock += 0.3;
            });
        }
        // The time is checked before each action and never cuts one short: at 0, 0.3, 0.6 and 0.9
        // there is still budget, so a fourth runs and takes the clock to 1.2, where the loop
        // stops. The actions move the clock themselves, so no real time matters.
        budget.DoActions(1f, () => clock);
        Assert.Equal(4, runs);

        ExpectErrors("failed: System.InvalidOperationException");
        var faulty = new ActionQueue("faulty");
        faulty.SetActionRemovePolicy(EActionRemovePolicy.UNMANAGED);
        int bad = faulty.AddAction(() => throw new InvalidOperationException("boom"), isAsyncAction: true);
        faulty.DoActions();
        // An asynchronous action that throws will not report its own end, so the queue completes
        // it; otherwise it would count as active for good. UNMANAGED keeps the entry so that its
        // state can be read.
        Assert.Equal(EActionState.COMPLETE, faulty.GetActionState(bad));
        Assert.Equal(0, faulty._pActiveCount);
    }

    // ---- URLs --------------------------------------------------------------------------------

    [Fact]
    public void Url_builder_parts_in_order_and_its_misuse()
    {
        Assert.Equal("s://h/a?k=v", new UrlBuilder().AppendScheme("s").AppendAuthority("h").AppendPath("a").AppendQuery("k", "v").ToString());
        // The leading slash of "/api" is not doubled, "v1" gets a slash of its own, and the second
        // query pair is joined with "&" instead of "?".
        Assert.Equal("https://sam@zoo.example:8080/api/v1?q=a%20b&n=1", new UrlBuilder().AppendScheme("https").AppendAuthority("zoo.example", "sam", 8080).AppendPath("/api").AppendPath("v1").AppendQuery("q", "a b").AppendQuery("n", "1").ToString());
        // Port 0 is written out, so it does not mean "no port".
        Assert.Equal("http://h:0", new UrlBuilder().AppendScheme("http").AppendAuthority("h", port: 0).ToString());
        // A builder given a URL works out its last part first; here that is a query, so the new
        // pair continues it with "&". Without encoding the space stays as it is.
        Assert.Equal("http://h/x?a=1&b=c d", new UrlBuilder("http://h/x?a=1").AppendQuery("b", "c d", doUrlEncode: false).ToString());

        Assert.Equal(UrlBuilder.EPart.NULL, UrlBuilder.GetLastPart("plain"));
        Assert.Equal(UrlBuilder.EPart.SCHEME, UrlBuilder.GetLastPart("mailto:"));
        Assert.Equal(UrlBuilder.EPart.AUTH, UrlBuilder.GetLastPart("http://h"));
        Assert.Equal(UrlBuilder.EPart.PATH, UrlBuilder.GetLastPart("http://h/p"));
        Assert.Equal(UrlBuilder.EPart.QUERY, UrlBuilder.GetLastPart("http://h/p?x=1"));
        // The 1 is the zero-based index of the slash, which comes before any scheme. The split
        // cuts off the parameter name that .NET appends to an ArgumentException message.
        Assert.Equal("Invalid slash placement: 1", Assert.Throws<ArgumentException>(() => UrlBuilder.GetLastPart("a/b")).Message.Split(" (")[0]);
        Assert.Equal("Invalid call. _lastPart = NULL", Assert.Throws<InvalidOperationException>(() => new UrlBuilder().AppendPath("x")).Message);
        // A query is accepted only after a path or another query, so a URL that ends at its host
        // refuses one.
        Assert.Equal("Invalid call. _lastPart = AUTH", Assert.Throws<InvalidOperationException>(() => new UrlBuilder("http://h").AppendQuery("k", "v")).Message);
    }
}
