using Corvana.Engine.Core;
using Corvana.Engine.Input;
using Corvana.Engine.UI;

namespace Corvana.Presentation.Navigation;

/// <summary>
/// The last word on Escape. The open screens and popups go back first (through <see cref="BackNavigation"/>, or on
/// their own keys); what is left reaches this component, which runs after all others. At home (the first screen,
/// the uncovered lobby) it asks whether to leave the game; anywhere else a stray Escape is dropped, so the key never
/// ends the game.
/// </summary>
public sealed class LeavePrompt : Component
{
    public const string LogTag = "Leave popup - ";

    private LeavePopup? _open;

    public LeavePrompt()
    {
        ExecutionOrder = int.MaxValue;
    }

    /// <summary>Builds the popup's nodes: its root, the leave button and the stay button.</summary>
    public required Func<(Node Root, Button Leave, Button Stay)> BuildPopup { get; init; }

    /// <summary>Whether the player is at home, where Escape offers to leave; the first screen is home until a screen says otherwise.</summary>
    public Func<bool> AtHome { get; set; } = static () => true;

    public bool IsOpen => _open is { Closed: false };

    protected override void Update()
    {
        var input = Host.Input;
        if (!input.WasPressed(Key.Escape) || BackNavigation.Route(Host))
            return;
        input.Consume(Key.Escape);
        if (!IsOpen && AtHome())
            Open();
    }

    /// <summary>Shows the popup on top of everything.</summary>
    public void Open()
    {
        if (IsOpen)
            return;
        var (root, leave, stay) = BuildPopup();
        _open = root.AddComponent(new LeavePopup { LeaveButton = leave, StayButton = stay });
        Host.AddRoot(root);
        Halvo.Debug.Log(LogTag + "shown");
    }

    protected override void OnDestroy() => _open?.Close();
}

/// <summary>
/// "Leave Corvana?": Leave ends the game the way the close box does, Stay (or Escape) closes the popup. While it
/// is up it keeps itself on top and takes the keys the screens under it would react to.
/// </summary>
public sealed class LeavePopup : Component
{
    public LeavePopup()
    {
        // before every screen's keys, the ad screens' too
        ExecutionOrder = -100_000;
    }

    public required Button LeaveButton { get; init; }

    public required Button StayButton { get; init; }

    public bool Closed { get; private set; }

    protected override void Awake()
    {
        LeaveButton.AddClick(Leave);
        StayButton.AddClick(Close);
    }

    protected override void Update()
    {
        // a screen that opened after the popup must not cover it
        Host.MoveRootToTop(Node);
        var input = Host.Input;
        if (input.Consume(Key.Escape))
        {
            Close();
            return;
        }

        input.Consume(Key.Space);
        if (input.Consume(Key.Enter))
            Leave();
    }

    public void Leave()
    {
        Host?.RequestQuit();
        Close();
    }

    public void Close()
    {
        if (Closed)
            return;
        Closed = true;
        Halvo.Debug.Log(LeavePrompt.LogTag + "closed");
        Node.Destroy();
    }

    protected override void OnDestroy() => Closed = true;
}
