namespace Halvo;

/// <summary>The class-wide start-up state: the step texts, the step count and the lock that the first error sets.</summary>
public sealed partial class HalvoLoading
{
    /// <summary>Text of the current loading step, or of the error that stopped loading.</summary>
    public static string CurrentStep { get; private set; } = "";

    public static int LoadingSteps { get; private set; }

    public static int StepsCompleted { get; private set; }

    /// <summary>Set by the first error; while set, step texts and errors are ignored and <see cref="CompleteStep"/> counts nothing.</summary>
    public static bool Locked { get; private set; }

    /// <summary><see cref="StepsCompleted"/> over <see cref="LoadingSteps"/>, within 0..1 (0 before the count is set).</summary>
    public static float CurrentProgress =>
        LoadingSteps <= 0 ? 0f : Math.Clamp((float)StepsCompleted / LoadingSteps, 0f, 1f);

    /// <summary>Raised with a short name as start-up passes each milestone ("settings", "config", "country", "group-1", "loading-complete", "database-id", "must-update", "game-offline").</summary>
    public static event Action<string>? OnMilestone;

    /// <summary>Raised with the text of the error that stopped start-up.</summary>
    public static event Action<string>? OnLoadingStopped;

    /// <summary>Opens an outside link (the update link of the must-update popup); the desktop puts its browser here.</summary>
    public static Action<string> OpenExternalLink { get; set; } = static link => Debug.Log("No browser to open " + link, LogLevel.Warning);

    public static void PushLoadingStep(string step)
    {
        if (!Locked)
            CurrentStep = step;
    }

    public static void PushLoadingError(string error)
    {
        if (Locked)
            return;
        Locked = true;
        CurrentStep = error;
        Debug.Log("Loading stopped: " + error, LogLevel.Warning);
        Hooks.Invoke(OnLoadingStopped, error, "Error on loading stopped handler: ");
    }

    public static void CompleteStep()
    {
        if (Locked)
            return;
        Debug.Log("Completed Step: " + StepsCompleted, LogLevel.Message);
        StepsCompleted++;
    }

    /// <summary>Every controller calls this once, on completion.</summary>
    public static void OnControllerInitialized() => CompleteStep();

    /// <summary>Back to the state of a fresh process (tests).</summary>
    public static void ResetState()
    {
        CurrentStep = "";
        LoadingSteps = 0;
        StepsCompleted = 0;
        Locked = false;
        OnMilestone = null;
        OnLoadingStopped = null;
        OpenExternalLink = static link => Debug.Log("No browser to open " + link, LogLevel.Warning);
        CreateHttpTransport = static () => new HalvoHTTP();
        _http = null;
    }

    /// <summary>
    /// Clears the lock, the counter and the step text so that a stopped start-up can run again. Only the
    /// retry of the start-up screen calls it: the lock is otherwise never cleared.
    /// </summary>
    internal static void Unlock()
    {
        Locked = false;
        StepsCompleted = 0;
        CurrentStep = "";
    }

    private static void AddSteps(int count) => StepsCompleted += count;

    private static void SetStepCount(int count)
    {
        StepsCompleted = 0;
        LoadingSteps = count;
    }

    private static void Milestone(string name) => Hooks.Invoke(OnMilestone, name, "Error on loading milestone handler: ");
}
