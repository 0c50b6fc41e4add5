namespace Corvana.Desktop.Tests.Window;

/// <summary>
/// Tests that open windows on the shared display run one at a time: the mouse goes to whichever window is on top
/// under the pointer, so a click meant for one test's window could land in another's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Windows on the display";
}
