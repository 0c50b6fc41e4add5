using Corvana.Engine.Core;
using Corvana.Engine.UI;
using Corvana.Platform.Clipboard;
using Corvana.Platform.Push;

namespace Halvo;

/// <summary>Registers for push messages at start and keeps the token in memory; the token is not sent anywhere.</summary>
public sealed class PushController : Component
{
    public const string HasDoneFirstInitKey = "HasDoneFirstInit";

    public static string PushToken { get; private set; } = "";

    public required IPushService Service { get; init; }

    public Label? DebugText { get; init; }

    public static void ResetStatics() => PushToken = "";

    protected override void Start()
    {
        Prefs.SetBool(HasDoneFirstInitKey, true);
        var main = Host.MainThread;
        _ = Register(main);
    }

    private async Task Register(Corvana.Engine.Threading.MainThreadQueue main)
    {
        var status = await Service.CheckAndFixDependenciesAsync().ConfigureAwait(false);
        // the service answers on its own threads; the game's state is touched on the main thread only
        main.Post(() =>
        {
            if (IsDestroyed)
                return;
            if (status != PushDependencyStatus.Available)
            {
                Debug.Log("Could not resolve the push service's dependencies: " + status, LogLevel.Error);
                return;
            }
            Service.TokenReceived += token => main.Post(() => OnToken(token));
            Service.MessageReceived += from => main.Post(() => Debug.Log("Received a new message from: " + from, LogLevel.Message));
        });
    }

    private void OnToken(string token)
    {
        // an empty token is no registration
        if (string.IsNullOrEmpty(token))
            return;
        Debug.Log("Received Registration Token: " + token, LogLevel.Message);
        PushToken = token;
        if (DebugText is { IsDestroyed: false })
            DebugText.Text = "PNT: " + token;
    }

    public static void CopyPNTToClip()
    {
        if (!string.IsNullOrEmpty(PushToken))
            ClipboardText.TryCopy(PushToken);
    }
}
