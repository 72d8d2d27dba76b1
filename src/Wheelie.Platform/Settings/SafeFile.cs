using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Wheelie.Platform.Settings;

/// <summary>
/// How the game opens the files of its data folder and the files a player hands it: it reads only regular files, and
/// never more than a limit (a pipe would wait for ever, a device would never end, and a device's length reads as 0);
/// and it creates a file it writes anew, so a link or a file already in that place is never followed or written
/// through.
/// </summary>
public static class SafeFile
{
    /// <summary>The whole of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is no regular file (a pipe, a device, a folder), it is larger than the limit, or it cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public static byte[] ReadBytes(string path, int maxBytes)
    {
        using var stream = OpenRegular(path);
        var buffer = new byte[(int)Math.Min(maxBytes + 1L, Math.Max(0, stream.Length) + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw TooLarge(path, maxBytes);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The regular file at <paramref name="path"/> as UTF-8 text, at most <paramref name="maxBytes"/> bytes (see <see cref="ReadBytes"/>).</summary>
    public static string ReadText(string path, int maxBytes) => new System.Text.UTF8Encoding(false).GetString(ReadBytes(path, maxBytes)).TrimStart('\uFEFF');

    /// <summary>
    /// A new, empty file at <paramref name="path"/> open for writing: whatever stood there (a file, a link to a file
    /// elsewhere) is removed first, and the file is created exclusively, which fails rather than follow a link that
    /// appears in the meantime. With <paramref name="ownerOnly"/> it is created readable and writable by its owner
    /// alone (on Unix).
    /// </summary>
    public static FileStream CreateNew(string path, int bufferSize = 1, bool ownerOnly = false)
    {
        if (File.Exists(path) || new FileInfo(path).LinkTarget != null) File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    /// <summary>True when <paramref name="path"/> is a regular file (or a link to one), false for a pipe, a device, a folder or nothing.</summary>
    public static bool IsRegular(string path)
    {
        try
        {
            using var _ = OpenRegular(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static IOException TooLarge(string path, int maxBytes) =>
        new($"{path} is larger than {maxBytes / 1024:N0} KB, far larger than such a file, and is not read");

    /// <summary>Opens <paramref name="path"/> for reading if it is a regular file (or a link to one).</summary>
    private static FileStream OpenRegular(string path)
    {
        if (Directory.Exists(path)) throw NotRegular(path, "a folder");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path}: no such file", path);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        // Opened without waiting (a pipe with no writer would hold the open for ever), then asked what it is.
        const int ReadOnly = 0, NonBlocking = 0x800, CloseOnExec = 0x80000;
        int fd = LibcOpen(path, ReadOnly | NonBlocking | CloseOnExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == 13) throw new UnauthorizedAccessException($"{path}: permission denied");
            if (errno == 2) throw new FileNotFoundException($"{path}: no such file", path);
            throw new IOException($"{path} cannot be opened (errno {errno})");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            string? kind = KindOf(fd);
            if (kind != null) throw NotRegular(path, kind);
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException NotRegular(string path, string kind) => new($"{path} is {kind}, not a regular file, and is not read");

    /// <summary>Null for a regular file, else what it is.</summary>
    private static string? KindOf(int fd)
    {
        // statx's record is the same on every architecture: the file's type is in the top bits of stx_mode at byte 28.
        const int EmptyPath = 0x1000, TypeMask = 0x1;
        Span<byte> statx = stackalloc byte[256];
        if (LibcStatx(fd, "", EmptyPath, TypeMask, ref MemoryMarshal.GetReference(statx)) != 0) return null;
        int mode = BitConverter.ToUInt16(statx[28..30]) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a folder",
            _ => "not a file",
        };
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int LibcOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int LibcStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref byte statx);
}
