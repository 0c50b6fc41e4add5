using Corvana.Platform.Clipboard;
using Halvo;

namespace Corvana.Game.Referrals;

/// <summary>
/// The invite's share action. The desktop has no share sheet: the message with the link goes to the
/// clipboard and a "Copied!" notice shows. Nothing is shared before the server has sent the code.
/// </summary>
public static class ShareInviteCode
{
    public const string ShareTextStart = "I'm playing Corvana! Join the action and start winning real prizes today! ";
    public const string ShareSubject = "Corvana";
    public const string MimeType = "text/plain";
    public const string ChooserTitle = "Select sharing app";
    public const string NotReadyNotice = "Your invite code is not ready yet. Try again in a moment.";
    public const string DefaultAppLinksHost = "corvana://corvana.game";

    public static string? ReferralCode { get; set; }

    /// <summary>Where invite links point; the desktop opens its own link scheme.</summary>
    public static string AppLinksHost { get; set; } = DefaultAppLinksHost;

    public static bool CanShare => !string.IsNullOrEmpty(ReferralCode);

    public static string? ReferralLinkText => CanShare ? ReferralLink.For(AppLinksHost, ReferralCode!) : null;

    public static string? ShareText => ReferralLinkText is { } link ? ShareTextStart + link : null;

    public static void Reset()
    {
        ReferralCode = null;
        AppLinksHost = DefaultAppLinksHost;
    }

    /// <summary>Copies the invite; false when there is no code yet or no clipboard.</summary>
    public static bool ShareCode()
    {
        if (ShareText is not { } text)
        {
            Halvo.Debug.Log("Referrals - no referral code yet, nothing to share", LogLevel.Warning);
            Links.ShowNotice?.Invoke(NotReadyNotice);
            return false;
        }
        HalvoEvents.RecordEvent(null, "InviteFriend_Start");
        if (!ClipboardText.TryCopy(text))
        {
            Halvo.Debug.Log("Referrals - no clipboard to share through", LogLevel.Warning);
            return false;
        }
        Links.ShowNotice?.Invoke(Links.CopiedNotice);
        return true;
    }
}
