using System.Runtime.CompilerServices;
using Corvana.Desktop.Memory;
using Corvana.Server.Tests.Support;

namespace Corvana.Desktop.Tests.Memory;

public sealed class ManagedHeapCompactorTests
{
    private const long Mb = 1024 * 1024;
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(20);

    [Theory]
    [InlineData(10 * Mb, 10 * Mb, false)] // nothing unused
    [InlineData(12 * Mb, 10 * Mb, false)] // a sliver
    [InlineData(12 * Mb + 1, 10 * Mb, true)]
    [InlineData(14 * Mb, 10 * Mb, true)] // the young generation's budget
    [InlineData(22 * Mb, 9 * Mb, true)] // what a half-hour session drifted to
    public void Compacts_only_when_the_unused_committed_bytes_pass_the_slack(long committed, long heap, bool compacts)
    {
        var clock = new ManualTimeProvider();
        var compactions = 0;
        using var compactor = new ManagedHeapCompactor(clock, () => new HeapSize(committed, heap), () => compactions++, Every);

        clock.Advance(Every - TimeSpan.FromSeconds(1));
        Assert.Equal(0, compactions);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(compacts ? 1 : 0, compactions);
        Assert.Equal(compactions, compactor.Compactions);
    }

    [Fact]
    public void Looks_again_every_interval_and_stops_when_disposed()
    {
        var clock = new ManualTimeProvider();
        var size = new HeapSize(30 * Mb, 10 * Mb);
        var compactions = 0;
        var compactor = new ManagedHeapCompactor(clock, () => size, () =>
        {
            compactions++;
            size = new HeapSize(12 * Mb, 10 * Mb);
        }, Every);

        clock.Advance(Every * 3);
        Assert.Equal(1, compactions); // given back once; the next rounds find nothing to give

        size = new HeapSize(30 * Mb, 10 * Mb);
        compactor.Dispose();
        clock.Advance(Every * 3);
        Assert.Equal(1, compactions);
    }

    [Fact]
    public void The_process_compaction_returns_the_committed_memory_it_empties()
    {
        var withGarbage = HoldAndDrop(64 * Mb);

        ManagedHeapCompactor.CompactProcessHeap();

        var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        Assert.True(withGarbage - after > 40 * Mb, $"committed {withGarbage / Mb} MB before and {after / Mb} MB after");
    }

    // small arrays, so they sit in the collector's regions, which a plain forced collection keeps committed; in a
    // method of its own so that no local of the test keeps them reachable
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long HoldAndDrop(long bytes)
    {
        var held = new List<byte[]>();
        for (long i = 0; i < bytes / (64 * 1024); i++)
            held.Add(new byte[64 * 1024 - 64]);
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.KeepAlive(held);
        return GC.GetGCMemoryInfo().TotalCommittedBytes;
    }
}
