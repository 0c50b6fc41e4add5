namespace Corvana.Engine.Drawing;

/// <summary>Something with a colour that tweens can drive (images, texts).</summary>
public interface ITintable
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity that tweens can drive (images, texts, alpha groups).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
