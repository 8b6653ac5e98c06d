/*
 * Drives CurrencyManager over storage that holds damaged, extreme or half-finished records, then
 * checks the balances, the log and the database files. Cases that start from a bad or pending
 * record write it through a short-lived SqliteStore, open the same folder as the game does, and
 * only then build the manager that loads it. The storage service, settings store and log sinks are
 * process-wide, so each test must hand them back for the next one.
 */
using Zandoria.Engine.Core;
using Zandoria.Engine.Storage;
using Zandoria.Game.Level;
using Zandoria.Game.Services;

namespace Zandoria.Game.Tests.Level;

/// <summary>Balances under faults: values that cannot be read, sums past the largest balance, a payout claimed before the game ended.</summary>
public sealed class CurrencyFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zandoria-currency-faults-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public CurrencyFaultTests() => Log.SetSinks(_log);

    /// <summary>
    /// Storage is closed before the folder is deleted, because an open database file can block the
    /// delete. A missing folder raises DirectoryNotFoundException, which is an IOException, so
    /// cases that never touch the disk also end quietly here.
    /// </summary>
    public void Dispose()
    {
        StorageService.Close();
        StoredSettings.Store = new MemoryStore();
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static CurrencyManager Manager(GameFixture f)
    {
        CurrencyManager m = null!;
        f.Rt.Build(() => m = new GameObject("Currency").AddComponent<CurrencyManager>());
        return m;
    }

    /// <summary>
    /// Prepares the folder and releases it on return, so that StorageService can open the same
    /// file. With backupFirst the balances 500, 2 and 300 are stored and backed up before json
    /// overwrites the live record, which leaves them in the backup alone. A null json writes no
    /// further balance record.
    /// </summary>
    private static void WriteRaw(string dir, string? json, long? pending = null, bool backupFirst = false)
    {
        using var store = new SqliteStore(dir);
        if (backupFirst)
        {
            store.SetObject(CurrencyManager.SaveKey, """{"coins":500,"gems":2,"InGame":300}""");
            Assert.True(store.Backup());
        }
        if (json is not null) store.SetObject(CurrencyManager.SaveKey, json);
        if (pending is long p) store.SetObject(CurrencyManager.PendingPayoutKey, p.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Not only broken JSON counts as damage: 9223372036854775808 is long.MaxValue plus one, -5
    /// parses but is below zero, and the last two are well formed but lack balances, so a missing
    /// field must not be read as 0.
    /// </summary>
    public static TheoryData<string> Unreadable => new()
    {
        "abc",
        """{"coins":"abc","gems":0,"InGame":1}""",
        """{"coins":9223372036854775808,"gems":0,"InGame":1}""",
        """{"coins":1e308,"gems":0,"InGame":1}""",
        """{"coins":NaN,"gems":0,"InGame":1}""",
        """{"coins":"NaN","gems":0,"InGame":1}""",
        "null",
        """[1,2,3]""",
        new string('[', 200) + new string(']', 200),
        """{"coins":-5,"gems":0,"InGame":1}""",
        """{"coins":10,"gems":0}""",
        "{}",
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_balance_record_is_damage_and_the_backup_balances_are_used(string json)
    {
        WriteRaw(_dir, json, backupFirst: true);
        StorageService.Open(_dir);
        using var f = new GameFixture();
        CurrencyManager m = Manager(f);
        Assert.Equal((500L, 2L, 300L), (m.Currency.coins, m.Currency.gems, m.Currency.InGame));
        Assert.NotNull(StorageService.Notice);
        // SQLite's -wal and -shm side files share the prefix, so they are filtered out to leave
        // exactly one main file.
        string aside = Assert.Single(Directory.GetFiles(_dir, "zandoria.db.damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        // The fixture swapped in its own sink after storage was opened, so this counts only what
        // was logged from then on, as the manager was built.
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning);
        // the damaged record is kept as it was
        StorageService.Close();
        // SqliteStore takes a folder, so the set-aside file is copied under the store's usual file
        // name. Its -wal goes along because the latest writes may exist only there.
        string kept = Path.Combine(_dir, "kept");
        Directory.CreateDirectory(kept);
        File.Copy(aside, Path.Combine(kept, SqliteStore.FileName));
        if (File.Exists(aside + "-wal")) File.Copy(aside + "-wal", Path.Combine(kept, SqliteStore.FileName + "-wal"));
        using var damaged = new SqliteStore(kept);
        Assert.True(damaged.TryGetObject(CurrencyManager.SaveKey, out string stored));
        Assert.Equal(json, stored);
    }

    [Fact]
    public void Without_a_readable_backup_the_balances_start_afresh_and_a_copy_of_the_file_is_kept()
    {
        WriteRaw(_dir, "abc");
        StorageService.Open(_dir);
        using var f = new GameFixture();
        CurrencyManager m = Manager(f);
        Assert.Equal((0L, 0L, 0L), (m.Currency.coins, m.Currency.gems, m.Currency.InGame));
        Assert.NotNull(StorageService.Notice);
        Assert.NotEmpty(Directory.GetFiles(_dir, "zandoria.db.damaged-*"));
        Assert.Single(f.Log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Worked edges: long.MaxValue - 5 plus 10 would wrap to a negative number and is held at
    /// long.MaxValue. Subtracting -10 from 5 adds, giving 15. long.MinValue has no positive
    /// counterpart, so a subtraction done by negating the amount would overflow.
    /// </summary>
    [Theory]
    [InlineData(CurrencyMethods.Add, long.MaxValue - 5, 10, long.MaxValue)]
    [InlineData(CurrencyMethods.Add, 5, long.MaxValue, long.MaxValue)]
    [InlineData(CurrencyMethods.Add, 5, -10, 0)]
    [InlineData(CurrencyMethods.Add, 5, long.MinValue, 0)]
    [InlineData(CurrencyMethods.Sub, 5, -10, 15)]
    [InlineData(CurrencyMethods.Sub, long.MaxValue, long.MinValue, long.MaxValue)]
    [InlineData(CurrencyMethods.Sub, 5, long.MaxValue, 0)]
    [InlineData(CurrencyMethods.Set, 5, -10, 0)]
    public void Balances_saturate_instead_of_wrapping_and_never_go_negative(CurrencyMethods method, long before, long amount, long after)
    {
        StoredSettings.Store = new MemoryStore();
        using var f = new GameFixture();
        CurrencyManager m = Manager(f);
        m.Currency.InGame = before;
        CurrencyEvent.Trigger(CurrencyType.InGame, method, amount);
        Assert.Equal(after, m.Currency.InGame);
    }

    /// <summary>
    /// The pending 176 goes to both balances: 100 + 176 = 276 coins and 40 + 176 = 216 in game. The
    /// key must be gone afterwards, or the following start would pay it again.
    /// </summary>
    [Fact]
    public void A_payout_saved_as_pending_is_paid_once_at_the_next_start()
    {
        WriteRaw(_dir, """{"coins":100,"gems":0,"InGame":40}""", pending: 176);
        StorageService.Open(_dir);
        using (var f = new GameFixture())
        {
            CurrencyManager m = Manager(f);
            Assert.Equal((276L, 216L), (m.Currency.coins, m.Currency.InGame));
        }
        StorageService.Close();
        using var again = new SqliteStore(_dir);
        Assert.False(again.TryGetObject(CurrencyManager.PendingPayoutKey, out _));
        Assert.True(again.TryGetObject(CurrencyManager.SaveKey, out string json));
        Assert.Contains("\"coins\":276", json);
    }

    [Fact]
    public void A_held_payout_is_saved_with_the_frame_and_paid_on_shutdown()
    {
        StorageService.Open(_dir);
        // Disposed by hand below rather than with using, because the shutdown itself is the step
        // under test and the file is read after it.
        var f = new GameFixture();
        CurrencyManager m = Manager(f);
        PendingPayout p = PendingPayout.For(f.Rt);
        p.Hold(80);
        Assert.True(SaveStore.KeyExists(CurrencyManager.PendingPayoutKey));
        f.Dispose(); // the game quits inside the claim's wait
        StorageService.Close();
        using var again = new SqliteStore(_dir);
        Assert.False(again.TryGetObject(CurrencyManager.PendingPayoutKey, out _));
        Assert.True(again.TryGetObject(CurrencyManager.SaveKey, out string json));
        Assert.Contains("\"InGame\":80", json);
    }

    [Fact]
    public void The_player_is_told_in_one_line_on_screen_that_the_backup_was_restored()
    {
        WriteRaw(_dir, "abc", backupFirst: true);
        using var s = Zandoria.Content.Testing.GameSession.Start(level: null, dataFolder: _dir);
        s.Step(3);
        Assert.Equal(500, s.Currency.Currency.coins);
        var notice = EngineObject.FindObjectOfType<Zandoria.Content.Screens.SaveNoticeLine>()!;
        var line = notice.line!;
        Assert.True(line.gameObject.activeInHierarchy);
        Assert.Contains("backup was restored", line.text);
        Assert.DoesNotContain('\n', line.text);
        // One second beyond the line's own display time, so the check does not sit on the
        // boundary.
        s.StepSeconds(Zandoria.Content.Screens.SaveNoticeLine.ShowSeconds + 1f);
        Assert.False(line.gameObject.activeInHierarchy);
    }
}
