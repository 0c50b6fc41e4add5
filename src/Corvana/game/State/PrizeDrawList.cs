using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Game.State;

/// <summary>The rows of the prize-draw screen: each draw prize with the time to its next draw and the player's tickets in it.</summary>
public sealed class PrizeDrawList : Component
{
    public const string NextDrawFormat = "Next draw in {0}";
    public const string DrawingNow = "Drawing now…";
    public const string TicketsFormat = "{0} tickets";
    public const string OneTicket = "1 ticket";
    public const string NoPrizes = "No draws right now. Check back soon!";

    /// <summary>One row built under the container.</summary>
    public Func<Node, PrizeDrawRow>? _rowTemplate;
    public Node? _container;
    public Label? _emptyText;

    private readonly List<(Prize Prize, PrizeDrawRow Row)> _rows = [];
    private float _sinceTick;

    /// <summary>"2d 04:05:06", or "04:05:06" under a day; a time already past is zero.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        var clock = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
        return left.Days > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}d {1}", left.Days, clock) : clock;
    }

    public static string NextDrawText(Prize prize, DateTime utcNow)
    {
        var left = prize.NextRefresh - utcNow;
        return left <= TimeSpan.Zero ? DrawingNow : string.Format(CultureInfo.InvariantCulture, NextDrawFormat, Countdown(left));
    }

    public static string TicketsText(int tickets) =>
        tickets == 1 ? OneTicket : string.Format(CultureInfo.InvariantCulture, TicketsFormat, Math.Max(0, tickets));

    /// <summary>Builds the rows from the current settings' draw prizes.</summary>
    public void Fill()
    {
        _rows.Clear();
        if (_container is null || _rowTemplate is null)
            return;
        foreach (var child in _container.Children.ToArray())
            child.DestroyImmediate();
        var prizes = ServerSettings.GameSettings?.prizes ?? [];
        foreach (var prize in prizes)
        {
            var row = _rowTemplate(_container);
            if (row._icon is not null)
                row._icon.Picture = prize.Icon;
            if (row._name is not null)
                row._name.Text = prize.name ?? prize.id ?? "";
            if (row._tickets is not null)
                row._tickets.Text = TicketsText(prize.tickets);
            _rows.Add((prize, row));
        }
        _emptyText?.Node.SetActive(prizes.Length == 0);
        if (_emptyText is not null)
            _emptyText.Text = NoPrizes;
        Tick();
    }

    protected override void Update()
    {
        _sinceTick += Time.UnscaledDeltaTime;
        if (_sinceTick < 0.25f)
            return;
        _sinceTick = 0;
        Tick();
    }

    private void Tick()
    {
        if (Node?.Host is not { } host)
            return;
        var now = host.WallClock.UtcNow;
        foreach (var (prize, row) in _rows)
        {
            if (row._countdown is not null)
                row._countdown.Text = NextDrawText(prize, now);
        }
    }
}

/// <summary>The widgets of one draw row.</summary>
public sealed class PrizeDrawRow : Component
{
    public Image? _icon;
    public Label? _name;
    public Label? _countdown;
    public Label? _tickets;
}
