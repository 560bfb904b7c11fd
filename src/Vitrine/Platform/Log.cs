using System.Text;

namespace Vitrine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The app's log: three levels, written to the console and to a file in the data directory.
/// Tests attach a sink to read what was logged.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static StreamWriter? s_file;
    private static readonly List<Action<LogEntry>> s_sinks = new();

    /// <summary>Whether lines also go to the console (off in tests to keep their output short).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Whether debug lines (per-cell traces and the like) are written; off by default.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>A trace line for developers, written at information level only while debug lines are on.</summary>
    public static void Debug(string message)
    {
        if (DebugEnabled)
        {
            Write(LogLevel.Information, message);
        }
    }

    /// <summary>Logs an exception that ended a step, with its stack, as an error line.</summary>
    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex}");

    /// <summary>A log larger than this at start is moved aside to "<c>.1</c>" so the file cannot grow without end.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Opens (appending) the log file; failures to open it leave console logging only.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }
                s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
                FilePath = path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log file {path} cannot be opened: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
            FilePath = null;
        }
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (s_lock)
        {
            s_sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (s_lock)
        {
            s_sinks.Remove(sink);
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (s_lock)
        {
            string tag = level switch
            {
                LogLevel.Warning => "WARN ",
                LogLevel.Error => "ERROR",
                _ => "INFO ",
            };
            // A timestamp for people reading the file; app logic never reads wall time.
            string line = $"{TimeProvider.System.GetLocalNow():yyyy-MM-dd HH:mm:ss.fff} {tag} {message}";
            if (ConsoleEnabled)
            {
                (level == LogLevel.Information ? Console.Out : Console.Error).WriteLine(line);
            }
            try
            {
                s_file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the app; the console still has the line.
            }
            foreach (var sink in s_sinks)
            {
                sink(entry);
            }
        }
    }
}
