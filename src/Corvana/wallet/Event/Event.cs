using Corvana.Engine.Core;
using Corvana.Engine.Particles;

namespace Halvo.Wallet;

/// <summary>
/// The wallet side of the hub. An "anchor" is the on-screen element whose rectangle starts a reward effect;
/// the hub only passes it on. The providers start empty and are installed by whoever owns the value.
/// </summary>
public static partial class Event
{
    /// <summary>Queues the start of the next reward effect: an anchor and the amount expected (−1 = a share of what is left).</summary>
    public static Action<Node?, int> SetWalletJuiceStartPosition = static (_, _) => { };

    /// <summary>Asks for a balance refresh whose coins fly from the anchor; the wallet controller replaces this handler.</summary>
    public static Action<Node?> GetWalletBalanceFromServer = static _ => { };

    /// <summary>Credits an amount; then (error, response) and, once the coins have landed, the completion.</summary>
    public static Action<int, Action<string?, BaseResponse?>?, Action?> TryAddToWallet = static (_, _, _) => { };

    /// <summary>Credits the configured amount of one win.</summary>
    public static Action<Action<string?, BaseResponse?>?, Action?> TryAddNextWinToWallet = static (_, _) => { };

    /// <summary>Withdraws an amount to a gamertag.</summary>
    public static Action<int, string> AttemptWithdraw = static (_, _) => { };

    /// <summary>(old, new) balance; raised before the new value is stored.</summary>
    public static Action<int, int> OnWalletValueChanged = static (_, _) => { };

    public static Action<ClaimJackpotPayload> OnJackpotClaimStart = static _ => { };

    /// <summary>(before, after) when a reward effect starts.</summary>
    public static Action<int, int> OnWalletSetJuiceStart = static (_, _) => { };

    /// <summary>(before, after) when the first coin of an effect arrives.</summary>
    public static Action<int, int> OnWalletSetJuiceFirstHit = static (_, _) => { };

    /// <summary>(before, after) when the last coin of an effect has arrived.</summary>
    public static Action<int, int> OnWalletSetJuiceComplete = static (_, _) => { };

    /// <summary>(success, error or null, balance) after a withdrawal answer.</summary>
    public static Action<bool, string?, int> OnWithdrawResponse = static (_, _, _) => { };

    public static Action<bool> SetWalletDisplayActive = static _ => { };

    public static Action<bool> SetWalletClickable = static _ => { };

    public static Action<bool> SetWalletIncrementable = static _ => { };

    /// <summary>Shows or hides the wallet's more-info button (the settings screen hides it while open).</summary>
    public static Action<bool> SetWalletInfoButtonActive = static _ => { };

    /// <summary>Asks for the player's last withdrawals; the answer comes to the callback.</summary>
    public static Action<Action<string?, WithdrawalHistoryResponse?>> RequestWithdrawalHistory = static callback => callback("The wallet is not available", null);

    /// <summary>Every usable wallet answer with where it came from: "" for ordinary answers, "Withdraw", "Referral", "Referred".</summary>
    public static Action<BaseResponse, string> OnServerResponse = static (_, _) => { };

    // --- providers

    /// <summary>The balance shown; installed by the wallet value holder.</summary>
    public static Func<int>? GetWalletAmount;

    public static Func<WinConfig?>? GetWinConfig;

    public static Func<ParticleBurst?>? GetWithdrawParticles;

    /// <summary>When installed, the wallet controller waits on it before moving the balance.</summary>
    public static Func<bool>? HasFinishedJackpotAnim;

    /// <summary>Calls every handler of an event; one that throws is logged and the others still run.</summary>
    public static void Raise<T1, T2>(Action<T1, T2>? hook, T1 a, T2 b)
    {
        if (hook is null)
            return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(a, b);
            }
            catch (Exception e)
            {
                Debug.Log(ModuleTags.Event + e.Message, LogLevel.Error);
            }
        }
    }

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? hook, T1 a, T2 b, T3 c)
    {
        if (hook is null)
            return;
        foreach (var handler in hook.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2, T3>)handler)(a, b, c);
            }
            catch (Exception e)
            {
                Debug.Log(ModuleTags.Event + e.Message, LogLevel.Error);
            }
        }
    }

    public static void Raise<T>(Action<T>? hook, T a) => Hooks.Invoke(hook, a, ModuleTags.Event);

    public static void Raise(Action? hook) => Hooks.Invoke(hook, ModuleTags.Event);

    /// <summary>Puts every event and provider back to its starting state (tests, a fresh game).</summary>
    public static void Reset()
    {
        OnLobbyReady = static () => { };
        OnRVWatched = static _ => { };
        OnInterWatched = static _ => { };
        OnBannerShown = static _ => { };
        SetWalletJuiceStartPosition = static (_, _) => { };
        GetWalletBalanceFromServer = static _ => { };
        TryAddToWallet = static (_, _, _) => { };
        TryAddNextWinToWallet = static (_, _) => { };
        AttemptWithdraw = static (_, _) => { };
        OnWalletValueChanged = static (_, _) => { };
        OnJackpotClaimStart = static _ => { };
        OnJackpotClaimResult = static _ => { };
        OnJackpotClaimAnswer = static _ => { };
        OnWalletSetJuiceStart = static (_, _) => { };
        OnWalletSetJuiceFirstHit = static (_, _) => { };
        OnWalletSetJuiceComplete = static (_, _) => { };
        OnWithdrawResponse = static (_, _, _) => { };
        SetWalletDisplayActive = static _ => { };
        SetWalletClickable = static _ => { };
        SetWalletIncrementable = static _ => { };
        SetWalletInfoButtonActive = static _ => { };
        OnServerResponse = static (_, _) => { };
        RequestWithdrawalHistory = static callback => callback("The wallet is not available", null);
        GetWalletAmount = null;
        GetWinConfig = null;
        GetWithdrawParticles = null;
        HasFinishedJackpotAnim = null;
        Transition.Reset();
    }

    /// <summary>Navigation between the wallet's screens; the wallet controller handles every one.</summary>
    public static class Transition
    {
        public static Action HideWelcome = static () => { };
        public static Action ShowMoreInfo = static () => { };
        public static Action GoToInfo = static () => { };
        public static Action HideInfo = static () => { };
        public static Action GoToWithdraw = static () => { };
        public static Action HideWithdraw = static () => { };
        public static Action OpenZebedee = static () => { };

        internal static void Reset()
        {
            HideWelcome = static () => { };
            ShowMoreInfo = static () => { };
            GoToInfo = static () => { };
            HideInfo = static () => { };
            GoToWithdraw = static () => { };
            HideWithdraw = static () => { };
            OpenZebedee = static () => { };
        }
    }
}
