using Corvana.Engine.Core;

namespace Halvo;

public static class TransformExtensions
{
    /// <summary>Destroys every child of the node at once, last child first.</summary>
    public static void ClearChildren(this Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        for (int i = node.Children.Count - 1; i >= 0; i--)
            node.Children[i].DestroyImmediate();
    }
}
