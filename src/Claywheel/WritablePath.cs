namespace Claywheel;

/// <summary>Whether a file the run writes at its end can be written, found out before the run rather than after it.</summary>
internal static class WritablePath
{
    /// <summary>Null when <paramref name="path"/> can be written; else why not, as a short clause.</summary>
    public static string? Fault(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return "it is a directory";
        }

        var folder = Path.GetDirectoryName(full);
        if (folder is not null && !Directory.Exists(folder))
        {
            return $"the folder {folder} does not exist";
        }

        var existed = File.Exists(full);
        try
        {
            using (var handle = File.OpenHandle(full, existed ? FileMode.Open : FileMode.CreateNew, FileAccess.Write))
            {
                // An empty file may be a device that takes no bytes (a full disk's): one byte tells. A file with
                // something in it is a plain file, and opening it for writing was the test.
                if (RandomAccess.GetLength(handle) == 0)
                {
                    RandomAccess.Write(handle, "\n"u8, 0);
                    TryEmpty(handle);
                }
            }

            if (!existed)
            {
                File.Delete(full);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!existed)
            {
                TryDelete(full);
            }

            return Describe(full, e);
        }
    }

    /// <summary>What went wrong writing <paramref name="path"/>, in the words a player would use.</summary>
    public static string Describe(string path, Exception e)
    {
        if (Directory.Exists(path))
        {
            return "it is a directory";
        }

        // The runtime names the path after the reason; the line has named it already.
        var named = $" : '{path}'";
        return e.Message.EndsWith(named, StringComparison.Ordinal) ? e.Message[..^named.Length] : e.Message;
    }

    private static void TryEmpty(Microsoft.Win32.SafeHandles.SafeFileHandle handle)
    {
        try
        {
            RandomAccess.SetLength(handle, 0);
        }
        catch (IOException)
        {
            // A device has no length to set.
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
            // The probe's own file, if it was made at all; nothing of the player's.
        }
    }
}
