using Corvana.Desktop.Cli;

namespace Corvana.Desktop;

/// <summary>When a run stops by itself: after a number of frames, at a milestone, or (headless, with neither) after a while.</summary>
public sealed class RunLimits
{
    /// <summary>A headless run with no other limit runs this long.</summary>
    public const double DefaultHeadlessSeconds = 3;

    /// <summary>Waiting for a milestone gives up after this long and fails the run.</summary>
    public const double MilestoneTimeoutSeconds = 120;

    private readonly int? _frames;
    private readonly string? _exitWhen;
    private readonly double? _seconds;

    public RunLimits(int? frames, string? exitWhen, double? seconds)
    {
        _frames = frames;
        _exitWhen = exitWhen;
        _seconds = seconds;
    }

    public static RunLimits For(DesktopOptions options)
    {
        double? seconds = null;
        if (options.ExitWhen is not null)
            seconds = MilestoneTimeoutSeconds;
        else if (options.Headless && options.Frames is null && !options.Autoplay)
            seconds = DefaultHeadlessSeconds;
        var frames = options.ScreenshotPath is not null ? options.ScreenshotFrames : options.Frames;
        return new RunLimits(frames, options.ExitWhen, seconds);
    }

    /// <summary>Null to go on; else the exit code and why the run stopped.</summary>
    public (int Code, string Reason)? Check(int framesDone, double seconds, Milestones milestones)
    {
        if (_exitWhen is { } name && milestones.Has(name))
            return (0, $"reached {name}");
        if (_exitWhen is not null && milestones.Failure is { } failure)
            return (1, failure);
        if (_frames is { } f && framesDone >= f)
            return _exitWhen is null ? (0, $"{f} frames") : (1, $"{f} frames passed without reaching {_exitWhen}");
        if (_seconds is { } s && seconds >= s)
            return _exitWhen is null ? (0, $"{s:0.#} s passed") : (1, $"{_exitWhen} not reached within {s:0.#} s");
        return null;
    }
}
