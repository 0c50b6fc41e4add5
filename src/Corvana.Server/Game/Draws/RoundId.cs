using System.Globalization;

namespace Corvana.Server.Game.Draws;

/// <summary>A round's published id: the prize id, a hyphen and the round number ("gift-card-3").</summary>
public static class RoundId
{
    public static string Format(string prizeId, int round) => string.Create(CultureInfo.InvariantCulture, $"{prizeId}-{round}");

    /// <summary>Splits at the last hyphen; prize ids may hold hyphens themselves.</summary>
    public static bool TryParse(string? text, out string prizeId, out int round)
    {
        prizeId = "";
        round = 0;
        var dash = text?.LastIndexOf('-') ?? -1;
        if (dash <= 0 || !int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out round) || round < 1)
            return false;
        prizeId = text![..dash];
        return true;
    }
}
