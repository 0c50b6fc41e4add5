using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.Referrals;

/// <summary>
/// The lobby's invite popup: the player's code and link with a share button that waits for the code, and a
/// field for a friend's code typed by hand, which takes the same road as a code from a link.
/// </summary>
public sealed class InvitePopup : Component
{
    public const string WaitingForCode = "Getting your code...";
    public const string TypeACode = "Type a friend's code first.";
    public const string CodeSent = "Checking the code...";

    public required Label CodeText { get; init; }
    public Label? LinkText { get; init; }
    public required Button ShareButton { get; init; }
    public required InputField FriendCodeField { get; init; }
    public required Button UseCodeButton { get; init; }
    public required Label StatusText { get; init; }
    public Button? CloseButton { get; init; }

    private string? _shownCode;

    protected override void Awake()
    {
        ShareButton.AddClick(() => ShareInviteCode.ShareCode());
        UseCodeButton.AddClick(UseTypedCode);
        FriendCodeField.OnSubmit += _ => UseTypedCode();
        CloseButton?.AddClick(Node.Destroy);
        ReferralsController.ClaimRefused += ShowRefusal;
        ShowCode();
    }

    protected override void OnDestroy() => ReferralsController.ClaimRefused -= ShowRefusal;

    protected override void Update()
    {
        if (_shownCode != ShareInviteCode.ReferralCode)
            ShowCode();
    }

    public void UseTypedCode()
    {
        var code = ReferralLink.Clean(FriendCodeField.Text);
        if (code is null)
        {
            StatusText.Text = TypeACode;
            return;
        }
        if (code == ShareInviteCode.ReferralCode)
        {
            StatusText.Text = "That is your own code: share it with your friends instead.";
            return;
        }
        if (new ReferralClaimRecord(ReferralsController.UsedKey).UsedCode is { } used)
        {
            StatusText.Text = $"You have already used a friend's code ({used}).";
            return;
        }
        StatusText.Text = CodeSent;
        DeepLinkProcessor.ClaimTyped(code);
    }

    private void ShowRefusal(string error) => StatusText.Text = error;

    private void ShowCode()
    {
        _shownCode = ShareInviteCode.ReferralCode;
        CodeText.Text = _shownCode ?? WaitingForCode;
        if (LinkText is not null)
            LinkText.Text = (ShareInviteCode.ReferralLinkText ?? "").Replace("?", "\n?", StringComparison.Ordinal);
        // nothing to share before the server has sent the code
        ShareButton.Interactable = ShareInviteCode.CanShare;
    }
}
