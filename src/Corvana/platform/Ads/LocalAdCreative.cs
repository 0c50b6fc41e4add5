using Corvana.Engine.Drawing;

namespace Corvana.Platform.Ads;

/// <summary>One made-up product the local network advertises.</summary>
public sealed record LocalAdCreative(string Product, string Tagline, string PictureName, Color Background, Color Accent, string CallToAction);
