/*
 * Starts the client's start-up screen on a host paced to real time and checks how far loading
 * gets. RunClient performs a full start and returns a snapshot of the identity, stored values,
 * milestones and log, so that two starts over the same folder can be compared after both have shut
 * down. The backend's side is read from its SQLite file over short read-only connections. The
 * must-update case builds the screen itself, because it needs a start that stops halfway, which
 * RunClient treats as a failure.
 */
using Corvana.App;
using Corvana.EndToEnd.Tests.Support;
using Corvana.Server;
using Corvana.Server.Hosting;
using Halvo;
using Microsoft.Data.Sqlite;

namespace Corvana.EndToEnd.Tests.Startup;

/// <summary>The headless client's start-up against the real backend on loopback, twice over the same data folder.</summary>
[Collection(ClientProcessCollection.Name)]
public sealed class StartupEndToEndTests() : LoopbackBackendTest("corvana-e2e-")
{

    /// <summary>
    /// The first start has nothing stored and must get its country and id from the backend; the
    /// second must reach the same values from the prefs. The log tells the two sources apart, which
    /// the values alone could not.
    /// </summary>
    [Fact]
    public void Start_up_binds_an_identity_sends_its_events_and_a_second_start_uses_the_stored_country_and_database_id()
    {
        // Waits for the events because the queries below read them from the database, and they may
        // arrive there after loading has completed.
        var first = RunClient(waitForEvents: true);
        Assert.True(File.Exists(Path.Combine(ClientFolder, ClientSettings.FileName)));
        Assert.Equal("", first.SettingsError);
        Assert.Contains("loading-complete", first.Milestones);
        Assert.False(string.IsNullOrEmpty(first.Country));
        Assert.False(string.IsNullOrEmpty(first.Dbid));

        using (var db = OpenDatabase())
        {
            // Exactly one identity may be bound, while init_count only has a lower bound.
            Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM identities WHERE player_uid = $uid", first.Uid));
            Assert.True(Scalar(db, "SELECT init_count FROM players WHERE uid = $uid", first.Uid) >= 1);
            Assert.Equal(first.Dbid, Text(db, "SELECT dbid FROM players WHERE uid = $uid", first.Uid));
            Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM events WHERE player_uid = $uid AND description = 'Loading_Completed'", first.Uid));
            Assert.Equal(1L, Scalar(db, "SELECT COUNT(*) FROM events WHERE player_uid = $uid AND description = 'Lobby_Ready' AND json_extract(body, '$.location') = 'Lobby'", first.Uid));
        }

        var second = RunClient(waitForEvents: false);
        Assert.Equal((first.Uid, first.Country, first.Dbid), (second.Uid, second.Country, second.Dbid));
        Assert.Contains(second.Log, l => l.StartsWith("Got Country from prefs: ", StringComparison.Ordinal));
        Assert.DoesNotContain(second.Log, l => l.StartsWith("Got Country from server: ", StringComparison.Ordinal));
        // the stored id answers at once: no call between loading complete and the id
        Assert.Equal(second.FrameOf["loading-complete"], second.FrameOf["database-id"]);
    }

    [Fact]
    public void A_version_the_config_marks_must_update_stops_at_the_update_popup_whose_button_opens_the_link()
    {
        // The version and the link opener are set after the reset and before the screen is built,
        // so that the start already runs with them. The opener is replaced by a list, which
        // records the address instead of opening it.
        Halvo.Debug.Sinks = [];
        ClientProcess.ResetFacades();
        using var store = ClientProcess.OpenData(ClientFolder);
        HalvoCommon.AppVersion = "0.9.0";
        var opened = new List<string>();
        HalvoLoading.OpenExternalLink = opened.Add;
        var stepper = new PacedStepper();
        var screen = StartupScreen.Build(stepper.Host, new ClientSettings().ForBackend(Server.BaseAddress));
        var popup = stepper.Host.Find("MustUpdatePopup")!;

        // Finished ends the wait too, so a start that wrongly runs through fails at the assertions
        // below instead of using up the 20 seconds.
        stepper.RunUntil(() => screen.Loading.Finished || HalvoLoading.Locked, 20, () => HalvoLoading.CurrentStep);
        Assert.True(popup.ActiveSelf);
        Assert.False(HalvoCommon.LoadingComplete);
        // Still pending: the start was held before this controller was done.
        Assert.Equal(ControllerStatus.Pending, screen.Aws.Status);
        popup.Find("Card/UpdateButton")!.GetComponent<Corvana.Engine.UI.Button>()!.Click();
        Assert.Equal(["https://corvana.app/download"], opened);
        stepper.Host.Shutdown();
    }

    /// <summary>
    /// FrameOf gives the host's frame number at which a milestone was raised. Two milestones with
    /// the same number, say both 40, had no frame between them, so no reply can have been waited
    /// for across frames.
    /// </summary>
    private sealed record ClientRun(string Uid, string Country, string Dbid, string SettingsError, List<string> Milestones, Dictionary<string, long> FrameOf, List<string> Log);

    /// <summary>
    /// Start-up must complete without being locked; a locked start fails at once with the current
    /// step.
    /// </summary>
    private ClientRun RunClient(bool waitForEvents)
    {
        var log = new LineSink();
        Halvo.Debug.Sinks = [log];
        ClientProcess.ResetFacades();
        var store = ClientProcess.OpenData(ClientFolder);
        try
        {
            var settings = ClientSettingsFile.Load(ClientFolder, out var settingsError).ForBackend(Server.BaseAddress);
            var stepper = new PacedStepper();
            var milestones = new List<string>();
            var frameOf = new Dictionary<string, long>();
            // Subscribed after the reset and before the screen is built, so that milestones raised
            // during the build are caught as well.
            HalvoLoading.OnMilestone += m =>
            {
                milestones.Add(m);
                frameOf[m] = stepper.Host.Time.FrameCount;
            };
            StartupScreen.Build(stepper.Host, settings);

            // Called again at each use, so a timeout reports the step and milestones reached by
            // then.
            string Where() => $"step '{HalvoLoading.CurrentStep}', {HalvoLoading.StepsCompleted}/{HalvoLoading.LoadingSteps}, milestones {string.Join(",", milestones)}";
            stepper.RunUntil(() => HalvoCommon.LoadingComplete || HalvoLoading.Locked, 30, Where);
            Assert.False(HalvoLoading.Locked, Where());
            // The id may come later than loading complete, as on a first start, so it has its own
            // wait.
            stepper.RunUntil(() => milestones.Contains("database-id"), 15, Where);
            if (waitForEvents)
            {
                // The count is not limited to one player, so this wait only means something while
                // the database holds no earlier start's events. It polls with a new connection per
                // frame.
                stepper.RunUntil(() =>
                {
                    using var db = OpenDatabase();
                    return Scalar(db, "SELECT COUNT(*) FROM events WHERE description IN ('Loading_Completed', 'Lobby_Ready')", Account.UID) >= 2;
                }, 15, Where);
            }
            // Taken while the data store is still open, since the prefs are read here; log.Lines
            // hands over a copy.
            var run = new ClientRun(Account.UID, Halvo.Prefs.GetString("Country", ""), Halvo.Prefs.GetString("DBID", ""), settingsError, milestones, frameOf, log.Lines);
            stepper.Host.Shutdown();
            return run;
        }
        finally
        {
            // Closes the store so that the next run can open the same folder.
            store.Dispose();
        }
    }

    /// <summary>
    /// The caller owns the connection and must dispose it; with pooling off, that closes the file.
    /// </summary>
    private SqliteConnection OpenDatabase()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(ServerFolder, ServerHost.DatabaseFileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>
    /// No row counts as 0, so a missing player fails the init_count check instead of throwing.
    /// </summary>
    private static long Scalar(SqliteConnection db, string sql, string uid) => Convert.ToInt64(Query(db, sql, uid) ?? 0L, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Null when there is no row or the value is not text.
    /// </summary>
    private static string? Text(SqliteConnection db, string sql, string uid) => Query(db, sql, uid) as string;

    private static object? Query(SqliteConnection db, string sql, string uid)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$uid", uid);
        return command.ExecuteScalar();
    }

    private sealed class LineSink : ILogSink
    {
        private readonly List<string> _lines = [];

        /// <summary>
        /// Copies under the same lock as Write, so the caller can go through the lines while
        /// logging goes on.
        /// </summary>
        public List<string> Lines
        {
            get
            {
                lock (_lines)
                    return [.. _lines];
            }
        }

        public void Write(LogChannel channel, string text, object? context)
        {
            lock (_lines)
                _lines.Add(text);
        }
    }
}
