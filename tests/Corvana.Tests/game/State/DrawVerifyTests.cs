/*
 * Tests the draw screen's odds, commitments and verify button with scripted server answers. A
 * helper builds a drawn round from a fixed seed, so its commitment, entries and winner agree, and
 * tests publish it as it is, alter its winner, or contradict it with an earlier commitment. The
 * game state supplies the first figures and the draw API may later replace them. Answers are
 * scripted before the screen is shown, because showing it starts the overview request.
 */
using Corvana.App.Layouts;
using Corvana.Game.State;
using Corvana.Game.State.Fairness;
using Corvana.Tests.Loading;
using Halvo;

namespace Corvana.Tests.Game.State;

/// <summary>The draw screen's odds, commitments and "Verify" against a scripted draw API.</summary>
[Collection(GlobalState.Name)]
public sealed class DrawVerifyTests : IDisposable
{
    private const string Api = "http://draws.test";
    private const string Me = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// The bytes 7 to 38. A fixed seed gives the same commitment and the same winning ticket on
    /// every run.
    /// </summary>
    private static readonly byte[] s_seed = [.. Enumerable.Range(7, 32).Select(i => (byte)i)];

    private readonly PrizeRig _rig = new();
    private readonly ScriptedTransport _http;

    public DrawVerifyTests()
    {
        // The transport needs the rig's host, which exists by now because field initialisers run
        // before the constructor body.
        _http = new ScriptedTransport(ServerRequestType.HTTP, _rig.Driver.Host);
        HalvoCommon.SetServerInterface(_http);
        Settings.HttpApiBaseAddress = Api;
    }

    public void Dispose()
    {
        Settings.Reset();
        _rig.Dispose();
    }

    /// <summary>A state whose laptop round 4 is open (3 of my 12 tickets) and round 3 was drawn.</summary>
    private static string State(string commitment) => PrizeRig.StateJson().Replace(
        "\"tickets\":3}",
        $$"""
        "tickets":3,"roundId":"laptop-4","roundTickets":12,"commitment":"{{commitment}}","lastRoundId":"laptop-3"}
        """.Trim()).Replace("\"drawWinner\":false", $"\"drawWinner\":false,\"drawId\":\"{Me}\"");

    /// <summary>
    /// Builds a round that passes verification: the entries are put in proof order, the draw runs
    /// on that same list, and the commitment is made from the seed that is published. The tickets,
    /// 2 and 6, add up to the total of 8. Changing one of these values alone would make the round
    /// contradict itself.
    /// </summary>
    private static PublishedRound DrawnRound()
    {
        var entries = DrawProof.Order([new RoundEntry { drawId = Me, tickets = 2 }, new RoundEntry { drawId = "ffffffffffffffffffffffffffffffff", tickets = 6 }]);
        var (index, winner) = DrawProof.Draw(s_seed, "laptop-3", entries)!.Value;
        return new PublishedRound
        {
            roundId = "laptop-3", prizeId = "laptop", round = 3, state = PublishedRound.Drawn, commitment = DrawProof.Commitment(s_seed),
            seed = Convert.ToHexStringLower(s_seed), totalTickets = 8, tickets = 2, entries = entries, winningIndex = index, winner = winner,
        };
    }

    /// <summary>
    /// Loads the state and opens the draw screen. Answers for the draw API must be scripted before
    /// this call. The two steps bring the state in, and the 0.4 seconds let the screen open.
    /// </summary>
    private PrizeDrawUI ShowDraws(string stateCommitment)
    {
        _rig.AnswerState(State(stateCommitment));
        var screens = PrizeScreensLayout.Install(_rig.Root);
        HalvoCommon.LoadingComplete = true;
        _rig.Step(2);
        Assert.True(ServerSettings.HasState);
        screens.Draws.Show();
        _rig.Driver.RunFor(0.4f);
        return screens.Draws;
    }

    [Fact]
    public void EachPrizeShowsTheTicketsTheChanceAndTheCommitmentAndTheLastDrawVerifies()
    {
        var last = DrawnRound();
        // Holding the overview request keeps the screen on the state's own figures, so the first
        // checks see 3 of 12 and not the later 5 of 40.
        _http.Held.Add("/live/draws?drawId=" + Me);
        ShowDraws(new string('a', 64));

        Assert.True(_rig.Driver.IsVisible("You: 3 of 12 tickets · Your chance: 25%"));
        Assert.True(_rig.Driver.IsVisible("Commitment (SHA-256 of the round's secret seed):\n" + new string('a', 64)));
        // a prize from a state without round figures still shows the player's own
        Assert.True(_rig.Driver.IsVisible("You: 1 of 1 ticket · Your chance: 100%"));

        var overview = new DrawsOverview
        {
            prizes = [new PrizeRounds { prizeId = "laptop", open = new PublishedRound { roundId = "laptop-4", commitment = new string('a', 64), totalTickets = 40, tickets = 5 }, last = last }],
        };
        // The held request ends with an error, and clearing the hold lets the refresh below get
        // its answer at once.
        _http.ReleaseOldest("/live/draws?drawId=" + Me, "dropped");
        _http.Held.Clear();
        _http.Answers["/live/draws?drawId=" + Me] = (null, Json.Serialize(overview));
        _http.Answers["/live/draws/laptop-3?drawId=" + Me] = (null, Json.Serialize(last));
        var draws = _rig.Root.GetComponentInChildren<PrizeDrawList>()!;
        draws.Refresh();
        _rig.Step(2);
        // The overview's figures replace those of the state: 5 of 40 is 12.5%, where the state
        // gave 3 of 12.
        Assert.True(_rig.Driver.IsVisible("You: 5 of 40 tickets · Your chance: 12.5%"));
        Assert.True(_rig.Driver.IsVisible("Last draw: 2 of 8 tickets were yours"));

        var row = draws.RowOf("laptop")!;
        Assert.True(row._verifyButton!.Node.ActiveSelf);
        // The camera has no drawn round, so there is nothing to verify and its button stays
        // hidden.
        Assert.False(draws.RowOf("camera")!._verifyButton!.Node.ActiveSelf);
        _rig.Driver.Click(row._verifyButton.Node);
        _rig.Step(2);

        Assert.Equal("Verified", row._verdict!.Text);
        Assert.Equal(PrizeDrawList.VerifiedColor, row._verdict.Color);
        var won = last.winner!;
        // The seed decides who won, so the expected text is derived from the round instead of
        // being fixed to one player.
        Assert.Equal(won.drawId == Me ? $"You won with ticket #{won.ticket}" : $"Won by ticket #{won.ticket} of ffffffff…", row._winner!.Text);
    }

    [Fact]
    public void AWinnerThatTheSeedDoesNotGiveIsNamedInTheVerdict()
    {
        // Starts from a valid round and changes only the winner. The index is removed so that the
        // verdict concerns the winning ticket and not a mismatched index.
        var forged = DrawnRound();
        forged.winner = new WinningTicket { drawId = Me, ticket = 1 };
        forged.winningIndex = null;
        // Ticket 1 could happen to be the true winner. If the check accepts it, ticket 2 is
        // claimed instead, so the published winner is wrong whatever the seed gives.
        if (DrawCheck.Verify(forged).Verified)
            forged.winner = new WinningTicket { drawId = Me, ticket = 2 };
        _http.Answers["/live/draws/laptop-3?drawId=" + Me] = (null, Json.Serialize(forged));
        // With the overview offline, the row can still verify, because the state itself names
        // laptop-3 as the last round.
        _http.Answers["/live/draws?drawId=" + Me] = ("offline", "");
        var row = ShowDraws(new string('a', 64)).Node.GetComponentInChildren<PrizeDrawList>()!.RowOf("laptop")!;

        _rig.Driver.Click(row._verifyButton!.Node);
        _rig.Step(2);

        Assert.StartsWith("Does not match: The published winner is ticket #", row._verdict!.Text);
        // A failed check must not announce a winner, so that line stays blank.
        Assert.Equal("", row._winner!.Text);
        Assert.Equal(PrizeDrawList.MismatchColor, row._verdict.Color);
    }

    [Fact]
    public void ACommitmentThatChangedSinceTheRoundWasOpenFailsTheCheck()
    {
        // the state showed laptop-3 open under another commitment than the one its draw reveals
        var seenBefore = new string('b', 64);
        // Renames the open round to laptop-3, so the client sees that round under the "b"
        // commitment before it is drawn. The published round is consistent in itself, so only the
        // remembered commitment can expose the change.
        _rig.AnswerState(State(seenBefore).Replace("\"roundId\":\"laptop-4\"", "\"roundId\":\"laptop-3\""));
        _http.Answers["/live/draws/laptop-3?drawId=" + Me] = (null, Json.Serialize(DrawnRound()));
        _http.Answers["/live/draws?drawId=" + Me] = ("offline", "");
        var screens = PrizeScreensLayout.Install(_rig.Root);
        HalvoCommon.LoadingComplete = true;
        _rig.Step(2);
        screens.Draws.Show();
        _rig.Driver.RunFor(0.4f);
        var row = _rig.Root.GetComponentInChildren<PrizeDrawList>()!.RowOf("laptop")!;

        row._verifyButton!.Node.GetComponent<Corvana.Engine.UI.Button>()!.Click();
        _rig.Step(2);

        // The verdict quotes both commitments, the remembered one and the one now published, so a
        // player can compare them.
        Assert.Equal($"Does not match: The commitment changed: it was {seenBefore} while the round was open, now it is {DrawProof.Commitment(s_seed)}.", row._verdict!.Text);
    }

    [Fact]
    public void AFailedFetchSaysSo()
    {
        // Both requests fail: the overview when the screen opens and the round when verify is
        // clicked. The verdict must carry the transport's error text.
        _http.Answers["/live/draws/laptop-3?drawId=" + Me] = ("timeout", "");
        _http.Answers["/live/draws?drawId=" + Me] = ("timeout", "");
        var row = ShowDraws(new string('a', 64)).Node.GetComponentInChildren<PrizeDrawList>()!.RowOf("laptop")!;

        _rig.Driver.Click(row._verifyButton!.Node);
        _rig.Step(2);

        Assert.Equal("Could not fetch the round: timeout", row._verdict!.Text);
        // A failed overview must not wipe the row, so the odds from the state stay visible.
        Assert.True(_rig.Driver.IsVisible("You: 3 of 12 tickets · Your chance: 25%"));
    }
}
