using System.Globalization;
using System.Runtime.InteropServices;

namespace Corvana.Desktop.Memory;

/// <summary>
/// The software renderer's shader compiler is some 50 MB of library code that runs only while a new shader variant
/// is built, a few times a minute at most; between those its pages only sit in the resident set. They are pages of
/// the library file that were never written, so they can be dropped from the process's mappings: the next compile
/// maps them again from the page cache (or the file) with the same contents. Nothing of the process's own is lost:
/// a mapping with any page of its own (written, copied or swapped) is never touched.
/// </summary>
internal static class IdleCodePages
{
    /// <summary>File-name prefixes of the libraries whose code is idle between rare calls.</summary>
    public static readonly IReadOnlyList<string> Libraries = ["libLLVM"];

    private const int DontNeed = 4;
    private const int LazyBinding = 1;
    private const int NoLoad = 4;

    // a library is pinned before its ranges are released, so it cannot be unloaded and its addresses reused meanwhile
    private static readonly Dictionary<string, IntPtr> Pinned = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    /// <summary>One mapping of a file that may be dropped.</summary>
    public readonly record struct Mapping(ulong Start, ulong End, string Path, long ResidentKb);

    /// <summary>
    /// The mappings in <paramref name="smaps"/> (the text of <c>/proc/PID/smaps</c>) of files whose name starts with one
    /// of <paramref name="libraries"/> that are not writable and hold no page of the process's own.
    /// </summary>
    public static List<Mapping> Select(IEnumerable<string> smaps, IReadOnlyList<string> libraries)
    {
        var chosen = new List<Mapping>();
        Entry? entry = null;
        foreach (var line in smaps)
        {
            if (Entry.TryParseHeader(line, libraries) is { } header)
            {
                Take(entry);
                entry = header;
            }
            else if (Entry.IsHeader(line))
            {
                Take(entry);
                entry = null;
            }
            else
            {
                entry?.Read(line);
            }
        }

        Take(entry);
        return chosen;

        void Take(Entry? e)
        {
            if (e is { Droppable: true })
                chosen.Add(new Mapping(e.Start, e.End, e.Path, e.ResidentKb));
        }
    }

    /// <summary>
    /// Drops this process's resident pages of the idle libraries' mappings; the resident kilobytes dropped, or null
    /// where that cannot be done (not Linux, or no such library loaded).
    /// </summary>
    public static long? Release(IReadOnlyList<string>? libraries = null)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        libraries ??= Libraries;
        lock (Gate)
        {
            var mappings = Select(ReadSmaps(), libraries);
            if (mappings.Count == 0)
                return null;
            if (mappings.Any(m => !Pinned.ContainsKey(m.Path)))
            {
                foreach (var path in mappings.Select(m => m.Path).Distinct())
                {
                    // only a library already loaded is pinned: nothing new is ever loaded (or run) here
                    if (!Pinned.ContainsKey(path) && PinLoaded(path) is var handle && handle != IntPtr.Zero)
                        Pinned[path] = handle;
                }

                // addresses read before the pin may already belong to something else
                mappings = Select(ReadSmaps(), libraries);
            }

            long dropped = 0;
            // nothing brought back since the last round: no page tables to walk
            foreach (var m in mappings.Where(m => m.ResidentKb > 0 && Pinned.ContainsKey(m.Path)))
            {
                if (Madvise((nint)m.Start, (nuint)(m.End - m.Start), DontNeed) == 0)
                    dropped += m.ResidentKb;
            }

            return dropped;
        }
    }

    // glibc before 2.34 has the loader's calls in libdl only
    private static IntPtr PinLoaded(string path)
    {
        try
        {
            return DlOpen(path, LazyBinding | NoLoad);
        }
        catch (EntryPointNotFoundException)
        {
            try
            {
                return DlOpenLibDl(path, LazyBinding | NoLoad);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return IntPtr.Zero;
            }
        }
    }

    private static List<string> ReadSmaps()
    {
        try
        {
            return [.. File.ReadLines("/proc/self/smaps")];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return []; // a locked-down /proc: nothing is known, so nothing is dropped
        }
    }

    private sealed class Entry
    {
        public ulong Start { get; private init; }
        public ulong End { get; private init; }
        public string Path { get; private init; } = "";
        public long ResidentKb { get; private set; }

        private bool _writable;
        private bool _ownPages;
        private int _fieldsSeen;

        // every field that shows the process's own pages must have been read as zero
        public bool Droppable => !_writable && !_ownPages && _fieldsSeen == 3;

        // "7f3c2a000000-7f3c2a021000 r-xp 00000000 08:01 1234   /usr/lib/libX.so.1": an address range, then permissions
        public static bool IsHeader(string line)
        {
            var space = line.IndexOf(' ');
            var dash = line.IndexOf('-');
            return dash > 0 && space > dash && !line.AsSpan(0, dash).ContainsAnyExcept("0123456789abcdef");
        }

        public static Entry? TryParseHeader(string line, IReadOnlyList<string> libraries)
        {
            if (!IsHeader(line))
                return null;
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || !fields[5].StartsWith('/'))
                return null;
            var path = fields[5].Trim();
            var name = System.IO.Path.GetFileName(path);
            if (!libraries.Any(l => name.StartsWith(l, StringComparison.Ordinal)))
                return null;
            var range = fields[0].Split('-');
            return new Entry
            {
                Start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                End = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                Path = path,
                _writable = fields[1].Contains('w'),
            };
        }

        public void Read(string line)
        {
            var colon = line.IndexOf(':');
            if (colon <= 0)
                return;
            var key = line.AsSpan(0, colon);
            var value = line.AsSpan(colon + 1).Trim();
            if (!value.EndsWith("kB") || !long.TryParse(value[..^2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
                return;
            if (key.SequenceEqual("Rss"))
                ResidentKb = kb;
            else if (key.SequenceEqual("Private_Dirty") || key.SequenceEqual("Anonymous") || key.SequenceEqual("Swap"))
            {
                _fieldsSeen++;
                _ownPages |= kb != 0;
            }
        }
    }

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libdl.so.2", EntryPoint = "dlopen")]
    private static extern IntPtr DlOpenLibDl([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "madvise", SetLastError = true)]
    private static extern int Madvise(nint address, nuint length, int advice);
}
