using System.Runtime.InteropServices;

namespace Kestrix.Engine;

/// <summary>What a path names, links followed, found without opening it.</summary>
public enum FileKindOf { Missing, Regular, Directory, Other }

/// <summary>
/// Tells a regular file from a directory, a FIFO, a device or a socket before anything opens
/// it: opening a FIFO waits for a writer forever, and a device such as /dev/zero never ends.
/// .NET reports all of these as plain files, so on Linux the kind comes from statx.
/// </summary>
public static class FileKind
{
    public static FileKindOf Of(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out size)) return kind;
        return Portable(path, out size);
    }

    private static FileKindOf Portable(string path, out long size)
    {
        size = 0;
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? FileKindOf.Directory : FileKindOf.Missing;
            if (info.LinkTarget is not null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            if (info is FileInfo f && f.Exists)
            {
                if ((f.Attributes & FileAttributes.Device) != 0) return FileKindOf.Other;
                size = f.Length;
                return FileKindOf.Regular;
            }
            return Directory.Exists(info.FullName) ? FileKindOf.Directory : FileKindOf.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileKindOf.Other;
        }
    }

    // statx's buffer has the same layout on every Linux architecture; only these fields are read.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, BufferSize = 256;
    private const int Enoent = 2, Enotdir = 20;
    private const int SIfmt = 0xF000, SIfreg = 0x8000, SIfdir = 0x4000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool TryStatx(string path, out FileKindOf kind, out long size)
    {
        kind = FileKindOf.Missing;
        size = 0;
        var buf = new byte[BufferSize];
        int rc;
        try
        {
            rc = statx(AtFdCwd, path, 0, StatxType | StatxSize, buf);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false; // an old C library: use what .NET can tell
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) return true; // a dangling link counts as missing too
            return false;
        }
        int mode = BitConverter.ToUInt16(buf, ModeOffset) & SIfmt;
        kind = mode switch { SIfreg => FileKindOf.Regular, SIfdir => FileKindOf.Directory, _ => FileKindOf.Other };
        if (kind == FileKindOf.Regular) size = BitConverter.ToInt64(buf, SizeOffset);
        return true;
    }

    /// <summary>A word for the kind, for log lines.</summary>
    public static string Describe(FileKindOf kind) => kind switch
    {
        FileKindOf.Directory => "a directory",
        FileKindOf.Other => "not a regular file (a pipe, device or socket)",
        FileKindOf.Missing => "missing",
        _ => "a regular file",
    };
}
