/*
 * Builds the shelf as two overlapping layers, a hint for the empty state and a clipped row for the
 * prizes, and gives both to a LobbyCollectionDisplay. Build creates no tiles: it passes the Item
 * method as the template, and the display uses it to fill the container. The strip starts with the
 * hint showing and the row hidden.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;

namespace Corvana.App.Layouts;

/// <summary>The lobby's shelf of collected prizes: a rounded strip whose items pop in one after another.</summary>
public static class LobbyStripLayout
{
    public const string RootName = "CollectionStrip";
    public const string EmptyText = "Collect prizes to fill your shelf!";
    public const float TimeBetweenItemSpawn = 0.12f;
    public static readonly Vector2 StripSize = new(1000, 190);
    public static readonly Vector2 ItemSize = new(150, 150);

    public static LobbyCollectionDisplay Build(Node parent, Vector2 anchor, Vector2 position)
    {
        var strip = Theme.Child(parent, RootName, anchor, StripSize, position);
        Theme.RoundedPanel(strip, Theme.Card.WithAlpha(0.9f), 48).RaycastTarget = false;

        var empty = Theme.FullScreen(strip, "Empty");
        Theme.Text(empty, EmptyText, 44, Color.White.WithAlpha(0.85f), title: true);

        var items = Theme.FullScreen(strip, "Items");
        var view = Theme.FullScreen(items, "View");
        // On a stretched node a negative SizeDelta is an inset: 20 at the left and right, 10 above
        // and below. That leaves 960 by 170 of the strip's 1000 by 190, room for tiles 150 high.
        view.Rect.SizeDelta = new Vector2(-40, -20);
        // a shelf wider than the strip scrolls along inside it
        view.AddComponent<ClipToBounds>();
        var container = Theme.FullScreen(view, "Container");
        container.AddComponent(new RowLayout
        {
            Direction = LayoutDirection.Horizontal,
            Spacing = 16,
            HorizontalAlign = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
        });
        // The ticker measures against the clipped view, so Mask has to be the node with the clip
        // and not the container. Five tiles need 5 * 150 + 4 * 16 = 814 and fit into 960; six need
        // 980 and do not.
        container.AddComponent(new Corvana.Presentation.Animation.TickerAnimation { Mask = view });
        items.SetActive(false);

        return strip.AddComponent(new LobbyCollectionDisplay
        {
            _itemContainer = container,
            _itemTemplate = Item,
            _emptyObject = empty,
            _itemsObject = items,
            _timeBetweenItemSpawn = TimeBetweenItemSpawn,
        });
    }

    /// <summary>A round white tile whose first child holds the picture; it pops in as it arrives.</summary>
    public static Node Item(Node container)
    {
        var item = container.AddChild("Item");
        item.Rect.SizeDelta = ItemSize;
        Theme.RoundedPanel(item, Color.White, ItemSize.X / 2).RaycastTarget = false;
        var picture = Theme.Child(item, "Picture", new Vector2(0.5f, 0.5f), ItemSize - new Vector2(36, 36));
        picture.AddComponent(new Image { PreserveAspect = true });
        // Stays hidden while the image has no picture; whoever fills the tile must activate it.
        picture.SetActive(false);
        // The tile has to start at zero, or the tween to 1 below would have nothing to show. It
        // runs once, and OutBack overshoots slightly before settling.
        item.Rect.LocalScale = Vector2.Zero;
        item.AddComponent(new LoopMotion(n => n.ScaleTo(1f, 0.3f).SetEase(Ease.OutBack)));
        return item;
    }
}
