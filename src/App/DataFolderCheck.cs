namespace Larkmoor.App;

/// <summary>
/// Checks up front that the data folder can be made and written, so a bad folder is one clear message at start
/// rather than failing saves and a silent log for the whole run.
/// </summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".write-check";

    /// <summary>Makes the folder when it is missing and writes and removes a small file in it; on failure, says why.</summary>
    public static bool TryUse(string folder, out string problem)
    {
        problem = "";
        if (File.Exists(folder)) return Fail(out problem, "it is a file, not a folder");
        if (FileAbove(folder) is { } file) return Fail(out problem, $"'{file}' on its path is a file");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out problem, $"it cannot be created ({e.Message.TrimEnd('.')})");
        }
        var probe = Path.Combine(folder, $"{ProbeName}-{Environment.ProcessId}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
                stream.WriteByte(0);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(out problem, $"it cannot be written ({e.Message.TrimEnd('.')})");
        }
    }

    // The nearest existing part of the path, when that part is a file rather than a folder.
    private static string? FileAbove(string folder)
    {
        for (var dir = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    private static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
