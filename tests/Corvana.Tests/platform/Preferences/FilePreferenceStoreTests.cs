/*
 * Exercises the JSON file preference store on real files in a temporary folder: round trips,
 * delayed and immediate writes, interrupted writes and damaged files. The tests change one store
 * and then open another on the same path, because a new instance shows what has reached the disk.
 * Disposing a store writes what is pending, so a test that must rule this out reads the file while
 * the first store is still open. Errors are checked through the log sink that the global reset
 * returns, which ties the class to the global state collection.
 */
using Corvana.Platform;
using Halvo;

namespace Corvana.Tests.Platform.Preferences;

[Collection(GlobalState.Name)]
public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has its own folder, which Dispose removes
    /// with any files left in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory().FullName;
    private readonly CaptureLogSink _log = GlobalState.Reset();

    private string PrefsPath => Path.Combine(_folder, "prefs.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Values_of_every_kind_survive_a_restart()
    {
        using (var store = new FilePreferenceStore(PrefsPath))
        {
            store.SetInt("i", int.MinValue);
            store.SetFloat("f", 0.1f);
            // JSON has no number for NaN or the infinities, so these values show that the store
            // has a form of its own for them.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetString("s", "line\n\"quoted\" ünïcode");
            store.SetString("lone", "cut emoji \uD83D");
            store.SetString("empty", "");
            // Set and removed within one session, so the key must be absent from the written file
            // and not merely from memory.
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
        }

        // The first store was disposed at the end of its block, which wrote the values without a
        // call to Save.
        using var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal(int.MinValue, reopened.GetInt("i"));
        Assert.Equal(0.1f, reopened.GetFloat("f"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("line\n\"quoted\" ünïcode", reopened.GetString("s"));
        Assert.True(reopened.HasKey("empty"));
        // text that is not valid UTF-16 cannot be stored as such; it comes back with the replacement character
        Assert.Equal("cut emoji \uFFFD", reopened.GetString("lone"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void Writes_reach_the_disk_after_the_debounce_without_save()
    {
        // The store stays open and Save is not called, so the file can appear only through the
        // one-millisecond debounce.
        using var store = new FilePreferenceStore(PrefsPath, TimeSpan.FromMilliseconds(1));
        store.SetString("k", "v");

        // poll the file another process would see; no fixed sleep
        var deadline = Environment.TickCount64 + 10_000;
        // Gives up after ten seconds. The existence of the file is enough to go on, because
        // content is prepared under a temporary name before it takes this one.
        while (!File.Exists(PrefsPath) && Environment.TickCount64 < deadline)
            Thread.Yield();

        using var other = new FilePreferenceStore(PrefsPath);
        Assert.Equal("v", other.GetString("k"));
    }

    [Fact]
    public void Save_writes_at_once()
    {
        // With a debounce of an hour the timer cannot fire during the test, so the value on disk
        // must come from Save.
        using var store = new FilePreferenceStore(PrefsPath, TimeSpan.FromHours(1));
        store.SetInt("k", 5);
        store.Save();
        using var other = new FilePreferenceStore(PrefsPath);
        Assert.Equal(5, other.GetInt("k"));
    }

    [Fact]
    public void A_crash_mid_write_leaves_the_previous_file_readable()
    {
        using (var store = new FilePreferenceStore(PrefsPath, TimeSpan.FromHours(1)))
        {
            store.SetString("k", "old");
            store.Save();
            // The hook runs before the new content replaces the old file, so throwing here leaves
            // the write unfinished at its most delicate point.
            store.BeforeCommit = () => throw new IOException("power cut");
            store.SetString("k", "new");
            store.Save();
            // Save reports the failure in the log and does not throw; otherwise the test would end
            // at the call above.
            Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("power cut"));
            // Has to be cleared before the block ends, or the write on dispose would fail too and
            // "new" would be lost.
            store.BeforeCommit = null;
            // the store itself keeps the value and writes it on the next flush
            Assert.Equal("new", store.GetString("k"));
            Assert.Equal("old", new FilePreferenceStore(PrefsPath).GetString("k"));
        }

        using var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("new", reopened.GetString("k"));
    }

    [Fact]
    public void A_torn_temp_file_from_a_killed_process_is_ignored()
    {
        using (var store = new FilePreferenceStore(PrefsPath))
            store.SetString("k", "kept");
        // Imitates a process killed while writing: the temporary file holds cut-off JSON while the
        // real file is whole. Opening the store must keep the latter and delete the former.
        File.WriteAllText(PrefsPath + ".tmp", "{\"format\":1,\"values\":{\"k\":{\"s\":\"ha");

        using var reopened = new FilePreferenceStore(PrefsPath);
        Assert.Equal("kept", reopened.GetString("k"));
        Assert.False(File.Exists(PrefsPath + ".tmp"));
    }

    /// <summary>
    /// The first three are empty, cut off or have the wrong root. The last two are well-formed JSON
    /// with an unknown kind "x" and a fraction stored as an integer, so the values are checked too,
    /// and a single bad one condemns the file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"s\":\"trunc")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"x\":1}}}")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"i\":1.5}}}")]
    public void A_damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        // The name of the moved file comes from this write time, not from the current time:
        // 2026-05-06 07:08:09 gives 20260506T070809Z.
        File.SetLastWriteTimeUtc(PrefsPath, new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc));

        using var store = new FilePreferenceStore(PrefsPath);

        Assert.False(store.HasKey("k"));
        Assert.Equal(PrefsPath + ".corrupt-20260506T070809Z", store.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Text.Contains("damaged"));

        // Moving the damaged file aside frees the path, so the same store can go on and save
        // there.
        store.SetString("k", "fresh");
        store.Save();
        Assert.Equal("fresh", new FilePreferenceStore(PrefsPath).GetString("k"));
    }

    [Fact]
    public void A_second_damaged_file_does_not_overwrite_the_first_one_kept_aside()
    {
        var stamp = new DateTime(2026, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        // Both rounds use the same write time and so lead to the same name. The second file has to
        // step aside to the suffix "-1".
        foreach (string junk in new[] { "one", "two" })
        {
            File.WriteAllText(PrefsPath, junk);
            File.SetLastWriteTimeUtc(PrefsPath, stamp);
            using var store = new FilePreferenceStore(PrefsPath);
        }

        Assert.Equal("one", File.ReadAllText(PrefsPath + ".corrupt-20260506T070809Z"));
        Assert.Equal("two", File.ReadAllText(PrefsPath + ".corrupt-20260506T070809Z-1"));
    }

    [Fact]
    public void Delete_all_is_persisted()
    {
        using (var store = new FilePreferenceStore(PrefsPath))
        {
            store.SetInt("a", 1);
            // Puts the key on disk first; without this, finding it gone later would not show that
            // DeleteAll was written.
            store.Save();
            store.DeleteAll();
        }
        using var reopened = new FilePreferenceStore(PrefsPath);
        Assert.False(reopened.HasKey("a"));
    }
}
