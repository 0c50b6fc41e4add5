namespace Corvana.Platform.Push;

public enum PushDependencyStatus
{
    Available,
    UnavailableOther,
}

/// <summary>The push-messaging service: its dependency check, and reports of a token and of received messages (any thread).</summary>
public interface IPushService
{
    Task<PushDependencyStatus> CheckAndFixDependenciesAsync();

    event Action<string>? TokenReceived;

    event Action<string>? MessageReceived;
}

/// <summary>The desktop has no push service: the check succeeds and no token or message ever comes.</summary>
public sealed class NoPushService : IPushService
{
    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(PushDependencyStatus.Available);

    public event Action<string>? TokenReceived
    {
        add { }
        remove { }
    }

    public event Action<string>? MessageReceived
    {
        add { }
        remove { }
    }
}
