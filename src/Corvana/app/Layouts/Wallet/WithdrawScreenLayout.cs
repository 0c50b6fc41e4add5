/*
 * Builds the withdraw screen and, inside its card, the list of past withdrawals.
 * WithdrawScreenLayout.Build lays out the card from top to bottom, calls
 * WithdrawalHistoryLayout.Build for the history view, and returns a WithdrawScreen that refers to
 * the controls and to that view. Both roots are switched off before their component is added, so
 * the screen and the history each have to be activated separately. History rows are not made here:
 * the view receives a RowTemplate and calls for a row per record. Nothing in these classes sends a
 * withdrawal or checks a gamertag.
 */
using System.Globalization;
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Particles;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Halvo.Wallet;

namespace Corvana.App.Layouts.Wallet;

/// <summary>
/// The withdraw screen: a card with the balance, the gamertag field, the cash-out button, the Zebedee link and the
/// history button; the history view slides over the card.
/// </summary>
public static class WithdrawScreenLayout
{
    public const string RootName = "WithdrawScreen";
    public const string Title = "Cash out your sats";
    public const string Prompt = "Send your whole balance to your Zebedee gamertag or Lightning address";
    public const string Placeholder = "Zebedee gamertag";
    public const string SubmitName = "SubmitButton";
    public const string SubmitCaption = "Withdraw";
    public const string CloseName = "CloseButton";
    public const string DownloadName = "DownloadButton";
    public const string DownloadCaption = "Get Zebedee";
    public const string HistoryName = "HistoryButton";
    public const string HistoryCaption = "History";
    public const string InputName = "GamertagInput";
    public const string AmountName = "Amount";
    public const string ErrorName = "Error";
    /// <summary>
    /// Passed to the input field as its length limit. The prompt also invites Lightning addresses,
    /// which can be longer than a gamertag, so keep room for them.
    /// </summary>
    public const int GamertagLimit = 100;

    public static readonly Color CardColor = Color.FromHex("#F5F0FF");

    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static WithdrawScreen Build(Node parent) => Build(parent, Theme.Pictures);

    /// <summary>
    /// Creates the controls in an order that matters at the end: the history view must be the
    /// card's last child to cover the rest.
    /// </summary>
    public static WithdrawScreen Build(Node parent, Pictures pictures)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var bitcoin = pictures.LoadOrPlaceholder(WalletCounterLayout.BitcoinPicture);
        var root = Theme.FullScreen(parent, RootName);
        // Fills the parent and takes taps, so the lobby behind cannot be pressed while the screen
        // is open.
        Theme.RoundedPanel(root, Theme.Shade, 0).RaycastTarget = true;
        var card = Theme.Child(root, "Card", Centre, new Vector2(960, 1380));
        Theme.RoundedPanel(card, CardColor, 60);

        var header = Theme.Child(card, "Header", Top, new Vector2(960, 190));
        Theme.RoundedPanel(header, Theme.Card, 60);
        Theme.Text(Theme.Child(header, "Title", Centre, new Vector2(700, 110)), Title, 64, Color.White, title: true);
        var close = CloseButton(header, pictures);

        var amount = Theme.Text(Theme.Child(card, AmountName, Top, new Vector2(860, 170), new Vector2(0, 300)), "", 120, Theme.Ink, title: true);
        amount.RichText = true;
        // Index 1 is the coin and index 0 is empty, the same order as in the wallet counter, so
        // amount markup with sprite numbers works in both places.
        amount.Sprites = [null, bitcoin];
        Theme.Text(Theme.Child(card, "Prompt", Top, new Vector2(820, 120), new Vector2(0, 590)), Prompt, 38, Theme.Ink.WithAlpha(0.75f), wrap: true);

        var field = Theme.Child(card, InputName, Top, new Vector2(820, 130), new Vector2(0, 730));
        // ContentType.Standard puts no special character set on the field, which leaves room for
        // the "@" and dots of a Lightning address.
        var input = field.AddInputField(Placeholder, 48, Color.White, ContentType.Standard, GamertagLimit);
        input.TextColor = Theme.Ink;
        input.Font = Theme.BodyFont;
        var error = Theme.Text(Theme.Child(card, ErrorName, Top, new Vector2(820, 110), new Vector2(0, 870)), "", 36, Theme.Warn, wrap: true);
        // Error messages are shown literally, so markup characters in them cannot change the
        // layout.
        error.RichText = false;

        var submitButton = Theme.PillButton(card, SubmitName, SubmitCaption, Theme.Go, Top, new Vector2(600, 150), new Vector2(0, 1000));
        // An AlphaGroup on the button's own node lets the screen fade the button's panel and
        // caption as one.
        var submitGroup = submitButton.Node.AddComponent(new AlphaGroup());
        // The two lower buttons are 400 wide and shifted 220 to either side of the centre, which
        // leaves a gap of 40. They span 1210 to 1320 on the card of 1380, clear of the submit
        // button that ends at 1150.
        var download = Theme.PillButton(card, DownloadName, DownloadCaption, Theme.Sun, Bottom, new Vector2(400, 110), new Vector2(-220, -60));
        var historyButton = Theme.PillButton(card, HistoryName, HistoryCaption, Theme.Card, Bottom, new Vector2(400, 110), new Vector2(220, -60));

        // Placed at the middle of the amount, 300 + 170 / 2 = 385, so the coins burst out of the
        // number. Move it together with the amount.
        var particlesNode = Theme.Child(card, "Burst", Top, new Vector2(10, 10), new Vector2(0, 385));
        var particles = particlesNode.AddComponent(new ParticleBurst
        {
            Picture = bitcoin,
            Count = 36,
            Size = 56,
            MinSpeed = 500,
            MaxSpeed = 1100,
            MinLifetime = 0.8f,
            MaxLifetime = 1.6f,
            MaxSpin = 360,
        });

        // Built after the other content because later children are drawn on top. A control added
        // to the card after this line would show through the open history.
        var history = WithdrawalHistoryLayout.Build(card, pictures);
        // Ties the back key to the close button and also gives it the gamertag field, the one
        // place here where a BackKey is told about an input.
        close.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = close, Field = input });
        root.SetActive(false);
        return root.AddComponent(new WithdrawScreen
        {
            CloseButton = close,
            AmountText = amount,
            GamertagInput = input,
            SubmitButton = submitButton,
            SubmitGroup = submitGroup,
            DownloadButton = download,
            ErrorText = error,
            HistoryButton = historyButton,
            History = history,
            Particles = particles,
            _validColor = Theme.Ink,
            _invalidColor = Theme.Warn,
        });
    }

    /// <summary>
    /// Shared with the info card, so its size and place must suit both headers. At 110 units high
    /// in a header of 190 it has 40 above and below, and it sits 30 from the right edge. The caller
    /// adds the BackKey, since what else the key needs differs by screen.
    /// </summary>
    internal static Button CloseButton(Node header, Pictures pictures)
    {
        var node = Theme.Child(header, CloseName, new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-30, 0));
        Theme.RoundedPanel(node, Color.White, 55).RaycastTarget = true;
        var button = node.AddComponent(new Button { PressedScale = 0.9f });
        Theme.Child(node, "Icon", Centre, new Vector2(64, 64)).AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("cross"), PreserveAspect = true });
        return button;
    }
}

/// <summary>The list of past withdrawals that covers the withdraw card.</summary>
public static class WithdrawalHistoryLayout
{
    public const string RootName = "WithdrawalHistory";
    public const string Title = "Your withdrawals";
    public const string BackName = "HistoryBackButton";
    /// <summary>
    /// Distance from the top of one row to the top of the next, not the height of the drawn panel.
    /// The view and Row both use it, so the scroll area and the row positions agree.
    /// </summary>
    public const float RowHeight = 150f;

    public static readonly Color PaidColor = Color.FromHex("#16A34A");
    public static readonly Color PendingColor = Color.FromHex("#D97706");
    public static readonly Color FailedColor = Color.FromHex("#DC2626");

    private static readonly Vector2 Top = new(0.5f, 0f);

    /// <summary>
    /// Returns a hidden view that fills the given card. The shade, the null check and the size all
    /// come from the caller, so it is meant to be called with a finished card.
    /// </summary>
    public static WithdrawalHistoryView Build(Node card, Pictures pictures)
    {
        var root = Theme.FullScreen(card, RootName);
        // Same colour and corner radius as the card it covers, and it takes taps so the withdraw
        // controls underneath cannot be pressed through it.
        Theme.RoundedPanel(root, WithdrawScreenLayout.CardColor, 60).RaycastTarget = true;
        var header = Theme.Child(root, "Header", Top, new Vector2(960, 190));
        Theme.RoundedPanel(header, Theme.Card, 60);
        // Shifted 90 to the right to make room for the back button. In the header of 960 the title
        // spans 290 to 850, while the button ends at 230.
        Theme.Text(Theme.Child(header, "Title", new Vector2(0.5f, 0.5f), new Vector2(560, 110), new Vector2(90, 0)), Title, 58, Color.White, title: true);
        var back = Theme.PillButton(header, BackName, "Back", Theme.Sun, new Vector2(0f, 0.5f), new Vector2(200, 100), new Vector2(30, 0));
        back.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = back });

        // Shares its area with the list, whose box starts at 220.
        var status = Theme.Text(Theme.Child(root, "Status", Top, new Vector2(860, 120), new Vector2(0, 260)), "", 44, Theme.Ink.WithAlpha(0.7f), wrap: true);
        status.RichText = false;
        // Starts 30 below the header of 190 and ends at 220 + 1130 = 1350, which leaves 30 to the
        // card's lower edge.
        var view = Theme.Child(root, "List", Top, new Vector2(900, 1130), new Vector2(0, 220));
        var list = view.AddComponent<ScrollList>();
        // Loaded once here and captured by RowTemplate, so a long history does not load the
        // picture for each row.
        var bitcoin = pictures.LoadOrPlaceholder(WalletCounterLayout.BitcoinPicture);
        root.SetActive(false);
        return root.AddComponent(new WithdrawalHistoryView
        {
            BackButton = back,
            StatusText = status,
            List = list,
            RowHeight = RowHeight,
            RowTemplate = (content, record, index) => Row(content, record, index, bitcoin),
        });
    }

    /// <summary>
    /// Builds one row from a record and places it by its index alone, without looking at the rows
    /// before it. The list must therefore be numbered from 0 without gaps.
    /// </summary>
    private static Node Row(Node content, WithdrawalRecord record, int index, Picture? bitcoin)
    {
        // The panel is 20 shorter than the row step, which makes the gap. Row 0 spans 0 to 130,
        // row 1 spans 150 to 280, and row 2 starts at 300.
        var row = Theme.Child(content, "Withdrawal" + index.ToString(CultureInfo.InvariantCulture), Top, new Vector2(900, RowHeight - 20), new Vector2(0, index * RowHeight));
        Theme.RoundedPanel(row, Color.White, 36);
        Theme.Child(row, "Icon", new Vector2(0f, 0.5f), new Vector2(80, 80), new Vector2(24, 0)).AddComponent(new Image { Picture = bitcoin, PreserveAspect = true });
        // The invariant culture keeps the comma as separator on every device: 12345 becomes
        // "12,345 sats" and 0 becomes "0 sats".
        var amount = Theme.Text(Theme.Child(row, "Amount", new Vector2(0f, 0f), new Vector2(300, 64), new Vector2(124, 12)),
            record.amount.ToString("#,##0", CultureInfo.InvariantCulture) + " sats", 44, Theme.Ink, title: true);
        amount.HorizontalAlign = HorizontalAlign.Left;
        // A missing gamertag gives an empty line. Rich text is off because the name is free text
        // and must be shown as typed.
        var tag = Theme.Text(Theme.Child(row, "Gamertag", new Vector2(0f, 0f), new Vector2(420, 50), new Vector2(124, 74)), record.gamertag ?? "", 32, Theme.Ink.WithAlpha(0.7f));
        tag.RichText = false;
        tag.HorizontalAlign = HorizontalAlign.Left;
        var when = Theme.Text(Theme.Child(row, "Time", new Vector2(1f, 0f), new Vector2(300, 50), new Vector2(-24, 74)), WithdrawalHistoryView.FormatTime(record), 30, Theme.Ink.WithAlpha(0.6f));
        when.HorizontalAlign = HorizontalAlign.Right;
        // The pill's words come from the history view and its colour from StatusColor, both from
        // the same status, so a new status needs a look at both.
        var statusText = WithdrawalHistoryView.FormatStatus(record.status);
        var pill = Theme.Child(row, "Status", new Vector2(1f, 0f), new Vector2(200, 56), new Vector2(-24, 14));
        Theme.RoundedPanel(pill, StatusColor(record.status), 28);
        var label = Theme.Text(Theme.FullScreen(pill, "Label"), statusText, 32, Color.White, title: true);
        label.RichText = false;
        return row;
    }

    /// <summary>
    /// Lowercases the status first, so "PAID" and "paid" get the same colour; this relies on the
    /// record's constants being lowercase. Null and any unknown status fall through to the failed
    /// colour, so a new kind of status shows red until it has a case here.
    /// </summary>
    private static Color StatusColor(string? status) => status?.ToLowerInvariant() switch
    {
        WithdrawalRecord.Paid => PaidColor,
        WithdrawalRecord.Pending => PendingColor,
        _ => FailedColor,
    };
}
