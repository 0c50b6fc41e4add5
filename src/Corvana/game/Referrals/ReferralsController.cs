using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;
using Corvana.Game.State;
using Halvo;

namespace Corvana.Game.Referrals;

/// <summary>
/// Referrals paid in bonus spins: fetches the player's own code and what friends earned them once the game
/// has loaded, and claims a code the game was opened with (once: see <see cref="ReferralClaimRecord"/>).
/// </summary>
public sealed class ReferralsController : Component
{
    public const string UsedKey = "ReferralCodeClaim";
    private const string Tag = "Referrals - ";

    private static string? _referralCode;
    private readonly ReferralClaimRecord _claims = new(UsedKey);
    private string? _pending;

    public string _claimReferalsEndpoint { get; init; } = "Framework-Codes";

    public string _unclaimedRewardsEndpoint { get; init; } = "Framework-GetCodes";

    /// <summary>Makes the referral popup (a node with a <see cref="ReferralPopup"/>).</summary>
    public Func<Node>? _claimReferralPopup { get; init; }

    public string _testReferrerId { get; set; } = "";

    /// <summary>The player's own code; null until the server has sent it.</summary>
    public static string? ReferralCode
    {
        get => _referralCode;
        set
        {
            _referralCode = value;
            ShareInviteCode.ReferralCode = value;
        }
    }

    /// <summary>How many friends used the player's code, as the server last counted them this run.</summary>
    public static int ReferralsCounted { get; private set; }

    public static event Action<int>? OnBonusSpinsAwarded;

    public static event Action? ReferralRewardAdded;

    /// <summary>The server refused a code (one's own, unknown, or a second one); the invite popup shows why.</summary>
    public static event Action<string>? ClaimRefused;

    public static void ResetStatics()
    {
        _referralCode = null;
        ReferralsCounted = 0;
        OnBonusSpinsAwarded = null;
        ReferralRewardAdded = null;
        ClaimRefused = null;
    }

    internal static void RaiseRewardAdded() => Hooks.Invoke(ReferralRewardAdded, Tag + "reward listener failed: ");

    protected override void Awake()
    {
        HalvoCommon.GetGameLoaded(GetCodesState);
        DeepLinkProcessor.OnOpenWithReferral += OnOpenWithReferral;
    }

    protected override void OnDestroy()
    {
        HalvoCommon.OnGameLoadingComplete -= GetCodesState;
        DeepLinkProcessor.OnOpenWithReferral -= OnOpenWithReferral;
    }

    public void TestReferral()
    {
        if (string.IsNullOrEmpty(_testReferrerId))
        {
            Halvo.Debug.Log(Tag + "empty referrer id", LogLevel.Warning);
            return;
        }
        OnOpenWithReferral(_testReferrerId);
    }

    /// <summary>The player was invited with <paramref name="code"/>; claimed once the game has loaded.</summary>
    public void OnOpenWithReferral(string code)
    {
        if (!_claims.ShouldClaim(code))
        {
            Halvo.Debug.Log(Tag + "the referral code " + code + " was already dealt with", LogLevel.Info);
            return;
        }
        if (!HalvoCommon.LoadingComplete)
        {
            _pending = code;
            return;
        }
        HalvoCommon.CallServer<ProcessReferralResponse>(ServerRequestType.AWS, _claimReferalsEndpoint, new ProcessReferralPayload { code = code },
            (error, response) => OnClaimed(code, error, response));
    }

    private void OnClaimed(string code, string? error, ProcessReferralResponse? response)
    {
        if (!string.IsNullOrEmpty(error) || response is null)
        {
            Halvo.Debug.Log(Tag + (error ?? "no answer to the referral claim"), LogLevel.Error);
            _claims.Answered(code, error ?? "");
            if (ReferralClaimRecord.IsRefusal(error))
                Hooks.Invoke(ClaimRefused, error!, Tag + "refusal listener failed: ");
            return;
        }
        _claims.Used(code);
        if (response.rewards is not { Count: > 0 } rewards)
            return;
        var total = rewards.Sum(r => Math.Max(0, r.rewardAmount));
        Halvo.Debug.Log(Tag + string.Format(System.Globalization.CultureInfo.InvariantCulture, "totalSpinsAwarded: {0}", total), LogLevel.Message);
        Award(total);
        if (!IsDestroyed)
            StartCoroutine(ShowWhenDrawDealtWith(p => p.ShowReferralLinkUsed(total)));
    }

    private void GetCodesState(bool loaded)
    {
        if (!loaded || IsDestroyed)
            return;
        HalvoCommon.OnGameLoadingComplete -= GetCodesState;
        if (_pending is { } pending)
        {
            _pending = null;
            OnOpenWithReferral(pending);
        }
        Halvo.Debug.Log(Tag + "Checking for unclaimed referral rewards", LogLevel.Info);
        HalvoCommon.CallServer<UnclaimedReferralRewardsResponse>(ServerRequestType.AWS, _unclaimedRewardsEndpoint, OnCodes);
    }

    private void OnCodes(string? error, UnclaimedReferralRewardsResponse? response)
    {
        if (!string.IsNullOrEmpty(error) || response is null)
        {
            Halvo.Debug.Log(Tag + (error ?? "no answer to the code request"), LogLevel.Error);
            return;
        }
        ReferralCode = string.IsNullOrEmpty(response.code) ? null : response.code;
        Halvo.Debug.Log(Tag + Json.Serialize(response), LogLevel.Info);
        if (response.referralReward <= 0)
            return;
        var referrals = Math.Max(1, response.totalReferralsRemaining);
        ReferralsCounted += referrals;
        Award(response.referralReward);
        if (!IsDestroyed)
            StartCoroutine(ShowWhenDrawDealtWith(p => p.ShowOthersUsedCode(response.referralReward, referrals)));
    }

    // the lobby adds the spins to what it has; with no lobby yet they go straight into the stored count it loads
    private static void Award(int spins)
    {
        if (OnBonusSpinsAwarded is null)
            Prefs.AddInt(Lobby.Spinner.BonusSpinsKey, spins);
        else
            Hooks.Invoke(OnBonusSpinsAwarded, spins, Tag + "bonus spins listener failed: ");
    }

    private IEnumerator ShowWhenDrawDealtWith(Action<ReferralPopup> show)
    {
        while (!ServerSettings.winPopupProcessed)
            yield return null;
        if (_claimReferralPopup?.Invoke() is not { } node || Node?.Host is not { } host)
            yield break;
        host.AddRoot(node);
        if (node.GetComponent<ReferralPopup>() is { } popup)
            show(popup);
    }
}
