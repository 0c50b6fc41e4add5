namespace Halvo;

public partial class WheelOption
{
    /// <summary>A copy for the built wheel with its wedge's share, so the settings keep their weightings for the odds.</summary>
    public WheelOption ForWedge(float share)
    {
        var copy = (WheelOption)MemberwiseClone();
        copy.weighting = share;
        return copy;
    }
}
