/*
 * Puts the jackpot button, popup and wheel over a real wallet controller whose server is faked,
 * with time moved by hand. The constructor resets the static state and fills in settings and
 * answers; a test may then change Balance, NextWin, ReadyAtMs or the answer itself before Start
 * builds the lobby. OpenWheel goes from the button to a wheel that can spin, and a claim passes
 * through Answer, which pays the win and moves the ready time.
 */
using System.Globalization;
using Corvana.App.Layouts.Jackpot;
using Corvana.Engine.Audio;
using Corvana.Engine.Core;
using Corvana.Engine.Resources;
using Corvana.Game.Jackpot;
using Corvana.Tests.Game.Lobby;
using Corvana.Tests.Wallet;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Game.Jackpot;

/// <summary>
/// The jackpot controller with its real button, popup and wheel over the real wallet controller, on the manual
/// clock. The fake wallet announces <see cref="NextWin"/> ready at <see cref="ReadyAtMs"/> and pays a claim with it.
/// </summary>
internal sealed class JackpotRig : IDisposable
{
    /// <summary>
    /// The server's clock when the host's time is zero; answers add the host's elapsed time, so
    /// server and game advance together.
    /// </summary>
    public const long ServerNowMs = 1_000_000;

    /// <summary>
    /// Four wedges for three options: the coin appears twice, which lets tests see how a shared
    /// option is treated.
    /// </summary>
    public static readonly string[] Order = ["coin", "banknote", "coin", "crown"];

    public JackpotRig()
    {
        Wallet = new WalletRig();
        JackpotWheelController.ResetState();
        JackpotWheel.ResetState();
        HalvoCommon.LoadingComplete = true;
        ServerSettings.GameSettings = new ServerSettings.Settings
        {
            jackpotWheelSettings = new JackpotWheelSettings
            {
                isActive = true,
                order = Order,
                WheelOptions =
                [
                    new WheelOption { type = "num", amount = 5, spriteName = "coin", id = "a" },
                    new WheelOption { type = "num", amount = 10, spriteName = "banknote", id = "b" },
                    new WheelOption { type = "jackpot_max", amount = 1000, spriteName = "crown", id = "c" },
                ],
            },
        };
        // Assigned here and not in Start, so that a test can put its own answer in its place
        // before the wallet first asks.
        Wallet.Server.Answer = Answer;
    }

    public WalletRig Wallet { get; }

    public Engine.Headless.HeadlessDriver Driver => Wallet.Driver;

    public GameHost Host => Wallet.Host;

    public FakeLobbyAds Ads { get; } = new();

    /// <summary>
    /// Null until Start has run, and Wheel reads through it, so neither is of use before then.
    /// </summary>
    public JackpotWheelController Controller { get; private set; } = null!;

    public int Balance { get; set; } = 100;

    public int NextWin { get; set; } = 10;

    /// <summary>
    /// One millisecond in the past by default, so the first wallet answer already finds the jackpot
    /// ready.
    /// </summary>
    public long ReadyAtMs { get; set; } = ServerNowMs - 1;

    /// <summary>When set, a claim is refused with this error.</summary>
    public string? ClaimError { get; set; }

    public int Claims => Wallet.Server.Count("claimJackpot");

    public JackpotWheel? Wheel => Controller.Wheel;

    public JackpotRig Start()
    {
        // The wallet goes first because the lobby is hung under the host's first root.
        Wallet.Start();
        var lobby = Wallet.Host.Roots[0].AddChild("Lobby");
        lobby.Rect.Stretch();
        var pictures = new Pictures(Path.Combine(Path.GetTempPath(), "corvana-no-pictures"));
        var view = JackpotButtonLayout.Build(lobby, pictures, System.Numerics.Vector2.Zero, JackpotSetup.ButtonPosition);
        var overlays = lobby.AddChild("Overlays");
        overlays.Rect.Stretch();
        // The templates are functions taking a parent, so popup and wheel are built when the
        // controller calls for them. The popup and the controller share the same fake ads, which
        // is why one Ads.Succeed serves both.
        Controller = lobby.AddComponent(new JackpotWheelController
        {
            OpenButtonContainer = view.Container,
            OpenButton = view.Button,
            StateText = view.StateText,
            TimerObject = view.Timer,
            TimerText = view.TimerText,
            ReadyDecoration = view.ReadyDecoration,
            ActiveBackground = view.ActiveBackground,
            WheelTemplate = parent => JackpotWheelLayout.Build(parent, pictures, new AudioSystem(new SilentAudioDevice())),
            PopupTemplate = parent => JackpotPopupLayout.Build(parent, pictures, Ads),
            Parent = overlays,
            Ads = Ads,
        });
        Driver.Step(2);
        return this;
    }

    /// <summary>A wallet answer as the server sends it, now.</summary>
    public string Json(int? balance = null) => string.Format(CultureInfo.InvariantCulture,
        """{{"active":true,"currentWalletAmount":{0},"withdrawMin":500,"nextWin_jackpotWheel":{1},"nextWinTime_jackpotWheel":{2},"serverTime":{3}}}""",
        balance ?? Balance, NextWin, ReadyAtMs, ServerNowMs + (long)(Host.Time.RealtimeSinceStartup * 1000));

    /// <summary>
    /// Raises the response event directly, without a request, for an answer that arrives unasked;
    /// the server's request count does not change.
    /// </summary>
    public void Reply() => Event.Raise(Event.OnServerResponse, Halvo.Json.Deserialize<BaseResponse>(Json())!, "");

    private (string? Error, string Json) Answer(BaseWalletPayload request)
    {
        if (request.requestType != "claimJackpot")
            return (null, Json());
        // A refused claim returns before anything is paid, so balance and ready time stay as they
        // were.
        if (ClaimError is not null)
            return (ClaimError, "");
        // Balance and ready time change before Json is called, since the reply is written from
        // them. A claim 10 seconds in sets the next ready time to 1,000,000 + 10,000 + 14,400,000
        // ms, four hours on. NextWin stays the same unless a test changes it.
        Balance += NextWin;
        ReadyAtMs = ServerNowMs + (long)(Host.Time.RealtimeSinceStartup * 1000) + 4 * 3_600_000;
        return (null, Json());
    }

    /// <summary>Press, popup, ad watched, entrance done: the wheel waits for its spin.</summary>
    public JackpotWheel OpenWheel()
    {
        // The order matters: the popup needs its 2.5 seconds before the ad can be watched, and the
        // ad must succeed before the wheel enters. The check on CanSpin makes a broken opening
        // fail here and not later in the test's own steps.
        Controller.OnOpenJackpotPressed();
        Driver.RunFor(2.5f);
        Controller.Popup!.WatchAd();
        Ads.Succeed();
        Driver.RunFor(1.5f);
        Assert.True(JackpotWheel.CanSpin);
        return Wheel!;
    }

    public void Dispose() => Wallet.Dispose();
}
