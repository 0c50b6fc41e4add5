namespace Corvana.Server.Storage;

/// <summary>The schema of one module: <c>Scripts[i]</c> is the SQL that brings it to version i + 1.</summary>
public interface IMigrations
{
    string Module { get; }
    IReadOnlyList<string> Scripts { get; }
}
