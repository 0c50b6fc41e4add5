/*
 * Provides the shared setup for the state and prize tests: a headless host driven frame by frame,
 * with a clock, a transport and ads that the test controls. The constructor resets the static
 * facades and then installs its own fakes in them. Tests script replies with AnswerState or
 * FailState, advance with Step or the Driver, and read the effects from Aws, Ads and Log. Because
 * the fakes sit in statics, only one rig can be in use at a time, and Dispose has to run before
 * the next test.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Timing;
using Corvana.Game.Prizes;
using Corvana.Tests.Loading;
using Halvo;

namespace Corvana.Tests.Game.State;

/// <summary>
/// A headless host with the state and prize facades reset, a scripted AWS transport that answers a
/// frame later, recorded ads and the captured log.
/// </summary>
internal sealed class PrizeRig : IDisposable
{
    /// <summary>
    /// A fixed start in UTC, so countdowns come out the same on every run and in every time zone.
    /// </summary>
    public static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Wall and Ads are property initialisers and so exist before this body runs. The resets come
    /// first so that they do not wipe what is installed after them, and Driver comes before Aws and
    /// Root because both need its host.
    /// </summary>
    public PrizeRig()
    {
        Log = GlobalState.Reset();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        LobbyCollectionDisplay.ResetEvents();
        PrizeAds.Current = Ads;
        // A fixed seed makes draws from the shared generator repeat from run to run.
        GameRandom.Shared = new Random(5);
        HalvoCommon.GameName = "Corvana";
        Driver = new HeadlessDriver(Wall);
        Aws = new ScriptedTransport(ServerRequestType.AWS, Driver.Host);
        HalvoCommon.SetServerInterface(Aws);
        Root = Driver.Host.AddRoot("Game");
        Root.Rect.Stretch();
    }

    public CaptureLogSink Log { get; }
    public ManualWallClock Wall { get; } = new(Start);
    public HeadlessDriver Driver { get; }
    public ScriptedTransport Aws { get; }
    public FakePrizeAds Ads { get; } = new();
    public Node Root { get; }

    public void Step(int frames = 1) => Driver.Step(frames);

    /// <summary>A state reply with the given draw news over a small catalogue of three prizes.</summary>
    public static string StateJson(bool drawWinner = false, string? drawn = null, string[]? unclaimed = null, bool showPopups = true, long nextRefresh = 1_800_000_000)
    {
        // Without a drawn prize the field is written as a JSON null, not left out.
        var results = drawn is null ? "null" : $$"""{"prize":"{{drawn}}"}""";
        // Wins get the ids w0, w1 and so on in the order given, so the claim replies in the tests
        // can name w0 for the first.
        var wins = string.Join(",", (unclaimed ?? []).Select((p, i) => $$"""{"id":"w{{i}}","prize":"{{p}}"}"""));
        // With two dollar signs only doubled braces insert a value, so the single ones stay as
        // JSON. The mystery entry names a picture that does not exist, and unknownKey is there so
        // that every reply also carries a field the settings do not know.
        return $$"""
        {"quizMaxTimer":15,"shouldShowDrawPopup":{{(showPopups ? "true" : "false")}},
         "collectables":[
           {"id":"laptop","displayName":"Laptop","spriteName":"laptop","startUnlocked":true,"ticketsRequired":10,"weighting":0.5},
           {"id":"camera","displayName":"Camera","spriteName":"camera","startUnlocked":false,"ticketsRequired":5,"weighting":0.3},
           {"id":"mystery","displayName":"Mystery","spriteName":"no-such-picture","startUnlocked":false,"ticketsRequired":5,"weighting":0.2}],
         "prizes":[{"id":"laptop","name":"Laptop","nextRefresh":{{nextRefresh}},"tickets":3},{"id":"camera","name":"Camera","nextRefresh":{{nextRefresh}},"tickets":1}],
         "drawResults":{{results}},"UnclaimedPrizes":[{{wins}}],"drawWinner":{{(drawWinner ? "true" : "false")}},"unknownKey":1}
        """;
    }

    /// <summary>
    /// The answer stays in force for every later request until another replaces it, so it can be
    /// set once for several calls.
    /// </summary>
    public void AnswerState(string json) => Aws.Answers[ServerSettings.GetStateFunction] = (null, json);

    /// <summary>
    /// A text in the first place of the pair makes the request fail.
    /// </summary>
    public void FailState(string error = "timeout") => Aws.Answers[ServerSettings.GetStateFunction] = (error, "");

    public void Dispose()
    {
        // The host stops before the facades are cleared, so no frame of this test runs against the
        // reset state.
        Driver.Host.Shutdown();
        ServerSettings.ResetState();
        CollectablesController.Reset();
        PrizeAds.Reset();
    }
}

/// <summary>Ads the test sets up by hand; shows end at once as the test says.</summary>
internal sealed class FakePrizeAds : IPrizeAds
{
    public bool IsRewardedLoaded { get; set; }
    public bool IsInterstitialLoaded { get; set; }
    public int SecondsSinceLastRewarded { get; set; } = 1000;

    /// <summary>Whether a shown rewarded ad pays out.</summary>
    public bool RewardSucceeds { get; set; } = true;

    /// <summary>
    /// One entry for each ad shown, as its kind, a space and the placement, in the order shown.
    /// </summary>
    public List<string> Shown { get; } = [];
    public int LoadRequests { get; private set; }
    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }

    public void ShowRewarded(Action onSuccess, Action? onFail, string placement)
    {
        Shown.Add("rewarded " + placement);
        // The callback runs before this method returns, so no frames pass while the ad is up. The
        // failure callback may be null, and then a failed ad reports nothing.
        if (RewardSucceeds)
            onSuccess();
        else
            onFail?.Invoke();
    }

    public void ShowInterstitial(Action onEnd, string placement)
    {
        Shown.Add("interstitial " + placement);
        onEnd();
    }

    public void LoadAds() => LoadRequests++;
    public void ShowBanner() => BannerShows++;
    public void HideBanner() => BannerHides++;
}
