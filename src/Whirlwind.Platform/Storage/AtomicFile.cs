using System.Diagnostics;

namespace Whirlwind.Platform.Storage;

/// <summary>Replaces files so that a crash at any moment leaves either the old file or the new one, never a half-written one.</summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>The writer's random part of a temporary's name: a GUID's 32 hexadecimal digits.</summary>
    private const int RandomPartLength = 32;

    /// <summary>
    /// Write to a temporary file beside the target, flush it to disk, then rename it over the target. A symbolic
    /// link is followed and its target replaced (the link stays); a target that exists but is not a regular file
    /// (a device, a FIFO, a folder) is refused with an <see cref="IOException"/>. A replaced file keeps its mode.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> content)
    {
        string target = StoredFile.Resolve(path);
        FileKind kind = StoredFile.KindOf(target);
        if (kind == FileKind.Special)
            throw new IOException($"{target} is not a regular file; it is left as it is");
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            if (kind == FileKind.Regular && !OperatingSystem.IsWindows() && File.Exists(target))
                File.SetUnixFileMode(temp, File.GetUnixFileMode(target));
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Delete the temporary files that <see cref="Write"/> left beside <paramref name="path"/> in processes that no
    /// longer run (killed mid-write), and only when the file lies in <paramref name="ownFolder"/>, the game's own
    /// folder: elsewhere the folder is the player's. Only names exactly as the writer makes them count (the process id,
    /// then its 32 hexadecimal digits), and only regular files, never a link. Temporaries of running processes are
    /// theirs; failures are ignored.
    /// </summary>
    public static void CleanStaleTemporaries(string path, string? ownFolder)
    {
        try
        {
            string target = StoredFile.Resolve(path);
            if (!StoredFile.IsIn(target, ownFolder) || Path.GetDirectoryName(target) is not { } folder || !Directory.Exists(folder))
                return;
            string prefix = $".{Path.GetFileName(target)}.";
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix))
            {
                if (WriterOf(Path.GetFileName(temp)[prefix.Length..^TemporarySuffix.Length]) is { } pid
                    && pid != Environment.ProcessId && !IsRunning(pid) && IsPlainFile(temp))
                    TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An untidy folder is no reason to stop the game.
        }
    }

    /// <summary>The process id in the middle of a temporary's name ("1234.0123456789abcdef0123456789abcdef"), or null when the writer did not make that name.</summary>
    private static int? WriterOf(string middle)
    {
        int dot = middle.IndexOf('.');
        if (dot is < 1 or > 10 || middle.Length - dot - 1 != RandomPartLength)
            return null;
        foreach (char c in middle.AsSpan(0, dot))
        {
            if (!char.IsAsciiDigit(c))
                return null;
        }
        foreach (char c in middle.AsSpan(dot + 1))
        {
            if (!char.IsAsciiHexDigitLower(c))
                return null;
        }
        return int.TryParse(middle.AsSpan(0, dot), System.Globalization.NumberStyles.None, null, out int pid) ? pid : null;
    }

    private static bool IsPlainFile(string path) =>
        Posix.Available ? Posix.KindOf(path, followLinks: false) == FileKind.Regular : new FileInfo(path).LinkTarget is null;

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Leaving a stray temporary file is better than hiding the original error.
        }
    }
}
