/*
 * Exercises Pictures against real files in a temporary folder: lookup by base name, one shared
 * instance per picture, folder listings, placeholders, refused names and refreshes. The
 * constructor writes the fixtures first and then builds the Pictures over them; xUnit creates a
 * new instance of the class for each test case, so files written by one case do not reach another.
 * Tests that add files afterwards call Refresh before they expect the new names to count. Dispose
 * removes the folder again.
 */
using Corvana.Engine.Resources;

namespace Corvana.Engine.Tests.Resources;

public sealed class PicturesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Pictures _pictures;

    public PicturesTests()
    {
        _folder.WritePng("logo.png", 512, 256);
        _folder.WritePng("prizes/trophy.png", 128, 128);
        // The capital initial and upper-case extension let the tests show that lookup ignores case
        // in both: "cake" finds Cake.PNG.
        _folder.WritePng("prizes/Cake.PNG", 100, 80);
        _folder.WritePng("prizes/rare/crown.png", 64, 64);
        _folder.Write("prizes/readme.txt", "not a picture"u8.ToArray());
        // Four bytes are too short even for the 8-byte PNG signature, so this file is found by
        // name but fails once its header is read.
        _folder.Write("broken.png", [0, 1, 2, 3]);
        _pictures = new Pictures(_folder.Path);
    }

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("logo", 512, 256)]
    [InlineData("trophy", 128, 128)]
    [InlineData("crown", 64, 64)]
    [InlineData("cake", 100, 80)]
    [InlineData("trophy.png", 128, 128)]
    public void Finds_pictures_by_base_name_anywhere_below_the_root(string name, int width, int height)
    {
        var picture = _pictures.Load(name);

        Assert.Equal(width, picture.Width);
        Assert.Equal(height, picture.Height);
        Assert.True(File.Exists(picture.FilePath));
        Assert.False(picture.IsPlaceholder);
    }

    [Fact]
    public void Each_picture_is_read_once_and_shared()
    {
        var first = _pictures.Load("trophy");
        // Marks the instance, so the last assertion can show that a handle set through one lookup
        // is seen through the folder listing too.
        first.BackendHandle = "texture";

        var again = _pictures.Load("Trophy");
        var fromFolder = _pictures.LoadFolder("prizes").Single(p => p.Name == "trophy");

        Assert.Same(first, again);
        Assert.Same(first, fromFolder);
        Assert.Equal("texture", fromFolder.BackendHandle);
    }

    [Fact]
    public void A_folder_lists_only_its_own_pictures_in_name_order()
    {
        // Neither crown.png, one level down, nor readme.txt is listed, and each name keeps the
        // casing of its file.
        Assert.Equal(["Cake", "trophy"], _pictures.LoadFolder("prizes").Select(p => p.Name));
        Assert.Equal(["crown"], _pictures.LoadFolder("prizes/rare").Select(p => p.Name));
        // The root holds broken.png: one bad file fails the listing by name rather than vanishing from it.
        Assert.Contains("broken.png", Assert.Throws<InvalidDataException>(() => _pictures.LoadFolder("")).Message);
        Assert.Throws<DirectoryNotFoundException>(() => _pictures.LoadFolder("nothing-here"));
    }

    [Fact]
    public void A_missing_picture_is_an_error_or_on_request_a_shared_placeholder()
    {
        var error = Assert.Throws<FileNotFoundException>(() => _pictures.Load("unicorn"));
        Assert.Contains("unicorn", error.Message);
        Assert.False(_pictures.TryLoad("unicorn", out _));
        Assert.False(_pictures.Contains("unicorn"));

        var placeholder = _pictures.LoadOrPlaceholder("unicorn");
        Assert.True(placeholder.IsPlaceholder);
        Assert.Equal("unicorn", placeholder.Name);
        Assert.Null(placeholder.FilePath);
        // A repeated miss for the same name hands back the same object.
        Assert.Same(placeholder, _pictures.LoadOrPlaceholder("unicorn"));
    }

    [Fact]
    public void An_unreadable_file_is_a_clear_error_or_a_placeholder()
    {
        Assert.Throws<InvalidDataException>(() => _pictures.Load("broken"));
        Assert.True(_pictures.LoadOrPlaceholder("broken").IsPlaceholder);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("prizes/trophy")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("")]
    [InlineData("  ")]
    public void Names_cannot_reach_outside_the_pictures(string name)
    {
        // "prizes/trophy" exists on disk and is still refused, because a name may not carry a
        // folder part. LoadOrPlaceholder turns the same refusal into a placeholder instead of
        // throwing.
        Assert.ThrowsAny<ArgumentException>(() => _pictures.Load(name));
        Assert.True(_pictures.LoadOrPlaceholder(name).IsPlaceholder);
    }

    [Theory]
    [InlineData("../")]
    [InlineData("prizes/../../elsewhere")]
    [InlineData("/tmp")]
    public void Folders_cannot_reach_outside_the_pictures(string subfolder)
    {
        Assert.ThrowsAny<ArgumentException>(() => _pictures.LoadFolder(subfolder));
    }

    [Fact]
    public void The_same_base_name_in_two_folders_is_reported_not_guessed()
    {
        // logo.png already sits in the root, so after the refresh the name has two candidates. The
        // clash spoils only that name: trophy still loads.
        _folder.WritePng("other/logo.png", 10, 10);
        _pictures.Refresh();

        var error = Assert.Throws<InvalidOperationException>(() => _pictures.Load("logo"));
        Assert.Contains("ambiguous", error.Message);
        Assert.Equal(128, _pictures.Load("trophy").Width);
    }

    [Fact]
    public void Pictures_added_later_are_found_after_a_refresh()
    {
        // Establishes the miss first, so the hit at the end is due to the new file and not to a
        // fixture.
        Assert.False(_pictures.Contains("late"));
        _folder.WritePng("late.png", 5, 5);

        _pictures.Refresh();

        Assert.Equal(5, _pictures.Load("late").Width);
    }
}
