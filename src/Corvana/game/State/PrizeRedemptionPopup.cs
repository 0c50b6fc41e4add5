using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Resources;
using Corvana.Engine.UI;
using Corvana.Game.Prizes;
using Halvo;

namespace Corvana.Game.State;

/// <summary>
/// The win popup: a win screen, then the prize screen where the winner leaves an e-mail address to
/// claim the prize, then a confirmation with a share button.
/// </summary>
public sealed class PrizeRedemptionPopup : Component
{
    public const string PrizeTitle = "You've won a prize!";
    public const string ShareChooserTitle = "Select sharing app";
    public const string ShareText = "I just won a prize on Corvana!";
    public const string ShareSubject = "Corvana";
    public const string ShareType = "text/plain";
    public const string ClaimFailedText = "Your claim didn't go through. Please try again.";

    public PrizeIcons? _prizeIcons;
    public Node? _prizeScreen;
    public Image? _prizeImage;
    public Node? _blocker;
    public Node? _winningElements;
    public Label? _title;
    public InputField? _emailInput;
    public Button? _claimButton;
    public Label? _claimLabel;
    public Color _inactiveColor = new(1, 1, 1, 0.55f);
    public Node? _winScreen;
    public Node? _successScreen;

    /// <summary>Shown when a claim fails; hidden as soon as the address changes or is sent again.</summary>
    public Label? _errorText;

    public Picture? prizeSprite;
    public string? prizeID;

    /// <summary>A claim is on its way.</summary>
    public bool IsSending { get; private set; }

    protected override void Awake()
    {
        if (_emailInput is not null)
            _emailInput.OnValueChanged += CheckForValidString;
    }

    protected override void OnDestroy()
    {
        if (_emailInput is not null)
            _emailInput.OnValueChanged -= CheckForValidString;
    }

    public void SetUpPopup(string prizeImageID)
    {
        PrizeAds.Current.HideBanner();
        Debug.Log("Prize won: " + prizeImageID, LogLevel.Error);
        prizeID = prizeImageID;
        prizeSprite = _prizeIcons?.GetPrizeIcon(prizeImageID);
        if (_prizeImage is not null)
            _prizeImage.Picture = prizeSprite;
        _winScreen?.SetActive(true);
        _prizeScreen?.SetActive(false);
        _successScreen?.SetActive(false);
        _blocker?.SetActive(false);
        _errorText?.Node.SetActive(false);
    }

    public void ContinueToPrizeScreen()
    {
        PrizeAds.Current.HideBanner();
        if (_title is not null)
            _title.Text = PrizeTitle;
        SetClaimInteractable(false);
        _winScreen?.SetActive(false);
        _prizeScreen?.SetActive(true);
        _winningElements?.SetActive(true);
        CheckForValidString(_emailInput?.Text ?? "");
        _emailInput?.Focus();
    }

    /// <summary>The e-mail text changed: the claim button can be pressed exactly while the text is an address.</summary>
    public void CheckForValidString(string? value)
    {
        _errorText?.Node.SetActive(false);
        SetClaimInteractable(!IsSending && value.IsValidEmail());
    }

    public void SendEmailAddress()
    {
        var email = _emailInput?.Text ?? "";
        if (IsSending || !email.IsValidEmail())
            return;
        IsSending = true;
        SetClaimInteractable(false);
        _errorText?.Node.SetActive(false);
        _blocker?.SetActive(true);
        HalvoCommon.CallServer(ServerRequestType.AWS, ServerSettings.RedemptionFunction, new EmailPayload { email = email }, OnClaimReply);
    }

    private void OnClaimReply(string? error, string? text)
    {
        IsSending = false;
        if (IsDestroyed)
            return;
        _blocker?.SetActive(false);
        if (string.IsNullOrEmpty(error))
        {
            // a claim without a prize id claims every prize won; the reply may list what is left
            Json.TryDeserialize<RedemptionReply>(text, out var reply, out _);
            ServerSettings.SetPrizesWon(reply?.UnclaimedPrizes ?? []);
            _prizeScreen?.SetActive(false);
            _successScreen?.SetActive(true);
            return;
        }

        // the address stays as typed, so the player can send it again or correct it
        Debug.Log("Prize claim failed: " + error, LogLevel.Error);
        if (_errorText is not null)
        {
            _errorText.Text = ClaimFailedText;
            _errorText.Node.SetActive(true);
        }
        SetClaimInteractable((_emailInput?.Text).IsValidEmail());
    }

    public void ShareButtonPress() =>
        ShareSheet.Open(Node.Host, new ShareRequest(ShareChooserTitle, ShareText, ShareSubject, ShareType));

    public void ClosePopup()
    {
        ServerSettings.winPopupProcessed = true;
        PrizeAds.Current.ShowBanner();
        Node.Destroy();
    }

    private void SetClaimInteractable(bool interactable)
    {
        if (_claimButton is not null)
            _claimButton.Interactable = interactable;
        if (_claimLabel is not null)
            _claimLabel.Color = interactable ? Color.White : _inactiveColor;
    }
}
