namespace Corvana.Desktop.Rendering;

/// <summary>
/// Counts frames since each loaded picture was last drawn. A popup's or a prize's picture is shown for a while and
/// then perhaps never again; its texture (or its atlas cell) goes once it has sat unused for
/// <see cref="IdleFrames"/> frames, and is loaded again from its file if it ever shows again.
/// </summary>
internal sealed class IdleTextures<T>(int idleFrames, int checkEvery = IdleTextures<T>.DefaultCheckEvery)
    where T : class
{
    public const int DefaultCheckEvery = 60;

    private readonly Dictionary<T, long> _lastDrawn = new(ReferenceEqualityComparer.Instance);
    private long _frame;

    public int IdleFrames { get; } = idleFrames > 0 ? idleFrames : throw new ArgumentOutOfRangeException(nameof(idleFrames));

    /// <summary>How many are being watched.</summary>
    public int Count => _lastDrawn.Count;

    /// <summary>Marks <paramref name="item"/> as drawn in the current frame.</summary>
    public void Drawn(T item) => _lastDrawn[item] = _frame;

    /// <summary>Stops watching <paramref name="item"/> (its texture went some other way).</summary>
    public void Forget(T item) => _lastDrawn.Remove(item);

    /// <summary>Ends the frame; adds to <paramref name="idle"/> what has gone unused long enough, and stops watching it.</summary>
    public void EndFrame(List<T> idle)
    {
        _frame++;
        // a look now and then is enough; the few watched pictures need no sorted order
        if (_frame % checkEvery != 0)
            return;
        foreach (var (item, last) in _lastDrawn)
        {
            if (_frame - last > IdleFrames)
                idle.Add(item);
        }

        foreach (var item in idle)
            _lastDrawn.Remove(item);
    }
}
