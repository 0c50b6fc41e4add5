namespace Corvana.Desktop.Cli;

/// <summary>How the desktop app was asked to run.</summary>
public sealed record DesktopOptions
{
    public const int DefaultScreenshotFrames = 60;

    /// <summary>Save the window as a PNG here after <see cref="Frames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before stopping; null runs until closed (or the headless default).</summary>
    public int? Frames { get; init; }

    /// <summary>Run the app with no window and no graphics calls.</summary>
    public bool Headless { get; init; }

    /// <summary>Show the drawing showcase instead of the game (no backend, no data).</summary>
    public bool Showcase { get; init; }

    /// <summary>Stop (exit 0) once the named start-up milestone is reached.</summary>
    public string? ExitWhen { get; init; }

    /// <summary>A backend to use instead of the embedded one.</summary>
    public Uri? Server { get; init; }

    /// <summary>Where the app keeps its data (preferences, the embedded backend's store).</summary>
    public string? DataDirectory { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Post the scheduled notification with this id and exit (the after-exit timers run this).</summary>
    public int? NotifyId { get; init; }

    /// <summary>Let the autoplay bot play for this many minutes; null plays by hand.</summary>
    public double? AutoplayMinutes { get; init; }

    public bool Autoplay => AutoplayMinutes is not null;

    /// <summary>With autoplay: save each main screen as a PNG in this folder the first time the bot reaches it.</summary>
    public string? ScreenshotFolder { get; init; }

    /// <summary>A game link (corvana://...) to open, as the desktop's link handler passes it.</summary>
    public string? Link { get; init; }

    /// <summary>Register the game as the corvana:// link handler and exit.</summary>
    public bool RegisterLinks { get; init; }

    /// <summary>The frames a screenshot run draws before saving.</summary>
    public int ScreenshotFrames => Frames ?? DefaultScreenshotFrames;
}
