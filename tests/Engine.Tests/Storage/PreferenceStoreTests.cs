/*
 * Checks that values of the four kinds survive in a PreferenceStore, in memory and across closing
 * and reopening. Each test gets its own temp folder, and OpenStore opens the same file in it every
 * time, so a second using block reads what the first one left behind. Write and Read choose the
 * accessor from the runtime type of a boxed value, which lets one theory cover all kinds. One test
 * goes past the store and inspects the file through a plain SQLite connection.
 */
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private PreferenceStore OpenStore() => PreferenceStore.Open(_folder.StoreFile);

    /// <summary>
    /// The rows are boxed so that their runtime type selects the accessors. They aim at the edges:
    /// integer limits, negative zero, NaN and the infinities, an empty string, quotes and SQL text,
    /// an embedded nul and a very long string.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        true, false,
        0, 1, -1, int.MinValue, int.MaxValue,
        0f, -0f, 1.5f, -3.25e-7f, float.MaxValue, float.MinValue, float.Epsilon,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
        "", "plain", "Grüße, мир, 世界 😀", "quote ' and \" and ; DROP TABLE prefs; --", "nul \0 inside",
        new string('x', 200_000),
    };

    /// <summary>
    /// A type without a setter throws, so a new kind of row cannot pass without being written.
    /// </summary>
    private static void Write(PreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case bool b: store.SetBool(key, b); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentException(value.GetType().Name);
        }
    }

    /// <summary>
    /// Only the type of like matters; its value is not used. The defaults 12345, 42 and
    /// "&lt;default&gt;" match no row, so a lost value cannot look like a good one. For false that
    /// does not hold, which is why the theory also checks HasKey after reopening.
    /// </summary>
    private static object Read(PreferenceStore store, string key, object like) => like switch
    {
        bool => store.GetBool(key, false),
        int => store.GetInt(key, 12345),
        // Compared by bit pattern so that NaN and negative zero count.
        float => BitConverter.SingleToInt32Bits(store.GetFloat(key, 42f)),
        string => store.GetString(key, "<default>"),
        _ => throw new ArgumentException(like.GetType().Name),
    };

    /// <summary>
    /// Must convert floats just as Read does, or the two sides would compare bits with a number.
    /// </summary>
    private static object Expected(object value) => value is float f ? BitConverter.SingleToInt32Bits(f) : value;

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_reads_back_before_flush_after_flush_and_after_reopen(object value)
    {
        using (var store = OpenStore())
        {
            Write(store, "key", value);
            Assert.Equal(Expected(value), Read(store, "key", value));
            store.Flush();
            Assert.Equal(Expected(value), Read(store, "key", value));
        }
        // A new store has nothing in memory from the first one, so these values can only come from
        // the file.
        using (var store = OpenStore())
        {
            Assert.True(store.HasKey("key"));
            Assert.Equal(Expected(value), Read(store, "key", value));
        }
        Assert.Empty(_folder.Errors);
    }

    [Fact]
    public void Absent_key_and_key_of_another_kind_return_the_default()
    {
        using var store = OpenStore();
        Assert.False(store.HasKey("missing"));
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Null(store.GetString("missing", null));

        store.SetInt("count", 5);
        Assert.True(store.HasKey("count"));
        // The stored 5 is not converted for the other getters: they return their own defaults, 2.5
        // and "d" rather than 5 and "5".
        Assert.True(store.GetBool("count", true));
        Assert.Equal(2.5f, store.GetFloat("count", 2.5f));
        Assert.Equal("d", store.GetString("count", "d"));

        // Writing another kind replaces the value and its kind.
        store.SetString("count", "five");
        Assert.Equal(-1, store.GetInt("count", -1));
        Assert.Equal("five", store.GetString("count"));
    }

    [Fact]
    public void Dispose_flushes_writes_and_deletes()
    {
        using (var store = OpenStore())
        {
            store.SetInt("kept", 1);
            store.SetInt("dropped", 2);
            store.SetInt("cleared", 3);
            store.Flush();
            // This delete and the next write are still unflushed when the block ends, so only
            // Dispose can bring them to the file.
            store.DeleteKey("dropped");
            store.SetBool("unflushed", true);
            Assert.True(store.HasUnflushedWrites);
        }
        using (var store = OpenStore())
        {
            Assert.Equal(1, store.GetInt("kept"));
            Assert.False(store.HasKey("dropped"));
            Assert.True(store.GetBool("unflushed"));

            store.DeleteAll();
            Assert.False(store.HasKey("kept"));
            // Set after DeleteAll and left to Dispose. The next store must find this key and none
            // of the earlier ones, so the clear has to be saved ahead of the write.
            store.SetString("after", "clear");
        }
        using (var store = OpenStore())
        {
            Assert.False(store.HasKey("kept"));
            Assert.False(store.HasKey("cleared"));
            Assert.Equal("clear", store.GetString("after"));
        }
    }

    [Fact]
    public void File_is_plain_sqlite_in_wal_mode_with_readable_kinds()
    {
        using (var store = OpenStore())
        {
            store.SetBool("b", true);
            store.SetInt("i", -4);
            store.SetFloat("f", 0.5f);
            store.SetString("s", "text");
        }
        // The store is closed by now, so everything it had pending is in the file this connection
        // opens.
        using var connection = new SqliteConnection($"Data Source={_folder.StoreFile};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // The inner ORDER BY feeds the rows in key order, which gives the joined text its fixed
        // order b, f, i, s.
        command.CommandText = "SELECT group_concat(key || '=' || kind, ',') FROM (SELECT * FROM prefs ORDER BY key)";
        Assert.Equal("b=bool,f=float,i=int,s=string", command.ExecuteScalar());
        command.CommandText = "PRAGMA journal_mode";
        // SQLite keeps WAL mode in the database file, so a new connection reports it without
        // having set it.
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void Disposed_store_refuses_use()
    {
        var store = OpenStore();
        store.Dispose();
        // The second Dispose has to be a no-op; an exception here would fail the test.
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("k"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
    }
}
