namespace Corvana.Platform;

/// <summary>Whether the network is usable now. <see cref="Current"/> is cheap; <see cref="Refresh"/> starts a new probe without waiting for it.</summary>
public interface INetworkReachability
{
    NetworkReachability Current { get; }

    void Refresh();
}
