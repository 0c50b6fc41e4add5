using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Headless;

namespace Corvana.Engine.UI;

internal static class DrawTag
{
    /// <summary>Tells a recording renderer which component the following calls come from.</summary>
    public static void Tag(this IRenderer renderer, Component source)
    {
        if (renderer is RecordingRenderer recorder)
            recorder.Source = source;
    }
}
