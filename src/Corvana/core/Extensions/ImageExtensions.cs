using Corvana.Engine.UI;

namespace Halvo;

public static class ImageExtensions
{
    /// <summary>Keeps the image's colour and replaces its alpha.</summary>
    public static void SetAlpha(this Image image, float alpha)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Color = image.Color with { A = alpha };
    }
}
