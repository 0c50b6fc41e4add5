using Raylib_cs;

namespace Corvana.Desktop.Rendering;

/// <summary>A picture's GPU texture, kept in its backend handle; <see cref="Failed"/> marks a file that would not load.</summary>
internal sealed class RaylibTexture(Texture2D texture)
{
    public Texture2D Texture { get; } = texture;

    public bool Failed => Texture.Id == 0;
}
