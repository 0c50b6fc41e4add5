using Corvana.Server.Storage;

namespace Corvana.Server.Tests.Support;

/// <summary>A module's migrations as they stood at an earlier version, to build a database an upgrade starts from.</summary>
internal sealed class EarlierSchema(IMigrations current, int versions) : IMigrations
{
    public string Module => current.Module;

    public IReadOnlyList<string> Scripts { get; } = current.Scripts.Take(versions).ToList();

    public IReadOnlyList<string>? PostgresScripts { get; } = current.PostgresScripts?.Take(versions).ToList();
}
