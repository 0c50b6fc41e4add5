using System.Net;
using Corvana.App;
using Corvana.App.Layouts;
using Corvana.App.Layouts.Engagement;
using Corvana.App.Layouts.Wallet;
using Corvana.EndToEnd.Tests.Game;
using Corvana.EndToEnd.Tests.Startup;
using Corvana.EndToEnd.Tests.Support;
using Corvana.Monetisation.Ads;
using Halvo;
using Halvo.Wallet;

namespace Corvana.EndToEnd.Tests.Wallet;

/// <summary>
/// The headless client's wallet against the real backend on loopback: the signed start-up fetch, the counter, a
/// jackpot credit flying in, a withdrawal from the withdraw screen and the history that lists it. It needs the
/// backend's wallet route; against a backend without one (POST /live/wallet answers 404) it is skipped.
/// </summary>
[Collection(ClientProcessCollection.Name)]
public sealed class WalletEndToEndTests() : LoopbackBackendTest("corvana-wallet-e2e-")
{
    public const string NoWalletRoute =
        "The backend has no wallet route yet (POST /live/wallet answers 404). This test runs once the backend's wallet has landed.";

    private const string Gamertag = "e2e-player";
    private const string RewardMessage = "msg-welcome-back";
    private const int RewardSats = 50;

    [SkippableFact]
    public async Task A_player_sees_the_balance_gets_sats_with_coins_withdraws_them_and_finds_the_withdrawal_in_the_history()
    {
        using (var http = new HttpClient())
        {
            var probe = await http.PostAsync(new Uri(Server.BaseAddress, "/live/wallet"), new StringContent("""{"requestType":"get"}"""));
            Skip.If(probe.StatusCode == HttpStatusCode.NotFound, NoWalletRoute);
            // the player is named by the signature: an unsigned call is refused
            Assert.Equal(HttpStatusCode.Forbidden, probe.StatusCode);
            Assert.True(probe.Headers.Contains("x-amzn-ErrorType"), "a refused wallet call names its error type");
        }

        // the operator's wallet file: a minimum cashout that the smallest jackpot wedge already reaches
        var walletFile = Path.Combine(ServerFolder, "wallet.json");
        var wallet = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(walletFile))!;
        wallet["withdrawMin"] = 5;
        File.WriteAllText(walletFile, wallet.ToJsonString());

        ResetGameClient();
        using var store = ClientProcess.OpenData(ClientFolder);
        var game = new PacedDriver();
        try
        {
            // every answer the wallet hears, from the wallet route, the verdicts or a reward, is an active wallet's with its server time
            var replies = new List<BaseResponse>();
            Event.OnServerResponse += (r, _) => replies.Add(r);
            ClientBoot.Start(game.Host, ClientFolder, Server.BaseAddress, out var settingsError);
            Assert.Equal("", settingsError);
            game.RunUntil(() => game.Host.FindRoot(ConsentLayout.RootName) is not null, 30, "the consent popup");
            Assert.True(HalvoWalletController.GotInitialWallet, "the signed start-up fetch did not give a wallet");
            game.Press("AgeToggle");
            game.Press("Continue");
            game.RunUntil(() => AdController.instance!.IsConsentSettled, 10, "consent settled");

            // a new player is greeted once; the counter shows the server's balance
            var welcome = game.WaitForButton(b => b.Node.Name == "ContinueButton" && b.Node.Parent?.Parent?.Name == WalletInfoLayouts.WelcomeRootName, 15, "the wallet's welcome");
            // the shipped welcome gift waits while the welcome card is open, then comes on its own
            Assert.False(game.Host.FindRoot(MessagePopupLayout.LayerName)?.ActiveInHierarchy ?? false, "a server message shows over the wallet's welcome");
            game.Press(welcome);
            game.Press(game.WaitForButton(MessagePopupLayout.ImageButtonName, 15));
            game.RunUntil(() => game.Host.FindRoot(MessagePopupLayout.LayerName) is null, 5, "the welcome gift closing");
            var controller = HalvoWalletController.Instance!;
            var counter = controller.Display!;
            var start = controller.ServerAmount!.Value;
            game.RunUntil(() => counter.ValueText.Text == start.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), 5, "the counter on the start balance");

            // the jackpot's credit flies in from the spin button and the counter ends on what the server says
            var spin = game.WaitForButton(LobbyLayout.SpinButtonName, 20);
            Event.Raise(Event.SetWalletJuiceStartPosition, spin.Node, -1);
            Event.Raise(Event.OnJackpotClaimStart, new ClaimJackpotPayload { jackpotKey = "jackpotWheel", amount = 1 });
            game.RunUntil(() => controller.ServerAmount > start, 10, "the jackpot's credit");
            Assert.True(controller.DoingJuice || controller.DisplayedAmount == controller.ServerAmount);
            game.RunUntil(() => !controller.DoingJuice, 20, "the coins to land");
            var balance = controller.ServerAmount!.Value;
            Assert.Equal(balance, controller.DisplayedAmount);
            Assert.Equal(balance.ToString("#,##0", System.Globalization.CultureInfo.InvariantCulture), counter.ValueText.Text);

            // a reward message, opened as its notification would open it, pays through the ledger and flies in from its picture
            HalvoCommon.OnMessageData?.Invoke(RewardMessage);
            game.Press(game.WaitForButton(MessagePopupLayout.ImageButtonName, 15));
            game.RunUntil(() => controller.ServerAmount > balance, 10, "the reward's credit");
            Assert.True(controller.DoingJuice, "the reward's sats did not fly in");
            game.RunUntil(() => !controller.DoingJuice, 20, "the reward's coins to land");
            Assert.Equal(balance + RewardSats, controller.ServerAmount);
            Assert.Equal(controller.ServerAmount, controller.DisplayedAmount);
            Assert.Equal(RewardSats, LedgerSum("reward"));
            balance = controller.ServerAmount!.Value;

            // the withdraw screen pays the gamertag through the simulated provider, or says why not
            game.Press(WalletCounterLayout.ButtonName);
            var screen = controller.Withdraw!;
            game.Driver.Click(screen.GamertagInput.Node);
            game.Driver.Type(Gamertag);
            game.Press(WithdrawScreenLayout.SubmitName);
            Assert.True(balance >= HalvoWalletController.LastResponse!.withdrawMin, "the jackpot did not reach the minimum cashout");
            game.RunUntil(() => !screen.Node.ActiveSelf, 15, "the payout and the screen closing");
            Assert.True(controller.ServerAmount < balance);
            Assert.Equal(controller.ServerAmount, controller.DisplayedAmount);
            Assert.Equal(Gamertag, Prefs.GetString(WithdrawScreen.GamertagKey, ""));

            // a paid withdrawal offers the review once the screen has closed; this player says no
            game.Press(game.WaitForButton(b => b.Node.Name == MessagePopupLayout.CloseButtonName && game.Host.FindRoot(MessagePopupLayout.ReviewLayerName) is { } review
                && b.Node.ToString().StartsWith(review.Name + "/", StringComparison.Ordinal), 10, "the review offer"));

            // the history lists it, newest first
            game.Press(WalletCounterLayout.ButtonName);
            game.Press(WithdrawScreenLayout.HistoryName);
            game.RunUntil(() => screen.History!.Shown.Count > 0, 10, "the history");
            var newest = screen.History!.Shown[0];
            Assert.Equal(Gamertag, newest.gamertag);
            Assert.Equal(balance - controller.ServerAmount, newest.amount);
            Assert.Contains(newest.status, new[] { WithdrawalRecord.Paid, WithdrawalRecord.Pending });
            Assert.All(replies, r => Assert.True(r.active && r.serverTime > 0, "a wallet answer without an active wallet or its server time"));
        }
        finally
        {
            game.Host.Shutdown();
        }
    }

    private long LedgerSum(string reason)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(ServerFolder, Corvana.Server.ServerHost.DatabaseFileName),
            Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT COALESCE(SUM(delta), 0) FROM wallet_ledger WHERE player_uid = $p AND reason = $r";
        command.Parameters.AddWithValue("$p", Account.UID);
        command.Parameters.AddWithValue("$r", reason);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
