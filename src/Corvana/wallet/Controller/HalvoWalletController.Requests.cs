/*
 * Carries the hub's wallet requests to the server and brings the answers back. Each request builds
 * a payload and passes it to Send with a callback. The callback checks the answer and raises
 * Event.OnServerResponse, where UpdateData is subscribed, so no callback here sets the balance
 * itself. The credit and jackpot paths also depend on order, because they tie a completion
 * callback or an animation to the moment the balance is applied.
 */
using System.Collections;
using Corvana.Engine.Core;
using Corvana.Engine.Coroutines;

namespace Halvo.Wallet;

/// <summary>The requests other parts raise through the hub; every usable answer goes on to <see cref="UpdateData"/>.</summary>
public sealed partial class HalvoWalletController
{
    /// <summary>A balance refresh whose coins fly from <paramref name="anchor"/>.</summary>
    public void GetBalanceFromServer(Node? anchor)
    {
        var payload = new GetWalletPayload();
        // Shown before Send, because without an HTTP transport Send calls back at once and
        // OnGotWallet would hide the overlay before it appeared.
        HalvoCommon.ShowLoading();
        SetJuiceStart(anchor, -1);
        Send<GetWalletResponse>(payload, OnGotWallet);
    }

    private void OnGotWallet(string? error, GetWalletResponse? response)
    {
        // Hidden before the answer is checked, so a failed refresh closes the overlay too.
        HalvoCommon.HideLoading();
        if (string.IsNullOrEmpty(error) && response is { active: true })
            Event.Raise(Event.OnServerResponse, response, "");
    }

    /// <summary>
    /// Asks the server for a credit. The answer callback is called once; the completion callback once, when the
    /// coins for this change have landed, or at once when no flight will run for it.
    /// </summary>
    public void OnTryAddToWallet(int amount, Action<string?, BaseResponse?>? onServerResponse, Action? onJuiceComplete)
    {
        // Refused locally, without a request, while the next win lies ahead of the estimated
        // server time: with NextWinTime at 12:00:10, a call at 12:00:04 gets WinNotReady and one
        // at 12:00:10 goes out. Without a config the server decides.
        if (_config is not null && _config.NextWinTime > ServerTime)
        {
            onServerResponse?.Invoke(WinNotReady, null);
            onJuiceComplete?.Invoke();
            return;
        }
        Send<BaseResponse>(new AddToWalletPayload { amountToAdd = amount }, (error, response) =>
        {
            onServerResponse?.Invoke(error, response);
            // Read after the caller's callback and just before the raise, so a flight begun by
            // that callback is not taken for this credit's flight.
            var runsBefore = _runs.Count > 0 ? _runs[^1] : null;
            if (string.IsNullOrEmpty(error) && response is not null)
                Event.Raise(Event.OnServerResponse, response, "");
            var started = _runs.Count > 0 ? _runs[^1] : null;
            if (onJuiceComplete is null)
                return;
            // A new last run means the raise started a flight for this change, so completion waits
            // for it. An error, an unchanged balance or a paused counter adds no run, and
            // completion is called straight away.
            if (started is not null && started != runsBefore)
                started.OnDone += onJuiceComplete;
            else
                onJuiceComplete();
        });
    }

    /// <summary>
    /// Before a config has arrived the amount is 0, and the request is still sent.
    /// </summary>
    public void OnTryAddNextWinToWallet(Action<string?, BaseResponse?>? onServerResponse, Action? onJuiceComplete) =>
        OnTryAddToWallet(_config?.amountPerWin ?? 0, onServerResponse, onJuiceComplete);

    /// <summary>Claims a jackpot; the answer reaches everyone through <see cref="Event.OnServerResponse"/>.</summary>
    public void ClaimJackpot(ClaimJackpotPayload payload)
    {
        Debug.Log(WalletTag + "claiming jackpot...", LogLevel.Info);
        Send<BaseResponse>(payload, (error, response) =>
        {
            if (!string.IsNullOrEmpty(error) || response is null)
            {
                Debug.Log(WalletTag + "jackpot claim failed: " + error, LogLevel.Error);
                // A null result stands for success on this event, so a missing answer without
                // error text needs a message of its own.
                Event.Raise(Event.OnJackpotClaimResult, string.IsNullOrEmpty(error) ? "No answer from the wallet" : error);
                return;
            }
            Event.Raise(Event.OnJackpotClaimAnswer, response);
            Event.Raise(Event.OnJackpotClaimResult, null);
            // The balance is held back until the animation ends; raising it here would change the
            // counter while the jackpot is still playing.
            StartCoroutine(AfterJackpotAnimation(response));
        });
    }

    private static IEnumerator AfterJackpotAnimation(BaseResponse response)
    {
        // Without a hook there is nothing to wait for. The hook is read again on each check, so
        // removing it during the wait ends the wait instead of blocking the balance.
        if (Event.HasFinishedJackpotAnim is { } finished)
            yield return Wait.Until(() => Event.HasFinishedJackpotAnim is not { } f || f());
        Event.Raise(Event.OnServerResponse, response, "");
    }

    public void SendEvent_RV(double adRevenue) => SendAdRevenue(PostEventDataPayload.RewardedName, adRevenue);

    public void SendEvent_Inter(double adRevenue) => SendAdRevenue(PostEventDataPayload.InterstitialName, adRevenue);

    public void SendEvent_Banner(double adRevenue) => SendAdRevenue(PostEventDataPayload.BannerName, adRevenue);

    private void SendAdRevenue(string name, double adRevenue)
    {
        var payload = new PostEventDataPayload { eventData = new PostEventDataPayload.EventData { name = name, adRevenue = adRevenue } };
        Send<BaseResponse>(payload, OnSendEventResponse);
    }

    /// <summary>
    /// An answer with no active wallet may pass here, since UpdateData leaves the balance alone for
    /// it.
    /// </summary>
    private void OnSendEventResponse(string? error, BaseResponse? response)
    {
        if (string.IsNullOrEmpty(error) && response is not null)
            Event.Raise(Event.OnServerResponse, response, "");
    }

    /// <summary>Withdraws <paramref name="amount"/> sats to <paramref name="gamertag"/>; the verdict comes through <see cref="Event.OnWithdrawResponse"/>.</summary>
    public void AttemptWithdraw(int amount, string gamertag)
    {
        HalvoCommon.ShowLoading();
        Send<WithdrawResponse>(new WithdrawWalletPayload { amount = amount, gamertag = gamertag }, OnWithdrawResponse);
    }

    private void OnWithdrawResponse(string? error, WithdrawResponse? response)
    {
        HalvoCommon.HideLoading();
        // a reply that paid nothing is no success, whatever else it says
        var success = string.IsNullOrEmpty(error) && response is { withdrawalAmount: > 0 };
        // Gives the failure a text when the call itself went through: a reply with
        // withdrawalAmount 0 and no error becomes "Nothing was paid out".
        if (!success && string.IsNullOrEmpty(error))
            error = response is null ? "No answer from the wallet, please try again" : "Nothing was paid out, please try again later";
        // Set before the verdict is raised, because the withdraw screen reads it for the paid
        // amount. A failure clears the previous success.
        LastWithdrawResponse = success ? response : null;
        if (success)
            HalvoEvents.RecordEventFromCurrentLocation("Sat_Redemption", response!.withdrawalAmount, response.gamertag);
        else
            HalvoEvents.RecordEventFromCurrentLocation("Sat_Redemption_Failed", _wallet?.WalletAmount ?? 0, error);
        // Takes the balance from this reply, else from the last applied answer, else the newest
        // server balance, not the one on show.
        var balance = response?.currentWalletAmount ?? LastResponse?.currentWalletAmount ?? _truth;
        Event.Raise(Event.OnWithdrawResponse, success, success ? null : error, balance);
        // Raised for a refused withdrawal as well, since that reply can still carry a newer
        // balance. The context ends up in the event ApplyBalance records.
        if (response is not null)
            Event.Raise(Event.OnServerResponse, response, WithdrawContext);
    }

    /// <summary>The player's last withdrawals, newest first.</summary>
    public void RequestHistory(Action<string?, WithdrawalHistoryResponse?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Send<WithdrawalHistoryResponse>(new WithdrawalHistoryPayload(), (error, response) =>
        {
            if (string.IsNullOrEmpty(error) && response is not null)
                Event.Raise(Event.OnServerResponse, response, "");
            // An exception from the caller's callback is logged here and does not travel back into
            // the code that delivered the answer.
            try
            {
                callback(string.IsNullOrEmpty(error) && response is null ? "No answer from the wallet" : error, response);
            }
            catch (Exception e)
            {
                Debug.Log(WalletTag + "history callback: " + e.Message, LogLevel.Error);
            }
        });
    }
}
