using Corvana.Engine.Resources;

namespace Corvana.Game.Prizes;

/// <summary>The lobby's table from prize id to prize picture; the draw popups and the draw screen look ids up in it.</summary>
public sealed class PrizeIcons
{
    private readonly Dictionary<string, Picture> _icons = new(StringComparer.Ordinal);

    public void Set(string id, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(picture);
        _icons[id] = picture;
    }

    /// <summary>The picture of that prize id; none for an id the table does not hold.</summary>
    public Picture? GetPrizeIcon(string? id) => id is not null && _icons.TryGetValue(id, out var picture) ? picture : null;

    public int Count => _icons.Count;
}
