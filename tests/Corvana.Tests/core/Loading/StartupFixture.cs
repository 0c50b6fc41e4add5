/*
 * Builds a whole start-up run for a test: global state is reset, two scripted transports get
 * default answers, and events, milestones and started controllers are collected in lists. A test
 * creates the fixture, changes answers or holds endpoints, makes controllers under Screen, calls
 * Start once, and then steps frames, for example with RunUntilComplete. Everything runs on the one
 * host owned by Stepper.
 */
using Corvana.Engine.Core;
using Corvana.Engine.Headless;
using Halvo;

namespace Corvana.Tests.Loading;

/// <summary>
/// A start-up screen on a manual clock with scripted HTTP and AWS transports: a live config, a settings
/// text, a country and a database id, each answered one frame after it is asked.
/// </summary>
public sealed class StartupFixture
{
    public const string ConfigKey = ".json";
    public const string SettingsKey = "/live/GameSettings";
    public const string GeoKey = "/live/geo";
    public const string DbidKey = "Framework-GetDBIDForUser";

    public StartupFixture()
    {
        // The resets come before the hooks and subscriptions below, so they cannot wipe what this
        // fixture installs.
        Log = GlobalState.Reset();
        HalvoLoading.ResetState();
        LoadingController.ResetInstance();
        Settings.Reset();
        // Must exist before the transports, since Host reads Stepper.Host.
        Stepper = new FrameStepper();
        Http = new ScriptedTransport(ServerRequestType.HTTP, Host);
        Aws = new ScriptedTransport(ServerRequestType.AWS, Host);
        Http.Answers[ConfigKey] = (null, """{"isLive":true,"updateLink":"https://example.org/update"}""");
        Http.Answers[SettingsKey] = (null, """{"settings":1}""");
        Http.Answers[GeoKey] = (null, """{"country":"GB"}""");
        Aws.Answers[DbidKey] = (null, """{"DBID":"db-7"}""");
        // Http becomes the server interface only when this factory is called; until then the Aws
        // transport set below is in place.
        HalvoLoading.CreateHttpTransport = () =>
        {
            HalvoCommon.SetServerInterface(Http);
            return Http;
        };
        HalvoCommon.SetServerInterface(Aws);
        HalvoEvents.Subscribe(e => Events.Add(e.location + ":" + e.eventDescription));
        HalvoLoading.OnMilestone += Milestones.Add;
    }

    public CaptureLogSink Log { get; }
    public FrameStepper Stepper { get; }
    public GameHost Host => Stepper.Host;
    public ScriptedTransport Http { get; }
    public ScriptedTransport Aws { get; }
    public List<string> Started { get; } = [];
    public List<string> Events { get; } = [];
    public List<string> Milestones { get; } = [];
    public Node Screen { get; } = new("StartScreen");
    public HalvoLoading Loading { get; private set; } = null!;

    /// <summary>
    /// Gives each controller its own child node of Screen and the shared Started list, so start
    /// order can be compared across controllers.
    /// </summary>
    public FakeController Controller(string name, InitializationTime time, FakeSetup setup = FakeSetup.AtOnce)
    {
        var node = Screen.AddChild(name);
        return node.AddComponent(new FakeController(setup, Started) { InitializationTime = time });
    }

    /// <summary>Adds the loading component with the given controller list and puts the screen on the host.</summary>
    public HalvoLoading Start(params HalvoPackageController[] controllers) => Start(l => l._controllers = controllers);

    public HalvoLoading Start(Action<HalvoLoading> configure)
    {
        // Fields are set before the component joins the node, and the screen joins the host last,
        // so the component never meets the host half configured.
        Loading = new HalvoLoading { _gameName = "Corvana" };
        configure(Loading);
        Screen.AddComponent(Loading);
        Host.AddRoot(Screen);
        return Loading;
    }

    /// <summary>
    /// The description reports the current step and the completed count, which shows where a stuck
    /// load stopped.
    /// </summary>
    public void RunUntilComplete(float maxSeconds = 5f) =>
        Stepper.RunUntil(() => HalvoCommon.LoadingComplete, maxSeconds, describe: () => $"step '{HalvoLoading.CurrentStep}', {HalvoLoading.StepsCompleted}/{HalvoLoading.LoadingSteps}");
}
