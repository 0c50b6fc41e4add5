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

    /// <summary>
    /// A table for the catalogue: each collectable's id mapped to the picture named by its sprite name,
    /// from the collectables' picture catalogue (prize ids are the collectables' ids).
    /// </summary>
    public static PrizeIcons FromCollectables(IEnumerable<Collectable> collectables)
    {
        var icons = new PrizeIcons();
        foreach (var c in collectables)
        {
            if (!string.IsNullOrEmpty(c.id) && CollectablesController.GetSprite(c.spriteName) is { } picture)
                icons.Set(c.id, picture);
        }
        return icons;
    }
}
