namespace Corvana.Desktop.Tests;

public class MallocArenasTests
{
    [Fact]
    public void TheArenaCapReachesTheCLibraryOnLinux()
    {
        // a wrong library or entry name would silently leave the cap off
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is not null)
            return;
        Assert.True(MallocArenas.Cap());
    }
}
