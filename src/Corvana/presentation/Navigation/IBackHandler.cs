namespace Corvana.Presentation.Navigation;

/// <summary>
/// An open screen or popup that Escape takes one step back, the way its close or back control does. It takes part
/// while its component is active; <see cref="BackNavigation"/> hands the key to the topmost one.
/// </summary>
public interface IBackHandler
{
    /// <summary>Whether a pointer could go back now: the control usable and nothing over it.</summary>
    bool CanGoBack { get; }

    /// <summary>What the log calls this step.</summary>
    string BackName { get; }

    void GoBack();
}
