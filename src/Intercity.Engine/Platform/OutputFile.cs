using System.Runtime.InteropServices;

namespace Intercity.Engine;

/// <summary>
/// Writes the files a run is asked for (dumps, screenshots, reports) as regular files only: what
/// stands at the path must be a regular file or nothing, so a path aimed at a device, a folder or a
/// link never has it replaced by a plain file.
/// </summary>
public static class OutputFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool createFolders = true)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new IOException("no file name was given");
        var full = Path.GetFullPath(path);
        var refusal = Refusal(full);
        if (refusal != null) throw new IOException(refusal);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            if (createFolders) Directory.CreateDirectory(dir);
            else if (!Directory.Exists(dir)) throw new IOException("its folder " + dir + " does not exist");
        }
        // Written beside it and moved over it, so a reader never sees half a file; CreateNew never follows a link.
        var tmp = full + "." + Environment.ProcessId + ".tmp";
        if (File.Exists(tmp) && Kind(tmp) == EntryKind.Regular) File.Delete(tmp);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write)) fs.Write(bytes);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (Kind(tmp) == EntryKind.Regular) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    /// <summary>Why nothing may be written at this path, or null when it may.</summary>
    public static string? Refusal(string fullPath)
    {
        return Kind(fullPath) switch
        {
            EntryKind.None or EntryKind.Regular => null,
            EntryKind.Directory => "it is a folder",
            EntryKind.Link => "it is a link",
            _ => "it is not a regular file",
        };
    }

    public enum EntryKind { None, Regular, Directory, Link, Other }

    /// <summary>What stands at the path itself (a link is not followed).</summary>
    public static EntryKind Kind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return EntryKind.Link;
        if (Directory.Exists(path)) return EntryKind.Directory;
        if (!info.Exists) return EntryKind.None;
        if (OperatingSystem.IsWindows()) return EntryKind.Regular;
        return UnixMode(path) is int mode ? ((mode & 0xF000) == 0x8000 ? EntryKind.Regular : EntryKind.Other) : EntryKind.Regular;
    }

    // statx keeps one layout on every architecture: the file type sits in stx_mode at byte 28.
    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);

    private static int? UnixMode(string path)
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint StatxType = 1;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        return BitConverter.ToUInt16(buffer, 28);
    }
}
