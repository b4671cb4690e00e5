namespace EstateStreet.App;

/// <summary>
/// One copy of the game per data folder: an exclusive lock on a file in it, held open for the process's life. The
/// system drops the lock when the process ends, however it ends, so a crash or a kill never leaves a stale one.
/// Lifecycle: <see cref="TryTake"/> before anything else in the folder is opened; Dispose when the game has closed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder; it holds nothing.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    public enum Result
    {
        Taken,
        HeldByAnotherCopy,
        FolderUnusable,
    }

    /// <summary>
    /// Creates <paramref name="folder"/> when missing and locks it. On anything but <see cref="Result.Taken"/>,
    /// <paramref name="problem"/> says what is wrong in a sentence for the player.
    /// </summary>
    public static Result TryTake(string folder, out DataFolderLock? taken, out string problem)
    {
        taken = null;
        problem = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);

            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows; the handle is not inherited
            // by programs the game starts, so a browser it opened cannot keep the folder locked.
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Result.Taken;
        }
        catch (IOException ex) when (IsSharingViolation(ex))
        {
            problem = $"another copy of the game is running with the data folder {folder}; close it first, or start this one with another --data-dir";
            return Result.HeldByAnotherCopy;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"cannot use the data folder {folder}: {Reason(folder, ex)}";
            return Result.FolderUnusable;
        }
    }

    public void Dispose() => _file.Dispose();

    // A lock held elsewhere: EWOULDBLOCK from flock on Unix (11 on Linux, 35 on the BSDs and macOS), a sharing or
    // lock violation on Windows.
    private static bool IsSharingViolation(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33
        : ex.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>The system's message, or a plainer one when a file stands where a folder must be.</summary>
    internal static string Reason(string folder, Exception ex)
    {
        for (var at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
            {
                return $"{at} is a file, not a folder";
            }

            if (Directory.Exists(at))
            {
                break;
            }
        }

        return ex.Message;
    }
}
