/*
 * Builds the consent popup and returns its parts in a ConsentView, leaving all behaviour to the
 * caller. The root has no parent and is not hidden, so it shows once the caller attaches it. The
 * caller also has to fill the age and disclaimer texts, attach the click handlers and call
 * ApplySwitch for each switch, because Build does not put a switch in either position. The white
 * card is laid out by fixed offsets from its top and bottom edges.
 */
using System.Numerics;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.Text;
using Corvana.Engine.UI;
using Corvana.Presentation.Audio;

namespace Corvana.App.Layouts;

/// <summary>A switch: a pressable track with a knob that slides to the right when on.</summary>
public sealed record ConsentSwitch(Button Button, Image Track, Node Knob);

/// <summary>
/// The parts a caller needs to run the popup. PopupSound is null when Build was given no audio
/// system, so check it before playing.
/// </summary>
public sealed record ConsentView(Node Root, Node Content, Label Disclaimer, Label Age, ConsentSwitch AdsToggle, ConsentSwitch AgeToggle,
    Button Continue, Button Terms, AudioEvent? PopupSound);

/// <summary>The consent popup: a white card over a dimmed screen with the two switches and a continue button.</summary>
public static class ConsentLayout
{
    public const string RootName = "ConsentPopup";
    public const string PopupSoundName = "popup";

    private static readonly Color Ink = Color.FromHex("#1E1A3A");
    private static readonly Color Muted = Color.FromHex("#5A5775");
    private static readonly Color On = Color.FromHex("#2FBF71");
    private static readonly Color Off = Color.FromHex("#C9C6D9");
    private static readonly Color Accent = Color.FromHex("#6C3DFF");
    /// <summary>
    /// Distance of the knob from the track's centre in either position. The knob's half width of 32
    /// plus 30 reaches 62 of the track's 70, leaving 8 at the end, the same gap as above and below
    /// it: (80 - 64) / 2.
    /// </summary>
    private const float KnobTravel = 30f;

    /// <param name="audio">Where the popup sound is loaded from; none keeps the popup silent.</param>
    public static ConsentView Build(AudioSystem? audio = null)
    {
        var root = new Node(RootName) { Persistent = true };
        root.Rect.Stretch();
        // The stretched panel at 70% opacity dims whatever lies behind the card.
        root.AddComponent<Panel>().Color = new Color(0.05f, 0.04f, 0.12f, 0.7f);

        var content = LayoutKit.Child(root, "Content", new Vector2(0.5f, 0.5f), new Vector2(940, 1500));
        LayoutKit.Box(content, Color.White, 56);

        var icon = LayoutKit.Child(content, "Icon", new Vector2(0.5f, 0), new Vector2(150, 150), new Vector2(0, 40)).AddComponent<Image>();
        icon.Picture = Pictures.Default.LoadOrPlaceholder("info");
        icon.PreserveAspect = true;

        LayoutKit.Text(LayoutKit.Child(content, "Title", new Vector2(0.5f, 0), new Vector2(860, 90), new Vector2(0, 210)),
            "Your privacy", 64, Ink, font: LayoutKit.TitleFont);
        var body = LayoutKit.Text(LayoutKit.Child(content, "Body", new Vector2(0.5f, 0), new Vector2(840, 190), new Vector2(0, 310)),
            "Ads keep Corvana free to play. Our ad partners can use data about this device to show you ads that suit you better.",
            36, Muted);
        body.Wrap = true;

        // The blocks below the body text are spaced by hand: this row covers 520 to 640, the age
        // row 660 to 990, and the disclaimer starts at 1000. A taller row means moving those after
        // it.
        var ads = Row(content, "AdsRow", 520, 120);
        var adsText = LayoutKit.Text(LayoutKit.Child(ads, "Text", new Vector2(0, 0.5f), new Vector2(640, 110), new Vector2(0, 0)),
            "Show me personalised ads", 40, Ink, HorizontalAlign.Left, LayoutKit.ButtonFont);
        adsText.Wrap = true;
        var adsToggle = Switch(ads, "AdsToggle", 0.5f);

        var ageRow = Row(content, "AgeRow", 660, 330);
        // Left empty for the caller. Wrapping and the height of 330 leave room for several lines,
        // and the width of 640 keeps the text clear of the 140-wide switch in a row of 840.
        var age = LayoutKit.Text(LayoutKit.Child(ageRow, "Text", new Vector2(0, 0.5f), new Vector2(640, 330), new Vector2(0, 0)),
            "", 34, Ink, HorizontalAlign.Left);
        age.Wrap = true;
        // the switch sits beside the "I confirm" line, the last of the text
        var ageToggle = Switch(ageRow, "AgeToggle", 0.85f);

        var disclaimer = LayoutKit.Text(LayoutKit.Child(content, "Disclaimer", new Vector2(0.5f, 0), new Vector2(840, 170), new Vector2(0, 1000)),
            "", 28, Muted);
        disclaimer.Wrap = true;

        // This button and the terms button are anchored to the card's bottom edge, so their
        // offsets are negative. Terms takes 40 to 110 from the bottom and this one starts at 130.
        var (continueButton, _) = LayoutKit.Button(content, "Continue", "Continue", new Vector2(0.5f, 1), new Vector2(600, 130), new Vector2(0, -130),
            Accent, Color.White, 52);
        var (terms, termsLabel) = LayoutKit.Button(content, "Terms", "Terms & Conditions", new Vector2(0.5f, 1), new Vector2(520, 70), new Vector2(0, -40),
            Color.White, Accent, 34);
        termsLabel.Color = Accent;

        return new ConsentView(root, content, disclaimer, age, adsToggle, ageToggle, continueButton, terms, LoadSound(audio));
    }

    private static OneShotAudio? LoadSound(AudioSystem? audio) =>
        audio is null ? null : OneShotAudio.Load(audio, PopupSoundName, "Consent - the popup sound");

    /// <summary>
    /// Changes only how the switch looks, at once and without a tween. The switch record holds no
    /// on or off state, so the caller has to keep it and call this after each change.
    /// </summary>
    public static void ApplySwitch(ConsentSwitch toggle, bool on)
    {
        toggle.Track.Color = on ? On : Off;
        toggle.Knob.Rect.AnchoredPosition = new Vector2(on ? KnobTravel : -KnobTravel, 0);
    }

    private static Node Row(Node content, string name, float top, float height) =>
        LayoutKit.Child(content, name, new Vector2(0.5f, 0), new Vector2(840, height), new Vector2(0, top));

    /// <summary>
    /// The anchor's y is a fraction of the row's height: 0.5 centres the switch beside the ads
    /// text, while 0.85 puts it near the bottom of the taller age row.
    /// </summary>
    private static ConsentSwitch Switch(Node row, string name, float anchorY)
    {
        var node = LayoutKit.Child(row, name, new Vector2(1, anchorY), new Vector2(140, 80));
        var track = LayoutKit.Box(node, Off, 40);
        // The track shares its node with the button, so it has to accept pointer hits for a press
        // on it to count.
        track.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        button.PressedScale = 0.95f;
        // The knob starts in the middle of the track, which is neither on nor off, until
        // ApplySwitch moves it.
        var knob = LayoutKit.Child(node, "Knob", new Vector2(0.5f, 0.5f), new Vector2(64, 64));
        LayoutKit.Box(knob, Color.White, 32);
        return new ConsentSwitch(button, track, knob);
    }
}
