namespace CashCircuit.Engine.Device;

/// <summary>
/// Files only the user may read or write (mode 0600 on Unix), written whole: a temp file is
/// filled, flushed to disk and renamed over the old one, so a crash leaves the old or the new.
/// </summary>
static class PrivateFile
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAtomically(string path, ReadOnlySpan<byte> content)
    {
        var temp = $"{path}.tmp-{Guid.NewGuid():N}";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Narrows a file that others can read back to the owner; true when it had to.</summary>
    public static bool RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return false;
        if ((File.GetUnixFileMode(path) & ~OwnerOnly) == 0) return false;
        File.SetUnixFileMode(path, OwnerOnly);
        return true;
    }

    /// <summary>Renames a damaged file next to itself with a time stamp; returns the new name, or null if it could not.</summary>
    public static string? KeepAside(string path, DateTime now)
    {
        try
        {
            var aside = $"{path}.damaged-{now:yyyyMMddTHHmmssfffZ}";
            for (int n = 2; File.Exists(aside); n++)
                aside = $"{path}.damaged-{now:yyyyMMddTHHmmssfffZ}-{n}";
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
