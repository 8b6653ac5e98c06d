using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;

namespace Zandoria.Engine.Tests.Storage;

/// <summary>A fresh folder for save files, and the log lines written while a test runs.</summary>
public sealed class StorageFixture : IDisposable
{
    /// <summary>
    /// The Guid gives each fixture its own folder, so tests cannot meet each other's files.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "zandoria-store-" + Guid.NewGuid().ToString("N"));
    public MemoryLogSink Log { get; } = new();
    private readonly ILogSink[] _previousSinks;
    private readonly IStore _previousStore;

    public StorageFixture()
    {
        Directory.CreateDirectory(Folder);
        // Copied before SetSinks replaces them, so that Dispose can put them back. The full name
        // is needed because the Log property hides the class here.
        _previousSinks = [.. Zandoria.Engine.Core.Log.Sinks];
        _previousStore = StoredSettings.Store;
        Zandoria.Engine.Core.Log.SetSinks(Log);
    }

    public string DbPath => Path.Combine(Folder, SqliteStore.FileName);
    public string BackupPath => Path.Combine(Folder, SqliteStore.BackupFileName);
    public string[] FilesLike(string pattern) => Directory.GetFiles(Folder, pattern);
    /// <summary>
    /// Everything above or below Info counts, so a test that expects one warning also fails on a
    /// stray error line.
    /// </summary>
    public string[] Warnings => Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();

    public void Dispose()
    {
        // Closing comes first: it lets go of the save file before the folder is deleted, and it
        // installs a store of its own, which the next line then replaces with the former one.
        StorageService.Close();
        StoredSettings.Store = _previousStore;
        Zandoria.Engine.Core.Log.SetSinks(_previousSinks);
        // A file still held open makes the delete throw IOException; a leftover temporary folder
        // should not fail the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class SqliteStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so the folder and the log start
    /// empty every time.
    /// </summary>
    private readonly StorageFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A saved record with a list and a float beside its numbers. The starting values are what a
    /// Load shows when nothing was stored, so tests write different ones.
    /// </summary>
    public sealed class Balance
    {
        public long coins;
        public long gems;
        public List<string> items = new();
        public float rate = 1f;
    }

    /// <summary>
    /// Opens the store, runs the body against the statics and closes it, so two calls in a row make
    /// a close and a reopen. The memory store is installed before the using disposes the file
    /// store, so the statics are not left on a closed one. If the body throws, that swap is skipped
    /// and the fixture's Dispose does it.
    /// </summary>
    private static void WithStore(string folder, Action body)
    {
        using var store = new SqliteStore(folder);
        StoredSettings.Store = store;
        body();
        StoredSettings.Store = new MemoryStore();
    }

    /// <summary>
    /// Holds nothing but longs, so changing it between saves makes no strings or lists that would
    /// blur the measurement.
    /// </summary>
    public sealed class Coins
    {
        public long coins;
        public long gems;
        public long InGame;
    }

    // a coin pickup saves the balances; in the file store or the in-memory one, a save and its commit make nothing
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_a_changing_object_allocates_nothing_and_keeps_the_last(bool file)
    {
        using SqliteStore? sqlite = file ? new SqliteStore(_f.Folder) : null;
        IStore store = sqlite is null ? new MemoryStore() : sqlite;
        StoredSettings.Store = store;
        var c = new Coins { gems = 3 };
        // Called directly and not turned into a delegate, so the helper adds no allocation of its
        // own. The flush is the commit of the file store; the memory store has none to make.
        void Pickup()
        {
            c.coins++;
            c.InGame += 2;
            SaveStore.Save("Currency", c);
            sqlite?.Flush();
        }
        for (int i = 0; i < 20; i++) Pickup(); // buffers and statements warm up
        // The counter covers the calling thread alone, so the saves and flushes must be called on
        // this thread to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Pickup();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Coins back = SaveStore.Load("Currency", new Coins());
        // 20 warm-up and 200 measured pickups: coins is 220, InGame is 2 * 220 = 440, and gems
        // stays at its first 3.
        Assert.Equal((220L, 3L, 440L), (back.coins, back.gems, back.InGame));
        Assert.Contains(store.AllObjects(), o => o.Key == "Currency" && o.Value.Contains("\"coins\":220", StringComparison.Ordinal));
        // The file store is disposed when the method returns, so the static must stop pointing at
        // it first.
        StoredSettings.Store = new MemoryStore();
    }

    // a session's first reward key or held payout is a key the store has not seen: its first save
    // and commit fit in the room the opened store keeps (it grew the tables in play, 128-552 B)
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_saves_of_new_keys_after_opening_allocate_nothing(bool file)
    {
        // Leaves a file with five settings and one object, so the store measured below opens over
        // existing rows rather than creating a new file.
        if (file)
        {
            using var first = new SqliteStore(_f.Folder);
            for (int i = 0; i < 5; i++) first.Set("old" + i, new StoredValue(StoredKind.Int, i, i, null));
            first.SetObjectUtf8("Old", "{}"u8);
            first.Flush();
        }
        using SqliteStore? sqlite = file ? new SqliteStore(_f.Folder) : null;
        IStore store = sqlite is null ? new MemoryStore() : sqlite;
        // The key strings are built before the counter is read, or they would be counted as the
        // store's allocations.
        string[] keys = Enumerable.Range(0, 40).Select(i => "reward" + i).ToArray();
        string[] objects = ["Payout", "Held", "Pass"];
        store.Set("old0", new StoredValue(StoredKind.Int, 7, 7, null)); // statements and buffers warm up on a known key
        // A u8 literal is a span over constant data, so passing one costs nothing, here or in the
        // measured loop.
        store.SetObjectUtf8("Old", "{\"a\":1}"u8);
        sqlite?.Flush();
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (string k in keys) store.Set(k, new StoredValue(StoredKind.Int, 1, 1, null));
        foreach (string k in objects) store.SetObjectUtf8(k, "{\"v\":2}"u8);
        sqlite?.Flush();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Reads back the last key of each loop, to show that the measured calls did store their
        // values.
        Assert.True(store.TryGet("reward39", out StoredValue v) && v.Int == 1);
        Assert.True(store.TryGetObject("Pass", out string json) && json == "{\"v\":2}");
    }

    // a claimed payout is saved, then deleted once paid, at each level's end: the deleted one's
    // holder serves the next, and a key saved with the very bytes a deleted one held is still written
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Saving_and_deleting_a_payout_level_after_level_allocates_nothing(bool file)
    {
        // The block ends before the reopen below, so the second store reads what the first left on
        // disk and not a file still in use.
        using (SqliteStore? sqlite = file ? new SqliteStore(_f.Folder) : null)
        {
            IStore store = sqlite is null ? new MemoryStore() : sqlite;
            StoredSettings.Store = store;
            // One level's end: the payout is committed, then its removal is committed, so both the
            // write and the delete reach the file each round.
            void Claim(long value)
            {
                SaveStore.Save("PendingPayout", value);
                sqlite?.Flush();
                SaveStore.Delete("PendingPayout");
                sqlite?.Flush();
            }
            for (int i = 0; i < 5; i++) Claim(100 + i);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) Claim(200 + i);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.False(SaveStore.KeyExists("PendingPayout"));

            SaveStore.Save("First", 5L);
            sqlite?.Flush();
            SaveStore.Delete("First");
            // No flush comes between the delete and this save, so both wait for the same commit. A
            // store that took the equal bytes for an unchanged value would skip the write, and
            // Second would be missing after the reopen.
            SaveStore.Save("Second", 5L);
            sqlite?.Flush();
            // The default of -1 differs from the saved 5, so a lost value cannot pass for a stored
            // one.
            Assert.Equal(5L, SaveStore.Load("Second", -1L));
            Assert.False(SaveStore.KeyExists("First"));
            // The memory store has no file to reopen, so its case ends here.
            if (sqlite is null) return;
        }
        using var again = new SqliteStore(_f.Folder);
        StoredSettings.Store = again;
        Assert.Equal(5L, SaveStore.Load("Second", -1L));
        Assert.False(SaveStore.KeyExists("First"));
        Assert.False(SaveStore.KeyExists("PendingPayout"));
        StoredSettings.Store = new MemoryStore();
    }

    [Fact]
    public void Values_written_by_one_store_are_read_by_the_next()
    {
        // Nothing flushes in this block; leaving it disposes the store, and that alone must bring
        // every value to disk.
        using (var first = new SqliteStore(_f.Folder))
        {
            Assert.Equal(StoreOpenResult.Created, first.OpenResult);
            StoredSettings.Store = first;
            StoredSettings.SetInt("LevelNumber", 12);
            StoredSettings.SetFloat("volume", 0.7f);
            StoredSettings.SetString("lang", "ar");
            StoredSettings.SetInt("gone", 1);
            StoredSettings.DeleteKey("gone");
            // Five billion does not fit in 32 bits, so a value cut to an int on the way would
            // show.
            SaveStore.Save("Currency", new Balance { coins = 5_000_000_000, gems = 3, items = ["ball", "boots"] });
            SaveStore.Save("Music", true);
            StoredSettings.SetInt("LevelNumber", 13); // an overwrite, not a second row
        }

        using var second = new SqliteStore(_f.Folder);
        // Created above, Opened here: the result tells a first run from a found file.
        Assert.Equal(StoreOpenResult.Opened, second.OpenResult);
        StoredSettings.Store = second;
        Assert.Equal(13, StoredSettings.GetInt("LevelNumber"));
        // Compared without a tolerance: the float must come back exactly, not merely close after a
        // trip through a double or text.
        Assert.Equal(0.7f, StoredSettings.GetFloat("volume"));
        Assert.Equal("ar", StoredSettings.GetString("lang"));
        Assert.False(StoredSettings.HasKey("gone"));
        // The default passed in has zero balances and an empty list, so the values checked next
        // can come only from the store.
        Balance b = SaveStore.Load("Currency", new Balance());
        Assert.Equal((5_000_000_000, 3L), (b.coins, b.gems));
        Assert.Equal(["ball", "boots"], b.items);
        Assert.True(SaveStore.Load("Music", false));
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void Delete_all_clears_settings_and_objects_separately_and_for_good()
    {
        WithStore(_f.Folder, () =>
        {
            StoredSettings.SetInt("a", 1);
            SaveStore.Save("o", 1);
            // Clears the settings and must leave the object o. The second DeleteAll is the reverse
            // case, with b written in between so that there is a setting for it to spare.
            StoredSettings.DeleteAll();
            Assert.True(SaveStore.KeyExists("o"));
            StoredSettings.SetInt("b", 2);
            SaveStore.DeleteAll();
        });
        using var again = new SqliteStore(_f.Folder);
        // After a reopen a has not come back and b is still there, so both deletions reached the
        // file and neither reached too far.
        Assert.Equal(["b"], again.AllSettings().Select(kv => kv.Key));
        Assert.Empty(again.AllObjects());
    }

    [Theory]
    [InlineData("int", "float")]
    [InlineData("int", "string")]
    [InlineData("float", "int")]
    [InlineData("float", "string")]
    [InlineData("string", "int")]
    [InlineData("string", "float")]
    public void Reading_a_key_as_another_kind_gives_the_default(string storedAs, string readAs)
    {
        // The values would convert easily (7 to 7.0, "7" to 7), so a store that converts between
        // kinds gets caught.
        WithStore(_f.Folder, () =>
        {
            if (storedAs == "int") StoredSettings.SetInt("k", 7);
            else if (storedAs == "float") StoredSettings.SetFloat("k", 7.5f);
            else StoredSettings.SetString("k", "7");
        });
        WithStore(_f.Folder, () =>
        {
            // The key is there, so the default read next comes from the mismatch of kinds and not
            // from a missing key.
            Assert.True(StoredSettings.HasKey("k"));
            if (readAs == "int") Assert.Equal(-1, StoredSettings.GetInt("k", -1));
            else if (readAs == "float") Assert.Equal(-1f, StoredSettings.GetFloat("k", -1f));
            else Assert.Equal("none", StoredSettings.GetString("k", "none"));
        });
    }

    /// <summary>
    /// Float.Epsilon and 1e-38f are below the smallest normal float, and SQLite turns a NaN real
    /// into NULL, so these are values that a careless column or conversion would lose.
    /// </summary>
    public static TheoryData<float> StrangeFloats => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.MaxValue, float.Epsilon, -0f, 1e-38f };

    [Theory]
    [MemberData(nameof(StrangeFloats))]
    public void Strange_floats_come_back_as_written(float value)
    {
        WithStore(_f.Folder, () => StoredSettings.SetFloat("f", value));
        // Assert.Equal takes NaN as equal to NaN. The default, 123, is not in the list, so a lost
        // value cannot pass.
        WithStore(_f.Folder, () => Assert.Equal(BitConverter.SingleToInt32Bits(value) == BitConverter.SingleToInt32Bits(float.NaN) ? float.NaN : value, StoredSettings.GetFloat("f", 123f)));
        Assert.Empty(_f.Warnings);
    }

    [Fact]
    public void Unicode_keys_huge_strings_and_extreme_ints_survive_a_reopen()
    {
        string huge = string.Concat(Enumerable.Repeat("ملعب ⚽ stadium ", 250_000)); // ~4 MB
        (string key, string value)[] texts =
        [
            ("مستوى", "اللغة العربية"),
            ("emoji 🎉⚽", "🏆"),
            ("quotes ' \" ; DROP TABLE settings; --", "x"),
            ("", "empty key"),
            ("Case", "upper"),
            ("case", "lower"),
            ("huge", huge),
            ("emptyValue", ""),
            ("nul", "before\0after"),
            ("lone surrogate", "a\ud800b"),
        ];
        // The pairs go for separate weak spots. Case and case must stay two rows, the empty key is
        // a key like others, and the quotes would end an SQL literal if the text were pasted into
        // a statement. The NUL would cut a C string short, and a lone surrogate has no valid UTF-8
        // form, so plain encoding would replace it.
        WithStore(_f.Folder, () =>
        {
            foreach ((string k, string v) in texts) StoredSettings.SetString(k, v);
            StoredSettings.SetInt("min", int.MinValue);
            StoredSettings.SetInt("max", int.MaxValue);
            // JSON has no number for NaN or infinity, so these two saves also check that the
            // serializer has another form for them.
            SaveStore.Save("objet ñ 日本", new Balance { coins = long.MaxValue, items = [huge[..1000]], rate = float.NaN });
            SaveStore.Save("infinite", float.PositiveInfinity);
        });
        WithStore(_f.Folder, () =>
        {
            // Reading with "missing" as default tells a stored empty string from an absent key.
            foreach ((string k, string v) in texts) Assert.Equal(v, StoredSettings.GetString(k, "missing"));
            Assert.Equal(int.MinValue, StoredSettings.GetInt("min"));
            Assert.Equal(int.MaxValue, StoredSettings.GetInt("max"));
            Balance b = SaveStore.Load("objet ñ 日本", new Balance());
            Assert.Equal(long.MaxValue, b.coins);
            Assert.Equal(huge[..1000], b.items[0]);
            Assert.True(float.IsNaN(b.rate));
            Assert.Equal(float.PositiveInfinity, SaveStore.Load("infinite", 0f));
        });
    }

    [Fact]
    public void A_write_the_file_refuses_is_logged_once_and_the_game_carries_on()
    {
        using (var store = new SqliteStore(_f.Folder))
        {
            // A kind outside the enum's use here gets past the store's own call and fails in the
            // database, which makes a write error on demand.
            var refused = new StoredValue((StoredKind)9, 1, 1, null); // the table's CHECK turns it down
            store.Set("odd", refused);
            store.Set("odd2", refused);
            // The value is still held in memory although the file turned it down, so the running
            // game goes on seeing it.
            Assert.True(store.Has("odd"));
            // Two refused writes in a row give one line, so a file that keeps failing does not
            // flood the log.
            Assert.Single(_f.Warnings);
            store.Set("fine", new StoredValue(StoredKind.Int, 5, 5, null));
            store.Set("odd3", refused);
            Assert.Equal(2, _f.Warnings.Length); // a new run of failures after a success is told again
        }
        using var again = new SqliteStore(_f.Folder);
        // The refused values lived in memory alone; the good write between them was kept.
        Assert.Equal(["fine"], again.AllSettings().Select(kv => kv.Key));
    }

    // ---- damaged files ----

    public enum Damage { Garbage, Empty, Truncated, TornPage, OtherProgram, FutureVersion, NoVersion }

    /// <summary>Fills the file well past one page so that cutting or tearing it hits real data.</summary>
    private void WriteGeneration(string tag, bool takeBackup)
    {
        // The tag picks the numbers, 4 and 40 for "backup" or 9 and 90 otherwise, so a later read
        // shows which generation it came from. The 200 fillers of 900 characters make about
        // 180,000 bytes, some 44 pages of 4096.
        using var store = new SqliteStore(_f.Folder);
        StoredSettings.Store = store;
        StoredSettings.SetString("generation", tag);
        StoredSettings.SetInt("LevelNumber", tag == "backup" ? 4 : 9);
        for (int i = 0; i < 200; i++) StoredSettings.SetString("filler" + i, new string((char)('a' + i % 26), 900));
        SaveStore.Save("Currency", new Balance { coins = tag == "backup" ? 40 : 90 });
        // Taken after the last write, so the snapshot holds the whole generation.
        if (takeBackup) Assert.True(store.Backup());
        StoredSettings.Store = new MemoryStore();
    }

    /// <summary>
    /// Damages a closed save file in place. The first four kinds break the bytes; the last three
    /// leave a sound SQLite database whose content the store must refuse. The file has to be
    /// written by WriteGeneration first, since the cut and the tear aim at its middle and two of
    /// the statements need its meta table.
    /// </summary>
    private void Spoil(string path, Damage damage)
    {
        switch (damage)
        {
            case Damage.Garbage:
                var junk = new byte[8192];
                // A fixed seed gives the same junk on every run, so a failure can be repeated.
                new System.Random(5).NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case Damage.Empty:
                File.WriteAllBytes(path, []);
                break;
            case Damage.Truncated:
                // Half of a whole number of 4096-byte pages is a multiple of 2048, so adding 1234
                // makes the cut fall inside a page.
                using (var fs = new FileStream(path, FileMode.Open)) fs.SetLength(fs.Length / 2 + 1234);
                break;
            case Damage.TornPage:
                // A run of zeroes across the middle pages, as a write torn by a power cut leaves.
                using (var fs = new FileStream(path, FileMode.Open))
                {
                    // 12,288 bytes from the midpoint stay well inside a file of this size, so its
                    // length and its header are left as they were.
                    fs.Position = fs.Length / 2;
                    fs.Write(new byte[3 * 4096]);
                }
                break;
            case Damage.OtherProgram:
            case Damage.FutureVersion:
            case Damage.NoVersion:
                // The foreign database is built from nothing, while the other two cases edit the
                // store's own file. Pooling is off so that disposing the connection really closes
                // the file, which the store must be able to move.
                if (damage == Damage.OtherProgram) File.Delete(path);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using SqliteCommand cmd = c.CreateCommand();
                    cmd.CommandText = damage switch
                    {
                        Damage.OtherProgram => "CREATE TABLE photos(id INTEGER PRIMARY KEY, data BLOB); INSERT INTO photos(data) VALUES(x'00ff');",
                        Damage.FutureVersion => "UPDATE meta SET value = 2 WHERE key = 'schema_version';",
                        _ => "DELETE FROM meta;",
                    };
                    cmd.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [InlineData(Damage.Garbage, true)]
    [InlineData(Damage.Garbage, false)]
    [InlineData(Damage.Empty, true)]
    [InlineData(Damage.Empty, false)]
    [InlineData(Damage.Truncated, true)]
    [InlineData(Damage.Truncated, false)]
    [InlineData(Damage.TornPage, true)]
    [InlineData(Damage.TornPage, false)]
    [InlineData(Damage.OtherProgram, true)]
    [InlineData(Damage.FutureVersion, true)]
    [InlineData(Damage.NoVersion, false)]
    public void A_damaged_file_is_moved_aside_and_the_backup_restored(Damage damage, bool hasBackup)
    {
        // The order matters: the second generation overwrites the same keys after the backup is
        // taken, so a restored store must show the older values.
        WriteGeneration("backup", takeBackup: hasBackup);
        WriteGeneration("live", takeBackup: false);
        Spoil(_f.DbPath, damage);
        // Read before the store opens, because opening moves the file away and puts another in its
        // place.
        byte[] spoiled = File.ReadAllBytes(_f.DbPath);

        using (var store = new SqliteStore(_f.Folder))
        {
            StoredSettings.Store = store;
            Assert.Equal(hasBackup ? StoreOpenResult.RestoredBackup : StoreOpenResult.StartedFresh, store.OpenResult);
            if (hasBackup)
            {
                // The backup's values, where the live file had "live", 9 and 90.
                Assert.Equal("backup", StoredSettings.GetString("generation"));
                Assert.Equal(4, StoredSettings.GetInt("LevelNumber"));
                Assert.Equal(40, SaveStore.Load("Currency", new Balance()).coins);
            }
            else
            {
                Assert.Empty(store.AllSettings());
                Assert.Empty(store.AllObjects());
            }
            // The recovered file takes writes and keeps them.
            StoredSettings.SetInt("after", 1);
        }

        // The whole recovery is told in one line, which also names the file set aside.
        string line = Assert.Single(_f.Warnings);
        Assert.Contains("damaged", line);
        Assert.DoesNotContain('\n', line);
        // The pattern would match side files with a suffix too, so a single hit means that none
        // was left with it.
        string aside = Assert.Single(_f.FilesLike("zandoria.db.damaged-*"));
        // Eight digits, a dash and six digits, with nothing after them when the name is free.
        Assert.Matches(@"zandoria\.db\.damaged-\d{8}-\d{6}$", aside);
        Assert.Equal(spoiled, File.ReadAllBytes(aside));
        Assert.Contains(Path.GetFileName(aside), line);
        // Restoring copies the backup and leaves it in place; without one, none is made on the
        // way.
        Assert.Equal(hasBackup, File.Exists(_f.BackupPath));

        using var reopened = new SqliteStore(_f.Folder);
        // The second open takes the ordinary path, so the recovery left a sound file and not one
        // to be recovered again.
        Assert.Equal(StoreOpenResult.Opened, reopened.OpenResult);
        Assert.True(reopened.Has("after"));
    }

    [Fact]
    public void A_damaged_file_with_a_damaged_backup_starts_fresh_and_keeps_both()
    {
        WriteGeneration("backup", takeBackup: true);
        Spoil(_f.DbPath, Damage.Garbage);
        // Plain text in place of the backup, so the restore is tried and fails, and the store must
        // fall through to an empty file.
        File.WriteAllText(_f.BackupPath, "not a database either");

        using (var store = new SqliteStore(_f.Folder))
        {
            Assert.Equal(StoreOpenResult.StartedFresh, store.OpenResult);
            Assert.Empty(store.AllSettings());
        }
        string line = Assert.Single(_f.Warnings);
        Assert.Contains("backup was damaged too", line);
        Assert.Single(_f.FilesLike("zandoria.db.damaged-*"));
        // The spoiled backup is set aside under its own name with its bytes unchanged, so neither
        // file is lost.
        Assert.Equal("not a database either", File.ReadAllText(Assert.Single(_f.FilesLike("zandoria.db.bak.damaged-*"))));
    }

    [Fact]
    public void Damage_found_twice_in_one_second_keeps_both_damaged_files()
    {
        // Each round makes a store, overwrites its file and opens it again to have it moved. The
        // name set aside is exact to the second, and two rounds normally fit in one, so the second
        // move must not overwrite the first.
        for (int i = 0; i < 2; i++)
        {
            using (var s = new SqliteStore(_f.Folder)) s.Set("x", new StoredValue(StoredKind.Int, i, i, null));
            File.WriteAllText(_f.DbPath, "junk " + i);
            using (new SqliteStore(_f.Folder)) { }
        }
        string[] aside = _f.FilesLike("zandoria.db.damaged-*");
        Assert.Equal(2, aside.Length);
        // Sorted first, since GetFiles promises no order.
        Assert.Equal(["junk 0", "junk 1"], aside.Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_damaged_file_moves_aside_with_its_wal_and_shm()
    {
        WriteGeneration("live", takeBackup: false);
        // Planted after the store has closed, so the junk stays as written until the next open
        // finds it.
        File.WriteAllText(_f.DbPath + "-wal", "wal junk");
        File.WriteAllText(_f.DbPath + "-shm", "shm junk");
        Spoil(_f.DbPath, Damage.Garbage);
        using (new SqliteStore(_f.Folder)) { }
        // The pattern matches three files here; the main one ends in a digit of its time, the
        // others in -wal and -shm.
        string aside = Assert.Single(_f.FilesLike("zandoria.db.damaged-*"), p => char.IsDigit(p[^1]));
        // The side files take the main file's new name plus their suffix, so the three still
        // belong together and a fresh database does not find an old log beside it.
        Assert.Equal("wal junk", File.ReadAllText(aside + "-wal"));
        Assert.Equal("shm junk", File.ReadAllText(aside + "-shm"));
    }

    // ---- backup ----

    [Fact]
    public void Backup_is_a_snapshot_that_a_stale_temporary_file_does_not_spoil()
    {
        // Left in the way at the path where the backup is prepared, as an interrupted run would
        // leave it.
        File.WriteAllText(_f.BackupPath + ".tmp", "half of an earlier backup");
        using (var store = new SqliteStore(_f.Folder))
        {
            StoredSettings.Store = store;
            StoredSettings.SetInt("LevelNumber", 3);
            Assert.True(store.Backup());
            // Written after the backup, so a copy that followed the live file would read 4 instead
            // of 3.
            StoredSettings.SetInt("LevelNumber", 4);
            StoredSettings.Store = new MemoryStore();
        }
        Assert.False(File.Exists(_f.BackupPath + ".tmp"));
        // With no log file beside it, the backup is complete as a single file, and the copy below
        // needs nothing else.
        Assert.False(File.Exists(_f.BackupPath + "-wal"));

        // Open the backup as a save file of its own: it holds the value at the time it was taken.
        string other = Path.Combine(_f.Folder, "restore-here");
        Directory.CreateDirectory(other);
        File.Copy(_f.BackupPath, Path.Combine(other, SqliteStore.FileName));
        using var copy = new SqliteStore(other);
        Assert.Equal(StoreOpenResult.Opened, copy.OpenResult);
        Assert.True(copy.TryGet("LevelNumber", out StoredValue v));
        Assert.Equal(3, v.Int);
    }

    /// <summary>A record that notes which thread read it: the serializer reads it through its property.</summary>
    private sealed class Watched
    {
        private int _value;
        /// <summary>
        /// Stays 0 until the getter runs; managed thread ids start at 1, so 0 means that nobody has
        /// read the value.
        /// </summary>
        private int _readOn;
        public int Value { get { _readOn = Environment.CurrentManagedThreadId; return _value; } set => _value = value; }
        /// <summary>
        /// A method and not a property, so the serializer does not take it for part of the record.
        /// </summary>
        public int ReadOnThread() => _readOn;
    }

    // Readying a loaded type's saving once wrote the caller's own object on the loading thread:
    // in a fresh process, 50 ms of compiling before the first frame, and a read of an object the
    // game goes on changing. It is readied on a worker, from a model of the type.
    [Fact]
    public void Loading_readies_the_type_on_a_worker_without_reading_the_callers_object()
    {
        StoredSettings.Store = new MemoryStore();
        var mine = new Watched { Value = 3 };
        Watched loaded = SaveStore.Load("Watched", mine);
        // Nothing is stored under the key, so Load hands back the very object passed as default.
        Assert.Same(mine, loaded);
        // Waits for the worker to finish, or the check below could pass merely because the work
        // had not begun.
        SaveStore.Prepare(mine).Wait();
        Assert.Equal(0, mine.ReadOnThread());
        // the type saves and loads as before
        SaveStore.Save("Watched", mine);
        // A real save does read the caller's object, and on the calling thread.
        Assert.Equal(Environment.CurrentManagedThreadId, mine.ReadOnThread());
        Assert.Equal(3, SaveStore.Load("Watched", new Watched()).Value);
    }

    // the first save of a process built the serializer's caches mid-play (the first coin of a
    // run, tens of KB); loading the record at the scene's build readies them. A fresh process
    // shows it: in this one other tests have saved already.
    [Fact]
    public void The_first_save_of_a_process_after_loading_allocates_nothing()
    {
        // Runs the writer program in its first-save mode against this test's folder. A new process
        // is needed because the serializer's caches last as long as the process does.
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zandoria.StoreWriter.dll"));
        psi.ArgumentList.Add("--first-save");
        psi.ArgumentList.Add(_f.Folder);
        using Process child = Process.Start(psi)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        child.WaitForExit();
        // Checked before the output, so a crash in the child shows its error text and not a
        // mismatch of numbers.
        Assert.True(child.ExitCode == 0, errors);
        // The child prints two figures and both must be zero.
        Assert.Equal("0 0", output.Trim());
    }

    /// <summary>
    /// Picks the dotnet command for a child process: the DOTNET_HOST_PATH variable if it is set and
    /// not empty, then this process's own path if it is dotnet itself, else plain "dotnet" found
    /// through the search path. Under a test host with another name and no variable, the last one
    /// is used.
    /// </summary>
    private static string DotnetHost()
        => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    // ---- a killed process ----

    [Fact]
    public void A_process_killed_in_a_burst_of_writes_loses_at_most_the_write_under_way()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Zandoria.StoreWriter.dll");
        Assert.True(File.Exists(writer), writer);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(writer);
        psi.ArgumentList.Add(_f.Folder);
        using Process child = Process.Start(psi)!;
        // Below the first number the writer can confirm, so a child that printed nothing fails the
        // check after the loop.
        long lastConfirmed = -1;
        var watch = Stopwatch.StartNew();
        // Kill it at an arbitrary point of a busy write loop, well after it got going.
        while (lastConfirmed < 400 && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? line = child.StandardOutput.ReadLine();
            if (line is null) break;
            lastConfirmed = long.Parse(line);
        }
        // Lines still in the pipe are not read, so the file may hold more writes than
        // lastConfirmed says; the checks below allow for that.
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        Assert.True(lastConfirmed >= 400, $"the writer confirmed only {lastConfirmed} writes: {child.StandardError.ReadToEnd()}");

        using var store = new SqliteStore(_f.Folder);
        // The kill must not look like damage: no restore, no fresh start.
        Assert.Equal(StoreOpenResult.Opened, store.OpenResult);
        var numbers = new List<long>();
        foreach ((string key, StoredValue value) in store.AllSettings())
        {
            if (key == "count") continue;
            // Key and value carry the same number, such as n17 with 17, so a mixed-up row shows.
            Assert.Equal("n" + value.Int, key);
            numbers.Add(value.Int);
        }
        numbers.Sort();
        // Numbers start at 0, so 413 rows make 412 the newest; the next line proves that there is
        // no gap which would make this wrong.
        long newest = numbers.Count - 1;
        Assert.Equal(Enumerable.Range(0, numbers.Count).Select(i => (long)i), numbers); // an unbroken prefix
        Assert.True(newest >= lastConfirmed, $"confirmed {lastConfirmed} but only {newest} survived");
        Assert.True(store.TryGet("count", out StoredValue count));
        // The counter may match the newest number or be one ahead, since the kill can fall between
        // two writes: with 412 newest, 412 or 413 passes.
        Assert.InRange(count.Int, newest, newest + 1);
    }

    // ---- the service and the dump ----

    [Fact]
    public void An_unusable_folder_logs_one_line_and_the_game_keeps_settings_in_memory()
    {
        // A folder cannot be made beneath a plain file, so opening there fails without relying on
        // access rights.
        string blocker = Path.Combine(_f.Folder, "a-file");
        File.WriteAllText(blocker, "in the way");
        IStore store = StorageService.Open(Path.Combine(blocker, "zandoria"));
        Assert.IsType<MemoryStore>(store);
        Assert.Same(store, StoredSettings.Store);
        // No file store is current, though settings still work through the memory store that Open
        // returned and installed.
        Assert.Null(StorageService.Current);
        Assert.Single(_f.Warnings);
        StoredSettings.SetInt("coins", 3);
        Assert.Equal(3, StoredSettings.GetInt("coins"));
        // With no open file there is nothing to back up, and the call says so by its result
        // instead of throwing.
        Assert.False(StorageService.Backup());
    }

    [Fact]
    public void The_service_installs_the_store_and_closing_keeps_values_readable()
    {
        StorageService.Open(_f.Folder);
        Assert.IsType<SqliteStore>(StoredSettings.Store);
        StoredSettings.SetInt("LevelNumber", 8);
        Assert.True(StorageService.Backup());
        Assert.True(File.Exists(_f.BackupPath));
        // Closing hands the values over to a memory store, so code that still reads settings
        // during shutdown gets 8 and not a default.
        StorageService.Close();
        Assert.IsType<MemoryStore>(StoredSettings.Store);
        Assert.Equal(8, StoredSettings.GetInt("LevelNumber"));

        // This time the value comes from the file. The store is left open, and the fixture's
        // Dispose closes it.
        StorageService.Open(_f.Folder);
        Assert.Equal(8, StoredSettings.GetInt("LevelNumber"));
    }

    [Fact]
    public void The_dump_holds_every_setting_with_its_kind_and_every_object()
    {
        var store = new MemoryStore();
        StoredSettings.Store = store;
        StoredSettings.SetInt("LevelNumber", 5);
        StoredSettings.SetFloat("vol", 0.5f);
        StoredSettings.SetFloat("odd", float.NaN);
        StoredSettings.SetString("lang", "ar \"quoted\"");
        SaveStore.Save("Currency", new Balance { coins = 12 });
        // Put in as raw text past the serializer, since SaveStore would not produce malformed
        // JSON.
        store.SetObject("broken", "{not json");

        using JsonDocument doc = JsonDocument.Parse(StoreDump.ToJson(store));
        JsonElement s = doc.RootElement.GetProperty("settings");
        Assert.Equal(("Int", 5), (s.GetProperty("LevelNumber").GetProperty("kind").GetString(), s.GetProperty("LevelNumber").GetProperty("value").GetInt32()));
        Assert.Equal(("Float", 0.5f), (s.GetProperty("vol").GetProperty("kind").GetString(), s.GetProperty("vol").GetProperty("value").GetSingle()));
        // JSON has no NaN number, so the dump writes it as a string and the document still parses.
        Assert.Equal("NaN", s.GetProperty("odd").GetProperty("value").GetString());
        Assert.Equal("ar \"quoted\"", s.GetProperty("lang").GetProperty("value").GetString());
        JsonElement o = doc.RootElement.GetProperty("objects");
        // A well-formed object is nested as JSON and can be walked into, while the broken one
        // below is carried as a string, so one bad record does not spoil the dump.
        Assert.Equal(12, o.GetProperty("Currency").GetProperty("coins").GetInt64());
        Assert.Equal("{not json", o.GetProperty("broken").GetString());
    }
}
