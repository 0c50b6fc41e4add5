namespace Corvana.Engine.Resources;

/// <summary>A picture known by name; the renderer uploads it to the GPU the first time it draws it.</summary>
public sealed class Picture(string name, int width, int height, string filePath)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public string FilePath { get; } = filePath;

    /// <summary>The renderer's own handle (a GPU texture), filled lazily.</summary>
    public object? BackendHandle { get; set; }
}
