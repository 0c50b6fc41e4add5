using System.Globalization;
using System.Text;

namespace Corvana.Bench.Memory;

/// <summary>
/// Where a process's resident memory is, from <c>/proc/PID/smaps</c>: resident kilobytes summed per mapped file
/// (by its file name) or per kind of anonymous memory.
/// </summary>
public static class MappingBreakdown
{
    /// <summary>Resident KB per mapping name, largest first; empty when the process is gone or not readable.</summary>
    public static IReadOnlyList<(string Name, long Kb)> Read(int pid)
    {
        try
        {
            return Parse(File.ReadLines($"/proc/{pid}/smaps"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    public static IReadOnlyList<(string Name, long Kb)> Parse(IEnumerable<string> smaps)
    {
        var totals = new Dictionary<string, long>(StringComparer.Ordinal);
        var name = "";
        foreach (var line in smaps)
        {
            if (IsHeader(line))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var path = fields.Length > 5 ? fields[5].Trim() : "";
                if (path.EndsWith(" (deleted)", StringComparison.Ordinal))
                    path = path[..^" (deleted)".Length];
                name = path.Length == 0 ? "[anonymous]" : path.StartsWith('/') ? Path.GetFileName(path) : path;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                totals[name] = totals.GetValueOrDefault(name) + kb;
            }
        }

        return [.. totals.OrderByDescending(t => t.Value).ThenBy(t => t.Key, StringComparer.Ordinal).Select(t => (t.Key, t.Value))];
    }

    /// <summary>The largest <paramref name="top"/> mappings in MB, the rest summed, one per line.</summary>
    public static string Format(IReadOnlyList<(string Name, long Kb)> breakdown, int top = 12)
    {
        var text = new StringBuilder();
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"    {breakdown.Sum(b => b.Kb) / 1024.0,7:0.0} MB resident in all"));
        foreach (var (name, kb) in breakdown.Take(top))
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"    {kb / 1024.0,7:0.0} MB {name}"));
        if (breakdown.Count > top)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"    {breakdown.Skip(top).Sum(b => b.Kb) / 1024.0,7:0.0} MB in {breakdown.Count - top} other mappings"));
        return text.ToString();
    }

    // "7f3c2a000000-7f3c2a021000 rw-p 00000000 00:00 0   [heap]": an address range, then permissions
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ');
        var dash = line.IndexOf('-');
        return dash > 0 && space > dash && !line.AsSpan(0, dash).ContainsAnyExcept("0123456789abcdef");
    }
}
