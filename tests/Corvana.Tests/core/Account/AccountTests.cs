/*
 * Tests how the account's static state is filled and how it appears in the envelope that
 * BasePayload serializes for server calls. The log field resets the global state before the
 * constructor body runs, so the game name set there survives. InitUserInfo reads the stored values
 * into the account, and Account.Set replaces the login. The tests then read Account directly or
 * through Envelope.
 */
using System.Text.Json;
using Halvo;

namespace Corvana.Tests.Accounts;

using Account = Halvo.Account;


[Collection(GlobalState.Name)]
public class AccountTests
{
    private readonly CaptureLogSink _log = GlobalState.Reset();

    public AccountTests() => HalvoCommon.GameName = "Brisko";

    /// <summary>
    /// A new payload is serialized on each call, so it shows the account as it is at that moment.
    /// </summary>
    private static JsonElement Envelope() => JsonDocument.Parse(Json.Serialize(new BasePayload())).RootElement;

    [Fact]
    public void First_run_envelopes_are_guest_none_device_id_and_no_country()
    {
        HalvoEvents.InitUserInfo();
        // The first round stores a country at its end, and the second round proves that geo stays
        // empty regardless.
        for (int i = 0; i < 2; i++)
        {
            var e = Envelope();
            Assert.True(e.GetProperty("guest").GetBoolean());
            Assert.Equal("None", e.GetProperty("loginType").GetString());
            Assert.Equal("device-1", e.GetProperty("UID").GetString());
            Assert.Equal("device-1", e.GetProperty("FBid").GetString());
            Assert.Equal("", e.GetProperty("geo").GetString());
            Assert.Equal("Brisko", e.GetProperty("gameName").GetString());
            // start-up learns the country during the run: envelopes keep the first value
            Halvo.Prefs.SetString("Country", "GB");
            HalvoEvents.SetAccountInfo(null, "GB", null);
        }
    }

    [Fact]
    public void A_later_run_carries_the_stored_country_from_the_first_envelope()
    {
        // Stored before InitUserInfo, so this run has the country from its first envelope, unlike
        // the test above.
        Halvo.Prefs.SetString("Country", "GB");
        Halvo.Prefs.SetString("DBID", "42");
        HalvoEvents.InitUserInfo();

        Assert.Equal("GB", Envelope().GetProperty("geo").GetString());
        Assert.Equal("42", Account.DBID);
    }

    /// <summary>
    /// Only Facebook uses the id passed in. Guest takes the device id, Apple the stored AppleID,
    /// and None leaves the UID empty, even though an id is given.
    /// </summary>
    [Theory]
    [InlineData(Account.LoginType.None, "ext", "")]
    [InlineData(Account.LoginType.Facebook, "fb-1", "fb-1")]
    [InlineData(Account.LoginType.Guest, "ignored", "device-1")]
    [InlineData(Account.LoginType.Apple, "ignored", "apple-7")]
    public void Set_takes_the_id_that_goes_with_the_login_type(Account.LoginType type, string externalId, string expectedUid)
    {
        HalvoCommonPrefs.AppleID = "apple-7";
        Account.ShareCode = "share";
        int raised = 0;
        Account.UIDSet += () => raised++;

        Account.Set(type, externalId);

        Assert.Equal(expectedUid, Account.UID);
        Assert.Equal(type.ToString(), Account.LoginTypeString);
        Assert.Equal("Login_" + type, Account.EventLoginTypeString);
        Assert.Equal(type != Account.LoginType.None, Account.LoggedIn);
        // The guest flag is false for Facebook alone; an Apple login counts as logged in but still
        // travels as guest.
        Assert.Equal(type == Account.LoginType.Facebook, !Envelope().GetProperty("guest").GetBoolean());
        Assert.Equal(1, raised);
        Assert.True(_log.Has(LogChannel.Plain, "Setting login type to " + type));
        // The two ids are cleared by different rules: None and Guest drop the share code, but only
        // None drops the AppleID.
        Assert.Equal(type is Account.LoginType.None or Account.LoginType.Guest ? "" : "share", Account.ShareCode);
        Assert.Equal(type == Account.LoginType.None ? "" : "apple-7", HalvoCommonPrefs.AppleID);
    }

    [Fact]
    public void Derived_ids()
    {
        HalvoEvents.InitUserInfo();
        // The legacy code is "0" followed by the device id.
        Assert.Equal("0device-1", Account.ShareCode_Legacy);
        Assert.Equal("device-1", Account.GameID);
        Assert.Equal("device-1", Account.DeviceID);
        Assert.False(Account.ShowAds);
    }
}
