using Corvana.Server.Storage;

namespace Corvana.Server.Tests.Storage;

/// <summary>The writer's queue: no item lost or taken twice, whether the consumer is spinning or asleep, and a clean close.</summary>
public sealed class HandOffQueueTests
{
    [Theory]
    // no spin: every empty take goes to sleep, so each hand-off races a consumer on its way to the kernel wait
    [InlineData(0)]
    [InlineData(50)]
    public async Task Every_item_from_racing_producers_is_taken_exactly_once(int spinMicroseconds)
    {
        using var queue = new HandOffQueue<int>(TimeSpan.FromMicroseconds(spinMicroseconds));
        const int Producers = 4, PerProducer = 20_000;
        var seen = new int[Producers * PerProducer];
        var consumer = new Thread(() =>
        {
            while (queue.Take(out var item))
                seen[item]++;
        });
        consumer.Start();

        await Task.WhenAll(Enumerable.Range(0, Producers).Select(p => Task.Run(() =>
        {
            for (var i = 0; i < PerProducer; i++)
                Assert.True(queue.TryAdd(p * PerProducer + i));
        })));
        queue.Close();
        await Task.Run(consumer.Join).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.All(seen, count => Assert.Equal(1, count));
        Assert.False(queue.TryAdd(-1));
    }

    [Fact]
    public async Task A_sleeping_consumer_wakes_for_each_lone_item_and_for_the_close()
    {
        using var queue = new HandOffQueue<int>(TimeSpan.Zero);
        using var took = new SemaphoreSlim(0);
        var last = -1;
        var consumer = new Thread(() =>
        {
            while (queue.Take(out var item))
            {
                last = item;
                took.Release();
            }
        });
        consumer.Start();

        for (var i = 0; i < 2000; i++)
        {
            Assert.True(queue.TryAdd(i));
            Assert.True(await took.WaitAsync(TimeSpan.FromSeconds(10)), $"item {i} was not taken");
            Assert.Equal(i, last);
        }
        queue.Close();
        await Task.Run(consumer.Join).WaitAsync(TimeSpan.FromSeconds(10));
    }
}
