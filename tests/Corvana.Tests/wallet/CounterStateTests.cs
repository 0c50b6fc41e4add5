/*
 * Drives the wallet counter through short text scripts, so that a new case is usually one more row
 * and no new code. The test splits a row's script into words and turns each into a wallet event, a
 * server reply, a destroyed node or a stretch of frames on a WalletRig. After each word it updates
 * the highest balance the controller has accepted. When the script ends, it lets the clock run on
 * and compares the settled counter, the coins and the flights with the row.
 */
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

/// <summary>
/// The counter's state machine, one script per row, on the manual clock from a balance of 100. Every row ends with
/// no flight running, on the newest balance the server sent, and never shows more than that.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class CounterStateTests
{
    // anchor[:n]  queue a start point (n coins, default a share)    gone   destroy the last anchor
    // reply:B@T   a reply with balance B at server time T ("-" = no balance; "off" = inactive wallet)
    // pause / resume   the counter's increments      fly   0.3 s of frames      wipe   destroy the coins in the air
    // shown:N     the shown balance is N now
    public static TheoryData<string, string, int, int, int> Rows => new()
    {
        { "no start point: set at once", "reply:150@2000", 150, 0, 0 },
        { "one start point: coins carry it", "anchor reply:150@2000", 150, 50, 1 },
        { "start point gone before the reply", "anchor gone reply:150@2000", 150, 0, 0 },
        { "negative change: set directly", "anchor reply:60@2000 shown:60", 60, 0, 0 },
        { "more sats than coins: 3 a coin, capped at 50", "anchor reply:220@2000", 220, 50, 1 },
        { "zero-coin paths complete at once", "anchor anchor reply:101@2000", 101, 0, 1 },
        { "fixed counts and a share", "anchor:4 anchor reply:110@2000", 110, 10, 1 },
        { "paused: held until resumed, the last change wins", "pause anchor reply:150@2000 reply:180@3000 fly shown:100 resume", 180, 50, 1 },
        { "paused fall: held, then set", "pause reply:40@2000 shown:100 resume shown:40", 40, 0, 0 },
        { "a change while coins fly: ends on the newer balance", "anchor reply:150@2000 fly anchor reply:200@3000", 200, 100, 2 },
        { "a fall while coins fly: coins stop short of it", "anchor reply:150@2000 fly reply:120@3000", 120, 50, 1 },
        { "coins wiped mid-air: the flight still ends", "anchor reply:150@2000 fly wipe", 150, 50, 1 },
        { "stale reply ignored", "reply:150@2000 reply:90@1000", 150, 0, 0 },
        { "reply without a balance changes nothing", "anchor reply:-@2000", 100, 0, 0 },
        { "reply of an inactive wallet changes nothing", "reply:off@2000", 100, 0, 0 },
    };

    /// <summary>
    /// The last three values of a row are the final balance, the coins spawned in total and the
    /// flights started. Going from 100 to 150 and then to 200 in mid-flight takes 50 coins twice,
    /// so 100 coins and 2 starts. A rise of 10 over "anchor:4 anchor" sends 4 coins from the first
    /// point and the other 6 from the second.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Counter(string name, string script, int final, int coins, int starts)
    {
        using var rig = new WalletRig().Start();
        Assert.Equal(100, rig.DisplayedAmount);
        var juiceStarts = 0;
        Event.OnWalletSetJuiceStart += (_, _) => juiceStarts++;
        var newest = 100;
        var anchors = new List<Corvana.Engine.Core.Node>();
        foreach (var step in script.Split(' '))
        {
            // Only the first colon splits a word; a word without one gets an empty argument.
            var (verb, arg) = step.Contains(':') ? (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]) : (step, "");
            switch (verb)
            {
                case "anchor":
                    var anchor = rig.Anchor("Anchor" + anchors.Count);
                    anchors.Add(anchor);
                    // A count of -1 means that no number was fixed, so the start point takes a
                    // share of the coins.
                    Event.Raise(Event.SetWalletJuiceStartPosition, anchor, arg.Length == 0 ? -1 : int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "gone":
                    anchors[^1].Destroy();
                    // A frame runs after the destruction so that the node is really gone before
                    // the next word, usually a reply, looks for it.
                    rig.Driver.Step();
                    break;
                case "reply":
                    var at = arg.IndexOf('@');
                    var amount = arg[..at];
                    var time = long.Parse(arg[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                    // An inactive wallet is sent with a balance of 0, yet its row expects 100 to
                    // stay, so that 0 must never reach the counter.
                    if (amount == "off")
                        rig.Reply(0, time, active: false);
                    else
                        rig.Reply(amount == "-" ? null : int.Parse(amount, System.Globalization.CultureInfo.InvariantCulture), time);
                    break;
                case "pause":
                    Event.Raise(Event.SetWalletIncrementable, false);
                    break;
                case "resume":
                    Event.Raise(Event.SetWalletIncrementable, true);
                    break;
                case "fly":
                    // Long enough for a flight to be under way but too short for it to finish,
                    // which the mid-air rows depend on.
                    rig.Driver.RunFor(0.3f);
                    break;
                case "wipe":
                    // The coins are copied to an array first, so destroying them cannot disturb
                    // the search that finds them.
                    foreach (var coin in rig.Host.FindAll<Halvo.Wallet.Effects.JuiceItem>().ToArray())
                        coin.Node.Destroy();
                    rig.Driver.Step();
                    break;
                case "shown":
                    // Assert.True is used for its message, which names the row and the word that
                    // failed.
                    Assert.True(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture) == rig.DisplayedAmount, $"{name}: shown {rig.DisplayedAmount} after '{step}'");
                    break;
                default:
                    // A mistyped word fails the row instead of being skipped.
                    throw new ArgumentException("unknown step " + step);
            }
            // Despite its name, this keeps the highest balance accepted so far: after 150 and then
            // 120 it stays at 150, because 150 was rightly on show before the fall. It reads the
            // controller and not the script, so a stale reply does not raise it.
            if (rig.Controller.ServerAmount is { } truth)
                newest = Math.Max(newest, truth);
        }

        // Gives every flight time to land before the final state is checked.
        rig.Driver.RunFor(15f);
        Assert.Equal(final, rig.DisplayedAmount);
        Assert.Equal(final, rig.Controller.ServerAmount);
        Assert.False(rig.Controller.DoingJuice, name + ": the flight is still running");
        // Rows without coins may never create a spawner, which counts as zero.
        Assert.Equal(coins, rig.Controller.Spawner?.CoinsSpawned ?? 0);
        Assert.Equal(starts, juiceStarts);
        // Checks every value shown along the way, so a brief overshoot that corrects itself still
        // fails.
        Assert.All(rig.Shown, v => Assert.True(v <= newest, $"{name}: showed {v}, above the newest balance {newest}"));
        Assert.Equal(0, rig.CoinsFlying);
    }
}
