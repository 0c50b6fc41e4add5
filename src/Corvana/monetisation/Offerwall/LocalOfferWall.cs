using Halvo;

namespace Corvana.Monetisation.Offerwall;

/// <summary>
/// The desktop's offerwall: tasks the game's own backend serves and pays ("Framework-Offers",
/// "Framework-ClaimOffer"). It counts as started once the backend has listed the tasks.
/// </summary>
public sealed class LocalOfferWall : OfferWall
{
    public const string OffersFunction = "Framework-Offers";
    public const string ClaimFunction = "Framework-ClaimOffer";

    private bool _started;
    private bool _starting;
    private OfferwallScreen? _screen;

    /// <summary>Builds the offerwall screen the first time it is shown.</summary>
    public required Func<OfferwallScreen> ScreenTemplate { get; init; }

    public OfferwallScreen? Screen => _screen;

    public override bool IsContentReady() => _started;

    public override void Init(bool loaded)
    {
        if (!loaded || _starting)
            return;
        _starting = true;
        Fetch((error, _) =>
        {
            _starting = false;
            if (!string.IsNullOrEmpty(error))
            {
                Log("Init FAIL: " + error, LogLevel.Error);
                return;
            }
            _started = true;
            Log("Init complete");
            RaiseInitComplete();
            RaisePlacementReady();
        });
    }

    public override void ShowContent()
    {
        _screen ??= ScreenTemplate();
        _screen.Open(this);
        RaisePlacementShowStart();
    }

    /// <summary>The screen was left.</summary>
    internal void Closed(string message)
    {
        Log("Offerwall closed. msg: " + message);
        RaisePlacementClosed();
    }

    /// <summary>The task list with the player's progress.</summary>
    public static void Fetch(Action<string?, OffersResponse?> callback)
    {
        if (!HalvoCommon.TryGetServerFunctions(ServerRequestType.AWS, out var aws))
        {
            callback("No server connection", null);
            return;
        }
        aws.Call<OffersResponse>(OffersFunction, new BasePayload(), (error, reply) =>
            callback(string.IsNullOrEmpty(error) && reply?.offers is null ? "No offers in the answer" : error, reply));
    }

    /// <summary>Asks for a task's reward; the answer (wallet JSON) goes to the wallet, which holds it while the counter is paused.</summary>
    internal void Claim(string offerId, Action<string?, long> done)
    {
        if (!HalvoCommon.TryGetServerFunctions(ServerRequestType.AWS, out var aws))
        {
            done("No server connection", 0);
            return;
        }
        aws.Call(ClaimFunction, new ClaimOfferPayload { offerId = offerId }, (string? error, string? text) =>
        {
            if (!string.IsNullOrEmpty(error) || string.IsNullOrEmpty(text))
            {
                Log("claim failed: " + error, LogLevel.Warning);
                done(string.IsNullOrEmpty(error) ? "No answer from the server" : error, 0);
                return;
            }
            long credited = 0;
            if (Json.TryDeserialize<ClaimReply>(text, out var reply, out _) && reply is not null)
                credited = reply.credited;
            HalvoCommon.OnWalletData?.Invoke(text);
            if (credited > 0)
                RaiseCurrencyEarned();
            done(null, credited);
        });
    }

    internal sealed class ClaimReply
    {
        public long credited;
    }
}
