/*
 * Assembles everything the game needs at start-up and puts it on the host as three roots: the
 * overlay, the services and the start screen. Build creates the controllers from the settings,
 * then the views and popups, and finally the HalvoLoading, LoadingController and LoadingScreenView
 * components that tie them together. HalvoLoading gets the controllers and the update and offline
 * popups, LoadingController the loading view, bar and overlay, and LoadingScreenView the step
 * label and the stopped popup. The returned object only exposes the main parts to the caller.
 */
using System.Numerics;
using Corvana.App.Layouts.Wallet;
using Corvana.Engine.Core;
using Corvana.Engine.Drawing;
using Corvana.Engine.Tweens;
using Corvana.Engine.UI;
using Halvo;
using Halvo.AWS;

namespace Corvana.App;

/// <summary>
/// The first screen: the start-up sequence with its controller list and settings, the loading screen with the
/// game's name, the bar and the current step, the in-game loading overlay and the popups.
/// </summary>
public sealed class StartupScreen
{
    public const string GameTitle = "Corvana";

    /// <summary>
    /// Private, so an instance can exist only after Build has wired the tree and handed it to the
    /// host.
    /// </summary>
    private StartupScreen(Node root, HalvoLoading loading, LoadingController controller, HalvoAWSController aws, InitChecks initChecks)
    {
        Root = root;
        Loading = loading;
        Controller = controller;
        Aws = aws;
        InitChecks = initChecks;
    }

    /// <summary>
    /// Holds the start screen only. The services node and the in-game overlay are separate roots
    /// and are not reachable from here.
    /// </summary>
    public Node Root { get; }

    public HalvoLoading Loading { get; }

    public LoadingController Controller { get; }

    public HalvoAWSController Aws { get; }

    public InitChecks InitChecks { get; }

    /// <summary>Builds the screen with <paramref name="settings"/> (already pointed at a backend) and puts it on <paramref name="host"/>.</summary>
    public static StartupScreen Build(GameHost host, ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        ClientSetup.Apply(settings);

        var root = new Node("StartScreen");
        root.Rect.Stretch();

        // the Lambda transport comes first: the start-up check calls a function while it sets up
        var controllers = root.AddChild("Controllers");
        var aws = controllers.AddChild("HalvoAWSController").AddComponent(new HalvoAWSController
        {
            InitializationTime = InitializationTime.OnSetup,
            _regions = [.. settings.Connections.Select(c => new AWSConnection { Key = c.Key, PoolId = c.IdentityPoolId, RegionName = ClientSetup.Region(c.Region) })],
            _defaultRegion = settings.DefaultConnection,
            _cognitoEndpoint = settings.IdentityEndpoint,
            _lambdaEndpoint = settings.LambdaEndpoint,
            _recordEventLambda = settings.RecordEventLambda,
        });
        // Initialised DuringLoad, whereas the AWS controller above uses OnSetup.
        var initChecks = controllers.AddChild("InitChecks").AddComponent(new InitChecks
        {
            InitializationTime = InitializationTime.DuringLoad,
            _initChecksLambda = settings.InitChecksLambda,
        });

        var wallet = controllers.AddChild("HalvoWalletController").AddComponent(WalletSetup.Controller());

        // A separate persistent root, like the overlay, so these components do not depend on the
        // start screen's node.
        var services = new Node("Services") { Persistent = true };
        services.AddComponent(new CurrentTime());
        // Passes the ConnectionLost method itself and not a finished popup, so nothing is built
        // until the checker calls it.
        services.AddComponent(new ConnectionChecker { connectionLostPopup = Popups.ConnectionLost, connectionCheckInterval = settings.ConnectionCheckIntervalSeconds });
        services.AddComponent(new SessionTracker());

        // Order matters for what covers what: the ready view goes in first, the loading view on
        // top of it, and the popups after both.
        BuildReadyView(root);
        var view = BuildLoadingView(root, out var bar, out var stepLabel);
        // Adds itself to the host straight away, unlike the other two roots, which wait until the
        // end of Build.
        var overlay = BuildOverlay(host);
        var (mustUpdate, updateButton) = Popups.MustUpdate(root);
        var offline = Popups.GameOffline(root);
        var (stopped, stoppedText, retry) = Popups.Stopped(root);

        // The two endpoints are joined without adding a separator, so either the base address or
        // the path must bring the slash: a base ending in "/v1" with the path "geo" would give
        // "/v1geo".
        var loading = new HalvoLoading
        {
            _gameName = settings.GameName,
            _configBucket = settings.ConfigBucket,
            _configRegion = settings.ConfigRegion,
            _controllers = [aws, initChecks, wallet],
            _getDbidLambda = settings.DbidLambda,
            _getDbidEndpoint = settings.HttpApiBaseAddress + settings.DbidPath,
            _geoEndpoint = settings.HttpApiBaseAddress + settings.GeoPath,
            _mustUpdatePopup = mustUpdate,
            _forceUpdateButton = updateButton,
            _gameOfflinePopup = offline,
            _groupTimeout = (float)settings.StartupGroupTimeoutSeconds,
        };
        root.AddComponent(loading);
        var controller = root.AddComponent(new LoadingController { StartLoadScreen = view, loadingBar = bar, inGameLoadingScreen = overlay });
        // The stopped popup is not given to HalvoLoading. LoadingScreenView checks Locked and
        // Finished on every update and shows or hides the popup to match.
        root.AddComponent(new LoadingScreenView { Loading = loading, StepLabel = stepLabel, StoppedPopup = stopped, StoppedText = stoppedText, RetryButton = retry });

        // Both roots are added last, when all references are set, because components begin their
        // Start and Update work once they are on a host. Services go before the start screen.
        host.AddRoot(services);
        host.AddRoot(root);
        return new StartupScreen(root, loading, controller, aws, initChecks);
    }

    /// <summary>
    /// What shows once the loading screen closes, until the lobby screen takes over: the same name and badge, and
    /// a word that start-up is done.
    /// </summary>
    private static void BuildReadyView(Node root)
    {
        // The background panel sits on the root itself, so it lies behind the ready view, the
        // loading view and the popups.
        Theme.RoundedPanel(root, Theme.Background, 0);
        var ready = Theme.FullScreen(root, "ReadyScreen");
        Brand(ready);
        var pill = Theme.Child(ready, "Ready", new Vector2(0.5f, 1f), new Vector2(620, 140), new Vector2(0, -300));
        Theme.RoundedPanel(pill, Theme.Go, 70);
        Theme.Text(Theme.Child(pill, "Label", new Vector2(0.5f, 0.5f), new Vector2(580, 120)), "You're all set!", 64, Color.White, title: true);
    }

    /// <summary>
    /// Used by both the ready view and the loading view, so the name and badge keep their place
    /// when one gives way to the other. Each view gets its own set of nodes and loops.
    /// </summary>
    private static void Brand(Node view)
    {
        var glow = Theme.Child(view, "Glow", new Vector2(0.5f, 0.5f), new Vector2(860, 860), new Vector2(0, -330));
        Theme.RoundedPanel(glow, Theme.Card, 450);
        glow.AddComponent(new LoopMotion(n => n.ScaleTo(1.08f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        var badge = Theme.Child(view, "Badge", new Vector2(0.5f, 0.5f), new Vector2(380, 380), new Vector2(0, -300));
        // white, so the golden trophy stands out from its badge
        Theme.RoundedPanel(badge, Color.White, 110);
        var icon = Theme.Child(badge, "Icon", new Vector2(0.5f, 0.5f), new Vector2(260, 260));
        icon.AddComponent(new Image { Picture = Theme.Pictures.LoadOrPlaceholder("trophy"), PreserveAspect = true });
        badge.AddComponent(new LoopMotion(n => n.ScaleTo(1.1f, 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));
        // Starting at -8 and turning by 16 takes the icon to +8, and the yoyo brings it back, so
        // it rocks evenly around upright.
        icon.Rect.Rotation = -8;
        icon.AddComponent(new LoopMotion(n => n.RotateBy(16, 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, yoyo: true)));

        Theme.Text(Theme.Child(view, "Title", new Vector2(0.5f, 0.5f), new Vector2(1000, 220), new Vector2(0, 60)), GameTitle, 170, Color.White, title: true);
        Theme.Text(Theme.Child(view, "Tagline", new Vector2(0.5f, 0.5f), new Vector2(1000, 100), new Vector2(0, 190)), "Spin • answer • win", 58, Theme.Sun);
    }

    /// <summary>
    /// The bar goes on to LoadingController and the step label to LoadingScreenView. The label
    /// starts empty and is filled on that view's first update.
    /// </summary>
    private static Node BuildLoadingView(Node root, out ProgressBar bar, out Label stepLabel)
    {
        var view = Theme.FullScreen(root, "StartLoadScreen");
        Theme.RoundedPanel(view, Theme.Background, 0);
        Brand(view);

        var track = Theme.Child(view, "LoadingBar", new Vector2(0.5f, 1f), new Vector2(820, 72), new Vector2(0, -330));
        Theme.RoundedPanel(track, Theme.Ink, 36);
        var fill = Theme.FullScreen(track, "Fill");
        // Track and fill share the radius 36, half of the track's height of 72, so their rounded
        // ends match.
        bar = track.AddComponent(new ProgressBar { Fill = Theme.RoundedPanel(fill, Theme.Go, 36) });

        stepLabel = Theme.Text(Theme.Child(view, "Step", new Vector2(0.5f, 1f), new Vector2(960, 90), new Vector2(0, -230)), "", 46, Color.White.WithAlpha(0.85f));
        return view;
    }

    private static Node BuildOverlay(GameHost host)
    {
        // kept as a root of its own so the overlay outlives the start-up screen
        var overlay = new Node("InGameLoading") { Persistent = true };
        overlay.Rect.Stretch();
        Theme.RoundedPanel(overlay, Theme.Shade, 0);
        var spinner = Theme.Child(overlay, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(220, 220));
        Theme.RoundedPanel(spinner, Theme.Sun, 60);
        var icon = Theme.Child(spinner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(150, 150));
        icon.AddComponent(new Image { Picture = Theme.Pictures.LoadOrPlaceholder("spin"), PreserveAspect = true });
        // A full turn ends at the angle it began with, so the loop repeats without a visible jump
        // and needs no yoyo. Linear easing keeps the speed even across the seam.
        spinner.AddComponent(new LoopMotion(n => n.RotateBy(-360, 1.2f).SetEase(Ease.Linear).SetLoops(-1)));
        // Hidden before it reaches the host, so it does not flash up at launch. LoadingController
        // receives it as inGameLoadingScreen.
        overlay.SetActive(false);
        host.AddRoot(overlay);
        return overlay;
    }
}
