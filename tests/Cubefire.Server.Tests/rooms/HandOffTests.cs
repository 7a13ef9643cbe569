/*
 * Drives one HandOff queue with four producers and a single consumer at once, 200,000 items in
 * all, through a ring with ample room and one of eight places.
 */
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

public sealed class HandOffTests
{
    [Theory(Timeout = 30_000)]
    [InlineData(1 << 16)]
    [InlineData(8)]
    public async Task Every_item_arrives_once_and_each_producer_keeps_its_order_even_when_the_ring_spills(int capacity)
    {
        const int producers = 4, each = 50_000;
        var queue = new HandOff<(int Producer, int Sequence)>(capacity);
        var next = new int[producers];
        var received = 0;
        var consumer = Task.Run(() =>
        {
            while (received < producers * each)
                if (queue.TryDequeue(out var item))
                {
                    // Holds the next number due from each producer, so a lost, repeated or
                    // overtaken item fails here. Order between producers is left open.
                    Assert.Equal(next[item.Producer]++, item.Sequence);
                    received++;
                }
        });
        await Task.WhenAll(Enumerable.Range(0, producers).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
                queue.Enqueue((p, i));
        })));
        await consumer;
        Assert.All(next, n => Assert.Equal(each, n));
        Assert.True(queue.IsEmpty);
        Assert.False(queue.TryDequeue(out _));
    }
}
