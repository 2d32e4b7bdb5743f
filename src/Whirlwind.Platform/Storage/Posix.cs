using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Whirlwind.Platform.Storage;

/// <summary>
/// The few Linux calls that .NET does not offer: the type of a file (a FIFO, a device or a folder looks like an
/// empty file to <see cref="FileInfo"/>), an open that never waits for a FIFO's writer, and an advisory lock that
/// waits. Only the layout-stable calls are used (<c>statx</c>, not <c>stat</c>), so the code is the same on every
/// Linux architecture.
/// </summary>
internal static class Posix
{
    private const int AtFdCwd = -100;
    private const int AtEmptyPath = 0x1000, AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int OpenNonBlocking = 0x800, OpenNoControllingTerminal = 0x100, OpenCloseOnExec = 0x80000;
    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int TypeMask = 0xF000, RegularType = 0x8000;
    private const int NoSuchFile = 2;

    /// <summary>Whether these calls are available; elsewhere every file counts as regular.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>What lies at a path (following links unless <paramref name="followLinks"/> is false, when a link is Special): nothing, a regular file, or something else.</summary>
    public static FileKind KindOf(string path, bool followLinks = true)
    {
        byte[] buffer = new byte[256];
        if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buffer) != 0)
            return Marshal.GetLastPInvokeError() == NoSuchFile ? FileKind.Absent : FileKind.Unknown;
        return KindFrom(buffer);
    }

    /// <summary>Open for reading without waiting for a FIFO's writer; the handle's own type and size come with it.</summary>
    public static SafeFileHandle OpenForReading(string path, out FileKind kind, out long size)
    {
        int fd = open(path, OpenNonBlocking | OpenNoControllingTerminal | OpenCloseOnExec, 0);
        if (fd < 0)
            throw Failure(path);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        byte[] buffer = new byte[256];
        if (statx(fd, "", AtEmptyPath, StatxType | StatxSize, buffer) != 0)
        {
            handle.Dispose();
            throw Failure(path);
        }
        kind = KindFrom(buffer);
        size = (long)BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(40));
        return handle;
    }

    /// <summary>Open a folder (or file) only to hold an advisory lock on it; null when it cannot be opened.</summary>
    public static SafeFileHandle? OpenForLocking(string path)
    {
        int fd = open(path, OpenNonBlocking | OpenCloseOnExec, 0);
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Take the exclusive lock if no other process holds it; the lock ends when the handle is closed.</summary>
    public static bool TryLock(SafeFileHandle handle) => flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0;

    private static FileKind KindFrom(byte[] statxBuffer)
    {
        int mode = BinaryPrimitives.ReadUInt16LittleEndian(statxBuffer.AsSpan(28));
        return (mode & TypeMask) == RegularType ? FileKind.Regular : FileKind.Special;
    }

    private static IOException Failure(string path) =>
        new($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);
}

/// <summary>What lies at a path.</summary>
public enum FileKind
{
    Absent,
    Regular,
    /// <summary>A folder, FIFO, socket or device.</summary>
    Special,
    /// <summary>The path could not be examined (a folder on the way cannot be searched, a name too long).</summary>
    Unknown,
}
