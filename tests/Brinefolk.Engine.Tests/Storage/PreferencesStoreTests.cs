/*
 * Checks a typed key-value store kept in an SQLite file, the static Prefs calls that reach it
 * through the current GameContext, and the choice of data directory. Changes are held in memory
 * and reach the file through Tick after a delay, or through Flush, a delete or Dispose. The tests
 * therefore look from two sides: through the store, and through RawValue, which reads the file
 * over a connection of its own. Tests that reopen a store dispose the first one before they do so.
 * Log.Capture collects the warnings, whose number is often part of the check.
 */
using Microsoft.Data.Sqlite;

namespace Brinefolk.Engine.Tests.Storage;

public class PreferencesStoreTests
{
    /// <summary>
    /// Opens the file without the store. Pooling is off so that disposing the connection really
    /// closes the file, which must then be free to be moved, rewritten or deleted.
    /// </summary>
    static SqliteConnection Raw(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>
    /// Reads what has been committed, since another connection can't see an open transaction. The
    /// result is null when the key has no row, and integers come back as long, hence the L in the
    /// expected values.
    /// </summary>
    static object? RawValue(string path, string key)
    {
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        var v = cmd.ExecuteScalar();
        // Texts are kept as UTF-8 bytes.
        return v is byte[] bytes ? System.Text.Encoding.UTF8.GetString(bytes) : v;
    }

    [Fact]
    public void Values_keep_their_type_and_exact_value_across_reopen()
    {
        using var dir = new TempDir();
        // Nothing calls Flush or Tick here, so leaving the block must write the values through
        // Dispose.
        using (var s = PreferencesStore.Open(dir.Path))
        {
            s.SetInt("MYCOIN", int.MinValue);
            s.SetInt("zero", 0);
            s.SetFloat("FlyTime", 0.1f);
            s.SetFloat("tiny", 1e-30f);
            s.SetFloat("big", float.MaxValue);
            // The trailing spaces and the Chinese letters would show up trimming or a wrong
            // encoding.
            s.SetString("PLAYERSAVENAME", "金币 Guest  ");
            s.SetString("empty", "");
        }

        using var r = PreferencesStore.Open(dir.Path);
        Assert.True(r.IsPersistent);
        Assert.Equal(int.MinValue, r.GetInt("MYCOIN"));
        // A default other than the stored value proves that the zero was found and not taken for a
        // missing key; the empty text below is checked in the same way.
        Assert.Equal(0, r.GetInt("zero", 5));
        Assert.Equal(0.1f, r.GetFloat("FlyTime"));
        Assert.Equal(1e-30f, r.GetFloat("tiny", 1f));
        Assert.Equal(float.MaxValue, r.GetFloat("big"));
        Assert.Equal("金币 Guest  ", r.GetString("PLAYERSAVENAME"));
        Assert.Equal("", r.GetString("empty", "x"));
        Assert.Equal(PrefKind.Float, r.KindOf("FlyTime"));
        Assert.Equal(7, r.Count);
    }

    /// <summary>
    /// SQLite may convert text that looks like a number to suit a column's declared type, turning
    /// 007 into 7 or 1.50 into 1.5. Each case would lose characters that way.
    /// </summary>
    [Theory]
    [InlineData("12345")]
    [InlineData("1.50")]
    [InlineData("007")]
    [InlineData("-0")]
    [InlineData("1e3")]
    [InlineData(" 42 ")]
    public void Text_that_looks_like_a_number_reads_back_as_the_same_text(string text)
    {
        using var dir = new TempDir();
        using (var s = PreferencesStore.Open(dir.Path))
            s.SetString("PLAYERSAVENAME", text);

        using var r = PreferencesStore.Open(dir.Path);
        Assert.Equal(text, r.GetString("PLAYERSAVENAME", "default"));
        Assert.Equal(PrefKind.String, r.KindOf("PLAYERSAVENAME"));
    }

    [Fact]
    public void Texts_written_as_text_by_earlier_versions_still_read()
    {
        using var dir = new TempDir();
        string file;
        // A real store creates the table and the row first; the SQL below then swaps the value for
        // an SQLite text, where the store itself writes bytes.
        using (var s = PreferencesStore.Open(dir.Path))
        {
            s.SetString("PLAYERSAVENAME", "x");
            file = s.FilePath!;
        }

        using (var c = Raw(file))
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE prefs SET value = 'Guest 金币' WHERE key = 'PLAYERSAVENAME'";
            cmd.ExecuteNonQuery();
        }

        using var r = PreferencesStore.Open(dir.Path);
        Assert.Equal("Guest 金币", r.GetString("PLAYERSAVENAME"));
    }

    [Fact]
    public void Missing_keys_read_as_the_callers_default_or_zero_values()
    {
        using var s = PreferencesStore.CreateInMemory();
        Assert.Equal(0, s.GetInt("nope"));
        Assert.Equal(30f, s.GetFloat("FlyTime", 30f));
        Assert.Equal("", s.GetString("nope"));
        Assert.Equal("Guest35135", s.GetString("nope", "Guest35135"));
        Assert.False(s.HasKey("nope"));
        // A null key counts as missing: no exception, and the caller's default comes back.
        Assert.False(s.HasKey(null!));
        Assert.Equal(3, s.GetInt(null!, 3));
    }

    [Fact]
    public void Unchanged_sets_write_nothing_and_a_frame_of_changes_is_one_commit()
    {
        using var dir = new TempDir();
        using var s = PreferencesStore.Open(dir.Path);
        s.SetFloat("Volume", 100f);
        s.SetString("name", "a");
        // The store has no clock but the times passed to Tick. The first call gives the starting
        // time, and the second lies past the default delay, so both changes go out in one commit.
        s.Tick(0);
        s.Tick(1);
        Assert.Equal(1, s.CommitCount);

        // The settings panel stores the volume every frame; none of those may reach the disk.
        for (var frame = 0; frame < 300; frame++)
        {
            s.SetFloat("Volume", 100f);
            s.SetString("name", "a");
            // Time runs from 1 to almost 6, many times the delay, so a set wrongly taken as a
            // change would have been committed by now.
            s.Tick(1 + frame / 60.0);
        }

        Assert.Equal(1, s.CommitCount);
        Assert.False(s.HasPendingChanges);

        // Fifty keys changed across a few frames land together in a single transaction.
        s.Tick(10);
        for (var k = 0; k < 50; k++)
        {
            s.SetInt("k" + k, k);
            // The fifty ticks cover only 0.049 seconds, so they stay inside the delay and the tick
            // at 11 writes them together.
            s.Tick(10 + k * 0.001);
        }

        s.Tick(11);
        Assert.Equal(2, s.CommitCount);
        Assert.Equal(49L, RawValue(s.FilePath!, "k49"));
    }

    [Fact]
    public void Changes_reach_the_disk_only_after_the_delay_or_on_flush()
    {
        using var dir = new TempDir();
        using var s = PreferencesStore.Open(dir.Path);
        s.FlushDelay = 0.5;
        // Gives the store its current time, so the change below is due at 100.5.
        s.Tick(100.0);
        s.SetInt("MYCOIN", 150);
        s.Tick(100.2);
        Assert.Null(RawValue(s.FilePath!, "MYCOIN"));
        s.SetInt("MYCOIN", 175); // a later change does not push the deadline back
        s.Tick(100.49);
        Assert.Null(RawValue(s.FilePath!, "MYCOIN"));
        s.Tick(100.51);
        // Counted from the second change, the deadline would be 100.7 and this row would still be
        // missing. The value written is the latest one.
        Assert.Equal(175L, RawValue(s.FilePath!, "MYCOIN"));

        s.SetInt("MYCOIN", 200);
        // Writes at once, with no Tick and no waiting.
        Assert.True(s.Flush());
        Assert.Equal(200L, RawValue(s.FilePath!, "MYCOIN"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default_with_one_line_per_key()
    {
        using var log = Log.Capture();
        using var s = PreferencesStore.CreateInMemory();
        s.SetInt("MYCOIN", 5);
        s.SetString("name", "x");
        // Ten rounds read MYCOIN as the wrong type twenty times and name ten times, yet each key
        // may log only one line.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(7f, s.GetFloat("MYCOIN", 7f));
            Assert.Equal("d", s.GetString("MYCOIN", "d"));
            Assert.Equal(-1, s.GetInt("name", -1));
        }

        // Reading as the wrong type must leave the stored value as it was.
        Assert.Equal(5, s.GetInt("MYCOIN"));
        Assert.Single(log.Texts(LogLevel.Warn), t => t.Contains("'MYCOIN'", StringComparison.Ordinal));
        Assert.Single(log.Texts(LogLevel.Warn), t => t.Contains("'name'", StringComparison.Ordinal));

        // Setting another type replaces the value and its type.
        s.SetFloat("MYCOIN", 2.5f);
        Assert.Equal(2.5f, s.GetFloat("MYCOIN"));
        // The key now holds a float, so reading it as an int gives the default of 0.
        Assert.Equal(0, s.GetInt("MYCOIN"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_floats_are_refused_and_leave_the_old_value(float bad)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        using (var s = PreferencesStore.Open(dir.Path))
        {
            s.SetFloat("FlyTime", 30f);
            s.SetFloat("FlyTime", bad);
            s.SetFloat("fresh", bad);
            // The refused value must not replace the old one in memory; the reopen at the end
            // checks the same for the file.
            Assert.Equal(30f, s.GetFloat("FlyTime"));
            Assert.False(s.HasKey("fresh"));
        }

        Assert.Equal(2, log.Texts(LogLevel.Warn).Count(t => t.Contains("refused", StringComparison.Ordinal)));
        using var r = PreferencesStore.Open(dir.Path);
        Assert.Equal(30f, r.GetFloat("FlyTime"));
    }

    [Fact]
    public void Null_keys_and_null_strings_change_nothing()
    {
        using var log = Log.Capture();
        using var s = PreferencesStore.CreateInMemory();
        s.SetString("name", "kept");
        s.SetString("name", null!);
        s.SetInt(null!, 1);
        s.DeleteKey(null!);
        Assert.Equal("kept", s.GetString("name"));
        Assert.Equal(1, s.Count);
        // Three calls pass a null but only two lines are expected, so one of them is ignored
        // without a warning.
        Assert.Equal(2, log.Texts(LogLevel.Warn).Count());
    }

    [Fact]
    public void Delete_key_and_delete_all_are_committed_at_once()
    {
        using var dir = new TempDir();
        // Disposed by hand further down, because the file has to be reopened within the same test.
        var s = PreferencesStore.Open(dir.Path);
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        s.SetInt("c", 3);
        // Puts all three keys on disk first; otherwise a missing row would not prove that the
        // delete was written.
        s.Flush();
        s.DeleteKey("a");
        // No Tick or Flush comes between, so the delete itself must have committed.
        Assert.Null(RawValue(s.FilePath!, "a"));
        Assert.Equal(2L, RawValue(s.FilePath!, "b"));

        s.DeleteAll();
        Assert.Null(RawValue(s.FilePath!, "b"));
        Assert.False(s.HasKey("c"));
        // The development reset stores coins right after wiping everything.
        s.SetInt("MYCOIN", 5000);
        s.Dispose();

        using var r = PreferencesStore.Open(dir.Path);
        // Just one key: the wiped ones don't come back, and the value set after the wipe isn't
        // lost with them.
        Assert.Equal(1, r.Count);
        Assert.Equal(5000, r.GetInt("MYCOIN"));
    }

    /// <summary>
    /// Each case pairs a label for failure messages with an action that writes an unusable file at
    /// the path it is given.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles => new()
    {
        { "garbage bytes", p => File.WriteAllBytes(p, Enumerable.Range(0, 5000).Select(i => (byte)(i * 131 + 7)).ToArray()) },
        { "a text file", p => File.WriteAllText(p, "MYCOIN=100\nFlyTime=30\n") },
        { "a truncated store", Truncated },
        { "another program's database", p => MakeDb(p, "CREATE TABLE people (id INTEGER PRIMARY KEY, name TEXT)") },
        { "a newer store version", p => MakeDb(p, "CREATE TABLE prefs (key TEXT PRIMARY KEY, kind INTEGER, value ANY); PRAGMA user_version = 9") },
        { "prefs with the wrong columns", p => MakeDb(p, "CREATE TABLE prefs (name TEXT); PRAGMA user_version = 1") },
    };

    /// <summary>
    /// Runs SQL straight on the file, which SQLite creates if it doesn't exist. It also serves to
    /// add rows to a store that is already there.
    /// </summary>
    static void MakeDb(string path, string sql)
    {
        using var c = Raw(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // A real store with enough rows for several pages, cut off in the middle.
    static void Truncated(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        // The store picks its own file name in the folder, so path must be that same file. It has
        // to be closed before the bytes are read, so that the rows are in it.
        using (var s = PreferencesStore.Open(dir))
        {
            for (var i = 0; i < 400; i++)
                s.SetString("key" + i, new string('x', 40) + i);
        }

        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 8192, "fixture should span several pages");
        // The start of the file, with SQLite's header, stays intact, and the extra 100 bytes put
        // the cut inside a page instead of at its edge.
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 100)]);
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unusable_store_is_moved_aside_and_a_fresh_one_started(string what, Action<string> make)
    {
        using var dir = new TempDir();
        var path = dir.File(PreferencesStore.FileName);
        make(path);
        // Read before the store opens the file, so the copy moved aside can be compared byte for
        // byte: nothing of the old file may be lost.
        var original = File.ReadAllBytes(path);

        // Capture begins after the bad file is made, because one of the cases opens a real store
        // that could add lines of its own.
        using var log = Log.Capture();
        using (var s = PreferencesStore.Open(dir.Path))
        {
            Assert.True(s.IsPersistent, what);
            Assert.Equal(0, s.Count);
            Assert.NotNull(s.MovedAsidePath);
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
            s.SetInt("MYCOIN", 100);
        }

        Assert.Single(log.Texts(LogLevel.Warn), t => t.Contains("moved it to", StringComparison.Ordinal));
        log.AssertNoErrors();
        // SQLite may leave -wal and -shm files beside a database; they are not counted as copies.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

        using var r = PreferencesStore.Open(dir.Path);
        // The second open must accept the fresh store, not move it aside as well.
        Assert.Null(r.MovedAsidePath);
        Assert.Equal(100, r.GetInt("MYCOIN"));
    }

    [Fact]
    public void Unreadable_rows_are_skipped_and_kept_while_good_rows_load()
    {
        using var dir = new TempDir();
        using (var s = PreferencesStore.Open(dir.Path))
            s.SetInt("MYCOIN", 100);
        // Four rows that can't be loaded: text under an int kind, 99999999999 above the int
        // maximum of 2147483647, the text NaN under a float kind, and kind 7.
        MakeDb(dir.File(PreferencesStore.FileName),
            "INSERT INTO prefs VALUES ('textInInt', 0, 'abc'), ('hugeInt', 0, 99999999999), ('nanFloat', 1, 'NaN'), ('badKind', 7, 1)");

        using var log = Log.Capture();
        using (var r = PreferencesStore.Open(dir.Path))
        {
            // Bad rows alone must not cost the user the whole file.
            Assert.Null(r.MovedAsidePath);
            Assert.Equal(100, r.GetInt("MYCOIN"));
            Assert.Equal(1, r.Count);
            Assert.Equal(4, log.Texts(LogLevel.Warn).Count(t => t.Contains("ignoring stored key", StringComparison.Ordinal)));
        }

        // The skipped row is still in the file after the store has been opened and closed.
        Assert.Equal("abc", RawValue(dir.File(PreferencesStore.FileName), "textInInt"));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_falls_back_to_memory()
    {
        using var dir = new TempDir();
        // A plain file stands where a parent folder is needed, so creating the directory fails
        // whatever rights the user has.
        var blocker = dir.File("not-a-dir");
        File.WriteAllText(blocker, "x");
        using var log = Log.Capture();
        using var s = PreferencesStore.Open(Path.Combine(blocker, "brinefolk"));
        Assert.False(s.IsPersistent);
        s.SetInt("MYCOIN", 3);
        Assert.Equal(3, s.GetInt("MYCOIN"));
        // Flush reports success in memory too, so callers need no special case for a store without
        // a file.
        Assert.True(s.Flush());
        Assert.True(log.Contains("settings will not be kept", LogLevel.Error));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void Prefs_facade_reaches_the_contexts_store_and_commits_from_the_frame_loop()
    {
        using var dir = new TempDir();
        using var ctx = new GameContext("prefs");
        // The underscore is a real variable here, so the context stays current until the method
        // ends. Locals are disposed in reverse order: the store closes before its context, and
        // both before the folder is removed.
        using var _ = ctx.MakeCurrent();
        using var store = Prefs.Install(ctx, PreferencesStore.Open(dir.Path));
        Prefs.SetInt("MYCOIN", 120);
        Prefs.SetFloat("FlyTime", 30f);
        Prefs.SetString("detailGenerator", "on");
        Assert.True(Prefs.HasKey("MYCOIN"));
        Assert.Equal(30f, Prefs.GetFloat("FlyTime", 1f));
        // Forty frames of 1/60 make about 0.67 seconds. Nothing here calls Tick or Flush, so
        // stepping the context must drive the store past its delay.
        for (var i = 0; i < 40; i++)
            ctx.Step(1 / 60.0);
        Assert.Equal(120L, RawValue(store.FilePath!, "MYCOIN"));
        Assert.Equal("on", RawValue(store.FilePath!, "detailGenerator"));
    }

    [Fact]
    public void Prefs_without_a_store_read_defaults_and_say_so_once()
    {
        using var ctx = new GameContext("bare");
        using var _ = ctx.MakeCurrent();
        using var log = Log.Capture();
        Prefs.SetInt("MYCOIN", 1);
        // The value set above had nowhere to go, so the caller's default of 100 comes back. The
        // three calls share one warning.
        Assert.Equal(100, Prefs.GetInt("MYCOIN", 100));
        Assert.False(Prefs.HasKey("MYCOIN"));
        Assert.Single(log.Texts(LogLevel.Warn));
    }

    /// <summary>
    /// An override is used as it stands, while the other two get an application folder added. A
    /// blank override counts as none, and a relative XDG path is passed over in favour of the home
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("/tmp/override", "/x", "/home/u", "/tmp/override")]
    [InlineData(null, "/xdg", "/home/u", "/xdg/brinefolk")]
    [InlineData(null, "relative/xdg", "/home/u", "/home/u/.local/share/brinefolk")]
    [InlineData("  ", null, "/home/u", "/home/u/.local/share/brinefolk")]
    public void Data_directory_follows_override_then_xdg_then_home(string? over, string? xdg, string home, string expected)
    {
        // The environment is passed in as a function, so the result doesn't depend on the
        // variables of the machine that runs the test.
        var got = DataDirectory.Resolve(over, name => name == "XDG_DATA_HOME" ? xdg : null, home);
        Assert.Equal(expected, got);
    }
}
