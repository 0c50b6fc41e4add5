using Corvana.App.Layouts;
using Corvana.Engine.Core;
using Corvana.Game.Lobby;
using Corvana.Monetisation.Ads;
using Corvana.Monetisation.Consent;
using Corvana.Platform.Ads;
using Halvo;

namespace Corvana.App;

/// <summary>
/// Everything the game needs around the first screen, put in place once per host: the ad network and the ad
/// controller (before the game config arrives, so the controller starts with it), the links the consent popup
/// opens, and the step from "loading complete" to the game screen.
/// </summary>
public static class GameBootstrap
{
    /// <summary>The terms-and-conditions page the consent popup and the rules popup open.</summary>
    public const string DefaultTermsLink = "https://corvana.game/terms";

    /// <summary>Builds the game screen (lobby, quiz, collection, state) on the host once start-up is complete.</summary>
    public static Func<GameHost, Node?>? GameScreenFactory { get; set; } = BuildGame;

    /// <summary>How the ad network of this run behaves (tests shorten its delays); the network's defaults when null.</summary>
    public static LocalAdNetworkOptions? AdNetworkOptions { get; set; }

    public static string TermsLink { get; set; } = DefaultTermsLink;

    /// <summary>The game screen once it has been built.</summary>
    public static Node? CurrentGame { get; private set; }

    /// <summary>Raised once the game screen has been put on the host.</summary>
    public static event Action<Node>? GameScreenBuilt;

    /// <summary>
    /// Installs the ad network and controller on <paramref name="host"/> (once: a second call for the same host does
    /// nothing) and waits for loading to complete to build the game screen.
    /// </summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.FindRoot(AdController.RootName) is not null)
            return;
        CurrentGame = null;
        var network = LocalAdNetwork.Install(host, AdNetworkOptions);
        AdController.Install(host, network);
        GDPRv2.OpenTermsAndConditions = OpenTerms;
        // the consent question waits for the lobby's pop-in: it needs the player's settings, which come with the state
        AdController.WaitForNextAnimationSequence = LobbyPopIn.AfterPopIn;
        HalvoCommon.GetGameLoaded(loaded =>
        {
            if (loaded)
                BuildGameScreen(host);
        });
    }

    /// <summary>Back to a new process's state (tests run several starts in one process).</summary>
    public static void Reset()
    {
        CurrentGame = null;
        GameScreenBuilt = null;
        AdNetworkOptions = null;
        TermsLink = DefaultTermsLink;
    }

    /// <summary>The game as a player gets it: the lobby with its wheel and the screens its links open.</summary>
    public static Node BuildGame(GameHost host)
    {
        var links = new LobbyLinks
        {
            OpenTermsAndConditions = OpenTerms,
        };
        // the lobby's composition puts the collection, the draws, the state, the quiz and its end flow over the lobby
        return GameScreen.Build(host, new GameScreenOptions { Links = links }).Root;
    }

    private static void OpenTerms() => HalvoLoading.OpenExternalLink(TermsLink);

    private static void BuildGameScreen(GameHost host)
    {
        if (CurrentGame is { IsDestroyed: false })
            return;
        if (GameScreenFactory is not { } factory)
        {
            Halvo.Debug.Log("Start-up is complete but no game screen is linked.", LogLevel.Warning);
            return;
        }

        CurrentGame = factory(host);
        if (CurrentGame is { } screen)
            Hooks.Invoke(GameScreenBuilt, screen, "Error on game screen built handler: ");
    }
}
