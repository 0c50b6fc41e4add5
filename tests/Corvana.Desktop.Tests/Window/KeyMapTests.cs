/*
 * The key table must reach each engine key except None and list no window key twice; two window
 * keys may still share one engine key.
 */
using Corvana.Desktop.Window;
using Corvana.Engine.Input;

namespace Corvana.Desktop.Tests.Window;

public class KeyMapTests
{
    [Fact]
    public void EveryEngineKeyComesFromSomeWindowKey()
    {
        var mapped = KeyMap.Keys.Select(k => k.Engine).ToHashSet();
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && !mapped.Contains(k)).ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void NoWindowKeyIsMappedTwice() =>
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Window).Distinct().Count());
}
