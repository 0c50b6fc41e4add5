namespace Corvana.Presentation.Layout;

/// <summary>How a grid cell's other side follows from the side the grid gives it.</summary>
public enum AspectRatioType
{
    None = 0,
    WidthControlsHeight = 1,
    HeightControlsWidth = 2,
    FitInBounds = 3,
}
