using System.Globalization;

namespace Whirlwind.Game.Tests.Robustness;

/// <summary>
/// This process's TCP connections to a port, from the kernel's own tables: a socket in /proc/self/fd whose entry in
/// /proc/net/tcp (or tcp6) has that remote port and is not closed yet. A request that was let go but not cleaned up
/// shows here.
/// </summary>
public static class OpenSockets
{
    public static int To(int port)
    {
        var ours = new HashSet<string>(StringComparer.Ordinal);
        foreach (string fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith("socket:[", StringComparison.Ordinal))
                    ours.Add(target[8..^1]);
            }
            catch (IOException)
            {
                // The descriptor closed while we looked.
            }
        }
        int count = 0;
        foreach (string table in new[] { "/proc/self/net/tcp", "/proc/self/net/tcp6" })
        {
            if (!File.Exists(table))
                continue;
            foreach (string line in File.ReadLines(table).Skip(1))
            {
                // sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid timeout inode
                string[] f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 10)
                    continue;
                int remotePort = int.Parse(f[2][(f[2].LastIndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                bool closed = f[3] is "06" or "07"; // TIME_WAIT, CLOSE
                if (remotePort == port && !closed && ours.Contains(f[9]))
                    count++;
            }
        }
        return count;
    }

    /// <summary>Wait (up to <paramref name="patience"/>) until no connection to the port is left; the count then.</summary>
    public static int SettleTo(int port, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        int open;
        while ((open = To(port)) > 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        return open;
    }
}
