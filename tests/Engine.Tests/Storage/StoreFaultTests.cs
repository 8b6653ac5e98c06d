/*
 * Checks what the SQLite save store leaves on disk, by running it on real files in the fixture's
 * folder and reading them back through separate connections. Tests with frames install the store
 * as StoredSettings.Store, make a Runtime and step it with Frame, while script behaviours write,
 * check or ask for a backup inside the frame. Tests of opening mostly build a save and its backup
 * with SaveWithBackup, harm the files while no store is open, then open the folder again and look
 * at OpenResult, the values, what was put aside and the fixture's warnings. A store has to be
 * closed before its folder is opened again, because a second one on the same folder is refused.
 */
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Tests.Storage;

/// <summary>The save file under faults: frames written as one, missing and damaged files, a second copy, a spoilt journal.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly StorageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>What another process would read from the file now.</summary>
    private Dictionary<string, object?> OnDisk() => Rows(_f.DbPath);

    /// <summary>The settings and objects a save file holds, read as another process would.</summary>
    private static Dictionary<string, object?> Rows(string path)
    {
        var rows = new Dictionary<string, object?>();
        // ReadOnly makes a missing file an error instead of creating an empty one. Without
        // pooling, the file handle is released on dispose, so tests can delete or move the file
        // afterwards.
        using var c = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        // Both tables land in one dictionary, so tests use different keys for settings and
        // objects. SQLite integers come back as long, reals as double and json as string, which is
        // why callers cast to long.
        cmd.CommandText = "SELECT key, value FROM settings UNION ALL SELECT key, json FROM objects";
        using SqliteDataReader r = cmd.ExecuteReader();
        while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
        return rows;
    }

    /// <summary>
    /// Makes three separate writes per frame, all carrying the frame number, so a file holding only
    /// part of a frame would show unequal numbers.
    /// </summary>
    private sealed class Writer : ScriptBehaviour
    {
        public int frames;
        protected internal override void Update()
        {
            frames++;
            StoredSettings.SetInt("Coins", frames);
            StoredSettings.SetInt("InGame", frames);
            SaveStore.Save("pair", new long[] { frames, frames });
        }
    }

    [Fact]
    public void Writes_made_in_one_frame_reach_the_file_together_at_its_end()
    {
        using var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        Writer w = new GameObject("w").AddComponent<Writer>();
        // Read after the setup, so commits made while opening the store are not counted.
        long before = store.Commits;
        bool sawHalf = false;
        var probe = new GameObject("probe").AddComponent<Probe>();
        probe.check = () =>
        {
            // Late in the frame: memory has the frame's writes, the file has none of them yet.
            Assert.Equal(w.frames, StoredSettings.GetInt("Coins"));
            Dictionary<string, object?> disk = OnDisk();
            // In frame 3, for example, the file should still say 2 while w.frames is 3. In the
            // first frame the key is not there at all, and the flag stays false.
            sawHalf |= disk.TryGetValue("Coins", out object? c) && (long)c! == w.frames;
        };
        for (int i = 0; i < 5; i++) rt.Frame(1f / 60f);
        Assert.False(sawHalf);
        Assert.Equal(before + 5, store.Commits); // one commit per frame, not three
        Dictionary<string, object?> after = OnDisk();
        Assert.Equal((5L, 5L, "[5,5]"), ((long)after["Coins"]!, (long)after["InGame"]!, (string)after["pair"]!));
    }

    private sealed class Probe : ScriptBehaviour
    {
        public Action? check;
        protected internal override void LateUpdate() => check?.Invoke();
    }

    [Fact]
    public void A_batch_outside_frames_is_one_commit_and_closing_commits_what_waits()
    {
        using (var store = new SqliteStore(_f.Folder))
        {
            StoredSettings.Store = store;
            long before = store.Commits;
            using (StoreBatch.Begin())
            {
                StoredSettings.SetInt("a", 1);
                using (StoreBatch.Begin()) StoredSettings.SetInt("b", 2);
                // The inner batch has already ended here, but the file must stay empty: only the
                // end of the outermost batch commits.
                Assert.Empty(OnDisk());
            }
            Assert.Equal(before + 1, store.Commits);
            store.BeginBatch();
            StoredSettings.SetInt("c", 3); // left waiting: closing the store commits it
            // Swapped in before the using block disposes the store, so StoredSettings no longer
            // points at a closed one.
            StoredSettings.Store = new MemoryStore();
        }
        // Keys a and b come from the batch's commit, c from the commit made on closing.
        Assert.Equal(3, OnDisk().Count);
    }

    [Fact]
    public void A_backup_asked_for_mid_frame_is_taken_after_the_frames_one_commit()
    {
        using var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var probe = new GameObject("claim").AddComponent<Probe>();
        probe.check = () =>
        {
            // Makes the check run once. The delegate already running carries on to its end, and
            // later frames find nothing to invoke.
            probe.check = null;
            StoredSettings.SetFloat("LevelNumber", 8);
            // True here means the request was accepted; the copy itself can only be made once the
            // frame has committed.
            Assert.True(store.Backup());
            StoredSettings.SetInt("Reward0", 1); // after the backup call, still the same frame
        };
        long before = store.Commits;
        rt.Frame(1f / 60f);
        // The request must not force an early commit, which would split the frame in two and leave
        // Reward0 out of the backup.
        Assert.Equal(before + 1, store.Commits);
        // the copy is made off the frame
        store.WaitForBackups();
        // SqliteStore opens a folder, not a file, and the fixture's folder is held by the open
        // store. The backup is therefore copied elsewhere under the save's own file name.
        string other = Path.Combine(_f.Folder, "from-backup");
        Directory.CreateDirectory(other);
        File.Copy(_f.BackupPath, Path.Combine(other, SqliteStore.FileName));
        using var copy = new SqliteStore(other);
        Assert.True(copy.Has("LevelNumber"));
        Assert.True(copy.Has("Reward0"));
    }

    /// <summary>
    /// The frame's backup is copied by a worker that opens the save file again. With the file gone
    /// from the folder while the game runs (deleted by hand, a cleaner), opening it must not make an
    /// empty one whose copy then replaces the good backup.
    /// </summary>
    [Fact]
    public void A_save_file_deleted_while_the_game_runs_leaves_the_backup_as_it_was()
    {
        using var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        using var rt = new Runtime(new RuntimeOptions { Seed = 1 });
        var probe = new GameObject("claim").AddComponent<Probe>();
        Assert.True(ClaimFrame(rt, probe, store, 8));
        Assert.Equal(8.0, Convert.ToDouble(InBackup()["LevelNumber"]));

        // The empty suffix is the database itself, the others its journal and shared memory.
        // File.Delete accepts a name that does not exist, so a missing companion file does no
        // harm.
        foreach (string f in new[] { "", "-wal", "-shm" }) File.Delete(Path.Combine(_f.Folder, SqliteStore.FileName + f));
        // The result is ignored: what counts is which files exist afterwards and that the backup
        // still says 8, not 9.
        ClaimFrame(rt, probe, store, 9);
        Assert.False(File.Exists(Path.Combine(_f.Folder, SqliteStore.FileName)), "no empty save was made in its place");
        Assert.Equal(8.0, Convert.ToDouble(InBackup()["LevelNumber"]));
    }

    /// <summary>A frame in which the game saves a level and asks for a backup, as a claim does; returns once the copy is made.</summary>
    private static bool ClaimFrame(Runtime rt, Probe probe, SqliteStore store, float level)
    {
        // Stays false if LateUpdate never ran, so a true result also shows that the request was
        // really made inside the frame.
        bool asked = false;
        probe.check = () =>
        {
            probe.check = null;
            StoredSettings.SetFloat("LevelNumber", level);
            asked = store.Backup();
        };
        rt.Frame(1f / 60f);
        // Has to follow Frame, since the copy is taken from what the frame commits at its end.
        store.WaitForBackups();
        return asked;
    }

    /// <summary>What a copy of the backup file holds (read from a copy, as a restore would).</summary>
    private Dictionary<string, object?> InBackup()
    {
        // A new folder per call lets one test read the backup several times; File.Copy throws if
        // the target already exists.
        string other = Path.Combine(_f.Folder, "backup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(other);
        string copy = Path.Combine(other, SqliteStore.FileName);
        File.Copy(_f.BackupPath, copy);
        return Rows(copy);
    }

    [Fact]
    public void Backups_of_frames_in_a_row_are_copied_in_order_while_the_frames_go_on_writing()
    {
        var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        using (var rt = new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            var probe = new GameObject("claim").AddComponent<Probe>();
            int frame = 0;
            probe.check = () =>
            {
                frame++;
                StoredSettings.SetInt("Frame", frame);
                // a backup every other frame: the copies overlap the frames that follow
                if (frame % 2 == 1) Assert.True(store.Backup());
            };
            for (int i = 0; i < 9; i++) rt.Frame(1f / 60f);
            // every frame was committed at its own end, backups or not
            Assert.Equal(9L, OnDisk()["Frame"]);
            // Frames 1, 3, 5, 7 and 9 asked for one. The count is read before the wait, so it
            // includes backups whose copies may still be running.
            Assert.Equal(5, store.Backups);
            // Without this wait the backup could still be an earlier one. Copies finishing out of
            // order would also show below, as frame 7 replacing frame 9.
            store.WaitForBackups();
            // the last backup was asked for in frame 9 and holds it
            Assert.Equal(9L, InBackup()["Frame"]);
        }
        // Closed only after the runtime is gone, and before the folder is searched for temporary
        // copies left behind.
        store.Dispose();
        Assert.Empty(_f.FilesLike("*.tmp"));
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void A_backup_copy_that_fails_is_logged_by_a_later_frame_and_the_old_backup_stays()
    {
        var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        StoredSettings.SetInt("Frame", 0);
        // Holds Frame 0 and is the backup that must survive. The test relies on it being finished
        // when the call returns, because a folder takes the temporary name below without any wait.
        Assert.True(store.Backup());
        using (var rt = new Runtime(new RuntimeOptions { Seed = 1 }))
        {
            var probe = new GameObject("claim").AddComponent<Probe>();
            int frame = 0;
            probe.check = () =>
            {
                frame++;
                StoredSettings.SetInt("Frame", frame);
                if (frame == 1) Assert.True(store.Backup());
            };
            // the temporary copy cannot be made: a folder stands in its place
            Directory.CreateDirectory(_f.BackupPath + ".tmp");
            rt.Frame(1f / 60f);
            store.WaitForBackups();
            // The failure is already logged when the wait returns, before another frame runs.
            Assert.Contains(_f.Warnings, w => w.Contains("Could not refresh the save backup", StringComparison.Ordinal));
            // the game goes on writing, and the backup is the one from before
            rt.Frame(1f / 60f);
            // Frame 2 asks for no backup, so the file moves on to 2 while the backup keeps 0; the
            // failed copy would have held 1.
            Assert.Equal(2L, OnDisk()["Frame"]);
            Assert.Equal(0L, InBackup()["Frame"]);
        }
        store.Dispose();
    }

    // ---- a missing file ----

    private void SaveWithBackup(int level)
    {
        // Disposed on return, which frees the folder for the caller to change its files and open
        // it again. The save and the backup hold the same level, so a test that must tell them
        // apart needs another value in the file.
        using var store = new SqliteStore(_f.Folder);
        store.Set("LevelNumber", new StoredValue(StoredKind.Float, level, level, null));
        store.SetObject("Currency", """{"coins":70,"gems":0,"InGame":50}""");
        Assert.True(store.Backup());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a recovery cut short: the backup's copy left as .restoring, the backup itself gone
    public void A_missing_save_file_is_restored_from_the_backup(bool onlyTheRestoringCopy)
    {
        SaveWithBackup(7);
        File.Delete(_f.DbPath);
        // Leaves the .restoring copy as the only source of the level, so the store has to look for
        // that name as well as for the backup.
        if (onlyTheRestoringCopy) File.Move(_f.BackupPath, _f.DbPath + ".restoring");

        using (var store = new SqliteStore(_f.Folder))
        {
            Assert.Equal(StoreOpenResult.RestoredBackup, store.OpenResult);
            Assert.True(store.TryGet("LevelNumber", out StoredValue v));
            Assert.Equal(7f, v.Float);
            Assert.NotNull(store.Notice);
        }
        Assert.Contains("missing", Assert.Single(_f.Warnings));
        // Must hold in both cases: once the store has opened, the working copy of the recovery is
        // used up.
        Assert.False(File.Exists(_f.DbPath + ".restoring"));
    }

    [Fact]
    public void A_first_start_without_a_backup_is_quiet()
    {
        using var store = new SqliteStore(_f.Folder);
        // With neither a save nor a backup nothing has been lost, so there is no notice and no
        // warning; only the result tells this from an ordinary opening.
        Assert.Equal(StoreOpenResult.Created, store.OpenResult);
        Assert.Null(store.Notice);
        Assert.Empty(_f.Warnings);
    }

    // ---- rows that cannot be read ----

    /// <summary>A file with the game's tables but none of their constraints, holding one good row of each kind and one bad row.</summary>
    private void WriteLooseFile(string badRow)
    {
        // Columns without a type or constraint keep each value exactly as inserted, so NULL keys
        // and text in number columns get in. The target must not exist yet, or CREATE TABLE fails
        // on the tables already there.
        using var c = new SqliteConnection($"Data Source={_f.DbPath};Pooling=False");
        c.Open();
        using SqliteCommand cmd = c.CreateCommand();
        // The level is 9 here, unlike in any backup the tests make, so the value read later tells
        // which source it came from.
        cmd.CommandText = $"""
            CREATE TABLE meta(key, value);
            CREATE TABLE settings(key, kind, value);
            CREATE TABLE objects(key, json);
            INSERT INTO meta VALUES('schema_version', 1);
            INSERT INTO settings VALUES('LevelNumber', 1, 9.0);
            INSERT INTO objects VALUES('Music', 'true');
            {badRow};
            """;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// One fault per statement: a NULL key, kind or json, a kind outside 0 to 2, or a value of the
    /// wrong type. 1099511627776 is 2 to the power 40, whose low 32 bits are zero, so a reader that
    /// cut it to an int would take it for the valid kind 0. The two CAST rows contain the byte ff,
    /// which never occurs in valid UTF-8.
    /// </summary>
    public static TheoryData<string> BadRows => new()
    {
        "INSERT INTO settings VALUES(NULL, 0, 1)",
        "INSERT INTO settings VALUES('k', NULL, 1)",
        "INSERT INTO settings VALUES('k', 7, 1)",
        "INSERT INTO settings VALUES('k', 1099511627776, 1)",
        "INSERT INTO settings VALUES('k', 'x', 1)",
        "INSERT INTO settings VALUES('k', 0, 'abc')",
        "INSERT INTO settings VALUES('k', 2, CAST(x'ff' AS TEXT))",
        "INSERT INTO objects VALUES(NULL, '{}')",
        "INSERT INTO objects VALUES('Currency', NULL)",
        "INSERT INTO objects VALUES('Currency', CAST(x'7b22636f696e73223a31ff7d' AS TEXT))",
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void A_row_that_cannot_be_read_is_damage_and_the_backup_is_restored(string badRow)
    {
        // The backup says 4 and the loose file 9, so reading 4 below shows that the whole backup
        // was taken, not the rows that were still readable.
        SaveWithBackup(4);
        File.Delete(_f.DbPath);
        WriteLooseFile(badRow);
        // Taken before the store opens, to show that the file put aside is the damaged one byte
        // for byte.
        byte[] spoiled = File.ReadAllBytes(_f.DbPath);

        using (var store = new SqliteStore(_f.Folder))
        {
            Assert.Equal(StoreOpenResult.RestoredBackup, store.OpenResult);
            Assert.True(store.TryGet("LevelNumber", out StoredValue v));
            Assert.Equal(4f, v.Float);
        }
        Assert.Contains("damaged", Assert.Single(_f.Warnings));
        Assert.Equal(spoiled, File.ReadAllBytes(Assert.Single(_f.FilesLike("zandoria.db.damaged-*"))));
    }

    [Theory]
    [MemberData(nameof(BadRows))]
    public void Without_a_backup_the_rows_that_can_be_read_are_kept(string badRow)
    {
        WriteLooseFile(badRow);
        using (var store = new SqliteStore(_f.Folder))
        {
            // The result is StartedFresh even though readable rows are carried over: the new file
            // keeps LevelNumber and Music and loses only the bad row.
            Assert.Equal(StoreOpenResult.StartedFresh, store.OpenResult);
            Assert.True(store.TryGet("LevelNumber", out StoredValue v));
            Assert.Equal(9f, v.Float);
            Assert.True(store.TryGetObject("Music", out string music));
            Assert.Equal("true", music);
        }
        Assert.Single(_f.FilesLike("zandoria.db.damaged-*"));
        // A second opening shows that the kept rows were written to a sound file and did not live
        // only in the first store's memory.
        using var again = new SqliteStore(_f.Folder);
        Assert.Equal(StoreOpenResult.Opened, again.OpenResult);
        Assert.True(again.Has("LevelNumber"));
    }

    // ---- a save that cannot be opened ----

    public enum Blocker { Folder, DanglingLink, UnsupportedFormat }

    [Theory]
    [InlineData(Blocker.Folder)]
    [InlineData(Blocker.DanglingLink)]
    [InlineData(Blocker.UnsupportedFormat)]
    public void A_save_that_cannot_be_opened_is_put_aside_and_the_backup_restored(Blocker blocker)
    {
        SaveWithBackup(6);
        switch (blocker)
        {
            case Blocker.Folder:
                File.Delete(_f.DbPath);
                Directory.CreateDirectory(_f.DbPath);
                // A file inside shows later that the folder was moved aside whole, not emptied or
                // deleted.
                File.WriteAllText(Path.Combine(_f.DbPath, "inside"), "kept");
                break;
            case Blocker.DanglingLink:
                File.Delete(_f.DbPath);
                // The link's target lies in a folder that does not exist, so the name is taken but
                // there is nothing to open behind it.
                File.CreateSymbolicLink(_f.DbPath, Path.Combine(_f.Folder, "gone", "nowhere.db"));
                break;
            case Blocker.UnsupportedFormat:
                using (var fs = new FileStream(_f.DbPath, FileMode.Open))
                {
                    fs.Position = 44; // the schema format number: SQLite knows 1 to 4
                    // The field is big-endian, so these four bytes read as 9. The rest of the file
                    // stays intact, and only the format number makes SQLite refuse it.
                    fs.Write([0, 0, 0, 9]);
                }
                break;
        }
        using (var store = new SqliteStore(_f.Folder))
        {
            Assert.Equal(StoreOpenResult.RestoredBackup, store.OpenResult);
            Assert.True(store.TryGet("LevelNumber", out StoredValue v));
            Assert.Equal(6f, v.Float);
            Assert.NotNull(store.Notice);
        }
        // Looks for entries of all sorts, because what was put aside may be a folder or a link as
        // well as a file.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_f.Folder, "zandoria.db.damaged-*"));
        if (blocker == Blocker.Folder) Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        // Recovery must act on the link itself and create nothing at the place it points to.
        Assert.False(Directory.Exists(Path.Combine(_f.Folder, "gone")));
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_played_on_from_memory_with_its_progress()
    {
        SaveWithBackup(5);
        // SQLite cannot make its journal: the file is sound but unusable for writing.
        Directory.CreateDirectory(_f.DbPath + "-wal");
        // Goes through StorageService because the fallback to memory is seen there, as the
        // returned store's type.
        IStore store = StorageService.Open(_f.Folder);
        Assert.IsType<MemoryStore>(store);
        Assert.True(store.TryGet("LevelNumber", out StoredValue v));
        // The save and the backup both hold 5, so this shows that the progress survives, not which
        // of the two it was read from.
        Assert.Equal(5f, v.Float);
        Assert.NotNull(StorageService.Notice);
        Assert.Contains("will not be kept", Assert.Single(_f.Warnings));
    }

    // ---- a second copy of the game ----

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_until_the_first_closes()
    {
        using (var first = new SqliteStore(_f.Folder))
        {
            first.Set("x", new StoredValue(StoredKind.Int, 1, 1, null));
            Assert.Throws<StoreInUseException>(() => new SqliteStore(_f.Folder));
            // StorageService passes this refusal on. Falling back to memory, as it does for an
            // unwritable save, would let a second copy play on without keeping anything.
            Assert.Throws<StoreInUseException>(() => StorageService.Open(_f.Folder));
        }
        using var second = new SqliteStore(_f.Folder);
        Assert.True(second.Has("x"));
    }

    // ---- a damaged journal ----

    [Fact]
    public void A_damaged_journal_is_kept_aside_with_the_file_it_belongs_to()
    {
        // A run killed with committed frames still in the journal.
        string live = Path.Combine(_f.Folder, "live");
        Directory.CreateDirectory(live);
        string livePath = Path.Combine(live, SqliteStore.FileName);
        using (var c = new SqliteConnection($"Data Source={livePath};Pooling=False"))
        {
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            // With automatic checkpoints off, commits stay in the journal. The TRUNCATE checkpoint
            // moves the tables into the main file and empties the journal, so the inserts that
            // follow are all it holds.
            cmd.CommandText = """
                PRAGMA journal_mode = WAL; PRAGMA wal_autocheckpoint = 0;
                CREATE TABLE meta(key TEXT PRIMARY KEY NOT NULL, value);
                CREATE TABLE settings(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL CHECK (kind BETWEEN 0 AND 2), value);
                CREATE TABLE objects(key TEXT PRIMARY KEY NOT NULL, json TEXT NOT NULL);
                INSERT INTO meta VALUES('schema_version', 1);
                PRAGMA wal_checkpoint(TRUNCATE);
                """;
            cmd.ExecuteNonQuery();
            for (int i = 0; i < 4; i++)
            {
                // Run one at a time outside a transaction, so each insert is a commit of its own.
                cmd.CommandText = $"INSERT INTO settings VALUES('n{i}', 0, {i})";
                cmd.ExecuteNonQuery();
            }
            // Copied while the connection is still open, because closing the last one would move
            // the journal into the database and delete it.
            File.Copy(livePath, _f.DbPath);
            File.Copy(livePath + "-wal", _f.DbPath + "-wal");
        }
        // Spoil a byte of the first frame's page: the three commits after it would be dropped unseen.
        byte[] wal = File.ReadAllBytes(_f.DbPath + "-wal");
        // The journal starts with a 32-byte header and each frame with a 24-byte one, so this is
        // byte 100 of the first page, at offset 156. Flipping its bits breaks the frame's
        // checksum, and SQLite stops reading a journal at the first bad checksum without reporting
        // an error.
        wal[32 + 24 + 100] ^= 0xFF;
        File.WriteAllBytes(_f.DbPath + "-wal", wal);
        Assert.NotNull(SqliteStore.WalDamage(_f.DbPath + "-wal"));

        using (var store = new SqliteStore(_f.Folder)) Assert.NotNull(store.Notice);
        // The pattern also matches the journal put aside, so that one is filtered out to leave the
        // database's name.
        string aside = Assert.Single(_f.FilesLike("zandoria.db.damaged-*"), p => !p.EndsWith("-wal"));
        // The journal must carry the same new name plus -wal, as SQLite finds a journal by the
        // database's name, and its bytes must be unchanged.
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.Contains("journal", Assert.Single(_f.Warnings));
    }

    [Fact]
    public void A_journal_left_by_a_kill_is_not_damage()
    {
        using (var store = new SqliteStore(_f.Folder))
        {
            // No batch is open, so each Set commits by itself and adds to the journal.
            for (int i = 0; i < 20; i++) store.Set("n" + i, new StoredValue(StoredKind.Int, i, i, null));
            // copy the pair while the journal still holds the commits, as a kill leaves it
            string copy = Path.Combine(_f.Folder, "copy");
            Directory.CreateDirectory(copy);
            File.Copy(_f.DbPath, Path.Combine(copy, SqliteStore.FileName));
            File.Copy(_f.DbPath + "-wal", Path.Combine(copy, SqliteStore.FileName + "-wal"));
            Assert.Null(SqliteStore.WalDamage(Path.Combine(copy, SqliteStore.FileName + "-wal")));
            // Opens in its own folder, so the first store, still open, does not cause a refusal.
            using var killed = new SqliteStore(copy);
            Assert.Equal(StoreOpenResult.Opened, killed.OpenResult);
            // All 20 values must come back, including those that were only in the journal when the
            // files were copied.
            Assert.Equal(20, killed.AllSettings().Length);
        }
        Assert.Empty(_f.Warnings);
    }
}
