namespace Vitrine;

/// <summary>
/// Keeps a second Vitrine off a data directory that one already uses: both would write the
/// same lists. The lock is the operating system's on an open file, so it goes when the
/// process ends, however it ends; the file left behind means nothing.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "vitrine.lock";

    public const string AlreadyRunningNotice = "Vitrine is already running with this data directory";

    private readonly FileStream? _file;

    private InstanceLock(FileStream? file) => _file = file;

    /// <summary>The lock on the directory, or null when another process holds it.</summary>
    public static InstanceLock? TryTake(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix, refused while another process holds one.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
            return new InstanceLock(file);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException ex)
        {
            // A directory that cannot hold the lock cannot hold the store either; the store's own checks report it.
            Log.Process.Warning($"The data directory cannot be locked: {ex.Message}");
            return new InstanceLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
