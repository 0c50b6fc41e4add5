using System.Numerics;

namespace Corvana.Engine.Drawing;

/// <summary>
/// Everything the engine draws goes through this. Coordinates are canvas units; <paramref name="world"/> maps a node's
/// local space (origin at its pivot, y down) into canvas space, and the renderer applies the canvas-to-window scale itself.
/// The desktop draws with Raylib; the headless host records the calls.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame. <paramref name="canvasToWindow"/> scales the reference canvas into the window with letterboxing.</summary>
    void BeginFrame(Vector2 windowSize, Matrix3x2 canvasToWindow, Color clear);

    /// <summary>A filled rectangle (optionally rounded) given in local space.</summary>
    void DrawRect(in Matrix3x2 world, RectF local, Color color, float cornerRadius = 0);

    /// <summary>A picture stretched over <paramref name="local"/>; <paramref name="fill"/> cuts it radially.</summary>
    void DrawPicture(in Matrix3x2 world, RectF local, Resources.Picture picture, Color tint, RadialFill? fill = null);

    /// <summary>One run of text on one line; <paramref name="origin"/> is the top-left of the run in local space.</summary>
    void DrawText(in Matrix3x2 world, Vector2 origin, string text, Text.FontFace font, float size, Color color);

    /// <summary>Clips what follows to a local rectangle (scroll lists); clips nest.</summary>
    void PushClip(in Matrix3x2 world, RectF local);

    void PopClip();

    void EndFrame();
}

/// <summary>A radial 360° fill: <see cref="Amount"/> (0..1) of the circle from <see cref="StartDegrees"/> (0 = top), clockwise unless told otherwise.</summary>
public readonly record struct RadialFill(float Amount, float StartDegrees = 0, bool Clockwise = true);
