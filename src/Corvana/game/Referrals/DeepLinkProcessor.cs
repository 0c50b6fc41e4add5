using Corvana.Engine.Core;
using Corvana.Platform.DeepLinks;
using Halvo;

namespace Corvana.Game.Referrals;

/// <summary>
/// Reads referral codes out of the links that open the game: the start link, and links handed over while
/// it runs. A code goes to the spins referrals (<see cref="OnOpenWithReferral"/>) and to the wallet's
/// (<see cref="HalvoCommon.OnReferralDetected"/>). The desktop has no install-referrer data.
/// </summary>
public sealed class DeepLinkProcessor : Component
{
    public const string SOURCE_KEY = ReferralLink.SourceKey;
    public const string CONTENT_KEY = ReferralLink.ContentKey;
    private const string Tag = "Deeplinks - ";

    public static DeepLinkProcessor? Instance { get; private set; }

    public static event Action<string>? OnOpenWithReferral;

    public static void ResetStatics()
    {
        Instance = null;
        OnOpenWithReferral = null;
    }

    protected override void Awake()
    {
        if (Instance is { IsDestroyed: false } && Instance != this)
        {
            Destroy();
            return;
        }
        Instance = this;
        Node.Persistent = true;
    }

    // after every Awake, so the referral controllers beside it already listen
    protected override void Start()
    {
        if (Instance == this && DeepLinks.StartLink is { } start)
            ProcessLink(start);
    }

    protected override void OnEnable()
    {
        if (Instance == this)
            DeepLinks.Opened += ProcessLink;
    }

    protected override void OnDisable() => DeepLinks.Opened -= ProcessLink;

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    public void ProcessLink(string link)
    {
        if (ReferralLink.Parameters(link ?? "") is not { } parameters)
        {
            Log("Deeplink activated without params");
            return;
        }
        Log("Deeplink received: " + link);
        ProcessParameters(parameters);
    }

    /// <summary>A friend's code typed into the invite popup takes the same road as one from a link.</summary>
    public static void ClaimTyped(string code)
    {
        if (ReferralLink.Clean(code) is not { } clean)
            return;
        Log("referral code typed: " + clean);
        Raise(clean);
    }

    private static void ProcessParameters(string parameters)
    {
        Log(parameters);
        if (ReferralLink.CodeOf(parameters) is { } code)
            Raise(code);
    }

    private static void Raise(string code)
    {
        Hooks.Invoke(OnOpenWithReferral, code, Tag + "referral listener failed: ");
        Hooks.Invoke(HalvoCommon.OnReferralDetected, code, Tag + "wallet referral listener failed: ");
    }

    private static void Log(string message) => Halvo.Debug.Log(Tag + message, LogLevel.Message);
}
