/*
 * Looks up function names in the bytes of an ELF file, first in the bundled Linux library, then in
 * junk and in that library cut short.
 */
using Corvana.Desktop.Window;

namespace Corvana.Desktop.Tests.Window;

public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_window_library_names_the_event_handlers_the_game_listens_to()
    {
        // only the Linux build of the window library is an ELF file
        if (!File.Exists(Library))
            return;
        // NoSuchFunction is asked for so that the key comparison below proves an unknown name is
        // left out of the result.
        var found = ElfSymbols.Find(File.ReadAllBytes(Library), ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "GetWindowHandle", "NoSuchFunction"]);

        Assert.Equal(["GetWindowHandle", "glfwSetKeyCallback", "glfwSetMouseButtonCallback"], found.Keys.Order(StringComparer.Ordinal));
        Assert.All(found.Values, v => Assert.True(v > 0));
    }

    /// <summary>
    /// Each length is used twice: as the junk's size and as the bytes kept after the library's
    /// first 64.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    [InlineData(4096)]
    public void Anything_but_an_elf_file_names_nothing(int length)
    {
        // The bytes start 7, 38, 69, which is not the ELF magic number.
        var junk = Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();
        Assert.Empty(ElfSymbols.Find(junk, ["GetWindowHandle"]));
        // a real header with its section table cut off
        if (File.Exists(Library))
            Assert.Empty(ElfSymbols.Find(File.ReadAllBytes(Library).AsSpan(0, 64 + length), ["GetWindowHandle"]));
    }
}
