/*
 * Checks which library mappings are picked from smaps text and what happens when their pages are
 * dropped from memory. Select is tried on hand-written entries, so each reason for leaving a
 * mapping out has its own line. Release is tried on the live process: a real library's code is
 * run, its pages are released, and the code is run again. Those readings move with other work in
 * the process, hence the shared collection that runs without parallel tests.
 */
using System.Runtime.InteropServices;
using Corvana.Desktop.Memory;

namespace Corvana.Desktop.Tests.Memory;

[Collection(ResidentMemoryCollection.Name)]
public sealed class IdleCodePagesTests
{
    /// <summary>
    /// Rss is repeated as Private_Clean, and the three optional values default to zero, so a call
    /// that names none of them describes a mapping whose pages are unchanged from the file.
    /// </summary>
    private static string Entry(string header, long rss, long privateDirty = 0, long anonymous = 0, long swap = 0) =>
        $"""
         {header}
         Size:               4096 kB
         Rss:             {rss} kB
         Shared_Clean:       0 kB
         Private_Clean:   {rss} kB
         Private_Dirty:   {privateDirty} kB
         Anonymous:       {anonymous} kB
         Swap:            {swap} kB
         VmFlags: rd ex mr mw me
         """;

    [Fact]
    public void Only_unwritten_mappings_of_the_named_libraries_are_chosen()
    {
        var smaps = string.Join('\n',
            Entry("7f0000000000-7f0000100000 r--p 00000000 08:01 11 /usr/lib/libLLVM-15.so.1", 300),
            Entry("7f0000100000-7f0003000000 r-xp 00100000 08:01 11 /usr/lib/libLLVM-15.so.1", 49000),
            // relocated at load and made read-only after: its pages are the process's own
            Entry("7f0003000000-7f0003800000 r--p 03000000 08:01 11 /usr/lib/libLLVM-15.so.1", 8000, privateDirty: 8000),
            Entry("7f0003800000-7f0003900000 rw-p 03800000 08:01 11 /usr/lib/libLLVM-15.so.1", 60),
            Entry("7f0004000000-7f0004100000 r-xp 00000000 08:01 12 /usr/lib/libLLVM.so.18.1", 500, anonymous: 4),
            Entry("7f0005000000-7f0005100000 r-xp 00000000 08:01 13 /usr/lib/libLLVM.so.19.1", 500, swap: 8),
            Entry("7f0006000000-7f0006100000 r-xp 00000000 08:01 14 /usr/lib/libGLX.so.0", 900),
            Entry("7f0007000000-7f0007100000 rw-p 00000000 00:00 0 ", 4000),
            // cut short: without every field read, nothing is known of its pages
            "7f0008000000-7f0008100000 r-xp 00000000 08:01 15 /usr/lib/libLLVM-16.so.1\nRss:  100 kB");

        // Only the first two entries survive, in input order. As little as 4 kB anonymous or 8 kB
        // swapped rules out a mapping with 500 kB resident.
        var chosen = IdleCodePages.Select(smaps.Split('\n'), ["libLLVM"]);

        Assert.Equal(
            [
                new IdleCodePages.Mapping(0x7f0000000000, 0x7f0000100000, "/usr/lib/libLLVM-15.so.1", 300),
                new IdleCodePages.Mapping(0x7f0000100000, 0x7f0003000000, "/usr/lib/libLLVM-15.so.1", 49000),
            ],
            chosen);
    }

    [Fact]
    public void Dropped_code_pages_come_back_when_the_code_runs_again()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libz.so.1", out var zlib))
            return;
        // a library nothing else in the test process calls, so only this test brings its pages in
        var crc32 = Marshal.GetDelegateForFunctionPointer<Crc32>(NativeLibrary.GetExport(zlib, "crc32"));
        // The cast keeps the low byte, so the values wrap: index 37 gives 259, stored as 3.
        var data = Enumerable.Range(0, 1 << 16).Select(i => (byte)(i * 7)).ToArray();
        nuint Checksum() => crc32(0, data, (uint)data.Length);

        var expected = Checksum();
        string[] library = ["libz.so"];
        // Measured after the first checksum, which brought code pages in. With nothing resident
        // the checks below would prove nothing.
        var before = DroppableKb(library);
        Assert.True(before > 0, "no page of the library resident: nothing to show");

        var dropped = IdleCodePages.Release(library);

        Assert.Equal(before, dropped);
        Assert.Equal(0, DroppableKb(library));
        // The same checksum shows that the dropped pages were read back with their contents
        // intact.
        Assert.Equal(expected, Checksum());
    }

    [Fact]
    public void Nothing_is_released_where_no_such_library_is_loaded() =>
        Assert.Null(IdleCodePages.Release(["libNoSuchLibrary"]));

    /// <summary>
    /// zlib's checksum type is C's unsigned long, which on Linux is as wide as a pointer, hence
    /// nuint.
    /// </summary>
    private delegate nuint Crc32(nuint crc, byte[] data, uint length);

    private static long DroppableKb(IReadOnlyList<string> libraries) =>
        IdleCodePages.Select(File.ReadLines("/proc/self/smaps"), libraries).Sum(m => m.ResidentKb);
}
