/*
 * Checks NetworkEventQueue on its own and then the static NetworkEvents entry points that post to
 * a shared queue and write log lines. TryTake removes one pair, while TakeAll empties the queue
 * into the caller's batch, by swapping lists if the batch is empty and by appending if it is not.
 * The logging tests add a LogFileManager to the scene and run a frame before they post, then
 * compare the engine log with the file at outpath. Event state and log state are static, so both
 * are reset before and after each test.
 */
using Quillmere.Engine;

namespace Quillmere.Tests.Net;

/// <summary>The network event queue: order across threads, the swap drain, and the log lines of AddEvent.</summary>
public sealed class NetworkEventQueueTests : IDisposable
{
    private readonly HostFixture _host = new();

    public NetworkEventQueueTests()
    {
        // The host field is initialised before the constructor body runs, so these resets also
        // clear what creating the host left in the statics.
        NetworkEvents.ResetProcessState();
        LogFileManager.ResetProcessState();
    }

    public void Dispose()
    {
        NetworkEvents.ResetProcessState();
        // The host is disposed before the log state is reset, because its scene may still hold a
        // LogFileManager.
        _host.Dispose();
        LogFileManager.ResetProcessState();
    }

    /// <summary>
    /// The numbers are a contract with scripts, which compare against them directly. The lookup
    /// goes by field name and works only on constants, so a rename or a change to a plain static
    /// field fails too.
    /// </summary>
    [Theory]
    [InlineData("ConnectFail", 100)]
    [InlineData("Connect", 101)]
    [InlineData("Exception", 102)]
    [InlineData("Disconnect", 103)]
    [InlineData("Message", 104)]
    [InlineData("MessagePreByte", 105)]
    public void The_event_codes_have_their_values(string name, int value) =>
        Assert.Equal(value, (int)typeof(Protocal).GetField(name)!.GetRawConstantValue()!);

    [Fact]
    public void Pairs_come_out_oldest_first_one_at_a_time()
    {
        var queue = new NetworkEventQueue();
        var payload = new ByteBuffer();
        // Add returns the count with the new pair included, which AddEvent later reports as its
        // data size.
        Assert.Equal(1, queue.Add(101, payload));
        Assert.Equal(2, queue.Add(105, null));
        Assert.Equal(2, queue.Count);
        Assert.True(queue.TryTake(out var first));
        // Pairs compare by value, so a new one with the same code and payload is equal.
        Assert.Equal(new NetworkEvent(101, payload), first);
        Assert.True(queue.TryTake(out var second));
        Assert.Equal(105, second.Code);
        Assert.False(queue.TryTake(out _));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void TakeAll_swaps_lists_so_draining_reuses_them()
    {
        var queue = new NetworkEventQueue();
        var batch = new List<NetworkEvent>();
        // Keeps hold of the original list, since TakeAll replaces the variable passed by ref.
        var mine = batch;
        queue.Add(1, null);
        queue.Add(2, null);
        Assert.Equal(2, queue.TakeAll(ref batch));
        Assert.NotSame(mine, batch);
        Assert.Equal([1, 2], Codes(batch));
        var theirs = batch;
        // The batch must be emptied before the next call, or the queue appends to it instead of
        // swapping. Here the queue now owns the first list, so pair 3 lands in it and the next
        // call hands it back.
        batch.Clear();

        queue.Add(3, null);
        Assert.Equal(1, queue.TakeAll(ref batch));
        // The list handed back in the previous call is the one the queue filled meanwhile.
        Assert.Same(mine, batch);
        Assert.Equal([3], Codes(batch));
        batch.Clear();
        queue.Add(4, null);
        Assert.Equal(1, queue.TakeAll(ref batch));
        Assert.Same(theirs, batch);
        Assert.Equal(0, queue.Count);
        batch.Clear();
        // With nothing queued there is no swap, and the caller keeps the list it passed in.
        Assert.Equal(0, queue.TakeAll(ref batch));
        Assert.Same(theirs, batch);
    }

    [Fact]
    public void Pairs_left_in_the_batch_stay_in_front_of_newer_ones()
    {
        var queue = new NetworkEventQueue();
        var batch = new List<NetworkEvent> { new(1, null), new(2, null) };
        queue.Add(3, null);
        queue.Add(4, null);
        // The result counts the pairs just taken, 2, and not the 4 now in the batch.
        Assert.Equal(2, queue.TakeAll(ref batch));
        Assert.Equal([1, 2, 3, 4], Codes(batch));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Clear_discards_every_pair()
    {
        var queue = new NetworkEventQueue();
        queue.Add(1, null);
        queue.Add(2, null);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.False(queue.TryTake(out _));
    }

    [Fact]
    public void Many_producers_and_one_draining_frame_thread_keep_each_producers_order()
    {
        const int producers = 8;
        const int perProducer = 20000;
        var queue = new NetworkEventQueue();
        // The extra participant is the consuming test thread, so producers and consumer start
        // together.
        using var start = new Barrier(producers + 1);
        var threads = new Thread[producers];
        for (var p = 0; p < producers; p++)
        {
            // The lambda needs its own copy, because the loop variable is shared and may have
            // moved on before the thread reads it.
            var id = p;
            threads[p] = new Thread(() =>
            {
                start.SignalAndWait();
                // The code holds both producer and position: item 5 of producer 3 is 3 * 20000 + 5
                // = 60005.
                for (var i = 0; i < perProducer; i++) queue.Add(id * perProducer + i, id);
            });
            threads[p].Start();
        }

        var next = new int[producers];
        var batch = new List<NetworkEvent>();
        var seen = 0;
        var running = true;
        start.SignalAndWait();
        // The consumer alternates both ways of taking while producers are still posting.
        while (seen < producers * perProducer)
        {
            // An even count takes everything and an odd one takes a single pair. Once the
            // producers have ended, only TakeAll is used, which empties the rest in one go.
            if (!running || (seen & 1) == 0)
            {
                queue.TakeAll(ref batch);
                foreach (var e in batch) Check(e);
                batch.Clear();
            }
            else if (queue.TryTake(out var e))
            {
                Check(e);
            }
            running = Array.Exists(threads, t => t.IsAlive);
        }
        foreach (var t in threads) t.Join();
        Assert.Equal(0, queue.Count);
        Assert.All(next, n => Assert.Equal(perProducer, n));

        void Check(NetworkEvent e)
        {
            var id = (int)e.Payload!;
            // The code must be exactly the next one for its producer, so a lost, repeated or
            // reordered pair fails here. The loop above ends only because this function also
            // advances seen.
            Assert.Equal(id * perProducer + next[id], e.Code);
            next[id]++;
            seen++;
        }
    }

    [Fact]
    public void AddEvent_from_many_threads_keeps_the_order_of_each_and_logs_every_non_message()
    {
        // The log manager has to be in place before the first AddEvent, or lines would be missing
        // from the file counted at the end.
        var manager = _host.Engine.Scene.CreateObject("Log").AddComponent<LogFileManager>();
        _host.Engine.RunFrame();
        const int producers = 4;
        const int perProducer = 500;
        var threads = new Thread[producers];
        for (var p = 0; p < producers; p++)
        {
            var id = p;
            threads[p] = new Thread(() =>
            {
                for (var i = 0; i < perProducer; i++)
                {
                    // Positions 0, 5, 10 and so on are connects, 100 per thread. The others are
                    // messages holding the thread and the position in two bytes, high byte first,
                    // so 300 is stored as 1 and 44.
                    if (i % 5 == 0) NetworkEvents.AddEvent(Protocal.Connect, id);
                    else NetworkEvents.onMessage(new ByteBuffer([(byte)id, (byte)(i >> 8), (byte)i]));
                }
            });
            threads[p].Start();
        }
        foreach (var t in threads) t.Join();

        var batch = new List<NetworkEvent>();
        Assert.Equal(producers * perProducer, NetworkEvents.sEvents.TakeAll(ref batch));
        var last = new int[producers];
        // Position 0 is valid, so the start value has to lie below it.
        Array.Fill(last, -1);
        foreach (var e in batch)
        {
            if (e.Code == Protocal.Connect) continue;
            Assert.Equal(Protocal.MessagePreByte, e.Code);
            var message = (ByteBuffer)e.Payload!;
            var id = message.ReadByte();
            // Operands are evaluated from left to right, so the high byte is read first: 1 << 8 |
            // 44 gives 300.
            var i = message.ReadByte() << 8 | message.ReadByte();
            // Greater is enough and plus one would be wrong, because each fifth position was a
            // connect and is skipped above.
            Assert.True(i > last[id]);
            last[id] = i;
        }
        var logged = _host.Lines(LogLevel.Information).Count(l => l.StartsWith("AddEvent 101  data size ", StringComparison.Ordinal));
        Assert.Equal(producers * perProducer / 5, logged);
        // Writes the pending lines out now, since no frame runs between the posts and the reading
        // of the file.
        manager.WriteOut();
        var file = FileLines(manager).Count(l => l.StartsWith("AddEvent 101  data size ", StringComparison.Ordinal));
        // Once through the engine log and once through addLog.
        Assert.Equal(2 * logged, file);
    }

    [Fact]
    public void AddEvent_logs_its_count_to_the_engine_log_and_the_log_file()
    {
        var manager = _host.Engine.Scene.CreateObject("Log").AddComponent<LogFileManager>();
        _host.Engine.RunFrame();
        var connect = new ByteBuffer();
        NetworkEvents.AddEvent(Protocal.Connect, connect);
        var failure = new ByteBuffer();
        failure.WriteShort(102);
        NetworkEvents.AddEvent(Protocal.Exception, failure);
        _host.Engine.RunFrame();

        // The sizes 1 and 2 are queue lengths after each post, not payload sizes. Nothing takes
        // events in between, so they grow.
        Assert.Equal(["AddEvent 101  data size 1", "AddEvent 102  data size 2"], _host.Lines(LogLevel.Information).Where(l => l.StartsWith("AddEvent", StringComparison.Ordinal)));
        Assert.Equal(
            ["AddEvent 101  data size 1", "AddEvent 101  data size 1", "AddEvent 102  data size 2", "AddEvent 102  data size 2"],
            FileLines(manager).Where(l => l.StartsWith("AddEvent", StringComparison.Ordinal)));
        Assert.True(NetworkEvents.sEvents.TryTake(out var first));
        Assert.Same(connect, first.Payload);
        Assert.True(NetworkEvents.sEvents.TryTake(out var second));
        // The short 102 is stored low byte first, as 66 00.
        Assert.Equal("6600", Convert.ToHexString(((ByteBuffer)second.Payload!).ToBytes()));
    }

    [Fact]
    public void onMessage_is_AddEvent_105_and_writes_no_log_line()
    {
        var manager = _host.Engine.Scene.CreateObject("Log").AddComponent<LogFileManager>();
        _host.Engine.RunFrame();
        var a = new ByteBuffer([1]);
        var b = new ByteBuffer([2]);
        NetworkEvents.onMessage(a);
        NetworkEvents.AddEvent(Protocal.MessagePreByte, b);
        _host.Engine.RunFrame();

        // Messages are the one event kind here that leaves no trace in either log, whichever of
        // the two methods posts them.
        Assert.DoesNotContain(_host.Lines(LogLevel.Information), l => l.StartsWith("AddEvent", StringComparison.Ordinal));
        Assert.Equal(0, LogFileManager.PendingCount);
        Assert.DoesNotContain(FileLines(manager), l => l.StartsWith("AddEvent", StringComparison.Ordinal));
        var batch = new List<NetworkEvent>();
        NetworkEvents.sEvents.TakeAll(ref batch);
        Assert.Equal([new NetworkEvent(105, a), new NetworkEvent(105, b)], batch);
    }

    [Fact]
    public void The_close_flag_starts_true_and_is_shared()
    {
        Assert.True(NetworkEvents.isClose);
        NetworkEvents.isClose = false;
        // Starts as true, so the false checked below can only come from the other thread's read.
        var seen = true;
        var reader = new Thread(() => seen = NetworkEvents.isClose);
        reader.Start();
        reader.Join();
        Assert.False(seen);
    }

    /// <summary>
    /// A log file that was never written counts as having no lines.
    /// </summary>
    private static string[] FileLines(LogFileManager manager) => File.Exists(manager.outpath) ? File.ReadAllLines(manager.outpath) : [];

    private static int[] Codes(List<NetworkEvent> batch) => batch.Select(e => e.Code).ToArray();
}
