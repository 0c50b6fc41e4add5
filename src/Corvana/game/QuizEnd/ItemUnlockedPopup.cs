/*
 * Fills a popup's label and picture through a single call, which leaves showing and hiding the
 * node to the caller.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;

namespace Corvana.Game.QuizEnd;

/// <summary>The small "unlocked" confirmation: the prize's picture and its name.</summary>
public sealed class ItemUnlockedPopup : Component
{
    public const string TextSuffix = " unlocked!";

    public required Image Image { get; init; }
    public required Label Text { get; init; }

    public void Set(string? prizeName, Picture? icon)
    {
        // A null name leaves just " unlocked!", leading space included; "Lamp" gives "Lamp
        // unlocked!".
        Text.Text = (prizeName ?? "") + TextSuffix;
        Image.Picture = icon;
    }
}
