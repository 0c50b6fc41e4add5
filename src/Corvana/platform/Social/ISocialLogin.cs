namespace Corvana.Platform;

/// <summary>The social-login client: started once, told of every app activation. Nothing here logs the player in.</summary>
public interface ISocialLogin
{
    bool IsInitialized { get; }

    void Init();

    void ActivateApp();
}

/// <summary>The desktop has no social-login client: it only keeps the state so the game's calls behave.</summary>
public sealed class LocalSocialLogin : ISocialLogin
{
    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Init() => IsInitialized = true;

    public void ActivateApp() => Activations++;
}
