using Corvana.Engine.Core;

namespace Halvo.Wallet;

/// <summary>
/// The reward display. Every change the server sends becomes the truth at once; a coin flight only moves the
/// shown balance towards it, a coin at a time, never past it, and the last flight to end sets the shown balance
/// to exactly the truth. A flight that cannot start, spawns no coin or overruns its planned length ends at once.
/// </summary>
public sealed partial class HalvoWalletController
{
    private readonly List<JuiceStartPosition> _juiceStartPositions = [];
    private readonly List<JuiceRun> _runs = [];
    private int _truth;
    private int _shownTarget;
    private int _walletValueBeforeJuice;
    private int _juiceCompleteWalletAmount;
    private int _juiceSingleHitIncrement = 1;
    private int _juiceAnimsComplete;
    private bool _invokedFirstJuiceHitEvent;
    private bool _doingJuice;
    private JuiceSpawner? _spawner;

    /// <summary>A coin flight is running.</summary>
    public bool DoingJuice => _doingJuice;

    public IReadOnlyList<JuiceStartPosition> JuiceStartPositions => _juiceStartPositions;

    /// <summary>The coin spawner, once the first flight has made it.</summary>
    public JuiceSpawner? Spawner => _spawner;

    /// <summary>Queues where the next reward's coins start from; −1 takes a share of what is left.</summary>
    public void SetJuiceStart(Node? anchor, int expectedAmount)
    {
        if (anchor is null)
            return;
        _juiceStartPositions.Add(new JuiceStartPosition(anchor, expectedAmount));
    }

    /// <summary>Shows a change of <paramref name="diff"/> that ends on <paramref name="target"/>.</summary>
    private void UpdateWalletDisplay(int diff, int target)
    {
        _shownTarget = target;
        _juiceStartPositions.RemoveAll(p => p.Rect.IsDestroyed);
        var destination = _walletDisplay?.IconAnchor;
        var spawner = EnsureSpawner();
        // a fall is never a reward: it is set at once, and coins still flying stop short of it
        if (diff <= 0 || _juiceStartPositions.Count == 0 || destination is null || spawner is null)
        {
            _wallet!.WalletAmount = target;
            return;
        }

        var run = new JuiceRun(_wallet!.WalletAmount, target);
        _invokedFirstJuiceHitEvent = false;
        _doingJuice = true;
        _runs.Add(run);
        Event.Raise(Event.OnWalletSetJuiceStart, _walletValueBeforeJuice, _juiceCompleteWalletAmount);

        var max = Math.Max(1, spawner.MaxSpawns);
        run.Increment = 1;
        if (max < diff)
        {
            run.Increment = (int)Math.Ceiling(diff / (double)max);
            var full = run.Increment * max;
            if (diff < full)
                diff -= (int)Math.Ceiling((full - diff) / (double)run.Increment);
        }
        _juiceSingleHitIncrement = run.Increment;
        _juiceAnimsComplete = 0;

        var positions = _juiceStartPositions.ToArray();
        _juiceStartPositions.Clear();
        var paths = new List<(Node From, int Coins)>();
        foreach (var p in positions)
        {
            if (p.expectedAmount > 0)
            {
                paths.Add((p.Rect, p.expectedAmount));
                diff -= p.expectedAmount;
            }
        }
        var shares = positions.Where(p => p.expectedAmount <= 0).ToArray();
        if (diff > 0 && shares.Length > 0)
        {
            var share = diff / shares.Length;
            foreach (var p in shares)
                paths.Add((p.Rect, share));
        }

        run.Pending = paths.Count;
        var longest = paths.Count == 0 ? 0 : paths.Max(p => Math.Min(p.Coins, max));
        run.Deadline = Host.Time.UnscaledTime + spawner.PathSeconds(longest) + EffectGraceSeconds;
        if (paths.Count == 0)
        {
            FinishRun(run);
            return;
        }
        foreach (var (from, coins) in paths)
            spawner.SpawnJuice(coins, CoinSprite, from, destination, false, () => OnJuiceComplete(run), () => OnJuiceSingleHit(run));
    }

    private void OnJuiceSingleHit(JuiceRun run)
    {
        if (run.Done || _wallet is null)
            return;
        if (!_invokedFirstJuiceHitEvent)
        {
            _invokedFirstJuiceHitEvent = true;
            Event.Raise(Event.OnWalletSetJuiceFirstHit, run.Before, run.After);
        }
        var cap = Math.Min(run.After, _shownTarget);
        if (_wallet.WalletAmount < cap)
            _wallet.WalletAmount = Math.Min(_wallet.WalletAmount + run.Increment, cap);
    }

    private void OnJuiceComplete(JuiceRun run)
    {
        if (run.Done)
            return;
        _juiceAnimsComplete++;
        if (--run.Pending <= 0)
            FinishRun(run);
    }

    private void FinishRun(JuiceRun run)
    {
        if (run.Done)
            return;
        run.Done = true;
        _runs.Remove(run);
        if (_wallet is not null)
        {
            if (_runs.Count == 0)
                _wallet.WalletAmount = _shownTarget;
            else if (_wallet.WalletAmount < Math.Min(run.After, _shownTarget))
                _wallet.WalletAmount = Math.Min(run.After, _shownTarget);
        }
        _doingJuice = _runs.Count > 0;
        Event.Raise(Event.OnWalletSetJuiceComplete, run.Before, run.After);
        var done = run.OnDone;
        run.OnDone = null;
        if (done is not null)
            Hooks.Invoke(done, WalletTag + "completion handler: ");
    }

    // coins whose screen went away never land: their flight ends here instead
    private void EndOverdueRuns()
    {
        var now = Host.Time.UnscaledTime;
        foreach (var run in _runs.ToArray())
        {
            if (now >= run.Deadline)
            {
                Debug.Log(WalletTag + "a coin flight overran and was ended", LogLevel.Warning);
                FinishRun(run);
            }
        }
    }

    private JuiceSpawner? EnsureSpawner()
    {
        if (_spawner is { IsDestroyed: false })
            return _spawner;
        var parent = _screenParent is { IsDestroyed: false } ? _screenParent : null;
        if (parent is null || SpawnerTemplate is null)
            return null;
        _spawner = SpawnerTemplate(parent);
        return _spawner;
    }

    private sealed class JuiceRun(int before, int after)
    {
        public int Before { get; } = before;
        public int After { get; } = after;
        public int Increment { get; set; } = 1;
        public int Pending { get; set; }
        public double Deadline { get; set; }
        public bool Done { get; set; }
        public Action? OnDone { get; set; }
    }
}

/// <summary>Where a reward's coins start, and how many (−1: a share of what is left).</summary>
public sealed record JuiceStartPosition(Node Rect, int expectedAmount);
