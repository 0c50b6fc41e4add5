using Corvana.Desktop.Memory;

namespace Corvana.Desktop.Tests.Memory;

/// <summary>A test of the C allocator's tuning; skipped, with the reason, where there is no glibc.</summary>
public sealed class GlibcFactAttribute : FactAttribute
{
    public GlibcFactAttribute()
    {
        if (!NativeHeap.IsTunable)
            Skip = "no glibc allocator here";
    }
}
