/*
 * Builds the settings screen once as a hidden node tree and returns its widgets in a SettingsView,
 * through which the caller fills in texts, sets switches and reacts to buttons. ToggleRow and
 * EntryRow both start from RowBase and differ in what they put at the right end and in what can be
 * pressed. The links and the cross-promotion button carry components of their own, so they are not
 * part of the view. No setting is read or saved here.
 */
using System.Numerics;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Game.Lobby;

namespace Corvana.App.Layouts;

/// <summary>The nodes and widgets of the settings screen.</summary>
public sealed record SettingsView
{
    /// <summary>
    /// Inactive when Build returns it; the screen shows only after this node is activated.
    /// </summary>
    public required Node Root { get; init; }
    /// <summary>
    /// The panel with all the content, a child of Root. Moving it leaves the shade, which belongs
    /// to Root, where it is.
    /// </summary>
    public required Node Background { get; init; }
    public required Button BackButton { get; init; }
    public required RowLayout Options { get; init; }
    public required SettingsToggle Sound { get; init; }
    public required SettingsToggle Vibration { get; init; }
    public required SettingsToggle Notifications { get; init; }
    /// <summary>
    /// The toggle covers just the switch at the right end, so hiding the entry with its icon and
    /// caption needs the whole row. Notifications is the only switch that hands its row out.
    /// </summary>
    public required Node NotificationsRow { get; init; }
    public required SettingsToggle Consent { get; init; }
    public required Button CryptoInfoButton { get; init; }
    public required Button RulesButton { get; init; }
    public required Label VersionText { get; init; }
    public required Label UserIdText { get; init; }
    public required Button CopyUidButton { get; init; }
}

/// <summary>
/// The settings screen: a panel that slides in from the right over a dimmed lobby, with a column of switches
/// and entries and, at the foot, the version and the player's id.
/// </summary>
public static class SettingsLayout
{
    public const string RootName = "Settings";
    public const string BackgroundName = "SettingsBackground";
    public const string BackButtonName = "SettingsBackButton";
    /// <summary>
    /// The toggle names belong to the switch node; the row around it gets the same name with "Row"
    /// added, for example "SoundToggleRow".
    /// </summary>
    public const string SoundToggleName = "SoundToggle";
    public const string VibrationToggleName = "VibrationToggle";
    public const string NotificationsToggleName = "NotificationsToggle";
    public const string ConsentToggleName = "ConsentToggle";
    public const string CryptoInfoButtonName = "CryptoInfoButton";
    public const string RulesButtonName = "SettingsRulesButton";
    public const string CopyUidButtonName = "CopyUidButton";
    public const string ShareButtonName = "SettingsShareButton";
    public const string TermsButtonName = "SettingsTermsButton";
    public const string PrivacyButtonName = "SettingsPrivacyButton";
    public const string CrossPromoButtonName = "CrossPromoButton";

    public const string Title = "Settings";
    public const string BackCaption = "Back";
    public const string SoundCaption = "Sound";
    public const string VibrationCaption = "Vibration";
    public const string NotificationsCaption = "Notifications";
    public const string ConsentCaption = "Personalised ads";
    public const string CryptoInfoCaption = "About your sats wallet";
    public const string RulesCaption = "Rules";
    public const string CopyCaption = "Copy";
    public const string ShareCaption = "Share";
    public const string TermsCaption = "Terms";
    public const string PrivacyCaption = "Privacy";

    /// <summary>Where the cross-promotion goes when the config names no link.</summary>
    public const string DefaultCrossPromoLink = "https://corvana.app/more-games";

    public static readonly Color Panel = Color.FromHex("#F5F0FF");
    /// <summary>
    /// Also the colour of the card at the foot, so that it matches the rows.
    /// </summary>
    public static readonly Color Row = Color.White;
    public static readonly Color SwitchOn = Color.FromHex("#22C55E");
    public static readonly Color SwitchOff = Color.FromHex("#C4C4D4");

    /// <summary>
    /// Anchors as fractions of the parent, y growing downwards. Offsets from Right must be negative
    /// to stay inside the parent.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    public static SettingsView Build(Pictures? pictures = null)
    {
        var pics = pictures ?? Theme.Pictures;
        var root = new Node(RootName);
        root.Rect.Stretch();
        // The shade takes touches itself, so that a tap beside the panel does not reach the lobby
        // underneath.
        Theme.RoundedPanel(root, Theme.Shade, 0).RaycastTarget = true;

        var background = Theme.FullScreen(root, BackgroundName);
        Theme.RoundedPanel(background, Panel, 0);
        var header = Theme.Child(background, "Header", Top, new Vector2(1080, 200));
        Theme.RoundedPanel(header, Theme.Card, 0);
        // Title, back button and cross-promotion button share the anchor height of 0.6, which
        // keeps them in line; change all three together.
        Theme.Text(Theme.Child(header, "Title", new Vector2(0.5f, 0.6f), new Vector2(600, 120)), Title, 80, Color.White, title: true);
        var back = Theme.PillButton(header, BackButtonName, BackCaption, Theme.Sun, new Vector2(0f, 0.6f), new Vector2(220, 100), new Vector2(36, 0));
        CrossPromo(header, pics);
        back.Node.AddComponent(new Corvana.Game.Prizes.BackKey { Button = back });

        // Six rows of 140, the links row of 110 and six gaps of 28 come to 1118 of the 1200
        // available. One more row with its gap would need 1286 and run past the end.
        var optionsNode = Theme.Child(background, "Options", Top, new Vector2(960, 1200), new Vector2(0, 250));
        var options = optionsNode.AddComponent(new RowLayout { Direction = LayoutDirection.Vertical, Spacing = 28, ControlCrossSize = true });

        // The layout stacks the children in the order they are added, so the order of these calls
        // is the order on the screen.
        var sound = ToggleRow(optionsNode, SoundToggleName, SoundCaption, pics, "sound-on");
        var vibration = ToggleRow(optionsNode, VibrationToggleName, VibrationCaption, pics, "vibrate");
        var notifications = ToggleRow(optionsNode, NotificationsToggleName, NotificationsCaption, pics, "bell");
        var consent = ToggleRow(optionsNode, ConsentToggleName, ConsentCaption, pics, "watch-ad");
        var crypto = EntryRow(optionsNode, CryptoInfoButtonName, CryptoInfoCaption, pics, "sats");
        var rules = EntryRow(optionsNode, RulesButtonName, RulesCaption, pics, "books");
        LinksRow(optionsNode);

        // the version and the id sit on a card of their own, like the rows above
        var foot = Theme.Child(background, "Foot", new Vector2(0.5f, 1f), new Vector2(960, 230), new Vector2(0, -160));
        Theme.RoundedPanel(foot, Row, 40);
        var version = Theme.Text(Theme.Child(foot, "VersionText", Top, new Vector2(900, 70), new Vector2(0, 25)), "", 40, Theme.Ink.WithAlpha(0.7f));
        // Shares its line with the copy button: the id spans -450 to 210 and the button 250 to
        // 450, together the same 900 as the version text above.
        var uid = Theme.Text(Theme.Child(foot, "UserIdText", Top, new Vector2(660, 70), new Vector2(-120, 120)), "", 36, Theme.Ink.WithAlpha(0.7f));
        var copy = Theme.PillButton(foot, CopyUidButtonName, CopyCaption, Theme.Card, Top, new Vector2(200, 80), new Vector2(350, 115));

        // Hidden from the start, so building the screen early does not cover the lobby.
        root.SetActive(false);
        return new SettingsView
        {
            Root = root,
            Background = background,
            BackButton = back,
            Options = options,
            Sound = sound.Toggle,
            Vibration = vibration.Toggle,
            Notifications = notifications.Toggle,
            NotificationsRow = notifications.Row,
            Consent = consent.Toggle,
            CryptoInfoButton = crypto,
            RulesButton = rules,
            VersionText = version,
            UserIdText = uid,
            CopyUidButton = copy,
        };
    }

    /// <summary>
    /// Makes the part that all captioned rows share. The icon covers 30 to 114 and the caption 140
    /// to 700, which leaves the right end free: the switch begins at 760 and the arrow of an entry
    /// row at 850.
    /// </summary>
    private static Node RowBase(Node parent, string name, string caption, Pictures pictures, string picture)
    {
        var row = parent.AddChild(name + "Row");
        row.Rect.Place(Top, new Vector2(960, 140));
        Theme.RoundedPanel(row, Row, 40);
        var icon = Theme.Child(row, "Icon", Left, new Vector2(84, 84), new Vector2(30, 0));
        icon.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder(picture), PreserveAspect = true });
        var text = Theme.Child(row, "Caption", Left, new Vector2(560, 100), new Vector2(140, 0));
        Theme.Text(text, caption, 52, Theme.Ink, title: true).HorizontalAlign = HorizontalAlign.Left;
        return row;
    }

    /// <summary>
    /// Only the switch is a button here; pressing the caption or the icon does nothing, unlike in
    /// EntryRow.
    /// </summary>
    private static (Node Row, SettingsToggle Toggle) ToggleRow(Node parent, string name, string caption, Pictures pictures, string picture)
    {
        var row = RowBase(parent, name, caption, pictures, picture);
        var node = Theme.Child(row, name, Right, new Vector2(170, 90), new Vector2(-30, 0));
        var button = node.AddComponent(new Button { PressedScale = 0.94f });
        // Fully transparent, it draws nothing and is there to give the button a touch area over
        // the whole 170 by 90.
        node.AddComponent(new Image { Color = Color.White.WithAlpha(0f), RaycastTarget = true });
        // Both tracks fill the same node, one over the other, and SettingsToggle gets the pair to
        // switch between.
        var on = Track(node, "On", SwitchOn, knobRight: true);
        var off = Track(node, "Off", SwitchOff, knobRight: false);
        var toggle = new SettingsToggle(button, on, off);
        // Only a starting state, not the player's setting; the caller has to show the real value
        // through the view.
        toggle.Show(true);
        return (row, toggle);
    }

    /// <summary>
    /// One state of the switch as a complete picture, so changing state means swapping tracks, not
    /// moving a knob. The radius of 45 is half the height of 90, which rounds the ends fully.
    /// </summary>
    private static Node Track(Node parent, string name, Color color, bool knobRight)
    {
        var track = Theme.FullScreen(parent, name);
        Theme.RoundedPanel(track, color, 45);
        // The gap of 9 at the side equals the one above and below, (90 - 72) / 2. Its sign flips
        // because the offset must point inwards from whichever edge the knob sits on.
        var knob = Theme.Child(track, "Knob", knobRight ? Right : Left, new Vector2(72, 72), new Vector2(knobRight ? -9 : 9, 0));
        Theme.RoundedPanel(knob, Color.White, 36);
        return track;
    }

    // share, terms and privacy side by side: three small pills in the rows' width
    private static void LinksRow(Node parent)
    {
        var row = parent.AddChild("LinksRow");
        row.Rect.Place(Top, new Vector2(960, 110));
        // Three pills of 300 centred at -330, 0 and 330 leave gaps of 30 and span -480 to 480,
        // exactly the row's 960.
        var size = new Vector2(300, 110);
        (string Name, string Caption, Halvo.PremadeLinks Kind, float X)[] links =
        [
            (ShareButtonName, ShareCaption, Halvo.PremadeLinks.Share, -330),
            (TermsButtonName, TermsCaption, Halvo.PremadeLinks.TAndCs, 0),
            (PrivacyButtonName, PrivacyCaption, Halvo.PremadeLinks.PPs, 330),
        ];
        foreach (var (name, caption, kind, x) in links)
        {
            var button = Theme.PillButton(row, name, caption, Theme.Card, new Vector2(0.5f, 0.5f), size, new Vector2(x, 0));
            // The kind tells the component which of the premade links to open, so a new link needs
            // only another entry in the table, plus room in the row.
            button.Node.AddComponent(new Halvo.Button_OpenExternal { Button = button, premadeLink = kind });
        }
    }

    // a round button at the header's right that promotes another game; hidden until the config is read
    private static void CrossPromo(Node header, Pictures pictures)
    {
        var button = LobbyLayout.IconButton(header, CrossPromoButtonName, pictures, "game-console", new Vector2(1f, 0.6f), new Vector2(110, 110),
            new Vector2(-36, 0), Color.White);
        // Created first because the promotion component below receives it as its Group.
        var group = button.Node.AddComponent(new AlphaGroup());
        // The lookup relies on LobbyLayout.IconButton giving the button a child named "Icon";
        // without one it fails here with a null reference. Both platforms start from the same
        // default link.
        button.Node.AddComponent(new Halvo.UI_CrossPromoButton
        {
            Button = button,
            Icon = button.Node.Find("Icon")!.GetComponent<Image>(),
            Group = group,
            _defaultLinkAndroid = DefaultCrossPromoLink,
            _defaultLinkIOS = DefaultCrossPromoLink,
        });
    }

    /// <summary>
    /// The whole row is the button, so a press anywhere on it counts.
    /// </summary>
    private static Button EntryRow(Node parent, string name, string caption, Pictures pictures, string picture)
    {
        var row = RowBase(parent, name, caption, pictures, picture);
        var button = row.AddComponent(new Button { PressedScale = 0.97f });
        // Drops the "Row" ending that RowBase added, because here the row itself is the button and
        // must be found under the button's name.
        row.Name = name;
        // The arrow is only a sign that the row leads somewhere; it has no button of its own.
        var go = Theme.Child(row, "Go", Right, new Vector2(70, 70), new Vector2(-40, 0));
        go.AddComponent(new Image { Picture = pictures.LoadOrPlaceholder("play"), PreserveAspect = true });
        return button;
    }
}
