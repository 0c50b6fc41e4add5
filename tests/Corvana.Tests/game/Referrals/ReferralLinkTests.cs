/*
 * Covers referral codes from link to popup. The link tests parse codes, build a shareable link and
 * read it back, and check that a link present at start and links opened later reach two separate
 * listeners. The popup tests build the spins and sats layouts, feed them server answers and
 * compare the displayed text. Share codes, link handlers and the start link are static, so the
 * tests that use them reset them first.
 */
using Corvana.App.Layouts.Referrals;
using Corvana.Engine.Headless;
using Corvana.Game.Referrals;
using Corvana.Platform.DeepLinks;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Referrals;

/// <summary>Reading codes out of links (both forms), the shared link, and the texts of the referral popups.</summary>
[Collection(GlobalState.Name)]
public sealed class ReferralLinkTests
{
    /// <summary>
    /// The cases fix the parsing rules. Codes are trimmed and upper-cased, the last of two
    /// utm_content values wins, and a "#" or a second "?" ends the code. A utm_content value counts
    /// only beside a utm_source that has a value, though any source will do. When utm_content is
    /// absent, ref is used instead. An empty ref, or one with characters such as quotes and spaces,
    /// gives no code.
    /// </summary>
    [Theory]
    [InlineData("corvana://corvana.game/brisko?utm_source=referral&utm_content=ABC2345", "ABC2345")]
    [InlineData("corvana://corvana.game/brisko?utm_source=other&utm_content=abc2345", "ABC2345")]
    [InlineData("corvana://corvana.game/brisko?ref=ABC2345", "ABC2345")]
    [InlineData("https://corvana.game/brisko?ref=%20abc2345%20", "ABC2345")]
    [InlineData("corvana://x?utm_content=OLD&utm_source=a&utm_content=NEW", "NEW")]
    [InlineData("corvana://x?utm_source=referral&utm_content=ABC2345#top", "ABC2345")]
    [InlineData("corvana://x?utm_source=referral&utm_content=ABC2345?more=1", "ABC2345")]
    [InlineData("corvana://x?utm_source=referral&ref=ABC2345", "ABC2345")]
    [InlineData("corvana://x?utm_content=ABC2345", null)]
    [InlineData("corvana://x?utm_source=referral", null)]
    [InlineData("corvana://x?utm_source&utm_content=ABC2345", null)]
    [InlineData("corvana://x?ref=", null)]
    [InlineData("corvana://x?ref=AB'; DROP", null)]
    [InlineData("corvana://x/brisko", null)]
    public void A_link_carries_a_code_in_either_form(string link, string? code)
    {
        var parameters = ReferralLink.Parameters(link);
        // A link may yield no parameters at all, or parameters without a code. Both count as null
        // here.
        Assert.Equal(code, parameters is null ? null : ReferralLink.CodeOf(parameters));
    }

    [Fact]
    public void The_shared_link_is_read_back_by_the_reader_and_nothing_is_shared_without_a_code()
    {
        GlobalState.Reset();
        // The invite code is static, so it is cleared first to test the state without a code, and
        // again at the end so later tests do not inherit it.
        ShareInviteCode.Reset();
        Assert.Null(ShareInviteCode.ShareText);
        var notices = new List<string>();
        Links.ShowNotice = notices.Add;
        // Without a code, sharing must return false and tell the player through one notice, rather
        // than send a link that credits nobody.
        Assert.False(ShareInviteCode.ShareCode());
        Assert.Equal([ShareInviteCode.NotReadyNotice], notices);

        ShareInviteCode.ReferralCode = "ABC2345";
        var link = ShareInviteCode.ReferralLinkText!;
        Assert.Equal("corvana://corvana.game/brisko?utm_source=referral&utm_content=ABC2345", link);
        // Feeding the built link to the parser ties the two together: a change to the link format
        // that the reader does not follow fails here.
        Assert.Equal("ABC2345", ReferralLink.CodeOf(ReferralLink.Parameters(link)!));
        Assert.StartsWith("I'm playing Corvana! Join the action and start winning real prizes today! corvana://", ShareInviteCode.ShareText);
        ShareInviteCode.Reset();
    }

    [Fact]
    public void The_reader_raises_codes_for_both_referral_controllers_and_ignores_links_without_one()
    {
        GlobalState.Reset();
        DeepLinkProcessor.ResetStatics();
        DeepLinks.Reset();
        var spins = new List<string>();
        var sats = new List<string>();
        // Both listeners are attached before the first step, because the start link is raised
        // during it and a later listener would miss START01.
        DeepLinkProcessor.OnOpenWithReferral += spins.Add;
        HalvoCommon.OnReferralDetected = sats.Add;
        var driver = new HeadlessDriver();
        // The start link stands for the one the app was launched with, so it is set before the
        // processor is added.
        DeepLinks.StartLink = "corvana://corvana.game/brisko?ref=START01";
        driver.Host.AddRoot(new Corvana.Engine.Core.Node("Services")).AddComponent(new DeepLinkProcessor());
        driver.Step(1);

        // This link has no code and must raise nothing, so exactly two codes are expected below.
        // The second link's run0002 arrives upper-cased.
        DeepLinks.Open("corvana://corvana.game");
        DeepLinks.Open("corvana://corvana.game/brisko?utm_source=referral&utm_content=run0002");
        Assert.Equal(["START01", "RUN0002"], spins);
        Assert.Equal(spins, sats);
        driver.Host.Shutdown();
        DeepLinkProcessor.ResetStatics();
        DeepLinks.Reset();
    }

    /// <summary>
    /// The number of people cannot be worked out from the spins. 9 for 3 and 3 for 1 would suit
    /// three spins each, but 10 for 2 and 6 for 1 do not, so the popup must use the count it is
    /// given.
    /// </summary>
    [Theory]
    [InlineData(9, 3, "MultipleReferrals", "3 people have used your referral link!\nHere are your 9 bonus spins!")]
    [InlineData(10, 2, "MultipleReferrals", "2 people have used your referral link!\nHere are your 10 bonus spins!")]
    [InlineData(3, 1, "SingleReferral", "Someone has used your referral link!\nHere are your 3 bonus spins!")]
    [InlineData(6, 1, "SingleReferral", "Someone has used your referral link!\nHere are your 6 bonus spins!")]
    public void The_spins_popup_counts_the_referrals_the_server_counted(int spins, int referrals, string form, string text)
    {
        GlobalState.Reset();
        var driver = new HeadlessDriver();
        var root = driver.Host.AddRoot(ReferralPopupLayout.BuildSpins());
        var popup = root.GetComponent<ReferralPopup>()!;
        popup.ShowOthersUsedCode(spins, referrals);
        // The layout holds a separate node for the singular and the plural wording. The referral
        // count, not the spin count, decides which one is active.
        var shown = root.FindDescendant(form)!;
        Assert.True(shown.ActiveSelf);
        Assert.Equal(text, shown.GetComponentInChildren<Corvana.Engine.UI.Label>()!.Text);
        Assert.Equal(spins, popup.SpinsReceived);
        driver.Host.Shutdown();
    }

    [Theory]
    [InlineData(50, 3, "3 people have used your referral link!\nHere are your 50 free sats!")]
    [InlineData(50, 1, "Someone has used your referral link!\nHere are your 50 free sats!")]
    public void The_sats_popup_fills_the_inviter_formats_and_collecting_hands_the_answer_on_as_Referred_or_Referral(int reward, int count, string text)
    {
        GlobalState.Reset();
        var driver = new HeadlessDriver();
        var root = driver.Host.AddRoot(ReferralPopupLayout.BuildSats());
        var popup = root.GetComponent<ReferralPopup_Crypto>()!;
        var answer = new GetReferralCodeResponse { referralReward = reward, newReferralCount = count, context = "sats", currentWalletAmount = 80 };
        var closed = new List<ReferralBaseResponse>();
        popup.ShowInviter(answer, (_, a) => closed.Add(a));
        Assert.Equal(text, popup.ShownText);
        // Collecting twice must hand the answer on only once, so a double tap cannot report the
        // same reward again.
        popup.Collect();
        popup.Collect();
        Assert.Equal([answer], closed);
        // The popup does not have to vanish at once: it gets 60 steps after collecting to close
        // and destroy its root.
        driver.Step(60);
        Assert.True(root.IsDestroyed);

        // The first popup is gone by now, so the invited wording is tested on a newly built one.
        var invited = driver.Host.AddRoot(ReferralPopupLayout.BuildSats()).GetComponent<ReferralPopup_Crypto>()!;
        invited.ShowInvited(new UseReferralCodeResponse { referralReward = 50, context = "sats" }, (_, _) => { });
        Assert.Equal("That referral link worked!\nHere are your 50 free sats!", invited.ShownText);
        driver.Host.Shutdown();
    }
}
