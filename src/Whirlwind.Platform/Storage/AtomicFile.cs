using System.Diagnostics;

namespace Whirlwind.Platform.Storage;

/// <summary>Replaces files so that a crash at any moment leaves either the old file or the new one, never a half-written one.</summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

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
    /// longer run (killed mid-write). Temporaries of running processes are theirs; failures are ignored.
    /// </summary>
    public static void CleanStaleTemporaries(string path)
    {
        try
        {
            string target = StoredFile.Resolve(path);
            string? folder = Path.GetDirectoryName(target);
            if (folder is null || !Directory.Exists(folder))
                return;
            string prefix = $".{Path.GetFileName(target)}.";
            foreach (string temp in Directory.EnumerateFiles(folder, prefix + "*" + TemporarySuffix))
            {
                string middle = Path.GetFileName(temp)[prefix.Length..^TemporarySuffix.Length];
                int dot = middle.IndexOf('.');
                if (dot > 0 && int.TryParse(middle.AsSpan(0, dot), out int pid) && pid != Environment.ProcessId && !IsRunning(pid))
                    TryDelete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An untidy folder is no reason to stop the game.
        }
    }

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
