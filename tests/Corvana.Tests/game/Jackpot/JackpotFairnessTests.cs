/*
 * Checks the wheel's verdict on a spin: the amount and nonce revealed by the claim must hash to
 * the commitment shown beforehand, and the amount must be where the wheel landed. The theory runs
 * a whole spin through JackpotRig with a wallet answer of its own that commits, pays and reveals
 * as the case says. The last test calls JackpotSpinCheck directly for the wording of a mismatch
 * and the forms of nonce it takes.
 */
using System.Text.Json.Nodes;
using Corvana.Game.Jackpot;
using Corvana.Game.State.Fairness;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Jackpot;

/// <summary>The wheel checks the claim's reveal against the commitment it was shown before the spin, on the manual clock.</summary>
[Collection(GlobalState.Name)]
public sealed class JackpotFairnessTests
{
    /// <summary>
    /// Both nonces are fixed 32-byte patterns, so hashes repeat from run to run. The values fit a
    /// byte, 3 to 220 here and 169 to 200 below, and the two differ from the first byte on.
    /// </summary>
    private static readonly byte[] s_nonce = [.. Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3))];
    private static readonly byte[] s_nextNonce = [.. Enumerable.Range(0, 32).Select(i => (byte)(200 - i))];

    private static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>
    /// Sets keys on a copy of the reply, replacing those already there; a null value is written as
    /// JSON null, which is how a case without a commitment is sent.
    /// </summary>
    private static string With(string json, params (string Key, JsonNode? Value)[] keys)
    {
        var reply = JsonNode.Parse(json)!.AsObject();
        foreach (var (key, value) in keys)
            reply[key] = value;
        return reply.ToJsonString();
    }

    /// <summary>
    /// The wheel lands on 10 in each case. Committing to 5 and revealing 10 breaks the hash, while
    /// committing to 5 and revealing 5 passes the hash and fails only against the wedge.
    /// </summary>
    public static TheoryData<string, long?, long?, bool, string> Spins => new()
    {
        // case, amount committed to before the spin (none: no commitment), amount revealed (none: nothing revealed), fixed, text
        { "honest", 10, 10, true, JackpotSpinCheck.FixedText },
        { "the amount changed after the commitment", 5, 10, false, "SHA-256 of the revealed 10 sats and nonce is " },
        { "the reveal is not where the wheel landed", 5, 5, false, "The wheel landed on 10 sats, but the server revealed 5 sats." },
        { "nothing revealed", 10, null, false, JackpotSpinCheck.NothingRevealed },
        { "no commitment before the spin", null, 10, false, JackpotSpinCheck.NoCommitment },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void The_popup_shows_fixed_before_your_spin_only_when_the_reveal_checks_out(string name, long? committed, long? revealed, bool isFixed, string text)
    {
        var rig = new JackpotRig { NextWin = 10 };
        using var _ = rig;
        var commitment = committed is long c ? JackpotCommitment.Compute(c, s_nonce) : null;
        var next = JackpotCommitment.Compute(5, s_nextNonce);
        var claimed = false;
        // This takes the place of the rig's own answer, so it has to move the balance and the
        // ready time itself when a claim comes.
        rig.Wallet.Server.Answer = request =>
        {
            // Before the claim the wallet names the commitment for this spin, afterwards the one
            // for the next, so a later refresh does not bring the old one back.
            if (request.requestType != "claimJackpot")
                return (null, With(rig.Json(), ("nextWinCommitment_jackpotWheel", claimed ? next : commitment)));
            claimed = true;
            rig.Balance += rig.NextWin;
            rig.ReadyAtMs = JackpotRig.ServerNowMs + (long)(rig.Host.Time.RealtimeSinceStartup * 1000) + 4 * 3_600_000;
            var answer = With(rig.Json(), ("nextWinCommitment_jackpotWheel", next));
            // Without a revealed amount none of the three reveal keys is sent. Otherwise the
            // commitment is repeated as shown, so a changed amount fails on its hash alone.
            if (revealed is long r)
                answer = With(answer, ("revealedAmount_jackpotWheel", r), ("revealedNonce_jackpotWheel", Hex(s_nonce)), ("revealedCommitment_jackpotWheel", commitment));
            return (null, answer);
        };
        rig.Start();
        var wheel = rig.OpenWheel();
        Assert.Equal(commitment, JackpotWheelController.NextWinCommitment);
        Assert.Equal(commitment is not null, wheel.CommitmentText!.Node.ActiveSelf);
        if (commitment is not null)
            Assert.Equal(JackpotWheel.CommitmentPrefix + commitment, wheel.CommitmentText.Text);

        // One second is shorter than the spin, so the wallet answer below arrives while the wheel
        // is still turning and no verdict exists yet.
        wheel.SpinWheel();
        rig.Driver.RunFor(1f);
        // a wallet answer during the spin moves the controller on; the spin is still checked against what was shown before it
        Event.Raise(Event.OnServerResponse, Json.Deserialize<BaseResponse>(With(rig.Json(), ("nextWinCommitment_jackpotWheel", next)))!, "");
        Assert.Equal(next, JackpotWheelController.NextWinCommitment);
        Assert.Null(wheel.Verdict);
        Assert.False(wheel.FairnessRow!.ActiveSelf);

        rig.Driver.RunUntil(() => wheel.Verdict is not null, 20f, "the spin's check");
        // The controller already holds the next commitment, so the wheel must have kept its own
        // copy from before the spin.
        Assert.Equal(commitment, wheel.CommitmentBeforeSpin);
        Assert.Equal(10, wheel.PointingToSegment!.Option.amount);
        Assert.True(isFixed == wheel.Verdict!.Fixed, $"{name}: {wheel.Verdict.Text}");
        Assert.True(wheel.FairnessRow.ActiveSelf);
        // The mismatch text goes on with hashes, so a case gives only its beginning; the fixed
        // text is compared in full further down.
        Assert.StartsWith(text, wheel.FairnessText!.Text, StringComparison.Ordinal);
        Assert.Same(isFixed ? wheel.CheckPicture : wheel.CrossPicture, wheel.FairnessIcon!.Picture);
        Assert.False(wheel.CommitmentText.Node.ActiveSelf);
        if (isFixed)
            Assert.Equal(JackpotSpinCheck.FixedText, wheel.FairnessText.Text);

        // the check shows while the coins fly; a new opening starts without it
        rig.Driver.RunUntil(() => !wheel.Node.ActiveSelf, 20f, "the wheel closing");
        // The starting 100 plus the 10 won: the win is paid whatever the verdict says.
        Assert.Equal(110, rig.Wallet.DisplayedAmount);
        wheel.ResetForOpening();
        Assert.Null(wheel.Verdict);
        Assert.False(wheel.FairnessRow.ActiveSelf);
    }

    [Fact]
    public void A_mismatch_names_the_hashes_and_a_stated_commitment_that_differs()
    {
        var shown = JackpotCommitment.Compute(10, s_nonce);
        var other = JackpotCommitment.Compute(10, s_nextNonce);
        // This reveal agrees with itself, since its amount and nonce hash to the commitment it
        // names. It must still fail, with one problem for the hash and one for the named
        // commitment, because the player was shown another.
        var answer = new BaseResponse { revealedAmount_jackpotWheel = 10, revealedNonce_jackpotWheel = Hex(s_nextNonce), revealedCommitment_jackpotWheel = other };

        var verdict = JackpotSpinCheck.Check(shown, 10, answer);

        Assert.Equal(
        [
            $"SHA-256 of the revealed 10 sats and nonce is {other}, not the commitment shown before your spin, {shown}.",
            $"The server names {other} as the commitment before the claim, but {shown} was shown before your spin.",
        ], verdict.Problems);
        // "abcd" is hex but just two bytes long; the bad nonce is then the sole problem listed,
        // with no hash comparison added.
        Assert.Equal([JackpotSpinCheck.BadNonce], JackpotSpinCheck.Check(shown, 10, new BaseResponse { revealedAmount_jackpotWheel = 10, revealedNonce_jackpotWheel = "abcd" }).Problems);
        // Upper-case hex is accepted, and a reply that names no commitment can still be fixed, as
        // the hash decides.
        Assert.True(JackpotSpinCheck.Check(shown, 10, new BaseResponse { revealedAmount_jackpotWheel = 10, revealedNonce_jackpotWheel = Hex(s_nonce).ToUpperInvariant() }).Fixed);
    }
}
