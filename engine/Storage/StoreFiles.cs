namespace Engine.Storage;

/// <summary>Questions about the store's file that SQLite does not answer the same way for every user.</summary>
internal static class StoreFiles
{
    private const UnixFileMode AnyWrite = UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;

    /// <summary>False for a file marked read-only (no write permission for anyone, or the read-only attribute).</summary>
    /// <remarks>The system lets an administrator write such a file anyway; the store honours the mark for every
    /// user, so that a player or a tester who protects the file gets the same game.</remarks>
    public static bool CanWrite(string fullPath)
    {
        try
        {
            if (!File.Exists(fullPath)) return true;
            if (OperatingSystem.IsWindows()) return (File.GetAttributes(fullPath) & FileAttributes.ReadOnly) == 0;
            return (File.GetUnixFileMode(fullPath) & AnyWrite) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/// <summary>Holds "&lt;store&gt;.lock" open and exclusively locked while a store uses the file, so that a second copy
/// of the game on the same data folder can tell. The system drops the lock with the process, however it ends.</summary>
internal sealed class StoreLock : IDisposable
{
    private readonly FileStream _stream;

    private StoreLock(FileStream stream) => _stream = stream;

    /// <summary>The lock, or null where no lock file can be made (a read-only folder: then nobody can write the store
    /// there either).</summary>
    /// <exception cref="StoreInUseException">Another process holds the lock.</exception>
    public static StoreLock? Acquire(string storePath)
    {
        var path = storePath + ".lock";
        try
        {
            return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new StoreInUseException(storePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION, which .NET also reports for a lock held on Unix.
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 or 11;

    public void Dispose() => _stream.Dispose();
}
