namespace Corvana.Desktop.Rendering;

/// <summary>
/// The free cells of a square page as a quadtree: a cell is split into quarters until it fits what is asked for,
/// and four free quarters join up again, so pictures loaded again at a larger size do not leave the page in crumbs.
/// </summary>
internal sealed class AtlasCells(int side)
{
    private readonly List<(int X, int Y, int Size)> _free = [(0, 0, side)];

    public int Side { get; } = side;

    /// <summary>Pixels in cells handed out.</summary>
    public int Used { get; private set; }

    /// <summary>The smallest free cell that holds <paramref name="size"/>, split down to it; null when none does.</summary>
    public (int X, int Y, int Size)? Allocate(int size)
    {
        var best = -1;
        for (var i = 0; i < _free.Count; i++)
        {
            if (_free[i].Size >= size && (best < 0 || _free[i].Size < _free[best].Size))
                best = i;
        }

        if (best < 0)
            return null;
        var cell = _free[best];
        _free.RemoveAt(best);
        while (cell.Size > size)
        {
            var half = cell.Size / 2;
            _free.Add((cell.X + half, cell.Y, half));
            _free.Add((cell.X, cell.Y + half, half));
            _free.Add((cell.X + half, cell.Y + half, half));
            cell = (cell.X, cell.Y, half);
        }

        Used += size * size;
        return cell;
    }

    /// <summary>Gives back a cell <see cref="Allocate"/> handed out, joined with its free neighbours where all four are.</summary>
    public void Free(int x, int y, int size)
    {
        Used -= size * size;
        while (size < Side)
        {
            var parent = size * 2;
            var (px, py) = (x - x % parent, y - y % parent);
            var siblings = new[] { (px, py, size), (px + size, py, size), (px, py + size, size), (px + size, py + size, size) };
            var others = siblings.Where(s => s != (x, y, size)).ToList();
            if (!others.All(_free.Contains))
                break;
            foreach (var s in others)
                _free.Remove(s);
            (x, y, size) = (px, py, parent);
        }

        _free.Add((x, y, size));
    }
}
