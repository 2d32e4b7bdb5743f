namespace Whirlwind.Platform.Logging;

/// <summary>
/// The debug log. Each line is written verbatim to the console and, when a file is given, to that file;
/// warnings carry the prefix "warning: ". Both are best-effort: one that can no longer be written (a full disk, a
/// closed pipe) is dropped with a warning on the other, and the game goes on. The last lines are also kept in memory (bounded) for tests and overlays.
/// Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    public const string WarningPrefix = "warning: ";

    private readonly Lock _lock = new();
    private readonly Queue<string> _recent = new();
    private TextWriter? _console;
    private StreamWriter? _file;

    /// <param name="console">Where lines go besides the file; null keeps the log quiet (tests).</param>
    /// <param name="keep">How many recent lines to keep in memory.</param>
    public Log(TextWriter? console = null, int keep = 4096)
    {
        _console = console;
        Keep = keep;
    }

    public int Keep { get; }

    /// <summary>Lines written since the start, including those no longer kept.</summary>
    public long Count { get; private set; }

    public long WarningCount { get; private set; }

    /// <summary>Also write every line to <paramref name="path"/> (replaced), flushed line by line.</summary>
    public void WriteTo(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        lock (_lock)
        {
            _file?.Dispose();
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
    }

    public void Line(string text) => Write(text);

    public void Warning(string text)
    {
        lock (_lock)
            WarningCount++;
        Write(WarningPrefix + text);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public List<string> Recent()
    {
        lock (_lock)
            return [.. _recent];
    }

    private void Write(string line)
    {
        lock (_lock)
        {
            Count++;
            _recent.Enqueue(line);
            while (_recent.Count > Keep)
                _recent.Dequeue();
            bool consoleFailed = false;
            try
            {
                _console?.WriteLine(line);
            }
            catch (Exception e) when (IsWriteFailure(e))
            {
                // Standard output on a full disk or a closed pipe must not take the game down; the file still has the line.
                _console = null;
                consoleFailed = true;
            }
            WriteToFile(line);
            if (consoleFailed)
                WriteToFile(WarningPrefix + "the console could not be written; logging to the file only.");
        }
    }

    private void WriteToFile(string line)
    {
        try
        {
            _file?.WriteLine(line);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // A full disk or a file-size limit must not take the game down; the console still has the line.
            StreamWriter? broken = _file;
            _file = null;
            try
            {
                broken?.Dispose();
            }
            catch (Exception again) when (IsWriteFailure(again))
            {
                // Closing flushes what could not be written a moment ago; it fails the same way.
            }
            try
            {
                _console?.WriteLine(WarningPrefix + "the log file could not be written; logging to the console only.");
            }
            catch (Exception again) when (IsWriteFailure(again))
            {
                _console = null;
            }
        }
    }

    /// <summary>A write the file system refused: a full disk or an I/O error, or a file-size limit (EFBIG), which .NET reports as an out-of-range length.</summary>
    internal static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
