/*
 * Runs a whole client start on a given data folder through Play, as often as a scenario needs,
 * against one backend that stays up in between. The folder is the player: starting again on it
 * brings back the same uid, while a new folder makes a new player. Each run resets the
 * process-wide client state, so the runs must follow one another and cannot overlap. What the
 * client shows is checked inside the action given to Play, while its host is alive; what the
 * backend stored is checked afterwards through Count, straight from its database.
 */
using Corvana.App;
using Corvana.App.Layouts.Referrals;
using Corvana.EndToEnd.Tests.Game;
using Corvana.EndToEnd.Tests.Startup;
using Corvana.EndToEnd.Tests.Support;
using Corvana.Game.Referrals;
using Corvana.Platform.DeepLinks;
using Halvo;
using Microsoft.Data.Sqlite;

namespace Corvana.EndToEnd.Tests.Referrals;

/// <summary>
/// Two players with their own data folders against one real backend: the inviter's code from the server, the
/// friend's start link claimed once for spins and for sats, not again at the next start, and one's own code
/// typed into the invite popup refused.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class ReferralEndToEndTests() : LoopbackBackendTest("corvana-referral-e2e-")
{
    /// <summary>
    /// Code is read after the play action has run. Log is the very list the run's sink filled, not
    /// a copy, and is looked at once the host has been shut down.
    /// </summary>
    private sealed record Run(string Uid, string? Code, List<string> Log);

    /// <summary>
    /// Without an action the run ends as soon as the player has a code, which is enough to create
    /// the inviter.
    /// </summary>
    private Run Play(string folder, string? startLink, Action<PacedDriver>? play = null)
    {
        // The reset comes before the sink, the link and the data folder are set, and all of that
        // before the boot, which may already log and read the link.
        ResetGameClient();
        var log = new List<string>();
        Halvo.Debug.Sinks = [new ListSink(log)];
        DeepLinks.StartLink = startLink;
        using var store = ClientProcess.OpenData(folder);
        var game = new PacedDriver();
        try
        {
            ClientBoot.Start(game.Host, folder, Server.BaseAddress, out var settingsError);
            Assert.Equal("", settingsError);
            // Both codes must be there before they are compared: two nulls would also count as
            // equal.
            game.RunUntil(() => ReferralsController.ReferralCode is not null && Halvo.Wallet.WalletReferralsController.ReferralCode is not null, 30,
                "the player's referral code");
            Assert.Equal(ReferralsController.ReferralCode, Halvo.Wallet.WalletReferralsController.ReferralCode);
            play?.Invoke(game);
            return new Run(HalvoEvents.AccountInfo!.UID!, ReferralsController.ReferralCode, log);
        }
        finally
        {
            // Runs before the store is disposed, since the using covers the whole method, and also
            // when an assertion in the action fails.
            game.Host.Shutdown();
        }
    }

    /// <summary>
    /// The cast unboxes a long, which is what SQLite hands back for COUNT(*); a query that can give
    /// no row or NULL would throw here. Read-only mode keeps the check from changing the backend's
    /// data, and without pooling the file is released on return.
    /// </summary>
    private long Count(string sql, string uid)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(ServerFolder, "corvana.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$uid", uid);
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public void A_friends_link_is_claimed_once_across_restarts_and_ones_own_code_is_refused()
    {
        var inviterFolder = Path.Combine(Root, "inviter");
        var friendFolder = Path.Combine(Root, "friend");
        var inviter = Play(inviterFolder, null);
        // Seven characters from A to Z and 2 to 9. The refusal of an unknown code further down
        // relies on this length.
        Assert.Matches("^[A-Z2-9]{7}$", inviter.Code!);
        var link = ReferralLink.For(ShareInviteCode.DefaultAppLinksHost, inviter.Code!);

        // the friend's first start claims the code for spins and for sats; the sats popup is collected
        var first = Play(friendFolder, link, game =>
        {
            // The popup and the spins claim are waited for separately, as the two claims are
            // tracked apart: one shows a popup, the other leaves a "used:" entry in the prefs.
            game.RunUntil(() => game.Host.FindRoot(ReferralPopupLayout.SatsRootName) is not null, 20, "the sats referral popup");
            game.RunUntil(() => Prefs.GetString(ReferralsController.UsedKey, "").StartsWith("used:", StringComparison.Ordinal), 20, "the spins claim");
            // bonus spins are added to what the player has
            game.RunUntil(() => Prefs.GetInt(Corvana.Game.Lobby.Spinner.BonusSpinsKey, 0) == 3, 10, "the friend's bonus spins");
            var popup = game.Host.FindRoot(ReferralPopupLayout.SatsRootName)!.GetComponent<Halvo.Wallet.ReferralPopup_Crypto>()!;
            Assert.Equal("That referral link worked!\nHere are your 50 free sats!", popup.ShownText);
        });
        // The claim has a row in both referral tables, but only the sats reach the wallet ledger.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM referrals WHERE referred_uid = $uid", first.Uid));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wallet_referrals WHERE referred_uid = $uid", first.Uid));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $uid AND reason = 'referral'", first.Uid));

        // the same link at the next start is not sent again
        var second = Play(friendFolder, link, game => game.Driver.Step(30));
        // The thirty frames of this run give a repeated claim the chance to go out before the log
        // is searched for one.
        Assert.Equal(first.Uid, second.Uid);
        Assert.DoesNotContain(second.Log, l => l.Contains("Framework-Codes - payload", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Log, l => l.Contains("\"referralRequestType\":\"use\"", StringComparison.Ordinal));
        Assert.Equal(2, second.Log.Count(l => l.Contains("was already dealt with", StringComparison.Ordinal)));
        // Still one row: the repeated link has not paid the friend again.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $uid AND reason = 'referral'", first.Uid));

        // the inviter's next start pays the inviter; typing the own code into the invite popup is refused by the server
        Play(inviterFolder, null, game =>
        {
            // The inviter's first run ended before the friend claimed, so the payout can only show
            // up at this later start on the same folder.
            game.RunUntil(() => game.Host.FindRoot(ReferralPopupLayout.SatsRootName) is not null, 20, "the inviter's sats popup");
            var shown = game.Host.FindRoot(ReferralPopupLayout.SatsRootName)!.GetComponent<Halvo.Wallet.ReferralPopup_Crypto>()!.ShownText;
            Assert.Equal("Someone has used your referral link!\nHere are your 50 free sats!", shown);
            var links = GameScreenLinks(game);
            links.OpenReferrals();
            var popup = game.Host.FindAll<InvitePopup>().Single();
            // For a code such as ABCD234 this types abcd234X: eight characters, so it can match no
            // seven-character code. It is refused first, so that the status text must change again
            // before the next wait can end.
            popup.FriendCodeField.Text = inviter.Code!.ToLowerInvariant() + "X";
            popup.UseTypedCode();
            game.RunUntil(() => popup.StatusText.Text == "Unknown referral code", 20, "the refusal of an unknown code");
            // the popup itself stops one's own code; sent anyway, the server refuses it
            DeepLinkProcessor.ClaimTyped(inviter.Code!);
            game.RunUntil(() => popup.StatusText.Text == "You cannot use your own referral code", 20, "the refusal of one's own code");
            game.RunUntil(() => Prefs.GetInt(Corvana.Game.Lobby.Spinner.BonusSpinsKey, 0) == 3, 10, "the inviter's bonus spins");
        });
        // The uid comes from the inviter's first run and still fits, because the later start used
        // the same folder. One row also shows that the refused codes paid nothing.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wallet_ledger WHERE player_uid = $uid AND reason = 'referral'", inviter.Uid));
    }

    /// <summary>
    /// The condition stores what it finds, so the spinner is set once RunUntil returns; if it never
    /// appears, RunUntil throws instead.
    /// </summary>
    private static Corvana.Game.Lobby.LobbyLinks GameScreenLinks(PacedDriver game)
    {
        Corvana.Game.Lobby.Spinner? spinner = null;
        game.RunUntil(() => (spinner = Corvana.Game.Lobby.Spinner.Current) is not null, 20, "the lobby");
        return spinner!.Links;
    }

    /// <summary>
    /// The lock keeps the list intact when log lines arrive from more than one thread.
    /// </summary>
    private sealed class ListSink(List<string> lines) : ILogSink
    {
        public void Write(LogChannel channel, string text, object? context)
        {
            lock (lines)
                lines.Add(text);
        }
    }
}
