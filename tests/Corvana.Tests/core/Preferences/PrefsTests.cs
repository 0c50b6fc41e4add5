/*
 * Checks the preference store through its two facades, Halvo.Prefs and Corvana.Prefs, which the
 * tests write through one and read through the other. Covered are the rule for booleans, toggles
 * and counters, defaults for missing keys, dates under different cultures, and the keys behind
 * HalvoCommonPrefs. The Prefs alias sits inside the namespace because a plain Prefs would
 * otherwise resolve to Corvana.Prefs.
 */
using Halvo;
using GamePrefs = Corvana.Prefs;

namespace Corvana.Tests.Preferences;

using Prefs = Halvo.Prefs;

[Collection(GlobalState.Name)]
public class PrefsTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts from a reset
    /// state.
    /// </summary>
    public PrefsTests() => GlobalState.Reset();

    [Theory]
    [InlineData(null, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Bool_is_true_only_for_a_stored_1(int? stored, bool expected)
    {
        // The null row stores nothing and so tests the missing key.
        if (stored is int s)
            Prefs.SetInt("b", s);
        Assert.Equal(expected, Prefs.GetBool("b"));
        Assert.Equal(expected, GamePrefs.GetBool("b", false));
    }

    [Fact]
    public void Bool_defaults_apply_only_to_missing_keys()
    {
        // An integer default follows the same rule as a stored value: 1 is true and 2 is false.
        // Once a key exists the default is ignored, so a stored 2 reads as false even with a
        // default of true.
        Assert.True(Prefs.GetBool("missing", true));
        Assert.True(GamePrefs.GetBool("missing", 1));
        Assert.False(GamePrefs.GetBool("missing", 2));
        Prefs.SetInt("two", 2);
        Assert.False(Prefs.GetBool("two", true));
    }

    /// <summary>
    /// A toggle writes the opposite of what GetBool reads: 2 reads as false, so the result is true
    /// and 1 is written.
    /// </summary>
    [Theory]
    [InlineData(null, true, 1)]
    [InlineData(2, true, 1)]
    [InlineData(-1, true, 1)]
    [InlineData(1, false, 0)]
    [InlineData(0, true, 1)]
    public void Toggle_writes_1_unless_it_read_1(int? stored, bool expected, int written)
    {
        if (stored is int s)
            Prefs.SetInt("t", s);
        Assert.Equal(expected, Prefs.ToggleBool("t"));
        Assert.Equal(written, Prefs.GetInt("t"));
    }

    [Fact]
    public void Toggle_with_a_true_default_on_a_missing_key_turns_it_off()
    {
        // The missing key counts as true and flips to false. Reading it back with a default of 7
        // tells a stored 0 from a key that was never written.
        Assert.False(Prefs.ToggleBool("t", true));
        Assert.Equal(0, Prefs.GetInt("t", 7));
    }

    [Fact]
    public void Counters_start_from_their_default()
    {
        // The default is the base only while the key is missing: 10 + 0.5 gives 10.5, and 0 + 3 +
        // 4 gives 7, because the 100 is ignored once "i" exists.
        Prefs.AddFloat("f", 0.5f, 10f);
        Prefs.AddInt("i", 3);
        Prefs.AddInt("i", 4, 100);
        Assert.Equal(10.5f, Prefs.GetFloat("f"));
        Assert.Equal(7, Prefs.GetInt("i"));
    }

    [Fact]
    public void Reading_a_key_as_another_kind_gives_the_default()
    {
        // A stored string is not parsed as a number, so "5" yields the caller's default of 9.
        Prefs.SetString("k", "5");
        Assert.Equal(9, Prefs.GetInt("k", 9));
        Assert.Equal(0f, Prefs.GetFloat("k"));
        Assert.True(Prefs.HasKey("k"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("31/31/2020 99:00:00")]
    public void Missing_or_unreadable_date_time_is_the_minimum(string? stored)
    {
        if (stored != null)
            Prefs.SetString("d", stored);
        Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0), Prefs.GetDateTime("d"));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("ja-JP")]
    public void Date_time_reads_back_to_the_second_whatever_the_device_language(string culture)
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The comparison is on Ticks, so the 789 milliseconds must survive as well; the
            // DateTimeKind is not compared.
            var written = new DateTime(2026, 12, 23, 4, 5, 6, 789, DateTimeKind.Utc);
            // Written under the device culture and read under the invariant one, so the stored
            // text must not depend on the culture, not even on the non-Gregorian default calendar
            // of ar-SA.
            System.Globalization.CultureInfo.CurrentCulture = new(culture);
            GamePrefs.SetDateTime("d", written);
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            var read = Prefs.GetDateTime("d");
            Assert.Equal(written.Ticks, read.Ticks);
        }
        finally
        {
            // The culture would otherwise stay set for tests that run later on this thread.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Date_time_in_the_device_general_form_is_accepted()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // en-GB puts the day first, so 4 March is stored as 04/03/2025; a month-first reading
            // would give 3 April and fail.
            System.Globalization.CultureInfo.CurrentCulture = new("en-GB");
            var value = new DateTime(2025, 3, 4, 17, 8, 9);
            Prefs.SetString("d", value.ToString("G"));
            Assert.Equal(value, Prefs.GetDateTime("d"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Both_copies_share_one_store_and_delete_all_clears_every_key()
    {
        GamePrefs.SetString("BatchedEvents", "[]");
        Prefs.SetString("DBID", "7");
        Prefs.SetString("Country", "GB");
        Assert.Equal("[]", Prefs.GetString("BatchedEvents"));

        GamePrefs.DeleteAll();

        Assert.False(Prefs.HasKey("BatchedEvents"));
        Assert.False(Prefs.HasKey("DBID"));
        Assert.False(Prefs.HasKey("Country"));
    }

    [Fact]
    public void Common_prefs_use_their_own_keys_and_defaults()
    {
        Assert.True(HalvoCommonPrefs.FirstLaunch);
        Assert.False(HalvoCommonPrefs.HasRated);
        Assert.Equal("", HalvoCommonPrefs.AppleID);

        HalvoCommonPrefs.AppleID = "apple-1";
        HalvoCommonPrefs.FirstLaunch = false;

        Assert.Equal("apple-1", Prefs.GetString("AppleID"));
        // PrefsManager.AppleId names a different key from "AppleID", so a value written to one
        // does not show up under the other.
        Assert.Equal("", Prefs.GetString(PrefsManager.AppleId));
        // The default of 5 proves that false was really stored as 0.
        Assert.Equal(0, Prefs.GetInt("FirstLaunch", 5));
    }
}
