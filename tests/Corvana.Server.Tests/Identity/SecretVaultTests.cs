/*
 * Opens a SecretVault on a temporary folder and checks the Unix mode of the key file it leaves
 * there, with and without an old temp file in the way.
 */
using Corvana.Server.Identity;

namespace Corvana.Server.Tests.Identity;

public class SecretVaultTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a world-readable temp file left by a crash must not lend its mode to the key
    public void Key_file_is_readable_by_its_owner_only(bool leftoverTemp)
    {
        // Windows has no Unix file modes, so the case ends there without checking anything.
        if (OperatingSystem.IsWindows())
            return;
        var folder = Directory.CreateTempSubdirectory("corvana-vault-");
        try
        {
            var temp = Path.Combine(folder.FullName, SecretVault.KeyFileName + ".tmp");
            if (leftoverTemp)
            {
                File.WriteAllBytes(temp, [1, 2, 3]);
                // The bits spell rw-r--r--, so group and others can read the leftover, unlike the
                // owner-only mode expected below.
                File.SetUnixFileMode(temp, (UnixFileMode)0b110_100_100);
            }

            var vault = new SecretVault(folder.FullName);

            Assert.NotEmpty(vault.SecretKey("ASIAKEY"));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite,
                File.GetUnixFileMode(Path.Combine(folder.FullName, SecretVault.KeyFileName)));
            Assert.False(File.Exists(temp));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
