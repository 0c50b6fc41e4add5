using Corvana.Engine.Resources;

namespace Corvana.Engine.UI;

/// <summary>The shared list of inline icons that &lt;sprite=N&gt; refers to when a label has no list of its own.</summary>
public static class IconAtlas
{
    public static IReadOnlyList<Picture?>? Shared { get; set; }
}
