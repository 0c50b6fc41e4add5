using System.Diagnostics;
using System.Text;

namespace Corvana.Desktop.Links;

/// <summary>
/// Makes the game the handler of corvana:// links the way desktop applications do on Linux: a desktop entry
/// with the scheme's MIME type in the user's applications folder. The entry stays out of the menus.
/// </summary>
public static class LinkSchemeRegistration
{
    public const string EntryFileName = "corvana.desktop";
    public const string MimeType = "x-scheme-handler/corvana";

    /// <summary>$XDG_DATA_HOME/applications, or ~/.local/share/applications.</summary>
    public static string ApplicationsFolder()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "applications");
    }

    /// <summary>How this process was started: the app itself, or the dotnet host with the app's assembly.</summary>
    public static IReadOnlyList<string> ThisCommand()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("The path of the running program is not known.");
        var assembly = typeof(LinkSchemeRegistration).Assembly.Location;
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && assembly.Length > 0 ? [process, assembly] : [process];
    }

    /// <summary>The entry's text for a command (program first); the link is passed as the last argument.</summary>
    public static string Entry(IReadOnlyList<string> command)
    {
        if (command.Count == 0)
            throw new ArgumentException("The command is empty.", nameof(command));
        if (command[0].Contains('='))
            throw new InvalidOperationException($"The program path '{command[0]}' holds '=', which a desktop entry's Exec line cannot name.");
        var exec = string.Join(' ', command.Select(QuoteArgument)) + " %u";
        return new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Corvana\n")
            .Append("Exec=").Append(exec).Append('\n')
            .Append("MimeType=").Append(MimeType).Append(";\n")
            .Append("NoDisplay=true\n")
            .Append("Terminal=false\n")
            .ToString();
    }

    /// <summary>
    /// One Exec argument: quoted when it holds a reserved character, with ", `, $ and \ escaped inside the
    /// quotes; then the string escape of the key file doubles every backslash, and % is written %%.
    /// </summary>
    public static string QuoteArgument(string argument)
    {
        if (argument.Length == 0)
            return "\"\"";
        if (argument.Any(char.IsControl))
            throw new InvalidOperationException($"The path '{argument.ReplaceLineEndings(" ")}' holds a control character and cannot be put in a desktop entry.");
        var text = argument.Replace("%", "%%", StringComparison.Ordinal);
        if (text.IndexOfAny(Reserved) >= 0)
        {
            var quoted = new StringBuilder("\"");
            foreach (var c in text)
            {
                if (c is '"' or '`' or '$' or '\\')
                    quoted.Append('\\');
                quoted.Append(c);
            }
            text = quoted.Append('"').ToString();
        }
        return text.Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>Writes the entry for <paramref name="command"/>; with <paramref name="onlyIfMissing"/> an existing one is kept.</summary>
    public static string Register(IReadOnlyList<string> command, string? applicationsFolder = null, bool onlyIfMissing = false)
    {
        var folder = applicationsFolder ?? ApplicationsFolder();
        var path = Path.Combine(folder, EntryFileName);
        if (onlyIfMissing && File.Exists(path))
            return path;
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        File.WriteAllText(temp, Entry(command), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
        RefreshCache(folder);
        return path;
    }

    // the desktop's MIME cache; without the tool the entry is still found by a scan of the folder
    private static void RefreshCache(string folder)
    {
        try
        {
            var info = new ProcessStartInfo("update-desktop-database") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(folder);
            using var process = Process.Start(info);
            process?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    private static readonly char[] Reserved = [' ', '\t', '\n', '"', '\'', '\\', '>', '<', '~', '|', '&', ';', '$', '*', '?', '#', '(', ')', '`'];
}
