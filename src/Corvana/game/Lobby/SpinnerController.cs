/*
 * Spaces a node's children evenly round a circle and gives them pictures from a list of rows. The
 * two steps are independent, but both go by the children's order, and the row lookup answers only
 * from the list stored last.
 */
using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Game.Lobby;

/// <summary>A layout aid: puts the children of <see cref="spinner"/> round a circle, each turned to face out.</summary>
public sealed class SpinnerController : Component
{
    private IReadOnlyList<RowInformation> _rows = [];

    public required Node spinner { get; init; }

    /// <summary>Degrees of the first child.</summary>
    public float startDegree { get; set; }

    public void PositionChildern()
    {
        var children = spinner.Children;
        if (children.Count == 0)
            return;
        // Half the width less a margin of 80: a node 400 wide puts the children's positions 120
        // from the centre.
        var radius = spinner.Rect.Size.X / 2f - 80f;
        var step = 360 / children.Count;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var angle = startDegree + step * i;
            var radians = angle * MathF.PI / 180f;
            child.Rect.AnchoredPosition = new Vector2(MathF.Cos(radians) * radius, MathF.Sin(radians) * radius);
            // Less 90 so that a child at the top stays upright: with six children and a start of
            // 90, the first gets 0 and the second, at 150 degrees, gets 60.
            var rotation = step * child.SiblingIndex + (startDegree - 90f);
            child.Rect.Rotation = rotation;
            Debug.Log(angle.ToString(CultureInfo.InvariantCulture) + "->" + rotation.ToString(CultureInfo.InvariantCulture), LogLevel.Message);
        }
    }

    public void SetChildren(IReadOnlyList<RowInformation> rowsData)
    {
        // Null counts as no rows; children beyond the list keep the picture they had.
        _rows = rowsData ?? [];
        foreach (var child in spinner.Children)
        {
            var i = child.SiblingIndex;
            if (i < _rows.Count && child.GetComponentInChildren<Image>() is { } image)
                image.Picture = _rows[i].rowImage;
        }
    }

    /// <summary>
    /// Throws when the index is outside the stored rows, as it is for any index before they are
    /// set.
    /// </summary>
    public RowInformation GetInfoForChildIndex(int i) => _rows[i];
}
