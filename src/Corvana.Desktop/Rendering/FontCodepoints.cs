namespace Corvana.Desktop.Rendering;

/// <summary>The characters baked into every font atlas: what the game's texts use.</summary>
internal static class FontCodepoints
{
    private static readonly int[] Extra =
    [
        0x2022, // bullet
        0x20BF, // bitcoin sign
        0x20AC, 0x00A3, 0x00A5, // currencies beside Latin-1's
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, // dashes, quotes, ellipsis
        0x2009, 0x200A, 0x202F, 0x2060, // thin and narrow spaces
        0x2190, 0x2191, 0x2192, 0x2193, // arrows
        0x2122, 0x2212, 0x2713, 0x2714, 0x2715, 0x2605, 0x2606, 0x2665, 0x25B6, 0x25C0, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265,
    ];

    public static int[] All { get; } = Build();

    private static int[] Build()
    {
        var set = new SortedSet<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            set.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            set.Add(c);
        foreach (var c in Extra)
            set.Add(c);
        return [.. set];
    }
}
