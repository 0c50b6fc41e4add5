using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Input;
using Corvana.Engine.Timing;
using Corvana.Engine.UI;

namespace Corvana.Engine.Headless;

/// <summary>
/// Plays a host without a window, the way a player would: every step runs one frame and draws it into a
/// <see cref="RecordingRenderer"/>; clicks go through the pointer and the real hit-testing, so a button covered by
/// something else or not interactable fails the test instead of being pressed.
/// </summary>
public sealed class HeadlessDriver
{
    public HeadlessDriver(IWallClock? wallClock = null, Vector2? windowSize = null, IClipboard? clipboard = null)
    {
        Stepper = new FrameStepper(wallClock);
        if (windowSize is { } size)
            Host.ViewportSize = size;
        Ui = UiSetup.Install(Host, clipboard ?? new MemoryClipboard());
        Renderer.CanvasSize = Host.ReferenceSize;
        Draw();
    }

    public FrameStepper Stepper { get; }

    public GameHost Host => Stepper.Host;

    public ManualClock Clock => Stepper.Clock;

    public UiInput Ui { get; }

    public RecordingRenderer Renderer { get; } = new();

    public InputState Input => Host.Input;

    /// <summary>Draws the current state again without running a frame (after building a screen, say).</summary>
    public void Draw() => Host.Draw(Renderer);

    public void Step(int frames = 1, float frameSeconds = FrameStepper.DefaultFrame)
    {
        for (var i = 0; i < frames; i++)
        {
            Stepper.Step(1, frameSeconds);
            Draw();
        }
    }

    public void RunFor(float seconds, float frameSeconds = FrameStepper.DefaultFrame)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
            Step(1, frameSeconds);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of game time.</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f, string? what = null)
    {
        var end = Clock.Seconds + maxSeconds;
        while (!condition())
        {
            if (Clock.Seconds >= end)
                throw new TimeoutException($"{what ?? "Condition"} not met within {maxSeconds} s of game time. Visible: [{string.Join(" | ", VisibleTexts())}]");
            Step();
        }
    }

    /// <summary>A node by path from a root ("Lobby/Play") or, failing that, by name anywhere.</summary>
    public Node Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var root = Host.FindRoot(nameOrPath[..slash]);
            if (root?.Find(nameOrPath[(slash + 1)..]) is { } byPath)
                return byPath;
        }

        return Host.Find(nameOrPath) ?? throw new InvalidOperationException($"No node '{nameOrPath}' on screen.");
    }

    public T Find<T>(string nameOrPath) where T : class => Find(nameOrPath).RequireComponent<T>();

    /// <summary>The node's rect on the canvas (its axis-aligned bounds when rotated).</summary>
    public static RectF CanvasRect(Node node) => RecordingRenderer.Transform(node.Rect.WorldMatrix, node.Rect.LocalRect);

    /// <summary>Where the named node is on the canvas.</summary>
    public RectF RectOf(string nameOrPath) => CanvasRect(Find(nameOrPath));

    public Vector2 CanvasToWindow(Vector2 canvas) => Vector2.Transform(canvas, Host.CanvasToWindow);

    /// <summary>
    /// Presses and releases the pointer over the centre of the named button (over two frames, then one more).
    /// Fails when the button is hidden, not interactable, or something else is on top of it.
    /// </summary>
    public void Click(string nameOrPath) => Click(Find(nameOrPath));

    public void Click(Node node)
    {
        if (!node.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot click '{node}': it is not active.");
        var handler = node.GetComponent<IPointerHandler>() ?? node.GetComponentInParent<IPointerHandler>()
            ?? throw new InvalidOperationException($"Cannot click '{node}': it has no button.");
        var center = Vector2.Transform(node.Rect.LocalRect.Center, node.Rect.WorldMatrix);
        var hit = Ui.Raycast(center);
        if (hit is null || hit.Value.Handler != handler)
            throw new InvalidOperationException($"Cannot click '{node}': {(hit is null ? "nothing catches the pointer there" : $"{hit} is on top of it")}.");
        if (!handler.IsInteractable())
            throw new InvalidOperationException($"Cannot click '{node}': it is not interactable.");
        ClickAt(center);
    }

    /// <summary>Presses and releases at a canvas point, whatever is there.</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        var window = CanvasToWindow(canvasPoint);
        Input.PointerDown(window);
        Step();
        Input.PointerUp(window);
        Step();
    }

    /// <summary>Drags from one canvas point to another over <paramref name="frames"/> frames, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Input.PointerDown(CanvasToWindow(from));
        Step();
        for (var i = 1; i <= frames; i++)
        {
            Input.PointerWindow = CanvasToWindow(Vector2.Lerp(from, to, (float)i / frames));
            Step();
        }

        Input.PointerUp(CanvasToWindow(to));
        Step();
    }

    public void Wheel(Vector2 canvasPoint, float notches)
    {
        Input.PointerWindow = CanvasToWindow(canvasPoint);
        Input.Scroll = notches;
        Step();
    }

    /// <summary>Types text in one frame (into the focused field, if any).</summary>
    public void Type(string text)
    {
        Input.Type(text);
        Step();
    }

    public void Press(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
    }

    /// <summary>Ctrl plus a key (paste is Ctrl+V).</summary>
    public void PressWithControl(Key key)
    {
        Input.KeyDown(Key.LeftControl);
        Press(key);
        Input.KeyUp(Key.LeftControl);
    }

    /// <summary>The label drawn last frame whose plain text is exactly <paramref name="text"/> (or contains it, when asked).</summary>
    public Label? FindLabel(string text, bool contains = false)
    {
        foreach (var c in Renderer.Visible(DrawKind.Text))
        {
            if (c.Source is Label label && (contains ? label.PlainText.Contains(text, StringComparison.Ordinal) : label.PlainText == text))
                return label;
        }

        return null;
    }

    public Label RequireLabel(string text, bool contains = false) =>
        FindLabel(text, contains) ?? throw new InvalidOperationException($"No visible label '{text}'. Visible: [{string.Join(" | ", VisibleTexts())}]");

    public IReadOnlyList<string> VisibleTexts() => Renderer.VisibleTexts();

    public bool IsVisible(string text) => Renderer.IsTextVisible(text);
}
