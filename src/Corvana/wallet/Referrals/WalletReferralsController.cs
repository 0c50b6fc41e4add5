/*
 * Runs two referral exchanges with the wallet server: checking the player's own code for rewards,
 * and claiming a code the game was opened with. Awake subscribes to the loading and referral
 * signals; GetCodesState does the check and also releases a claim that arrived too early and was
 * held in _pending. The answers come back in OnCodes and OnUsed, which open a popup when there is
 * a reward. Collecting that popup runs Collected, which raises the answer as a server response, so
 * the reward is not announced before then.
 */
using System.Globalization;
using Corvana.Engine.Core;
using Corvana.Game.Referrals;
using Corvana.Platform;

namespace Halvo.Wallet;

/// <summary>
/// Referrals paid in sats through "Framework-Wallet": the player's code and what friends earned them at
/// every game-loading-complete signal, and a claim for a code the game was opened with (once, as the spins
/// twin does). The sats reach the counter when the popup is collected.
/// </summary>
public sealed class WalletReferralsController : Component
{
    public const string UsedKey = "WalletReferralCodeClaim";
    private const string Tag = "H:Wallet - ";

    private readonly ReferralClaimRecord _claims = new(UsedKey);
    /// <summary>
    /// Holds a single code until loading completes; a later one replaces it.
    /// </summary>
    private string? _pending;
    private ReferralPopup_Crypto? _popup;

    public string _lambda { get; init; } = "Framework-Wallet";

    /// <summary>Makes the popup (a node with a <see cref="ReferralPopup_Crypto"/>).</summary>
    public Func<Node>? _claimReferralPopup { get; init; }

    public string _testReferrerId { get; set; } = "";

    public static string? ReferralCode { get; private set; }

    public static event Action? ReferralRewardAdded;

    public static void ResetStatics()
    {
        ReferralCode = null;
        // Clears the subscribers too, since a static event would otherwise keep them beyond the
        // controller's lifetime.
        ReferralRewardAdded = null;
    }

    protected override void Awake()
    {
        HalvoCommon.OnGameLoadingComplete += GetCodesState;
        HalvoCommon.OnReferralDetected += OnOpenWithReferral;
        // If loading finished before this component woke, that signal has already passed, so the
        // check is started directly.
        if (HalvoCommon.LoadingComplete)
            GetCodesState(true);
    }

    protected override void OnDestroy()
    {
        HalvoCommon.OnGameLoadingComplete -= GetCodesState;
        HalvoCommon.OnReferralDetected -= OnOpenWithReferral;
    }

    public void TestReferral()
    {
        if (string.IsNullOrEmpty(_testReferrerId))
        {
            Debug.Log(Tag + "empty referrer id", LogLevel.Warning);
            return;
        }
        OnOpenWithReferral(_testReferrerId);
    }

    public void GetCodesState(bool loaded)
    {
        if (IsDestroyed)
            return;
        // Makes sure account information exists before either server call below, using the device
        // identifier when there is none yet.
        if (HalvoEvents.AccountInfo is null)
            HalvoEvents.SetAccountInfo(PlatformDevice.Current.DeviceUniqueIdentifier, null, null);
        // a code that came before the game had loaded is claimed now
        if (loaded && _pending is { } pending)
        {
            // Cleared before the call because OnOpenWithReferral may store the code again if
            // loading is not complete; clearing afterwards would lose it.
            _pending = null;
            OnOpenWithReferral(pending);
        }
        Debug.Log(Tag + "Checking for unclaimed referral rewards", LogLevel.Info);
        HalvoCommon.CallServer<GetReferralCodeResponse>(ServerRequestType.AWS, _lambda, new GetReferralCodePayload(), OnCodes);
    }

    public void OnOpenWithReferral(string code)
    {
        // Asked before anything else, so a code already dealt with is neither held nor sent.
        if (!_claims.ShouldClaim(code))
        {
            Debug.Log(Tag + "the referral code " + code + " was already dealt with", LogLevel.Info);
            return;
        }
        if (!HalvoCommon.LoadingComplete)
        {
            _pending = code;
            return;
        }
        // The callback captures the code, so the outcome is recorded against the one that was sent
        // even if another arrives meanwhile.
        HalvoCommon.CallServer<UseReferralCodeResponse>(ServerRequestType.AWS, _lambda, new UseReferralCodePayload { code = code },
            (error, answer) => OnUsed(code, error, answer));
    }

    private void OnCodes(string? error, GetReferralCodeResponse? answer)
    {
        if (!string.IsNullOrEmpty(error) || answer is null)
        {
            Debug.Log(Tag + (error ?? "no answer to the referral check"), LogLevel.Error);
            return;
        }
        ReferralCode = answer.code;
        Debug.Log(Tag + Json.Serialize(answer), LogLevel.Info);
        // The player's code is stored whatever the reward; a reward of zero just brings no popup.
        if (answer.referralReward > 0)
            Popup()?.ShowInviter(answer, (anchor, a) => Collected(anchor, a, "Referral"));
    }

    private void OnUsed(string code, string? error, UseReferralCodeResponse? answer)
    {
        if (!string.IsNullOrEmpty(error) || answer is null)
        {
            Debug.Log(Tag + (error ?? "no answer to the referral claim"), LogLevel.Error);
            // The claim record receives the error text, or an empty text when the answer was
            // missing without an error.
            _claims.Answered(code, error ?? "");
            return;
        }
        // Recorded before the reward is looked at, so an accepted claim that pays nothing still
        // counts as used.
        _claims.Used(code);
        if (answer.referralReward <= 0)
            return;
        Debug.Log(Tag + string.Format(CultureInfo.InvariantCulture, "total{0}awarded: {1}", answer.context, answer.referralReward), LogLevel.Message);
        Popup()?.ShowInvited(answer, (anchor, a) => Collected(anchor, a, "Referred"));
    }

    /// <summary>
    /// Makes a popup and attaches it to the host as a root node. Without a factory result or a host
    /// it warns and returns null, and the result is also null if the node lacks the popup
    /// component; callers then skip showing.
    /// </summary>
    private ReferralPopup_Crypto? Popup()
    {
        if (_claimReferralPopup?.Invoke() is not { } node || Node?.Host is not { } host)
        {
            Debug.Log(Tag + "no referral popup to show", LogLevel.Warning);
            return null;
        }
        host.AddRoot(node);
        _popup = node.GetComponent<ReferralPopup_Crypto>();
        return _popup;
    }

    private static void Collected(Node? anchor, ReferralBaseResponse answer, string context)
    {
        // The start position goes out before the response, so a listener that animates the new
        // amount already knows where the coins begin. The reward listeners come last, after the
        // response has been handed out.
        Event.Raise(Event.SetWalletJuiceStartPosition, anchor, -1);
        Event.Raise(Event.OnServerResponse, (BaseResponse)answer, context);
        Hooks.Invoke(ReferralRewardAdded, Tag + "referral reward listener failed: ");
    }
}
