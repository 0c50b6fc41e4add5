namespace Corvana.Desktop.Tests.Memory;

/// <summary>Tests that read the process's resident size run alone, so no other test's allocations move it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResidentMemoryCollection
{
    public const string Name = "Resident memory";
}
