using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.Resources;
using Corvana.Presentation.Audio;

namespace Halvo.Wallet;

/// <summary>
/// Flies coins from where a reward was earned to the wallet counter. Each call is a path of its own, with its
/// own coins and handlers, so paths started while others fly never disturb them; a path of no coins completes
/// at once.
/// </summary>
public sealed class JuiceSpawner : Component
{
    public const string TooManyWarning = "Tried to spawn more juice items than is allowed, Max: ";

    /// <summary>Builds one coin under the given parent.</summary>
    public required Func<Node, Effects.JuiceItem> CoinTemplate { get; init; }

    public float _hideMenuDisplayDelay { get; init; } = 0.5f;
    public float _delayBetweenSpawns { get; init; } = 0.15f;
    public float _moveTime { get; init; } = 0.7f;
    public int _maxSpawns { get; init; } = 50;
    public AudioEvent? MultiCoinSound { get; init; }
    public AudioEvent? CoinSound { get; init; }

    public int MaxSpawns => _maxSpawns;

    /// <summary>Coins sent since the spawner was made.</summary>
    public int CoinsSpawned { get; private set; }

    /// <summary>Coins on their way now, over every path.</summary>
    public int CoinsInFlight { get; private set; }

    /// <summary>How long a path of <paramref name="coins"/> coins takes from start to its last landing.</summary>
    public float PathSeconds(int coins) =>
        Math.Max(0, coins - 1) * _delayBetweenSpawns + Effects.JuiceItem.AppearSeconds(_moveTime) + _hideMenuDisplayDelay;

    public void SpawnJuice(int amount, Picture? sprite, Node from, Node to, bool showTempDisplay, Action? onComplete, Action? onCoinHit)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (amount > _maxSpawns)
        {
            Debug.Log(TooManyWarning + _maxSpawns, LogLevel.Warning);
            amount = _maxSpawns;
        }
        var path = new JuicePath(Math.Max(0, amount), showTempDisplay, onComplete, onCoinHit);
        if (path.Spawned == 0)
        {
            Complete(path);
            return;
        }
        StartCoroutine(Spawn(path, sprite, from, to));
    }

    private IEnumerator Spawn(JuicePath path, Picture? sprite, Node from, Node to)
    {
        var start = Centre(from);
        var end = Centre(to);
        for (var i = 0; i < path.Spawned; i++)
        {
            var coin = CoinTemplate(Node);
            CoinsInFlight++;
            CoinsSpawned++;
            coin.Fly(sprite, start, end, _moveTime, CoinSound, () => Landed(path));
            if (i < path.Spawned - 1)
                yield return Wait.Seconds(_delayBetweenSpawns);
        }
        MultiCoinSound?.Play();
    }

    /// <summary>The middle of a node's rectangle on the canvas.</summary>
    public static System.Numerics.Vector2 Centre(Node node) =>
        System.Numerics.Vector2.Transform((new System.Numerics.Vector2(0.5f) - node.Rect.Pivot) * node.Rect.Size, node.Rect.WorldMatrix);

    private void Landed(JuicePath path)
    {
        CoinsInFlight--;
        path.Destroyed++;
        Run(path.OnCoinHit);
        if (path.Destroyed < path.Spawned)
            return;
        if (path.ShowTempDisplay && _hideMenuDisplayDelay > 0)
            StartCoroutine(CompleteLater(path));
        else
            Complete(path);
    }

    private IEnumerator CompleteLater(JuicePath path)
    {
        yield return Wait.Seconds(_hideMenuDisplayDelay);
        Complete(path);
    }

    private static void Complete(JuicePath path)
    {
        var done = path.OnComplete;
        path.OnComplete = null;
        path.OnCoinHit = null;
        Run(done);
    }

    private static void Run(Action? handler)
    {
        if (handler is null)
            return;
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Debug.Log("H:Wallet - coin handler: " + e.Message, LogLevel.Error);
        }
    }

    private sealed class JuicePath(int spawned, bool showTempDisplay, Action? onComplete, Action? onCoinHit)
    {
        public int Spawned { get; } = spawned;
        public int Destroyed { get; set; }
        public bool ShowTempDisplay { get; } = showTempDisplay;
        public Action? OnComplete { get; set; } = onComplete;
        public Action? OnCoinHit { get; set; } = onCoinHit;
    }
}
