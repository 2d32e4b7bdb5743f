using System.Diagnostics;

namespace Whirlwind.Platform.Storage;

/// <summary>How a stored file was found.</summary>
public enum StoredState
{
    /// <summary>No file yet: the first write makes it.</summary>
    Absent,
    /// <summary>Its bytes are in <see cref="StoredBytes.Bytes"/>.</summary>
    Read,
    /// <summary>Not a regular file (a FIFO, a device, a folder): it is never read, moved or replaced.</summary>
    Refused,
    /// <summary>A regular file that cannot be read or is larger than allowed: move it aside before anything is written.</summary>
    Unusable,
}

/// <summary>The outcome of <see cref="StoredFile.Read"/>; <see cref="Problem"/> says why when the state is Refused or Unusable.</summary>
public readonly record struct StoredBytes(StoredState State, byte[]? Bytes, string? Problem);

/// <summary>
/// The safety rules for the small files the game keeps (preferences and the like), for any store to use:
/// read only regular files and only up to a size limit, move an unusable file aside instead of writing over it,
/// take an advisory lock around a read-merge-write, and follow a symbolic link to the file it names.
/// Writing itself is <see cref="AtomicFile.Write"/>.
/// </summary>
public static class StoredFile
{
    /// <summary>How long <see cref="Lock"/> waits for another process before it gives up.</summary>
    public static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The file a path names: a symbolic link (or a chain of them) is followed to its final target, which may not
    /// exist yet; any other path is returned as it is, made absolute. Throws <see cref="IOException"/> for a link loop.
    /// </summary>
    public static string Resolve(string path)
    {
        string current = Path.GetFullPath(path);
        // The kernel gives up after 40 links as well.
        for (int hops = 0; hops < 40; hops++)
        {
            if (new FileInfo(current).LinkTarget is not { } next)
                return current;
            current = Path.GetFullPath(next, Path.GetDirectoryName(current)!);
        }
        throw new IOException($"{path}: too many levels of symbolic links");
    }

    /// <summary>
    /// Whether the file a path names (after links) lies directly in <paramref name="folder"/>, the game's own folder;
    /// false when the folder is null. Only files there are the game's to move aside or clean up after.
    /// </summary>
    public static bool IsIn(string path, string? folder)
    {
        if (folder is null)
            return false;
        try
        {
            string own = Path.TrimEndingDirectorySeparator(Resolve(folder));
            return string.Equals(Path.GetDirectoryName(Resolve(path)), own, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>What lies at a path, after links; on systems other than Linux an existing path counts as regular.</summary>
    public static FileKind KindOf(string path) =>
        Posix.Available ? Posix.KindOf(path) : File.Exists(path) || Directory.Exists(path) ? FileKind.Regular : FileKind.Absent;

    /// <summary>
    /// Read the whole file if it is a regular file of at most <paramref name="maxBytes"/>. Never blocks on a FIFO,
    /// never reads a device, never throws for an I/O failure (that is <see cref="StoredState.Unusable"/>).
    /// </summary>
    public static StoredBytes Read(string path, long maxBytes)
    {
        if (!Posix.Available)
            return ReadPortably(path, maxBytes);
        FileKind kind = Posix.KindOf(path);
        if (kind == FileKind.Absent)
            return new(StoredState.Absent, null, null);
        if (kind == FileKind.Special)
            return new(StoredState.Refused, null, "it is not a regular file");
        try
        {
            using var handle = Posix.OpenForReading(path, out kind, out long size);
            if (kind != FileKind.Regular)
                return new(StoredState.Refused, null, "it is not a regular file");
            if (size > maxBytes)
                return TooLarge(size, maxBytes);
            // The size may grow while we read: read at most one byte past the limit to notice.
            byte[] buffer = new byte[(int)Math.Min(maxBytes + 1, size + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                        return TooLarge(total, maxBytes);
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
                }
                int read = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (read == 0)
                    break;
                total += read;
            }
            return new(StoredState.Read, buffer[..total], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(StoredState.Unusable, null, e.Message);
        }
    }

    /// <summary>
    /// Rename the file a path names to <c>{file}.{label}-{UTC time}</c> beside it and return the new name.
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be moved.
    /// </summary>
    public static string MoveAside(string path, string label)
    {
        string target = Resolve(path);
        string aside = $"{target}.{label}-{DateTime.UtcNow:yyyyMMddTHHmmssfffZ}";
        File.Move(target, aside);
        return aside;
    }

    /// <summary>
    /// Hold an advisory lock shared by every process of the game that keeps a file in the folder of
    /// <paramref name="path"/> (after links), until the result is disposed. Waits up to <see cref="LockPatience"/>,
    /// then throws <see cref="IOException"/>. Where the folder cannot be opened (or is not there yet) no lock is taken.
    /// </summary>
    public static IDisposable Lock(string path) =>
        Acquire(path, LockPatience) ?? throw new IOException(
            $"another process has held the lock on {Path.GetDirectoryName(Resolve(path))} for more than {LockPatience.TotalSeconds:0} s");

    /// <summary>How long <see cref="TryLock"/> tries: a lock is held for a read and a write, a millisecond or two.</summary>
    public static readonly TimeSpan LockGlance = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// The lock of <see cref="Lock"/> if it comes within <see cref="LockGlance"/>; null when another process keeps it
    /// longer (nothing waits for it). Where the folder cannot be opened (or is not there yet) no lock is taken.
    /// </summary>
    public static IDisposable? TryLock(string path) => Acquire(path, LockGlance);

    /// <summary>The folder's lock within <paramref name="patience"/>, or null; a lock that holds nothing where there is no folder to lock.</summary>
    private static IDisposable? Acquire(string path, TimeSpan patience)
    {
        if (!Posix.Available)
            return NoLock.Instance;
        string? folder = Path.GetDirectoryName(Resolve(path));
        if (folder is null || Posix.OpenForLocking(folder) is not { } handle)
            return NoLock.Instance;
        var waited = Stopwatch.StartNew();
        while (!Posix.TryLock(handle))
        {
            if (waited.Elapsed > patience)
            {
                handle.Dispose();
                return null;
            }
            Thread.Sleep(1);
        }
        return handle;
    }

    private static StoredBytes TooLarge(long size, long maxBytes) =>
        new(StoredState.Unusable, null, $"it holds {size} bytes, more than the {maxBytes} allowed");

    private static StoredBytes ReadPortably(string path, long maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return new(StoredState.Absent, null, null);
            if (info.Length > maxBytes)
                return TooLarge(info.Length, maxBytes);
            return new(StoredState.Read, File.ReadAllBytes(path), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(StoredState.Unusable, null, e.Message);
        }
    }

    private sealed class NoLock : IDisposable
    {
        public static readonly NoLock Instance = new();

        public void Dispose()
        {
        }
    }
}
