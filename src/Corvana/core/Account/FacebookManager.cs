using Corvana.Engine.Core;
using Corvana.Platform;

namespace Halvo;

/// <summary>Starts the social-login client when created, or reports an app activation when it is already running.</summary>
public sealed class FacebookManager : Component
{
    /// <summary>The client every manager talks to; start-up or a test may replace it.</summary>
    public static ISocialLogin Client { get; set; } = new LocalSocialLogin();

    protected override void Awake()
    {
        if (Client.IsInitialized)
            Client.ActivateApp();
        else
            Client.Init();
    }
}
