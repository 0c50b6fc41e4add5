namespace Corvana.Server.Tests.Support;

/// <summary>A running backend as the test clients reach it, in this process or in a child process.</summary>
public interface IBackend
{
    Uri BaseAddress { get; }

    /// <summary>A plain client on <see cref="BaseAddress"/>.</summary>
    HttpClient Http { get; }

    /// <summary>The time requests are signed at: the server's own clock.</summary>
    TimeProvider SigningClock { get; }
}
