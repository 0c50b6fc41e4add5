using System.Runtime.InteropServices;
using Corvana.Desktop.Memory;

namespace Corvana.Desktop.Tests.Memory;

/// <summary>
/// Blocks are freed between live ones, as a renderer's are: glibc gives back only what is freed at the top of its
/// heap, so what is left resident shows whether the tuning works.
/// </summary>
[Collection(ResidentMemoryCollection.Name)]
public sealed class NativeHeapTests
{
    private const int Mb = 1024 * 1024;

    [GlibcFact]
    public void Large_blocks_freed_between_live_ones_leave_the_resident_size()
    {
        Assert.True(NativeHeap.Configure());
        // left alone, glibc raises its large-block size to the largest block freed, and such blocks then come
        // from the heap
        Marshal.FreeHGlobal(Touch(Mb));

        var keptBytes = FreeAllButEveryFourth(64, Mb);

        Assert.True(keptBytes < 8L * Mb, $"{keptBytes / Mb} MB of freed large blocks kept by the allocator (16 MB live)");
    }

    [GlibcFact]
    public void Trim_gives_back_small_blocks_freed_between_live_ones()
    {
        NativeHeap.Configure();
        // the managed heap is anonymous memory too: what earlier tests left there is given back now, not by a
        // collection that happens to fall between the two readings
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        var before = AnonymousKb();
        var blocks = Enumerable.Range(0, 4000).Select(_ => Touch(16 * 1024)).ToList();
        var freeBefore = NativeHeap.FreeBytes();
        for (var i = 0; i < blocks.Count; i++)
        {
            if (i % 8 != 7)
                Marshal.FreeHGlobal(blocks[i]);
        }
        // the allocator's own count sees them free, as the trimmer's burst check needs
        Assert.True(NativeHeap.FreeBytes() - freeBefore >= 3500L * 16 * 1024 * 9 / 10, "the freed blocks do not show as free bytes");
        var liveKb = blocks.Count / 8 * 16L;
        var freedKb = AnonymousKb() - before - liveKb;
        Assert.True(freedKb > 32 * 1024, $"only {freedKb / 1024} MB of freed blocks stayed resident: nothing for a trim to show");

        Assert.True(NativeHeap.Trim());

        var keptKb = AnonymousKb() - before - liveKb;
        for (var i = 7; i < blocks.Count; i += 8)
            Marshal.FreeHGlobal(blocks[i]);
        Assert.True(keptKb < 8 * 1024, $"{keptKb / 1024} MB of freed blocks still resident after a trim");
    }

    // frees three blocks in four and measures what of them the allocator keeps: its own free count, since the
    // process's resident size also moves with whatever the tests beside this one allocate at the time
    private static long FreeAllButEveryFourth(int count, int bytes)
    {
        var blocks = Enumerable.Range(0, count).Select(_ => Touch(bytes)).ToList();
        var freeBefore = NativeHeap.FreeBytes();
        for (var i = 0; i < count; i++)
        {
            if (i % 4 != 3)
                Marshal.FreeHGlobal(blocks[i]);
        }
        var kept = NativeHeap.FreeBytes() - freeBefore;
        for (var i = 3; i < count; i += 4)
            Marshal.FreeHGlobal(blocks[i]);
        return kept;
    }

    private static readonly byte[] Ones = Enumerable.Repeat((byte)1, Mb).ToArray();

    // a block from the C allocator, every page of it written so it is resident
    private static nint Touch(int bytes)
    {
        var block = Marshal.AllocHGlobal(bytes);
        Marshal.Copy(Ones, 0, block, bytes);
        return block;
    }

    private static long AnonymousKb()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("RssAnon:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}
