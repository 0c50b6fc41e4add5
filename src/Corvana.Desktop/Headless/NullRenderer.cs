using System.Numerics;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;

namespace Corvana.Desktop.Headless;

/// <summary>Draws nothing, so the app runs where there is no display; it only counts what it was asked to draw.</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }

    public int Calls { get; private set; }

    public void BeginFrame(Vector2 windowSize, Matrix3x2 canvasToWindow, Color clear) => Calls = 0;

    public void DrawRect(in Matrix3x2 world, RectF local, Color color, float cornerRadius = 0) => Calls++;

    public void DrawPicture(in Matrix3x2 world, RectF local, Picture picture, Color tint, RadialFill? fill = null) => Calls++;

    public void DrawText(in Matrix3x2 world, Vector2 origin, string text, FontFace font, float size, Color color) => Calls++;

    public void PushClip(in Matrix3x2 world, RectF local) => Calls++;

    public void PopClip()
    {
    }

    public void EndFrame() => Frames++;
}
