/*
 * Update compares each call with the earlier ones: true means pause, false resume and null no
 * change, so the order of calls matters.
 */
using Corvana.Desktop.Window;

namespace Corvana.Desktop.Tests.Window;

public class FocusWatchTests
{
    [Fact]
    public void PausesOnFocusLossAfterFocusAndResumesOnReturn()
    {
        var watch = new FocusWatch();
        Assert.Null(watch.Update(focused: false, minimised: false)); // never focused yet (no window manager)
        Assert.Null(watch.Update(true, false));
        Assert.True(watch.Update(false, false));
        // Still unfocused, but the pause was already reported.
        Assert.Null(watch.Update(false, false));
        Assert.False(watch.Update(true, false));
    }

    [Fact]
    public void MinimisingPausesEvenWithoutFocusHistory()
    {
        var watch = new FocusWatch();
        Assert.True(watch.Update(false, true));
        // Restoring resumes even though focus has never been seen.
        Assert.False(watch.Update(false, false));
    }
}
