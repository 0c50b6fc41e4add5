/*
 * Builds the surroundings the wallet tests share and records what the controller does to them. The
 * constructor clears static state, then installs the fake server, the settings and the recording
 * hooks. Start builds the lobby nodes and the controller and runs frames until it is initialized.
 * Tests then feed it through Reply or the server and read the recorded lists. Dispose shuts the
 * host down and clears the controller's static state, so a rig belongs in a using.
 */
using Corvana.App.Layouts.Wallet;
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Corvana.Engine.Resources;
using Halvo;
using Halvo.Wallet;

namespace Corvana.Tests.Wallet;

/// <summary>
/// The wallet controller with its real screens on a headless host and manual clock, talking to a
/// <see cref="FakeWalletServer"/>. <see cref="Start"/> runs the start-up fetch to completion.
/// </summary>
internal sealed class WalletRig : IDisposable
{
    public const string Settings = """{"walletToastSettings":null,"zebedeeDownloadLink":null}""";

    public WalletRig(string settings = Settings, int seed = 3)
    {
        // The resets come before the hooks are installed, since those sit on static members that a
        // reset could clear again.
        Log = GlobalState.Reset();
        HalvoWalletController.ResetState();
        NotificationController.Reset();
        GameRandom.Shared = new Random(seed);
        Server = new FakeWalletServer(Host);
        HalvoCommon.SetServerInterface(Server);
        HalvoCommon.GameSettings = settings;
        HalvoEvents.Subscribe(Events.Add);
        // Counts shows minus hides, so 0 means the calls are balanced and a hide too many would
        // show as a negative number.
        HalvoCommon.ShowLoading = () => LoadingShown++;
        HalvoCommon.HideLoading = () => LoadingShown--;
        HalvoLoading.OpenExternalLink = Opened.Add;
        Event.OnWalletValueChanged += (_, to) => Shown.Add(to);
    }

    public CaptureLogSink Log { get; }

    public HeadlessDriver Driver { get; } = new();

    public GameHost Host => Driver.Host;

    public FakeWalletServer Server { get; }

    public HalvoWalletController Controller { get; private set; } = null!;

    public Node Slot { get; private set; } = null!;

    public Node Layer { get; private set; } = null!;

    public List<EventData> Events { get; } = [];

    public List<string> Opened { get; } = [];

    /// <summary>Every value the shown balance took, in order.</summary>
    public List<int> Shown { get; } = [];

    public int LoadingShown { get; private set; }

    /// <summary>
    /// Gives -1 when no balance is displayed, so a check fails with a plain mismatch and not a null
    /// error.
    /// </summary>
    public int DisplayedAmount => Controller.DisplayedAmount ?? -1;

    public WalletDisplay Display => Controller.Display!;

    /// <summary>Coins now on their way.</summary>
    public int CoinsFlying => Host.FindAll<Halvo.Wallet.Effects.JuiceItem>().Count(c => !c.IsDestroyed);

    /// <summary>
    /// The before callback gets the controller when it exists but has not begun its start-up fetch.
    /// With attach false no slot is given, and the test has to call Attach itself before it can use
    /// Display.
    /// </summary>
    public WalletRig Start(Action<HalvoWalletController>? before = null, bool attach = true)
    {
        var pictures = new Pictures(Path.Combine(Path.GetTempPath(), "corvana-no-pictures"));
        // Has to stay the first root, because Anchor hangs its nodes under Host.Roots[0].
        var screen = Host.AddRoot(new Node("Game"));
        screen.Rect.Stretch();
        Slot = screen.AddChild("WalletSlot");
        Slot.Rect.Place(new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(300, 120), new System.Numerics.Vector2(-30, 30));
        Layer = screen.AddChild("WalletLayer");
        Layer.Rect.Stretch();
        Controller = Host.AddRoot(new Node("HalvoWalletController")).AddComponent(new HalvoWalletController
        {
            WalletDisplayTemplate = p => WalletCounterLayout.Build(p, pictures),
            WelcomeScreenTemplate = p => WalletInfoLayouts.BuildWelcome(p, pictures),
            InfoScreenTemplate = p => WalletInfoLayouts.BuildInfo(p, pictures),
            WithdrawScreenTemplate = p => WithdrawScreenLayout.Build(p, pictures),
            SpawnerTemplate = p => WalletEffectsLayout.BuildSpawner(p, pictures, null),
        });
        if (attach)
            HalvoWalletController.Attach(Slot, Layer);
        before?.Invoke(Controller);
        Controller.InitializeController();
        // The server's reply comes through the main thread, so frames must run before the status
        // can change. The two steps after it let the counter appear before a test reads it.
        Driver.RunUntil(() => Controller.Status == ControllerStatus.Initialized, 2f, "the wallet's start-up");
        Driver.Step(2);
        return this;
    }

    /// <summary>An anchor the next reward's coins start from.</summary>
    public Node Anchor(string name = "Anchor")
    {
        var node = Host.Roots[0].AddChild(name);
        node.Rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(100, 100));
        return node;
    }

    /// <summary>A reply as the server would send it, handed to the update routine.</summary>
    public void Reply(int? amount, long serverTime, string context = "", bool active = true)
    {
        // Goes around the fake server: no request is logged, and the handlers run inside this
        // call. A null amount makes a reply without a balance.
        var response = new BaseResponse { active = active, currentWalletAmount = amount, serverTime = serverTime };
        Event.Raise(Event.OnServerResponse, response, context);
    }

    public void Dispose()
    {
        Host.Shutdown();
        HalvoWalletController.ResetState();
    }
}
