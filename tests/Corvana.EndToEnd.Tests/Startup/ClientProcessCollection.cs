namespace Corvana.EndToEnd.Tests.Startup;

/// <summary>The client's facades are process-wide: client runs go one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientProcessCollection
{
    public const string Name = "Client process";
}
