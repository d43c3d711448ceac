/*
 * Checks SwitchQueue as a two-sided queue: Push fills one side, Pop and Empty look only at the
 * other, and Switch hands the pushed items over. The tests step through that hand-over on one
 * thread, clear both sides, and then run several producer threads against a single consumer, the
 * test thread.
 */
namespace Quillmere.Tests.Net;

/// <summary>The producer/consumer queue pair of the KCP transport.</summary>
public sealed class SwitchQueueTests
{
    [Fact]
    public void Items_reach_the_consumer_only_after_a_switch_and_in_order()
    {
        var queue = new SwitchQueue<int>();
        queue.Push(1);
        queue.Push(2);
        Assert.True(queue.Empty());
        queue.Switch();
        // Pushed after the switch, so 3 must stay hidden while 1 and 2 are popped.
        queue.Push(3);
        Assert.Equal(1, queue.Pop());
        Assert.Equal(2, queue.Pop());
        Assert.True(queue.Empty());
        queue.Switch();
        Assert.Equal(3, queue.Pop());
        Assert.True(queue.Empty());
    }

    [Fact]
    public void Clear_empties_both_sides()
    {
        var queue = new SwitchQueue<string>(128);
        queue.Push("a");
        queue.Switch();
        queue.Push("b");
        // Here "a" waits on the consumer side and "b" on the producer side; only the check after
        // the next Switch shows that "b" went too.
        queue.Clear();
        Assert.True(queue.Empty());
        queue.Switch();
        Assert.True(queue.Empty());
    }

    [Theory]
    [InlineData(2, 5000)]
    [InlineData(8, 2000)]
    public void Every_item_of_many_producers_arrives_once_each_producer_in_its_own_order(int producers, int perProducer)
    {
        var queue = new SwitchQueue<(int Producer, int Index)>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < perProducer; i++) queue.Push((p, i));
        })).ToList();
        threads.ForEach(t => t.Start());
        var next = new int[producers];
        var taken = 0;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (taken < producers * perProducer && DateTime.UtcNow < deadline)
        {
            queue.Switch();
            while (!queue.Empty())
            {
                var (producer, index) = queue.Pop();
                // next[producer] is the index due from that producer, so a lost, repeated or
                // swapped item fails here.
                Assert.Equal(next[producer]++, index);
                taken++;
            }
        }
        threads.ForEach(t => t.Join());
        Assert.Equal(producers * perProducer, taken);
    }
}
