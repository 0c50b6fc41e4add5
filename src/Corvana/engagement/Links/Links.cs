using Corvana.Platform.Clipboard;
using Corvana.Platform.Links;

namespace Halvo;

/// <summary>The game's outside pages and its share text. The desktop has no share sheet: the text goes to the clipboard with a notice.</summary>
public static class Links
{
    public const string ShareTextStart = "I'm playing Corvana! Join the action and start winning real prizes today! Download it here: ";
    public const string ShareSubject = "Corvana";
    public const string ShareChooserTitle = "Select sharing app";
    public const string CopiedNotice = "Copied! Paste it to share with your friends.";

    public static string StoreLink { get; set; } = "https://corvana.game/download";

    public static string TermsLink { get; set; } = "https://corvana.game/terms";

    public static string FacebookPage { get; set; } = "https://corvana.game/community";

    /// <summary>From the settings file; empty opens nothing.</summary>
    public static string PrivacyPolicyLink { get; set; } = "";

    /// <summary>Shows a short notice to the player; the game's screens install it.</summary>
    public static Action<string>? ShowNotice { get; set; }

    public static string ShareText => ShareTextStart + StoreLink;

    public static void Reset()
    {
        StoreLink = "https://corvana.game/download";
        TermsLink = "https://corvana.game/terms";
        FacebookPage = "https://corvana.game/community";
        PrivacyPolicyLink = "";
        ShowNotice = null;
    }

    public static void GoToShareLink()
    {
        if (ClipboardText.TryCopy(ShareText))
            ShowNotice?.Invoke(CopiedNotice);
        else
            Debug.Log("No clipboard to share through", LogLevel.Warning);
    }

    public static void GoToTAndCs() => OutboundLinks.Open(TermsLink);

    public static void GoToFacebookPage() => OutboundLinks.Open(FacebookPage);

    public static void GoToFAQs() { }

    public static void GoToPrivacyPolicy()
    {
        if (!string.IsNullOrEmpty(PrivacyPolicyLink))
            OutboundLinks.Open(PrivacyPolicyLink);
    }
}
