/*
 * Checks PngHeader on hand-made bytes: sizes it must read, inputs TryParse must refuse by
 * returning false, and the exception ReadSize raises for a bad file on disk. TempFolder.PngBytes
 * supplies the 33 header bytes, and the refused cases bend one property of them or use other
 * content altogether.
 */
using Corvana.Engine.Resources;

namespace Corvana.Engine.Tests.Resources;

public class PngHeaderTests
{
    /// <summary>
    /// 2147483647 is the largest width that still fits the int result; the refused cases hold the
    /// next value up, 0x80000000.
    /// </summary>
    [Theory]
    [InlineData(1u, 1u)]
    [InlineData(1080u, 1920u)]
    [InlineData(256u, 72u)]
    [InlineData(2147483647u, 3u)]
    public void Reads_the_size_from_the_header(uint width, uint height)
    {
        Assert.True(PngHeader.TryParse(TempFolder.PngBytes(width, height), out var w, out var h));
        Assert.Equal((int)width, w);
        Assert.Equal((int)height, h);
    }

    /// <summary>
    /// The cut-short case keeps 20 bytes, so the width at 16 to 19 is present and the height at 20
    /// to 23 is missing.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", [] },
        { "cut short", TempFolder.PngBytes(10, 10)[..20] },
        { "jpeg", [0xFF, 0xD8, 0xFF, 0xE0, 0, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 0] },
        { "text", "<html>not a picture at all</html>"u8.ToArray() },
        { "zero width", TempFolder.PngBytes(0, 10) },
        { "zero height", TempFolder.PngBytes(10, 0) },
        { "width past 2^31-1", TempFolder.PngBytes(0x80000000u, 10) },
        { "wrong first chunk length", TempFolder.PngBytes(10, 10, ihdrLength: 12) },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Refuses_anything_that_is_not_a_sound_png_header(string what, byte[] bytes)
    {
        Assert.False(PngHeader.TryParse(bytes, out _, out _), what);
    }

    [Fact]
    public void A_bad_file_is_named_in_the_error()
    {
        using var folder = new TempFolder();
        var path = folder.Write("broken.png", [1, 2, 3]);

        var error = Assert.Throws<InvalidDataException>(() => PngHeader.ReadSize(path));
        Assert.Contains("broken.png", error.Message);
    }
}
