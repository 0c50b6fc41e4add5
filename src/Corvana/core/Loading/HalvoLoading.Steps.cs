using Corvana.Engine.Core;

namespace Halvo;

/// <summary>The class-wide step count of the start-up pipeline: the text of the current step, the count, and the lock set by the first error.</summary>
public partial class HalvoLoading : Component
{
    public static string CurrentStep { get; private set; } = "";

    public static int LoadingSteps { get; set; }

    public static int StepsCompleted { get; set; }

    /// <summary>Set by the first error and never cleared: later step texts and errors are ignored, and no step counts.</summary>
    public static bool Locked { get; private set; }

    public static float CurrentProgress => LoadingSteps == 0 ? 0f : Math.Clamp((float)StepsCompleted / LoadingSteps, 0f, 1f);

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
    }

    public static void CompleteStep()
    {
        if (Locked)
            return;
        Debug.Log("Completed Step: " + StepsCompleted, LogLevel.Message);
        StepsCompleted += 1;
    }

    public static void OnControllerInitialized() => CompleteStep();

    /// <summary>Back to the start state (tests).</summary>
    public static void ResetSteps()
    {
        CurrentStep = "";
        LoadingSteps = 0;
        StepsCompleted = 0;
        Locked = false;
    }
}
