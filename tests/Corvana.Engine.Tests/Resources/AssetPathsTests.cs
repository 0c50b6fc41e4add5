/*
 * Checks the order in which the assets folder is looked for: an explicit folder, then one beside
 * the executable, then the nearest one above the current folder or the executable. Each test
 * builds a small directory tree in its own temporary folder and passes Resolve the explicit path,
 * the executable's folder and the current folder, so the real process directories play no part.
 */
using Corvana.Engine.Resources;

namespace Corvana.Engine.Tests.Resources;

public sealed class AssetPathsTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and disposes it afterwards, so trees never mix.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Creates missing parents too, and returns the full path for comparison with what Resolve
    /// finds.
    /// </summary>
    private string Dir(string relative)
    {
        var full = Path.Combine(_folder.Path, relative);
        Directory.CreateDirectory(full);
        return full;
    }

    [Fact]
    public void An_explicit_folder_wins_and_must_exist()
    {
        var chosen = Dir("custom");
        var app = Dir("app");
        Dir("app/assets");

        // The app folder has assets of its own, so this fails if the explicit choice doesn't come
        // first. A missing explicit folder is an error, not a reason to fall back.
        Assert.Equal(chosen, AssetPaths.Resolve(chosen, app, app));
        var error = Assert.Throws<DirectoryNotFoundException>(() => AssetPaths.Resolve(Path.Combine(_folder.Path, "gone"), app, app));
        Assert.Contains("gone", error.Message);
    }

    [Fact]
    public void Assets_beside_the_executable_come_before_the_search_upwards()
    {
        var app = Dir("app");
        var beside = Dir("app/assets");
        // A rival that the search upwards from "deep" would find, were it tried first.
        Dir("repo/assets");
        var deep = Dir("repo/tests/bin/Debug");

        Assert.Equal(beside, AssetPaths.Resolve(null, app, deep));
    }

    [Fact]
    public void Without_assets_beside_the_executable_the_nearest_folder_above_the_current_one_is_used()
    {
        var repoAssets = Dir("repo/assets");
        var deep = Dir("repo/tests/bin/Debug/net10.0");
        var app = Dir("elsewhere/bin");

        // The app folder has no assets, so the search climbs from net10.0 through Debug, bin and
        // tests to repo.
        Assert.Equal(repoAssets, AssetPaths.Resolve(null, app, deep));
        // Started from another directory, the executable's own ancestors are searched too.
        Assert.Equal(repoAssets, AssetPaths.Resolve(null, deep, Dir("elsewhere")));
    }

    [Fact]
    public void Nothing_found_is_a_clear_error()
    {
        var app = Dir("nothing/app");
        // The temp folder's own ancestors could hold an assets folder; only check the message then.
        try
        {
            // Either outcome passes, but a folder that is found must lie outside the temporary
            // tree, which holds no assets here.
            var found = AssetPaths.Resolve(null, app, app);
            Assert.False(found.StartsWith(_folder.Path, StringComparison.Ordinal));
        }
        catch (DirectoryNotFoundException e)
        {
            Assert.Contains("assets", e.Message);
        }
    }
}
