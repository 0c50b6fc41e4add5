/*
 * Reads the arguments once from left to right, replacing an immutable DesktopOptions with a
 * changed copy at each accepted one. TryParse deals itself with help, game links and the options
 * that take no value; the rest must pass IsKnown, then get their value checked and stored by
 * TryApply. The first problem ends the parse with a message. Rules that involve two options wait
 * until the loop is done, so the order on the command line does not matter to them.
 */
using System.Globalization;

namespace Corvana.Desktop.Cli;

/// <summary>The command line, parsed by hand: a handful of options does not need a library.</summary>
public static class OptionsParser
{
    public const string Usage =
        """
        Usage: Corvana.Desktop [options]

          (no options)            open the game window
          --screenshot PATH       draw some frames, save the window as a PNG at PATH, exit
          --frames N              frames to draw before stopping (screenshot default: 60)
          --headless              run without a window or graphics, on the real clock
          --exit-when NAME        stop once the start-up milestone NAME is reached
          --server URL            use the backend at URL (http or https) instead of the embedded one
          --data DIR              keep the app's data in DIR
          --autoplay              let a bot play the game (an hour unless --autoplay-minutes says otherwise)
          --autoplay-minutes N    let the bot play for N minutes, then exit
          --screenshot-dir DIR    with autoplay: save the main screens as PNGs in DIR as the bot reaches them
          --showcase              show the drawing and input showcase instead of the game
          --notify ID             post the scheduled notification ID (from --data) and exit
          --register-links        register the game as the handler of corvana:// links, then exit
          corvana://...           open this game link (handed to the game already running on --data)
          -h, --help              show this text
        """;

    /// <summary>Parses <paramref name="args"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // On failure this holds whatever was accepted before the problem, so the return value has
        // to be checked before it is used.
        options = new DesktopOptions();
        error = "";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first '=' only, so "--frames=90" gives "--frames" and "90", and a
            // value may contain '=' itself. With eq at 2 there is no name, so "--=x" stays whole
            // and is reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }
            else
            {
                name = arg;
            }

            if (name is "-h" or "--help")
            {
                // Parsing goes on after this, so a bad argument later still fails the whole line.
                // Help may be repeated, as it is not entered in seen.
                options = options with { ShowHelp = true };
                continue;
            }

            // Tests the whole argument, and comes before IsKnown, which would turn a link away as
            // an unexpected argument.
            if (Corvana.Platform.DeepLinks.DeepLinks.IsGameLink(arg))
            {
                if (options.Link is not null)
                {
                    error = "Only one game link can be opened at a time.";
                    return false;
                }

                options = options with { Link = arg };
                continue;
            }

            if (name == "--register-links")
            {
                if (inline is not null || !seen.Add(name))
                {
                    error = "Option '--register-links' takes no value and is given once.";
                    return false;
                }

                options = options with { RegisterLinks = true };
                continue;
            }

            if (!IsKnown(name))
            {
                error = name.StartsWith('-') ? $"Unknown option '{name}'." : $"Unexpected argument '{arg}'.";
                return false;
            }

            if (!seen.Add(name))
            {
                error = $"Option '{name}' is given more than once.";
                return false;
            }

            if (name == "--autoplay")
            {
                if (inline is not null)
                {
                    error = "Option '--autoplay' takes no value.";
                    return false;
                }

                // Keeps minutes that were given earlier, so both orders agree: "--autoplay-minutes
                // 5 --autoplay" stays at 5, and "--autoplay --autoplay-minutes 5" sets 60 and then
                // replaces it with 5.
                options = options with { AutoplayMinutes = options.AutoplayMinutes ?? AutoplayDefaultMinutes };
                continue;
            }

            if (name is "--headless" or "--showcase")
            {
                if (inline is not null)
                {
                    error = $"Option '{name}' takes no value.";
                    return false;
                }

                options = name == "--headless" ? options with { Headless = true } : options with { Showcase = true };
                continue;
            }

            var value = inline;
            if (value is null)
            {
                // A following argument that starts with "--" counts as the next option, so "--data
                // --headless" is a missing value. Written as "--data=--odd", such a value is
                // accepted.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"Option '{name}' needs a value.";
                    return false;
                }

                // Moves the index past the value, so the loop does not read it again as an
                // argument.
                value = args[++i];
            }

            if (!TryApply(name, value, ref options, out error))
                return false;
        }

        // Autoplay is true for either autoplay option, so "--autoplay-minutes" alone is enough
        // here.
        if (options.ScreenshotFolder is not null && (!options.Autoplay || options.Headless))
        {
            error = "'--screenshot-dir' needs '--autoplay' and a window.";
            return false;
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "'--screenshot' needs a window; it cannot be combined with '--headless'.";
            return false;
        }

        return true;
    }

    /// <summary>
    /// A new option that takes a value needs its name here and a case in TryApply; without the
    /// name, TryParse rejects it before looking for the value. Help and "--register-links" are
    /// absent because they are handled earlier.
    /// </summary>
    private static bool IsKnown(string name) =>
        name is "--screenshot" or "--frames" or "--headless" or "--exit-when" or "--server" or "--data" or "--showcase"
            or "--autoplay" or "--autoplay-minutes" or "--screenshot-dir" or "--notify";

    private const double AutoplayDefaultMinutes = 60;

    /// <summary>
    /// Checks one value and stores it. The options are replaced only after the check passes, so a
    /// refused value leaves them as they were. Blank values are refused for all names, which covers
    /// "--data=".
    /// </summary>
    private static bool TryApply(string name, string value, ref DesktopOptions options, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(value))
        {
            error = $"Option '{name}' needs a non-empty value.";
            return false;
        }

        switch (name)
        {
            case "--screenshot":
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    error = $"The screenshot path '{value}' must end in .png.";
                    return false;
                }

                options = options with { ScreenshotPath = value };
                return true;
            case "--frames":
                // NumberStyles.None takes digits only, so "+5", "-5" and " 5" fail, as does a
                // number too large for an int. Zero parses and is stopped by the lower limit.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                {
                    error = $"'--frames' needs a whole number of at least 1, not '{value}'.";
                    return false;
                }

                options = options with { Frames = frames };
                return true;
            case "--notify":
                // Digits only, as for "--frames", but 0 is accepted as an id.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var notifyId))
                {
                    error = $"'--notify' needs a notification id (a whole number), not '{value}'.";
                    return false;
                }

                options = options with { NotifyId = notifyId };
                return true;
            case "--exit-when":
                // The name is not compared with any list here, so a misspelt milestone passes the
                // parser.
                options = options with { ExitWhen = value };
                return true;
            case "--server":
                // The scheme check matters because "localhost:5000" is a valid absolute URI whose
                // scheme is "localhost".
                if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    error = $"'--server' needs an http or https address, not '{value}'.";
                    return false;
                }

                options = options with { Server = uri };
                return true;
            case "--autoplay-minutes":
                // No sign or exponent is allowed, so "1e3" fails while "2.5" passes. Writing
                // !(minutes > 0) also refuses NaN, which "minutes <= 0" would let through. The
                // upper limit is 10080 minutes, one week.
                if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes) || !(minutes > 0) || minutes > 7 * 24 * 60)
                {
                    error = $"'--autoplay-minutes' needs a positive number of minutes, not '{value}'.";
                    return false;
                }

                options = options with { AutoplayMinutes = minutes };
                return true;
            case "--screenshot-dir":
                if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    error = $"'{value}' is not a usable folder for '--screenshot-dir'.";
                    return false;
                }

                options = options with { ScreenshotFolder = value };
                return true;
            case "--data":
                // Looks only at the characters, which differ by platform; whether the folder
                // exists is not checked.
                if (value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
                {
                    error = $"'{value}' is not a usable folder for '--data'.";
                    return false;
                }

                options = options with { DataDirectory = value };
                return true;
            default:
                // Reached only if IsKnown accepts a name that has neither a branch in TryParse nor
                // a case above.
                error = $"Unknown option '{name}'.";
                return false;
        }
    }
}
