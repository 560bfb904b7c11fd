using System.Text;

namespace Vitrine;

/// <summary>
/// A log: three levels, written to the console, to a file if one is open, and to the sinks
/// attached (tests read what was logged through one). Each app has its own
/// (<see cref="AppParts.Log"/>), so two apps in one process keep their lines apart.
/// </summary>
public sealed class Log
{
    private readonly object _lock = new();
    private StreamWriter? _file;
    private readonly List<Action<LogEntry>> _sinks = new();

    /// <summary>
    /// The process's own log, for what runs before an app exists: the start-up (arguments, the
    /// data directory's lock, a reset, the demo node) and the process-wide text shaping. The
    /// program hands it to the app it builds, so one file holds both.
    /// </summary>
    public static Log Process { get; } = new();

    /// <summary>Whether lines also go to the console (off in tests to keep their output short).</summary>
    public bool ConsoleEnabled { get; set; } = true;

    public string? FilePath { get; private set; }

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Whether debug lines (per-cell traces and the like) are written; off by default.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>A trace line for developers, written at information level only while debug lines are on.</summary>
    public void Debug(string message)
    {
        if (DebugEnabled)
        {
            Write(LogLevel.Information, message);
        }
    }

    /// <summary>Logs an exception that ended a step, with its stack, as an error line.</summary>
    public void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex}", multiline: true);

    /// <summary>Longest message of one line; longer ones (names and URLs from the chain can be anything) are cut.</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>Longest exception entry, stack included.</summary>
    public const int MaxExceptionLength = 16000;

    /// <summary>
    /// A message made safe for a terminal and a line-based file: control characters (ANSI escapes,
    /// CR, LF, C1 codes), direction overrides and lone surrogates written as escapes, and the text
    /// cut at <paramref name="maxLength"/> characters with a note of what was left out.
    /// </summary>
    public static string Sanitize(string message, int maxLength = MaxMessageLength)
    {
        bool clean = message.Length <= maxLength;
        for (int i = 0; clean && i < message.Length; i++)
        {
            clean = !NeedsEscape(message, i);
        }
        if (clean)
        {
            return message;
        }
        var sb = new StringBuilder(Math.Min(message.Length, maxLength) + 32);
        int taken = 0;
        for (; taken < message.Length && sb.Length < maxLength; taken++)
        {
            char c = message[taken];
            if (!NeedsEscape(message, taken))
            {
                sb.Append(c);
                if (char.IsHighSurrogate(c))
                {
                    sb.Append(message[++taken]);
                }
                continue;
            }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        if (taken < message.Length)
        {
            sb.Append($"… ({message.Length - taken} more characters)");
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(string s, int i)
    {
        char c = s[i];
        if (char.IsControl(c) || c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069' or '\u200e' or '\u200f' or '\u061c')
        {
            return true;
        }
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        }
        return char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(s[i - 1]));
    }

    /// <summary>A multi-line entry (an exception with its stack): each line made safe, later lines indented so none can pass for an entry of its own.</summary>
    private static string SanitizeLines(string message)
    {
        var lines = message.Split('\n').Select(l => Sanitize(l.TrimEnd('\r'), MaxExceptionLength));
        string joined = string.Join("\n    ", lines);
        return joined.Length <= MaxExceptionLength ? joined : joined[..MaxExceptionLength] + $"… ({joined.Length - MaxExceptionLength} more characters)";
    }

    /// <summary>A log larger than this at start is moved aside to "<c>.1</c>" so the file cannot grow without end.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Opens (appending) the log file; failures to open it leave console logging only.</summary>
    public void OpenFile(string path)
    {
        lock (_lock)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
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

    /// <summary>Closes the log file. Never throws: a full disk at exit must not turn a clean exit into a crash.</summary>
    public void CloseFile()
    {
        lock (_lock)
        {
            var file = _file;
            _file = null;
            FilePath = null;
            if (file == null)
            {
                return;
            }
            try
            {
                file.Dispose();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The writer's last flush failed; let go of the file without it.
                try
                {
                    file.BaseStream.Dispose();
                }
                catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                }
                if (ConsoleEnabled)
                {
                    Console.Error.WriteLine("the log file could not be closed cleanly: " + ex.Message);
                }
            }
        }
    }

    public void AddSink(Action<LogEntry> sink)
    {
        lock (_lock)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (_lock)
        {
            _sinks.Remove(sink);
        }
    }

    private void Write(LogLevel level, string message, bool multiline = false)
    {
        message = multiline ? SanitizeLines(message) : Sanitize(message);
        var entry = new LogEntry(level, message);
        lock (_lock)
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
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the app; the console still has the line.
            }
            foreach (var sink in _sinks)
            {
                sink(entry);
            }
        }
    }
}
