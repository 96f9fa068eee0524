/*
 * Checks what PreferenceStore.Open does with a file it cannot use. Each damage test spoils the
 * store file, opens it, and then looks at three things: the new store works, the old bytes survive
 * under a ".corrupt-" name, and the log says so at the right level. The last tests mark the
 * limits, where an empty file is simply new and a failure that is not damage is thrown without
 * moving anything.
 */
using System.Text.RegularExpressions;
using Engine.Loop;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreDamageTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The seed fixes the bytes, so a case that fails does so again with the same content.
    /// </summary>
    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void WriteValidStore(int keys)
    {
        // The store is disposed on return, so the caller can then overwrite or alter the file
        // without an open store in the way.
        using var store = PreferenceStore.Open(_folder.StoreFile);
        for (var i = 0; i < keys; i++) store.SetString($"key_{i}", new string('v', 100) + i);
    }

    /// <summary>
    /// Each name must match a case in Damage. An unknown one writes no file, and the test then
    /// stops when it reads the damaged bytes.
    /// </summary>
    public static TheoryData<string> Damages => new() { "garbage", "text file", "garbage with wal", "overwritten pages" };

    private void Damage(string kind)
    {
        var file = _folder.StoreFile;
        switch (kind)
        {
            case "garbage":
                File.WriteAllBytes(file, Garbage(8192, 1));
                break;
            case "text file":
                File.WriteAllText(file, "IsMusicOn=1\n");
                break;
            case "garbage with wal":
                File.WriteAllBytes(file, Garbage(8192, 2));
                File.WriteAllBytes(file + "-wal", Garbage(4096, 3));
                break;
            case "overwritten pages":
                // A real store whose header survives but whose table pages were overwritten.
                WriteValidStore(300);
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    // The first 4096 bytes stay, which include the SQLite header, so the file
                    // still looks like a database. The 300 values of over 100 characters make it
                    // far longer than that, leaving plenty to overwrite.
                    stream.Position = 4096;
                    stream.Write(Garbage((int)stream.Length - 4096, 4));
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_file_is_kept_aside_and_a_new_store_starts(string damage)
    {
        Damage(damage);
        // The bytes are read before Open, because Open moves the file away and puts a new one in
        // its place.
        var damagedBytes = File.ReadAllBytes(_folder.StoreFile);
        var hadWal = File.Exists(_folder.StoreFile + "-wal");

        using (var store = PreferenceStore.Open(_folder.StoreFile))
        {
            Assert.False(store.HasKey("key_0"));
            store.SetInt("fresh", 1);
        }
        // Opening again shows that the replacement was really written to disk and is not itself
        // taken for damaged.
        using (var store = PreferenceStore.Open(_folder.StoreFile))
            Assert.Equal(1, store.GetInt("fresh"));

        var kept = _folder.FileNames().Where(n => n.Contains(".corrupt-")).ToArray();
        // The pattern ends right after the date and time, so a kept "-wal" companion does not
        // match and exactly one main file is counted.
        var main = Assert.Single(kept, n => Regex.IsMatch(n, @"^prefs\.db\.corrupt-\d{8}-\d{6}$"));
        Assert.Equal(damagedBytes, File.ReadAllBytes(Path.Combine(_folder.Path, main)));
        // The log file must take the same new name as its database, or the two could no longer be
        // matched up.
        if (hadWal) Assert.Contains(main + "-wal", kept);

        var error = Assert.Single(_folder.Errors);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(main, error.Message);
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("renamed")]
    public void A_store_without_its_table_is_kept_aside_with_a_warning_before_a_new_store_starts(string how)
    {
        WriteValidStore(3);
        // With pooling off, disposing the connection closes the file. A pooled connection would
        // keep it open while the store tries to move it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = how == "dropped" ? "DROP TABLE prefs" : "ALTER TABLE prefs RENAME TO old_prefs";
            command.ExecuteNonQuery();
        }

        using (var store = PreferenceStore.Open(_folder.StoreFile))
        {
            Assert.False(store.HasKey("key_0"));
            store.SetInt("fresh", 1);
        }
        using (var store = PreferenceStore.Open(_folder.StoreFile))
            Assert.Equal(1, store.GetInt("fresh"));

        var main = Assert.Single(_folder.FileNames(), n => Regex.IsMatch(n, @"^prefs\.db\.corrupt-\d{8}-\d{6}$"));
        // Counting everything from Warning up means an extra error would fail the test too; a
        // missing table is reported more mildly than damaged content.
        var told = Assert.Single(_folder.Logged, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, told.Level);
        Assert.Contains("has no table of saved values", told.Message);
        Assert.Contains(main, told.Message);
    }

    [Fact]
    public void A_new_empty_file_is_a_new_store_without_a_word()
    {
        // SQLite accepts a file of zero bytes as an empty database, so a missing table alone must
        // not count as a loss here.
        File.WriteAllBytes(_folder.StoreFile, []);

        using (var store = PreferenceStore.Open(_folder.StoreFile)) store.SetInt("fresh", 1);

        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".corrupt-"));
        Assert.DoesNotContain(_folder.Logged, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Second_damage_in_the_same_second_keeps_both_files()
    {
        File.WriteAllBytes(_folder.StoreFile, Garbage(8192, 5));
        PreferenceStore.Open(_folder.StoreFile).Dispose();
        File.WriteAllBytes(_folder.StoreFile, Garbage(8192, 6));
        PreferenceStore.Open(_folder.StoreFile).Dispose();

        // The looser pattern accepts extra digits and dashes after the time, which leaves room for
        // a name that had to be made unique. Two matches show the second move did not replace the
        // first file.
        Assert.Equal(2, _folder.FileNames().Count(n => Regex.IsMatch(n, @"^prefs\.db\.corrupt-[\d-]+$")));
    }

    [Fact]
    public void Failure_that_is_not_damage_is_thrown_and_moves_nothing()
    {
        // A folder where the file should be: SQLite cannot open it, but nothing in it is damaged.
        Directory.CreateDirectory(_folder.StoreFile);

        Assert.ThrowsAny<Exception>(() => PreferenceStore.Open(_folder.StoreFile));
        Assert.True(Directory.Exists(_folder.StoreFile));
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".corrupt-"));
    }
}
