using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.UI;

namespace Corvana.Game.Referrals;

/// <summary>
/// The bonus-spins popup in three forms: one friend used the player's code, several did, or the player's
/// own invite link worked. Each form's text holds its format as laid out.
/// </summary>
public sealed class ReferralPopup : Component
{
    public Node? SingleReferral { get; init; }
    public Label? SingleReferralText { get; init; }
    public Node? MultipleReferrals { get; init; }
    public Label? MultipleReferralsText { get; init; }
    public Node? ReferralLinkUsed { get; init; }
    public Label? ReferralLinkUsedText { get; init; }
    public Button? CollectButton { get; init; }

    public int spinsPerReferral { get; init; } = 3;

    private int _spinsRecieved;
    private string _singleFormat = "{0}";
    private string _multipleFormat = "{0} {1}";
    private string _linkUsedFormat = "{0}";

    public int SpinsReceived => _spinsRecieved;

    protected override void Awake()
    {
        _singleFormat = SingleReferralText?.Text ?? _singleFormat;
        _multipleFormat = MultipleReferralsText?.Text ?? _multipleFormat;
        _linkUsedFormat = ReferralLinkUsedText?.Text ?? _linkUsedFormat;
        CollectButton?.AddClick(CollectSpins);
    }

    public void ShowReferralLinkUsed(int spins)
    {
        Show(ReferralLinkUsed, ReferralLinkUsedText, string.Format(CultureInfo.InvariantCulture, _linkUsedFormat, spins));
        _spinsRecieved = spins;
    }

    /// <summary>Friends used the player's code: <paramref name="referrals"/> is the server's count of them.</summary>
    public void ShowOthersUsedCode(int spins, int referrals)
    {
        if (referrals > 1)
            Show(MultipleReferrals, MultipleReferralsText, string.Format(CultureInfo.InvariantCulture, _multipleFormat, referrals, spins));
        else
            Show(SingleReferral, SingleReferralText, string.Format(CultureInfo.InvariantCulture, _singleFormat, spins));
        _spinsRecieved = spins;
    }

    /// <summary>The spins were added when they were awarded; collecting only closes the popup.</summary>
    public void CollectSpins()
    {
        ReferralsController.RaiseRewardAdded();
        Node.Destroy();
    }

    private void Show(Node? form, Label? text, string value)
    {
        SingleReferral?.SetActive(form == SingleReferral);
        MultipleReferrals?.SetActive(form == MultipleReferrals);
        ReferralLinkUsed?.SetActive(form == ReferralLinkUsed);
        if (text is not null)
            text.Text = value;
    }
}
