/*
 * Fills the prize-draw screen with one row per prize and keeps the figures current. Fill builds
 * the rows from the loaded settings, so there is something to show at once, then Refresh
 * overwrites them with the draw API's figures when the reply arrives. Update rewrites the
 * countdowns from the host's wall clock. Verify fetches one drawn round and has DrawVerification
 * recompute it, also against the commitment remembered while the round was open. Rows may be
 * rebuilt before a reply comes, so each callback first checks that its target still stands.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.UI;
using Corvana.Game.State.Fairness;
using Halvo;

namespace Corvana.Game.State;

/// <summary>
/// The rows of the prize-draw screen: each draw prize with the time to its next draw, the player's tickets
/// against all tickets in the round and the chance they give, the round's commitment, and the last draw
/// with a "Verify" button that recomputes it from the published data.
/// </summary>
public sealed class PrizeDrawList : Component
{
    public const string NextDrawFormat = "Next draw in {0}";
    public const string DrawingNow = "Drawing now…";
    public const string TicketsFormat = "{0} tickets";
    public const string OneTicket = "1 ticket";
    public const string NoPrizes = "No draws right now. Check back soon!";
    public const string CommitmentFormat = "Commitment (SHA-256 of the round's secret seed):\n{0}";
    public const string NoCommitment = "Commitment: not published";
    public const string LastDrawFormat = "Last draw: {0} of {1} {2} were yours";
    public const string LastDrawUnknownFormat = "Last draw: {0} {1}";
    public const string LastDrawEmpty = "Last draw: no tickets, no winner";
    public const string WinnerFormat = "Won by ticket #{0} of {1}";
    public const string YouWonFormat = "You won with ticket #{0}";
    public const string NoLastDraw = "No draw yet for this prize";
    public const string Checking = "Checking…";
    public const string MismatchPrefix = "Does not match: ";
    public const string FetchFailedFormat = "Could not fetch the round: {0}";

    /// <summary>The draw API under the HTTP API's base address.</summary>
    public string _drawsPath = "/live/draws";

    public static readonly Color VerifiedColor = Color.FromHex("#15803D");
    public static readonly Color MismatchColor = Color.FromHex("#DC2626");
    public static readonly Color CheckingColor = Color.FromHex("#2A1260");

    /// <summary>One row built under the container.</summary>
    public Func<Node, PrizeDrawRow>? _rowTemplate;
    public Node? _container;
    public Label? _emptyText;

    /// <summary>
    /// Pairs each row with the settings prize it was built from; Refresh matches replies by that
    /// prize's id and Tick reads its draw time.
    /// </summary>
    private readonly List<(Prize Prize, PrizeDrawRow Row)> _rows = [];
    private float _sinceTick;

    /// <summary>The row of a draw prize, by prize id.</summary>
    public PrizeDrawRow? RowOf(string prizeId) => _rows.FirstOrDefault(r => r.Prize.id == prizeId).Row;
    /// <summary>
    /// Raised by each Fill. Refresh keeps the value it started with and drops its reply if the
    /// number has moved on, since the rows it asked for are gone by then.
    /// </summary>
    private int _generation;

    /// <summary>"2d 04:05:06", or "04:05:06" under a day; a time already past is zero.</summary>
    public static string Countdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        // Hours is only the part below a full day, so whole days need their own prefix: 49.5 hours
        // gives "2d 01:30:00". Fractions of a second are cut off, not rounded.
        var clock = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
        return left.Days > 0 ? string.Format(CultureInfo.InvariantCulture, "{0}d {1}", left.Days, clock) : clock;
    }

    public static string NextDrawText(Prize prize, DateTime utcNow)
    {
        var left = prize.NextRefresh - utcNow;
        // Zero counts as due, so Countdown is reached from here only with time left.
        return left <= TimeSpan.Zero ? DrawingNow : string.Format(CultureInfo.InvariantCulture, NextDrawFormat, Countdown(left));
    }

    public static string TicketsText(int tickets) =>
        tickets == 1 ? OneTicket : string.Format(CultureInfo.InvariantCulture, TicketsFormat, Math.Max(0, tickets));

    /// <summary>"You: 3 of 12 tickets · Your chance: 25%".</summary>
    public static string OddsText(long mine, long total) => DrawOdds.YourTickets(mine, total) + " · " + DrawOdds.ChanceText(mine, total);

    public static string CommitmentText(string? commitment) =>
        string.IsNullOrEmpty(commitment) ? NoCommitment : string.Format(CultureInfo.InvariantCulture, CommitmentFormat, commitment);

    /// <summary>
    /// The empty round is tested first, so it never reads "0 of 0". With 12 tickets in all, a reply
    /// that carries the player's count of 3 gives "Last draw: 3 of 12 tickets were yours", and one
    /// without it gives "Last draw: 12 tickets".
    /// </summary>
    internal static string LastDrawText(PublishedRound round) => round.totalTickets <= 0 ? LastDrawEmpty : round.tickets is { } mine
        ? string.Format(CultureInfo.InvariantCulture, LastDrawFormat, mine, round.totalTickets, round.totalTickets == 1 ? "ticket" : "tickets")
        : string.Format(CultureInfo.InvariantCulture, LastDrawUnknownFormat, round.totalTickets, round.totalTickets == 1 ? "ticket" : "tickets");

    /// <summary>Builds the rows from the current settings' draw prizes, then asks the draw API for fresh figures.</summary>
    public void Fill()
    {
        _rows.Clear();
        // Raised before the early return, so a reply still under way is discarded even when there
        // is no container to fill.
        _generation++;
        if (_container is null || _rowTemplate is null)
            return;
        // Iterates over a copy, because destroying a child can change the list being walked.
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
            SetOpen(row, prize.tickets, prize.roundTickets, prize.commitment);
            // Settings hold only the last round's id, not its figures, so the line names the round
            // until Refresh brings the totals.
            SetLast(row, null, prize.lastRoundId);
            _rows.Add((prize, row));
        }
        _emptyText?.Node.SetActive(prizes.Length == 0);
        if (_emptyText is not null)
            _emptyText.Text = NoPrizes;
        // Sets the countdowns right away instead of leaving them blank until the next timed
        // update; the rows must already be in the list.
        Tick();
        Refresh();
    }

    /// <summary>Fetches every prize's open and last round; the rows take the newer figures.</summary>
    public void Refresh()
    {
        // Without a server address or rows there is nothing to ask for, and the figures from the
        // settings stay on show.
        if (Settings.HttpApiBaseAddress.Length == 0 || _rows.Count == 0)
            return;
        var generation = _generation;
        var address = Settings.HttpApiBaseAddress + _drawsPath;
        // The id lets the server add this player's own ticket counts to the reply; without it the
        // rows fall back to the count in the settings.
        if (ServerSettings.publicDrawId is { Length: > 0 } id)
            address += "?drawId=" + Uri.EscapeDataString(id);
        HalvoCommon.CallServer_Get<DrawsOverview>(ServerRequestType.HTTP, address, (error, overview) =>
        {
            if (generation != _generation || Node is null || Node.IsDestroyed)
                return;
            if (!string.IsNullOrEmpty(error) || overview is null)
            {
                // A failed fetch is only logged: the rows keep the figures they have.
                Debug.Log("Could not fetch the draws: " + error, LogLevel.Warning);
                return;
            }
            foreach (var (prize, row) in _rows)
            {
                // A prize missing from the reply gives null here, and its row is left as it was.
                var entry = overview.prizes.FirstOrDefault(p => p.prizeId == prize.id);
                if (entry?.open is { } open)
                {
                    // Must happen while the round is open: DrawVerification later compares the
                    // drawn round's commitment with this one. The first value remembered for a
                    // round wins, so a later change shows up as a mismatch.
                    DrawCommitments.Remember(open.roundId, open.commitment);
                    var mine = open.tickets ?? prize.tickets;
                    if (row._tickets is not null)
                        row._tickets.Text = TicketsText((int)Math.Min(int.MaxValue, mine));
                    // The row label takes an int, so a larger count is capped for it, but the odds
                    // are computed from the full long value.
                    SetOpen(row, mine, open.totalTickets, open.commitment);
                }
                if (entry is not null)
                    SetLast(row, entry.last, entry.last?.roundId);
            }
        });
    }

    /// <summary>
    /// Raising the total to at least the player's own count keeps the share within 100%: 3 tickets
    /// with an unknown total of 0 read as 3 of 3.
    /// </summary>
    private static void SetOpen(PrizeDrawRow row, long mine, long total, string? commitment)
    {
        // a state from an older server knows only the player's own tickets
        total = Math.Max(total, mine);
        if (row._odds is not null)
            row._odds.Text = OddsText(mine, total);
        if (row._commitment is not null)
            row._commitment.Text = CommitmentText(commitment);
    }

    /// <summary>
    /// Runs from Fill and again for each Refresh reply, so it has to be repeatable on the same row.
    /// A null round id means the prize has had no draw, which also hides the verify button.
    /// </summary>
    private void SetLast(PrizeDrawRow row, PublishedRound? last, string? roundId)
    {
        row.LastRoundId = roundId;
        if (row._lastDraw is not null)
            row._lastDraw.Text = last is not null ? LastDrawText(last) : roundId is null ? NoLastDraw : "Last draw: round " + roundId;
        row._verifyButton?.Node.SetActive(roundId is not null);
        // The handler reads the row's LastRoundId when clicked, so it checks whichever round is
        // current then; overwriteAll is passed because this line runs repeatedly for one row.
        row._verifyButton?.AddAction(() => Verify(row), overwriteAll: true);
        // A verdict belongs to one round. It survives a refresh that reports the same round, but
        // is wiped together with the winner once a newer round takes its place.
        if (row._verdict is not null && row.VerifiedRoundId != roundId)
        {
            row._verdict.Text = "";
            if (row._winner is not null)
                row._winner.Text = "";
            row.VerifiedRoundId = null;
        }
    }

    /// <summary>Fetches the row's last round and recomputes its commitment and winner.</summary>
    public void Verify(PrizeDrawRow row)
    {
        if (row.LastRoundId is not { } roundId || Settings.HttpApiBaseAddress.Length == 0)
            return;
        ShowVerdict(row, Checking, CheckingColor);
        var address = Settings.HttpApiBaseAddress + _drawsPath + "/" + Uri.EscapeDataString(roundId);
        if (ServerSettings.publicDrawId is { Length: > 0 } id)
            address += "?drawId=" + Uri.EscapeDataString(id);
        HalvoCommon.CallServer_Get<PublishedRound>(ServerRequestType.HTTP, address, (error, round) =>
        {
            // The player may have closed the screen, or a refresh may have moved the row to a
            // newer round; a verdict on the old one must not appear there.
            if (row.Node is null || row.Node.IsDestroyed || row.LastRoundId != roundId)
                return;
            if (!string.IsNullOrEmpty(error) || round is null)
            {
                ShowVerdict(row, string.Format(CultureInfo.InvariantCulture, FetchFailedFormat, error), MismatchColor);
                return;
            }
            var verdict = DrawVerification.Check(round);
            if (row._lastDraw is not null)
                row._lastDraw.Text = LastDrawText(round);
            // The winner is named only when every check passed; on a mismatch the line is emptied
            // and the problems are listed instead.
            if (row._winner is not null)
                row._winner.Text = verdict.Verified ? WinnerText(verdict) : "";
            // Marks the verdict as belonging to this round, which is what lets SetLast keep it on
            // the next refresh. A failed fetch returns earlier and leaves the mark alone.
            row.VerifiedRoundId = roundId;
            ShowVerdict(row, verdict.Verified ? DrawVerdict.VerifiedText : MismatchPrefix + string.Join("\n", verdict.Problems),
                verdict.Verified ? VerifiedColor : MismatchColor);
        });
    }

    /// <summary>The winning ticket the check computed, the holder's draw id cut to its first 8 characters.</summary>
    internal static string WinnerText(DrawVerdict verdict)
    {
        if (verdict.Winner is not { } winner)
            return "";
        // Uses the recomputed winner, not the published one. An id such as "abcdefghij" is shown
        // as "abcdefgh…", and one of 8 characters or fewer in full.
        return winner.drawId == ServerSettings.publicDrawId
            ? string.Format(CultureInfo.InvariantCulture, YouWonFormat, winner.ticket)
            : string.Format(CultureInfo.InvariantCulture, WinnerFormat, winner.ticket, winner.drawId.Length > 8 ? winner.drawId[..8] + "…" : winner.drawId);
    }

    private static void ShowVerdict(PrizeDrawRow row, string text, Color color)
    {
        if (row._verdict is null)
            return;
        row._verdict.Text = text;
        row._verdict.Color = color;
    }

    protected override void Update()
    {
        _sinceTick += Time.UnscaledDeltaTime;
        // Four updates a second are enough for a display in whole seconds. Resetting to zero loses
        // a little time, but no error builds up because Tick computes from the clock.
        if (_sinceTick < 0.25f)
            return;
        _sinceTick = 0;
        Tick();
    }

    private void Tick()
    {
        // Without a host there is no clock to read, so the countdowns keep their text until a
        // later tick.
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
    /// <summary>
    /// Each widget is optional: the list tests for null before writing, so a row template may leave
    /// some out.
    /// </summary>
    public Image? _icon;
    public Label? _name;
    public Label? _countdown;
    public Label? _tickets;
    public Label? _odds;
    public Label? _commitment;
    public Label? _lastDraw;
    public Button? _verifyButton;
    public Label? _verdict;
    public Label? _winner;

    /// <summary>The prize's latest drawn round, the one "Verify" checks.</summary>
    public string? LastRoundId { get; set; }

    /// <summary>The round the verdict on show is about.</summary>
    public string? VerifiedRoundId { get; set; }
}
