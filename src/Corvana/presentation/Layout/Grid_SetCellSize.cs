using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Presentation.Layout;

/// <summary>
/// Sizes its grid's cells at start so that a fixed number of rows or columns fills the grid, the other side
/// following the element's aspect ratio. A fixed count of zero (or less) cannot divide the grid: it is reported
/// and the cells keep their size.
/// </summary>
public sealed class Grid_SetCellSize : Component
{
    public bool _fixedRows { get; init; }

    public int _rows { get; init; }

    public bool _fixedColumns { get; init; }

    public int _columns { get; init; }

    public int _maxChildCount { get; init; }

    public AspectRatioType _aspectRatioType { get; init; }

    public float _elementAspectRatio { get; init; } = 1f;

    protected override void Start() => Apply();

    /// <summary>The cell size worked out, or null when nothing is to change.</summary>
    public Vector2? Apply()
    {
        if (!_fixedRows && !_fixedColumns)
            return null;
        if ((_fixedRows && _rows <= 0) || (_fixedColumns && _columns <= 0))
        {
            Debug.LogWarning($"Grid '{Node.Name}': a fixed count of {(_fixedRows ? _rows : _columns)} rows or columns cannot size its cells");
            return null;
        }

        var n = Node.Children.Count > 0 ? Node.Children.Count : _maxChildCount;
        if (n <= 0)
            return null;
        var columns = _fixedColumns ? _columns : (int)Math.Ceiling(n / (double)_rows);
        var rows = _fixedRows ? _rows : (int)Math.Ceiling(n / (double)_columns);
        var size = Rect.Size;
        var w = size.X / columns;
        var h = size.Y / rows;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "width: {0}, height: {1}", w, h));
        switch (_aspectRatioType)
        {
            case AspectRatioType.WidthControlsHeight:
                h = w * _elementAspectRatio;
                break;
            case AspectRatioType.HeightControlsWidth:
                w = h * _elementAspectRatio;
                break;
            case AspectRatioType.FitInBounds:
                if (_elementAspectRatio > 1)
                    Debug.Log("Aspect ratio should be <= 1 for fit in bounds");
                if (w < h)
                    h = w * _elementAspectRatio;
                else
                    w = h * _elementAspectRatio;
                break;
        }

        var cell = new Vector2(w, h);
        if (Node.GetComponent<GridLayout>() is { } grid)
        {
            // the grid lays out by columns; a fixed row count is the same as the columns it takes
            grid.Columns = columns;
            grid.CellSize = cell;
        }

        return cell;
    }
}
