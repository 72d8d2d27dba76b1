namespace Wheelie.Platform.Settings;

/// <summary>Whole-file writes that a crash cannot leave half done, the way the settings store writes its file.</summary>
public static class DurableFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>: written to a temporary file beside it and
    /// flushed to disk, renamed over the old file, and the rename made durable. A crash leaves the old or the new file.
    /// With <paramref name="ownerOnly"/> the file is created readable and writable by its owner alone (a secret's file),
    /// never for a moment readable by others.
    /// </summary>
    public static void Replace(string path, byte[] content, bool ownerOnly = false)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp";
        SettingsFile.WriteDurably(temp, content, ownerOnly);
        File.Move(temp, path, overwrite: true);
        SettingsFile.SyncFolder(folder);
    }
}
