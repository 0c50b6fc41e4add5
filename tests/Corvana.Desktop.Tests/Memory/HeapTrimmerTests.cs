/*
 * Drives HeapTrimmer with a manual clock and a fake trim function, so no real memory or waiting is
 * involved. Advancing the clock fires the timers, and the tests then compare the trim count with
 * the rounds due. They cover the regular interval, an earlier first round, failed trims and the
 * extra trim after a burst of free bytes.
 */
using Corvana.Desktop.Memory;
using Corvana.Server.Tests.Support;

namespace Corvana.Desktop.Tests.Memory;

public sealed class HeapTrimmerTests
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(20);

    [Fact]
    public void Trims_once_per_interval_until_disposed()
    {
        var clock = new ManualTimeProvider();
        var calls = 0;
        // Returns true on every call, so the trimmer's own count and this one must agree.
        var trimmer = new HeapTrimmer(clock, () => ++calls > 0, Every);

        clock.Advance(Every - TimeSpan.FromSeconds(1));
        Assert.Equal(0, calls);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, calls);
        // One jump over three intervals must fire three rounds, not one: 1 + 3 = 4.
        clock.Advance(Every * 3);
        Assert.Equal(4, trimmer.Trims);

        trimmer.Dispose();
        clock.Advance(Every * 3);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void An_earlier_first_round_leaves_the_interval_after_it()
    {
        var clock = new ManualTimeProvider();
        using var trimmer = new HeapTrimmer(clock, () => true, Every, first: TimeSpan.FromSeconds(5));

        clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(1, trimmer.Trims);
        // The second round is due a full interval after the first, at 5 + 20 = 25 seconds; this
        // stops at 24.
        clock.Advance(Every - TimeSpan.FromSeconds(1));
        Assert.Equal(1, trimmer.Trims);
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, trimmer.Trims);
    }

    [Fact]
    public void A_trim_that_cannot_be_done_is_not_counted()
    {
        var clock = new ManualTimeProvider();
        // The rounds still run, but false means nothing was trimmed, so Trims stays at 0.
        using var trimmer = new HeapTrimmer(clock, () => false, Every);
        clock.Advance(Every * 2);
        Assert.Equal(0, trimmer.Trims);
    }

    [Fact]
    public void Free_bytes_that_grow_by_a_burst_are_trimmed_before_the_next_round()
    {
        var clock = new ManualTimeProvider();
        long free = 30 * HeapTrimmer.BurstBytes; // much already free and given back: no reason to trim
        using var trimmer = new HeapTrimmer(clock, () => true, Every, () => free);

        // The first four checks must fit inside the 20 second interval, or a regular round would
        // trim and spoil the zero counts.
        clock.Advance(HeapTrimmer.CheckEvery * 3);
        Assert.Equal(0, trimmer.Trims);

        // Growth is measured from the 30 bursts seen at the start. One byte short of a burst does
        // nothing, and the single byte added next reaches the threshold.
        free += HeapTrimmer.BurstBytes - 1;
        clock.Advance(HeapTrimmer.CheckEvery);
        Assert.Equal(0, trimmer.Trims);

        free += 1;
        clock.Advance(HeapTrimmer.CheckEvery);
        Assert.Equal(1, trimmer.Trims);

        // what that trim gave back still counts as free: it is the new mark, not a burst
        clock.Advance(HeapTrimmer.CheckEvery * 3);
        Assert.Equal(1, trimmer.Trims);
    }
}
