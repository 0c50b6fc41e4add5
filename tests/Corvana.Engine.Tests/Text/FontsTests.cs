/*
 * Copies one real font under several names into a temporary folder, loads the folder through
 * Fonts, and checks listing order, lookup without regard to case, and the pairing of regular with
 * bold.
 */
using Corvana.Engine.Tests.Support;
using Corvana.Engine.Text;

namespace Corvana.Engine.Tests.Text;

public class FontsTests
{
    [Fact]
    public void A_font_folder_registers_faces_by_file_name_and_pairs_regular_with_bold()
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            // The three files hold the same font data, so the face names and the pairing can only
            // come from the file names.
            foreach (var name in new[] { "Testface-Bold", "Testface-Regular", "Other" })
                File.Copy(TestFonts.Real.FilePath, Path.Combine(dir.FullName, name + ".ttf"));
            File.WriteAllText(Path.Combine(dir.FullName, "notes.txt"), "not a font");

            var faces = Fonts.LoadDirectory(dir.FullName);

            Assert.Equal(["Other", "Testface-Bold", "Testface-Regular"], faces.Select(f => f.Name));
            var regular = Fonts.Require("testface-regular");
            Assert.Same(Fonts.Get("Testface-Bold"), Fonts.BoldOf(regular));
            Assert.Null(Fonts.BoldOf(Fonts.Require("Other")));
            Assert.Throws<KeyNotFoundException>(() => Fonts.Require("Missing"));
            // A folder that does not exist gives an empty list, not an exception.
            Assert.Empty(Fonts.LoadDirectory(Path.Combine(dir.FullName, "none")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
