/*
 * Shows one referral reward and hands it over when the player collects it. ShowInviter and
 * ShowInvited choose the format and icon, and Show stores the answer with its callback, fills the
 * text and activates the node. The reward is not passed on until Collect runs, which calls the
 * callback at most once and then removes the node after a short delay. Show must therefore come
 * before Collect, which does nothing without an answer.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Engine.UI;

namespace Halvo.Wallet;

/// <summary>The sats referral popup: one text, filled from one of three formats with the reward's unit word, and a collect button.</summary>
public sealed class ReferralPopup_Crypto : Component
{
    public string _referralLinkUsedFormat { get; init; } = "That referral link worked!\nHere are your {0} free {1}!";
    public string _singleReferralFormat { get; init; } = "Someone has used your referral link!\nHere are your {0} free {1}!";
    /// <summary>
    /// The number of people takes {0} here, so the reward and its unit move to {1} and {2}; the
    /// other two formats start with the reward.
    /// </summary>
    public string _multiReferralFormat { get; init; } = "{0} people have used your referral link!\nHere are your {1} free {2}!";

    public Label? Text { get; init; }
    public Node? ReferralLinkUsedIcon { get; init; }
    public Node? SingleReferralIcon { get; init; }
    public Node? MultiReferralIcon { get; init; }
    public Button? CollectButton { get; init; }

    /// <summary>Where the coins fly from.</summary>
    public Node? _juiceAnchor { get; init; }

    public float _destroyDelay { get; init; } = 0.3f;

    private Action<Node?, ReferralBaseResponse>? _onClose;
    private ReferralBaseResponse? _answer;
    private bool _collected;

    protected override void Awake() => CollectButton?.AddClick(Collect);

    /// <summary>The inviter's popup for a <c>get</c> answer.</summary>
    public void ShowInviter(ReferralBaseResponse answer, Action<Node?, ReferralBaseResponse> onClose)
    {
        // A count of 3 with a reward of 50 fills the plural text with 3, 50 and the unit; a count
        // of 1 or less uses the single text, which shows no count.
        if (answer.newReferralCount > 1)
            Show(answer, onClose, MultiReferralIcon, _multiReferralFormat, answer.newReferralCount, answer.referralReward, answer.context ?? "");
        else
            Show(answer, onClose, SingleReferralIcon, _singleReferralFormat, answer.referralReward, answer.context ?? "");
    }

    /// <summary>The invited player's popup for a <c>use</c> answer.</summary>
    public void ShowInvited(ReferralBaseResponse answer, Action<Node?, ReferralBaseResponse> onClose) =>
        Show(answer, onClose, ReferralLinkUsedIcon, _referralLinkUsedFormat, answer.referralReward, answer.context ?? "");

    public string ShownText => Text?.Text ?? "";

    public void Collect()
    {
        if (_collected || _answer is null)
            return;
        // Set before the callback runs, so a further press, or a call to Collect from inside the
        // callback, cannot hand over the reward twice.
        _collected = true;
        if (CollectButton is not null)
            CollectButton.Interactable = false;
        try
        {
            _onClose?.Invoke(_juiceAnchor ?? Node, _answer);
        }
        catch (Exception e)
        {
            // A failing callback is only logged, so the popup is still removed below instead of
            // staying up with a disabled button.
            Debug.Log("H:Wallet - referral popup close failed: " + e.Message, LogLevel.Error);
        }
        StartCoroutine(RemoveLater());
    }

    private void Show(ReferralBaseResponse answer, Action<Node?, ReferralBaseResponse> onClose, Node? icon, string format, params object[] args)
    {
        _answer = answer;
        _onClose = onClose;
        if (Text is not null)
            Text.Text = string.Format(CultureInfo.InvariantCulture, format, args);
        // Turns on the icon that was passed in and turns the others off, whatever state the node
        // was built with; icons that are not set are skipped.
        ReferralLinkUsedIcon?.SetActive(icon == ReferralLinkUsedIcon);
        SingleReferralIcon?.SetActive(icon == SingleReferralIcon);
        MultiReferralIcon?.SetActive(icon == MultiReferralIcon);
        Node.SetActive(true);
    }

    private System.Collections.IEnumerator RemoveLater()
    {
        // The popup's node may itself be the coin anchor, and this wait keeps it in existence for
        // a moment after the callback.
        yield return Wait.Seconds(_destroyDelay);
        Node.Destroy();
    }
}
