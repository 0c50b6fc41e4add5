using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvana.Server.Framework;
using Corvana.Server.Game;
using Corvana.Server.Storage;
using Corvana.Server.Wallet.Jackpot;
using Corvana.Server.Wallet.Payouts;
using Corvana.Server.Wallet.Storage;
using Corvana.Server.Wallet.Wire;
using System.Data.Common;

namespace Corvana.Server.Wallet;

/// <summary>
/// The wallet's operations. Each one that moves sats checks and writes in one database write, keyed by
/// the request's idempotency key, so a retried request counts once and a balance never goes below 0.
/// Amounts come from the settings; what a request says it should get is only logged.
/// </summary>
public sealed partial class WalletService(
    Database database,
    WalletSettingsProvider settingsProvider,
    IJackpotSource jackpot,
    JackpotBoard board,
    IPayoutProvider payouts,
    TimeProvider clock,
    ILogger<WalletService> logger) : IWalletReplySource, IInstantRewardCredit
{
    public const int HistoryLength = 50;

    private const int MaxRememberedPlayers = 1 << 18;

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _nextWinSeen = new(StringComparer.Ordinal);
    private int _remembered;

    public Task<WalletReply> GetAsync(string player, CancellationToken ct)
    {
        var settings = settingsProvider.Current;
        var now = NowMs();
        return database.ReadAsync(c => Reply(c, player, WalletView.Read(c, player, null, now), settings, now), ct);
    }

    public Task<WalletReply> HistoryAsync(string player, CancellationToken ct)
    {
        var settings = settingsProvider.Current;
        var now = NowMs();
        return database.ReadAsync(c => Reply(c, player, WalletView.Read(c, player, null, now), settings, now) with
        {
            withdrawals = WithdrawalStore.History(c, player, HistoryLength)
                .Select(w => new WithdrawalEntry(w.CreatedAt, w.Amount, w.Recipient.Address, w.Status == WithdrawalStore.Review ? WithdrawalStore.Pending : w.Status))
                .ToList(),
        }, ct);
    }

    /// <summary>Credits one win of <c>amountPerWin</c> once the player's next win time has passed.</summary>
    public Task<WalletReply> AddAsync(string player, string key, long? asked, CancellationToken ct)
    {
        var settings = RequireActive();
        if (asked is long a && a != settings.AmountPerWin)
            LogClientAmount(logger, "add", a, settings.AmountPerWin);
        return ReplyAfter(player, settings, database.WriteAsync(c =>
        {
            // decided on the writer's clock, so the serial order of writes is also the order of their times
            var now = NowMs();
            var view = WalletView.Read(c, player, key, now);
            if (view.Counted)
                return (view, now);
            if (now < view.State.NextWinTime)
                throw new WalletException(400, "Win Not Ready");
            var amount = Math.Min(settings.AmountPerWin, Math.Max(0, settings.DailyWinCap - view.WinsToday));
            if (amount <= 0)
                throw new WalletException(400, "No more wins today, come back tomorrow");
            var state = view.State with { NextWinTime = now + settings.WinIntervalSeconds * 1000, WinsToday = view.WinsToday + amount };
            var balance = view.Append(c, player, amount, WalletLedger.Win, key, now, state);
            return (view with { Balance = balance, State = state }, now);
        }, ct));
    }

    /// <summary>Pays the jackpot source's amount once the wheel's cool-down has passed.</summary>
    public async Task<WalletReply> ClaimJackpotAsync(string player, string key, string? jackpotKey, long? asked, CancellationToken ct)
    {
        var settings = RequireActive();
        if (jackpotKey != settings.JackpotName)
            throw new WalletException(400, $"Unknown jackpot '{Clip(jackpotKey)}'");
        var reply = await database.WriteAsync(c =>
        {
            var now = NowMs();
            var view = WalletView.Read(c, player, key, now);
            if (view.Counted)
                return Revealing(Reply(c, player, view, settings, now), JackpotReveals.Find(c, player, key));
            var offer = jackpot.Next(c, player);
            var amount = offer.Amount;
            if (amount <= 0)
                throw new WalletException(400, "The jackpot wheel is not available");
            if (now < view.State.NextJackpotTime)
                throw new WalletException(400, "The jackpot wheel is not ready yet");
            if (asked is long a && a != amount)
                LogClientAmount(logger, "claimJackpot", a, amount);
            var state = view.State with { NextJackpotTime = now + (long)jackpot.Cooldown.TotalMilliseconds };
            var balance = view.Append(c, player, amount, WalletLedger.Jackpot, key, now, state);
            c.Execute("INSERT INTO wallet_jackpot_wins(player_uid, jackpot, amount, won_at) VALUES ($p, $j, $a, $t);",
                ("$p", player), ("$j", settings.JackpotName), ("$a", amount), ("$t", now));
            jackpot.Claimed(c, player, amount, DateTimeOffset.FromUnixTimeMilliseconds(now));
            if (offer.Nonce is not null)
                JackpotReveals.Save(c, player, key, offer, now);
            return Revealing(Reply(c, player, view with { Balance = balance, State = state }, settings, now), offer.Nonce is null ? null : offer);
        }, ct).ConfigureAwait(false);
        board.Invalidate();
        return reply;
    }

    /// <summary>
    /// Turns one reported ad impression into sats: revenue × sats per USD × the ad kind's share, with
    /// fractions of a sat carried to the next report, a daily cap per player and a bound on one report.
    /// </summary>
    public Task<WalletReply> ChangeLimitAsync(string player, string key, string? name, double? revenue, CancellationToken ct)
    {
        var settings = RequireActive();
        if (name is null || !settings.AdRevenueShares.TryGetValue(name, out var share))
            throw new WalletException(400, $"Unknown ad event '{Clip(name)}'");
        if (revenue is not double r || !double.IsFinite(r) || r < 0 || r > settings.MaxRevenuePerReport)
        {
            LogImplausible(logger, player, name, revenue ?? double.NaN);
            throw new WalletException(400, "The reported ad revenue is not plausible");
        }
        return ReplyAfter(player, settings, database.WriteAsync(c =>
        {
            // decided on the writer's clock, so the serial order of writes is also the order of their times
            var now = NowMs();
            var view = WalletView.Read(c, player, key, now);
            if (view.Counted)
                return (view, now);
            var msats = view.State.AdRemainderMsats + (long)Math.Round(r * settings.SatsPerUsd * share * 1000, MidpointRounding.ToEven);
            var sats = msats / 1000;
            var remainder = msats % 1000;
            var room = Math.Max(0, settings.DailyAdCap - view.AdsToday);
            if (sats >= room)
            {
                sats = room;
                remainder = 0;
            }
            // a report worth less than a sat still takes its key, so a retry cannot add its fraction twice
            var state = view.State with { AdRemainderMsats = remainder, AdsToday = view.AdsToday + sats };
            var balance = view.Append(c, player, sats, WalletLedger.Ad, key, now, state);
            return (view with { Balance = balance, State = state }, now);
        }, ct));
    }

    /// <summary>
    /// Pays out up to <paramref name="requested"/> sats: never more than the balance or what is left of
    /// the day's limit, never less than the minimum. The debit is committed as pending before the
    /// provider is called, then marked paid or reversed.
    /// </summary>
    public async Task<WalletReply> WithdrawAsync(string player, string key, long requested, string? gamertag, CancellationToken ct)
    {
        var settings = RequireActive();
        if (!PayoutRecipient.TryParse(gamertag, out var recipient))
            throw new WalletException(400, PayoutRecipient.Invalid);

        // a retry is answered from the record, without asking the provider again
        var (earlier, likely) = await database.ReadAsync(c =>
        {
            var view = WalletView.Read(c, player, key, NowMs());
            return view.Counted ? (WithdrawalStore.Find(c, player, key), 0L) : (null, PayableAmount(view, requested, settings));
        }, ct).ConfigureAwait(false);
        if (earlier is not null)
            return await AnswerAsync(earlier, settings, ct).ConfigureAwait(false);

        var check = await CheckRecipientAsync(recipient, likely, ct).ConfigureAwait(false);
        if (!check.Ok)
            throw new WalletException(check.Unavailable ? 503 : 400, check.Error ?? PayoutRecipient.Invalid);

        // time-ordered: a new withdrawal (and its simulated payment) lands on the newest page of the table, not a random one
        var id = Guid.CreateVersion7(clock.GetUtcNow()).ToString("D");
        var (withdrawal, replay) = await database.WriteAsync(c =>
        {
            var now = NowMs();
            var view = WalletView.Read(c, player, key, now);
            if (view.Counted)
                return (WithdrawalStore.Find(c, player, key)
                    ?? throw new WalletException(409, "This request was already used for another wallet operation"), true);
            var amount = PayableAmount(view, requested, settings);
            var created = new Withdrawal(id, player, key, amount, recipient, WithdrawalStore.Pending, null, null, now);
            WithdrawalStore.Insert(c, created, requested, payouts.Name);
            view.Append(c, player, -amount, WalletLedger.Withdrawal, key, now, view.State with { WithdrawnToday = view.WithdrawnToday + amount });
            return (created, false);
        }, ct).ConfigureAwait(false);
        if (replay)
            return await AnswerAsync(withdrawal, settings, ct).ConfigureAwait(false);

        // from here on the debit is committed: finish the payout even if the caller goes away
        PayoutResult result;
        try
        {
            result = await payouts.SendAsync(new PayoutRequest(id, recipient, withdrawal.Amount, settings.PayoutDescription), CancellationToken.None)
                .ConfigureAwait(false);
        }
        catch (Exception e)
        {
            LogSendFailed(logger, e, id);
            result = new PayoutResult(PayoutState.Unknown);
        }
        var settled = await database.WriteAsync(c => WithdrawalStore.Settle(c, withdrawal, result, NowMs()), CancellationToken.None).ConfigureAwait(false);
        LogWithdrawal(logger, id, player, withdrawal.Amount, requested, settled?.Status ?? "?");
        return await AnswerAsync(settled ?? withdrawal, settings, CancellationToken.None).ConfigureAwait(false);
    }

    /// <summary>Looks up payouts still open (created before <paramref name="createdBeforeMs"/>) and settles them.</summary>
    public async Task<int> SettleOpenAsync(long createdBeforeMs, CancellationToken ct)
    {
        var open = await database.ReadAsync(c => WithdrawalStore.Open(c, createdBeforeMs), ct).ConfigureAwait(false);
        var settledCount = 0;
        foreach (var w in open)
        {
            PayoutResult result;
            try
            {
                result = await payouts.GetStatusAsync(w.Id, w.Recipient, w.Reference, ct).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                LogSendFailed(logger, e, w.Id);
                continue;
            }
            var after = await database.WriteAsync(c => WithdrawalStore.Settle(c, w, result, NowMs()), ct).ConfigureAwait(false);
            if (after is not null && after.Status != WithdrawalStore.Pending)
            {
                settledCount++;
                LogSettled(logger, w.Id, after.Status);
            }
        }
        return settledCount;
    }

    /// <summary>Credits a claimed message reward inside the claim's own write; the reply is the full wallet record.</summary>
    public string Credit(DbConnection connection, string playerId, string messageGuid, long sats, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var key = "reward:" + messageGuid;
        var view = WalletView.Read(connection, playerId, key, nowMs);
        if (!view.Counted)
            view = view with { Balance = view.Append(connection, playerId, sats, WalletLedger.Reward, key, nowMs) };
        return JsonSerializer.Serialize(Reply(connection, playerId, view, settingsProvider.Current, nowMs), WalletJson.Reply);
    }

    /// <summary>The wallet keys of a quiz verdict, read once the verdict committed.</summary>
    public WalletReplyFields Read(DbConnection connection, string playerId) => Fields(connection, playerId, WalletView.Read(connection, playerId, null, NowMs()));

    /// <summary>The verdict's keys after its write committed; the next win time seen is kept as a lower bound, so
    /// the player's next verdicts skip the wallet inside their write until it has passed.</summary>
    public WalletReplyFields ReadCommitted(DbConnection connection, string playerId)
    {
        var view = WalletView.Read(connection, playerId, null, NowMs());
        var seen = view.State.NextWinTime;
        if (_nextWinSeen.TryGetValue(playerId, out var known))
        {
            if (seen > known)
                _nextWinSeen.TryUpdate(playerId, seen, known);
        }
        else if (_nextWinSeen.TryAdd(playerId, seen) && Interlocked.Increment(ref _remembered) > MaxRememberedPlayers)
        {
            // a lower bound stays one for good: bounded by forgetting all at once rather than tracking age
            _nextWinSeen.Clear();
            Volatile.Write(ref _remembered, 0);
        }
        return Fields(connection, playerId, view);
    }

    /// <summary>The next win time last seen committed for this player (every write that moves it moves it later), or 0.</summary>
    public long WinPossibleFrom(string playerId) => _nextWinSeen.TryGetValue(playerId, out var seen) ? seen : 0;

    /// <summary>A right answer wins <c>amountPerWin</c> once the player's next win time has passed, within the daily cap:
    /// the same rule as the "add" request, decided by the server in the verdict's write.</summary>
    public void CreditAnswer(DbConnection connection, string playerId, string answerKey, long winPossibleFrom)
    {
        var now = NowMs();
        // the next win time read before this write can only have moved later since: no win is due yet
        if (now < winPossibleFrom)
            return;
        var settings = settingsProvider.Current;
        if (!settings.Active)
            return;
        var view = WalletView.Read(connection, playerId, answerKey, now);
        if (view.Counted || now < view.State.NextWinTime)
            return;
        var amount = Math.Min(settings.AmountPerWin, Math.Max(0, settings.DailyWinCap - view.WinsToday));
        if (amount <= 0)
            return;
        var state = view.State with { NextWinTime = now + settings.WinIntervalSeconds * 1000, WinsToday = view.WinsToday + amount };
        view.Append(connection, playerId, amount, WalletLedger.Win, answerKey, now, state);
    }

    /// <summary>Credit and keys on one connection (inside a write).</summary>
    public WalletReplyFields ReadAfterAnswer(DbConnection connection, string playerId, string answerKey, bool correct)
    {
        if (correct)
            CreditAnswer(connection, playerId, answerKey, 0);
        return Read(connection, playerId);
    }

    private WalletReplyFields Fields(DbConnection connection, string playerId, WalletView view)
    {
        var now = NowMs();
        var reply = Reply(connection, playerId, view, settingsProvider.Current, now);
        return new WalletReplyFields(reply.active, reply.currentWalletAmount,
            reply.winConfig is null ? null : JsonSerializer.SerializeToElement(reply.winConfig, WalletJson.WinConfig),
            reply.withdrawMin, reply.nextWin_jackpotWheel, reply.nextWinTime_jackpotWheel,
            JsonSerializer.SerializeToElement(reply.jackpotNotifications, WalletJson.Notifications), reply.nextWinCommitment_jackpotWheel);
    }

    // the reply is put together on a reader, so the single writer only checks and writes
    private async Task<WalletReply> ReplyAfter(string player, WalletSettings settings, Task<(WalletView View, long Now)> write)
    {
        var (view, now) = await write.ConfigureAwait(false);
        return await database.ReadAsync(c => Reply(c, player, view, settings, now)).ConfigureAwait(false);
    }

    private async Task<WalletReply> AnswerAsync(Withdrawal withdrawal, WalletSettings settings, CancellationToken ct)
    {
        if (withdrawal.Status == WithdrawalStore.Failed)
            throw new WalletException(502, $"The payout could not be made ({withdrawal.Error ?? "the payment failed"}). Your sats are back in your wallet.");
        var now = NowMs();
        var reply = await database.ReadAsync(c => Reply(c, withdrawal.Player, WalletView.Read(c, withdrawal.Player, null, now), settings, now), ct)
            .ConfigureAwait(false);
        return reply with { gamertag = withdrawal.Recipient.Address, withdrawalAmount = withdrawal.Amount };
    }

    private async Task<RecipientCheck> CheckRecipientAsync(PayoutRecipient recipient, long sats, CancellationToken ct)
    {
        try
        {
            return await payouts.CheckRecipientAsync(recipient, sats, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogSendFailed(logger, e, "recipient check");
            return RecipientCheck.Down("Withdrawals are not available right now, please try again later");
        }
    }

    private static long PayableAmount(WalletView view, long requested, WalletSettings settings)
    {
        if (requested < settings.WithdrawMin)
            throw new WalletException(400, $"The smallest withdrawal is {settings.WithdrawMin:#,##0} sats");
        var balance = view.Balance;
        if (balance < settings.WithdrawMin)
            throw new WalletException(400, $"You need at least {settings.WithdrawMin:#,##0} sats to withdraw");
        var left = settings.DailyWithdrawLimit - view.WithdrawnToday;
        if (left < settings.WithdrawMin)
            throw new WalletException(400, "Daily withdrawal limit reached, come back tomorrow to withdraw more");
        return Math.Min(requested, Math.Min(balance, left));
    }

    private WalletReply Reply(DbConnection c, string player, WalletView view, WalletSettings settings, long now)
    {
        var next = jackpot.Next(c, player);
        return new WalletReply
        {
            active = settings.Active,
            currentWalletAmount = view.Balance,
            winConfig = new WinConfigReply((float)settings.WinRate, settings.AmountPerWin, Math.Max(0, settings.DailyWinCap - view.WinsToday),
                settings.Active, view.State.NextWinTime),
            withdrawMin = settings.WithdrawMin,
            nextWin_jackpotWheel = next.Amount,
            nextWinCommitment_jackpotWheel = next.Commitment,
            nextWinTime_jackpotWheel = view.State.NextJackpotTime,
            serverTime = now,
            jackpotNotifications = board.For(c, player, settings, now),
        };
    }

    // the claimed amount's nonce; the next amount's stays secret until its own claim
    private static WalletReply Revealing(WalletReply reply, JackpotOffer? paid) => paid is null ? reply : reply with
    {
        revealedAmount_jackpotWheel = paid.Amount,
        revealedNonce_jackpotWheel = paid.NonceHex,
        revealedCommitment_jackpotWheel = paid.Commitment,
    };

    /// <summary>A stable public name for a player, which says nothing about their UID.</summary>
    internal static string DisplayName(string player)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("corvana-player-name:" + player), hash);
        return "Player " + (BitConverter.ToUInt32(hash) % 100000).ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
    }

    private WalletSettings RequireActive()
    {
        var settings = settingsProvider.Current;
        return settings.Active ? settings : throw new WalletException(403, "The wallet is not available");
    }

    private long NowMs() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string Clip(string? text) => text is null ? "" : text.Length <= 40 ? text : text[..40] + "...";

    [LoggerMessage(Level = LogLevel.Debug, Message = "Wallet {Operation}: the client asked for {Asked} sats; the server pays {Paid}")]
    private static partial void LogClientAmount(ILogger logger, string operation, long asked, long paid);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Wallet changeLimit from {Player}: {Name} revenue {Revenue} is not plausible")]
    private static partial void LogImplausible(ILogger logger, string player, string name, double revenue);

    [LoggerMessage(Level = LogLevel.Information, Message = "Withdrawal {Id} of {Player}: {Amount} sats (asked {Requested}) is {Status}")]
    private static partial void LogWithdrawal(ILogger logger, string id, string player, long amount, long requested, string status);

    [LoggerMessage(Level = LogLevel.Information, Message = "Withdrawal {Id} settled as {Status}")]
    private static partial void LogSettled(ILogger logger, string id, string status);

    [LoggerMessage(Level = LogLevel.Error, Message = "Payout call failed ({What})")]
    private static partial void LogSendFailed(ILogger logger, Exception exception, string what);
}
