namespace Zandoria.Engine.Platform;

/// <summary>Writing a whole file so that no reader sees half of it and no planted link redirects it.</summary>
public static class SafeFile
{
    /// <summary>
    /// Writes <paramref name="data"/> to a new file of a name nobody can guess beside
    /// <paramref name="path"/> (created exclusively: an existing file or link there makes it fail
    /// rather than be followed), then renames it over <paramref name="path"/>; a link at
    /// <paramref name="path"/> is replaced, never written through.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string tmp = Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var fs = new FileStream(tmp, options)) fs.Write(data);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Creates <paramref name="path"/> (and its parents), the folder itself open to the user alone where the system has such modes.</summary>
    public static void CreatePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        DirectoryInfo d = Directory.CreateDirectory(path, userOnly);
        // one made earlier, by an older version, keeps its looser mode otherwise
        if (d.LinkTarget is null && (d.UnixFileMode & (UnixFileMode)0x1FF) != userOnly) d.UnixFileMode = userOnly;
    }
}
