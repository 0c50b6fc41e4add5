using Corvana.Desktop.Rendering;

namespace Corvana.Desktop.Tests.Rendering;

public class RasterThreadsTests
{
    [Theory]
    [InlineData(null, 15, "8")]
    [InlineData("", 32, "8")]
    // fewer cores than the cap: the renderer's default is already below it, and more threads are never forced
    [InlineData(null, 8, null)]
    [InlineData(null, 4, null)]
    // the user's own choice stands, also above the cap
    [InlineData("12", 15, null)]
    [InlineData("1", 15, null)]
    public void OnlyCapsAndNeverOverridesTheUser(string? current, int cores, string? expected) =>
        Assert.Equal(expected, RasterThreads.Choose(current, cores));

    [Fact]
    public void TheValueReachesTheEnvironmentNativeCodeReads()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var name = "CORVANA_TEST_" + Guid.NewGuid().ToString("N");
        Assert.Null(RasterThreads.GetNative(name));
        Assert.True(RasterThreads.SetNative(name, "8"));
        Assert.Equal("8", RasterThreads.GetNative(name));
    }
}
