/*
 * Opens on a loading message, fetches the tasks and redraws a fixed set of rows from the answer.
 * Open stores the provider and calls Refresh, and a finished claim calls Refresh again; both lead
 * to Show, which replaces _offers and resets the rows. A row's button finds its task by position
 * in _offers, so rows and array must change together. Task lists that arrive after closing or
 * destruction are dropped.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Halvo;

namespace Corvana.Monetisation.Offerwall;

/// <summary>One row of the offerwall: what to do, how far the player is and the reward, with a claim button once done.</summary>
public sealed record OfferRow(Node Root, Label Title, Label Description, Label Progress, Image ProgressFill, Label Reward, Button Claim, Label Status);

/// <summary>
/// The offerwall's screen: the backend's tasks with the progress it counted. A finished task's Claim asks the
/// backend to credit it; what counts as finished is the backend's own record, never this screen's.
/// </summary>
public sealed class OfferwallScreen : Component
{
    public const string LoadingText = "Loading tasks...";
    public const string EmptyText = "No tasks right now. Come back later!";
    public const string CreditedText = "Credited";
    public const string ClaimingText = "...";

    private LocalOfferWall? _provider;
    private OfferEntry[] _offers = [];
    private bool _open;

    public required IReadOnlyList<OfferRow> Rows { get; init; }
    public required Label Message { get; init; }
    public required Button CloseButton { get; init; }

    /// <summary>Pressed claims waiting for their answer.</summary>
    public int Claiming { get; private set; }

    public IReadOnlyList<OfferEntry> Offers => _offers;

    public bool IsOpen => _open;

    protected override void Awake()
    {
        CloseButton.AddClick(() => Close("closed by the player"));
        for (var i = 0; i < Rows.Count; i++)
        {
            // A for loop has one shared variable, so without this copy each button would claim
            // with its final value, Rows.Count.
            var index = i;
            Rows[i].Claim.AddClick(() => Claim(index));
        }
    }

    public void Open(LocalOfferWall provider)
    {
        _provider = provider;
        _open = true;
        Node.SetActive(true);
        // Drawn before Refresh, because Fetch answers inside the call when there is no server
        // connection, and the loading text would then overwrite that error.
        Show([], LoadingText);
        Refresh();
    }

    public void Refresh() => LocalOfferWall.Fetch((error, reply) =>
    {
        if (IsDestroyed || !_open)
            return;
        if (!string.IsNullOrEmpty(error))
        {
            Show([], "The tasks could not be loaded: " + error);
            return;
        }
        // Fetch reports a missing offers array as an error, so neither value is null here.
        var offers = reply!.offers!;
        Show(offers, offers.Length == 0 ? EmptyText : null);
    });

    public void Close(string message)
    {
        // A second close does nothing, so the provider hears of it once.
        if (!_open)
            return;
        _open = false;
        Node.SetActive(false);
        _provider?.Closed(message);
    }

    private void Claim(int index)
    {
        // A press counts only for a task that the last answer marked ready and gave an id; the
        // list may also be shorter than the rows.
        if (_provider is null || index >= _offers.Length || _offers[index] is not { status: OfferEntry.Ready, id: { } id })
            return;
        var row = Rows[index];
        row.Claim.Interactable = false;
        row.Status.SetText(ClaimingText);
        Claiming++;
        _provider.Claim(id, (error, credited) =>
        {
            // Counted down before the destroyed check, so Claiming is right even when the screen
            // is gone.
            Claiming--;
            if (IsDestroyed)
                return;
            if (!string.IsNullOrEmpty(error))
                Message.SetText("The reward could not be claimed: " + error);
            Message.Node.SetActive(!string.IsNullOrEmpty(error));
            // Needed after a failure too: the button was disabled above, and only Show enables it
            // again.
            Refresh();
        });
    }

    private void Show(OfferEntry[] offers, string? message)
    {
        _offers = offers;
        Message.SetText(message ?? "");
        Message.Node.SetActive(message is not null);
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            var offer = i < offers.Length ? offers[i] : null;
            row.Root.SetActive(offer is not null);
            if (offer is null)
                continue;
            row.Title.SetText(offer.title ?? "");
            row.Description.SetText(offer.description ?? "");
            // At least 1, so a target of 0 never becomes the divisor below. Progress 7 of 5 reads
            // 5 / 5 with a full bar; 3 of 4 fills 0.75.
            var target = Math.Max(1, offer.target);
            row.Progress.SetText(string.Create(CultureInfo.InvariantCulture, $"{Math.Min(offer.progress, target)} / {target}"));
            row.ProgressFill.Node.Rect.AnchorMax = new System.Numerics.Vector2(Math.Clamp(offer.progress / (float)target, 0f, 1f), 1f);
            row.Reward.SetText(string.Create(CultureInfo.InvariantCulture, $"+{offer.reward} sats"));
            var ready = offer.status == OfferEntry.Ready;
            row.Claim.Node.SetActive(ready);
            row.Claim.Interactable = ready;
            row.Status.Node.SetActive(!ready);
            row.Status.SetText(offer.status == OfferEntry.Credited ? CreditedText : "");
        }
    }
}
