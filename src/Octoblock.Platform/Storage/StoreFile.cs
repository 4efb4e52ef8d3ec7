using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Octoblock.Platform.Storage;

/// <summary>
/// Opens the game's own files in its data directory without following links and without blocking on
/// named pipes or devices: a planted link must not send a write elsewhere, and a pipe must not hang a read.
/// </summary>
internal static partial class StoreFile
{
    /// <summary>What sits at a path, looked at without following a link.</summary>
    public enum Kind { Missing, Regular, Directory, Link, Special }

    private const int ONonBlock = 0x800, OCreat = 0x40, OExcl = 0x80, OAppend = 0x400, OCloexec = 0x80000;
    private const int ORdOnly = 0, OWrOnly = 1;
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200, StatxBasic = 0x7FF;
    private const int ELoop = 40, EWouldBlock = 11, EAcces = 13, EPerm = 1;

    // O_NOFOLLOW is one of the few open flags whose value differs between architectures.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64
        ? 0x8000 : 0x20000;

    private static bool Native => OperatingSystem.IsLinux();

    /// <summary>The kind of entry at <paramref name="path"/> and its size, never following a link.</summary>
    public static (Kind Kind, long Size) Inspect(string path)
    {
        if (Native)
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxSize, out var st) != 0) return (Kind.Missing, 0);
            return (KindOf(st.Mode), (long)st.Size);
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return (Kind.Link, 0);
        if (Directory.Exists(path)) return (Kind.Directory, 0);
        return info.Exists ? (Kind.Regular, info.Length) : (Kind.Missing, 0);
    }

    /// <summary>The device and inode of what <paramref name="path"/> leads to (links followed), or null.</summary>
    public static (ulong Device, ulong Inode)? Identity(string path)
    {
        if (!Native || statx(AtFdCwd, path, 0, StatxBasic, out var st) != 0) return null;
        return (((ulong)st.DevMajor << 32) | st.DevMinor, st.Ino);
    }

    /// <summary>The device and inode of the file open on <paramref name="handle"/>, or null.</summary>
    public static (ulong Device, ulong Inode)? Identity(SafeFileHandle handle)
    {
        if (!Native || statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxBasic, out var st) != 0) return null;
        return (((ulong)st.DevMajor << 32) | st.DevMinor, st.Ino);
    }

    /// <summary>
    /// Reads a regular file of at most <paramref name="limit"/> bytes; returns null and why not when the
    /// entry is a link, a pipe, a device, a folder or too large. I/O errors are thrown.
    /// </summary>
    public static byte[]? ReadRegular(string path, long limit, out string? notRegular)
    {
        notRegular = null;
        if (!Native)
        {
            var (kind, size) = Inspect(path);
            notRegular = kind != Kind.Regular ? "it is " + Describe(kind) : size > limit ? $"larger than {limit} bytes" : null;
            return notRegular == null ? File.ReadAllBytes(path) : null;
        }

        using var handle = Open(path, ORdOnly | ONonBlock);
        if (handle == null)
        {
            notRegular = "it is " + Describe(Kind.Link);
            return null;
        }
        if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType | StatxSize, out var st) != 0)
            throw Error(Marshal.GetLastPInvokeError());
        var found = KindOf(st.Mode);
        if (found != Kind.Regular)
        {
            notRegular = "it is " + Describe(found);
            return null;
        }
        // Read one byte past the bound so a file that grows while it is read is caught too.
        var bytes = new byte[Math.Min((long)st.Size, limit) + 1];
        using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
        var total = 0;
        for (int read; total < bytes.Length && (read = stream.Read(bytes, total, bytes.Length - total)) > 0;) total += read;
        if (total > limit)
        {
            notRegular = $"larger than {limit} bytes";
            return null;
        }
        return bytes[..total];
    }

    /// <summary>Creates a new regular file, first removing whatever entry (a link too) sits at the name.</summary>
    public static FileStream CreateFresh(string path)
    {
        if (Inspect(path).Kind is Kind.Regular or Kind.Link or Kind.Special) File.Delete(path);
        if (!Native) return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        var handle = Open(path, OWrOnly | OCreat | OExcl) ?? throw new IOException("it is a link");
        return new FileStream(handle, FileAccess.Write, bufferSize: 0);
    }

    /// <summary>Opens a regular file for appending, creating it; a link or special file is refused.</summary>
    public static FileStream OpenAppend(string path)
    {
        if (!Native)
        {
            var kind = Inspect(path).Kind;
            if (kind is not (Kind.Regular or Kind.Missing)) throw new IOException($"it is not a regular file ({Describe(kind)})");
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        var handle = Open(path, OWrOnly | OCreat | OAppend | ONonBlock)
            ?? throw new IOException($"it is not a regular file ({Describe(Kind.Link)})");
        RequireRegular(path, handle);
        var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    /// <summary>
    /// Takes an exclusive lock on <paramref name="path"/> (created if missing) that the system drops when the
    /// process ends, however it ends; null when another process holds it.
    /// </summary>
    public static SafeFileHandle? TryLock(string path)
    {
        if (!Native)
        {
            try
            {
                return File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                return null;
            }
        }
        var handle = Open(path, OWrOnly | OCreat | ONonBlock) ?? throw new IOException("it is a link");
        RequireRegular(path, handle);
        if (flock((int)handle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0) return handle;
        var errno = Marshal.GetLastPInvokeError();
        handle.Dispose();
        if (errno == EWouldBlock) return null;
        throw Error(errno);
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;

    private static void RequireRegular(string path, SafeFileHandle handle)
    {
        if (statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, out var st) != 0)
            throw Error(Marshal.GetLastPInvokeError());
        var kind = KindOf(st.Mode);
        if (kind == Kind.Regular) return;
        handle.Dispose();
        throw new IOException($"it is not a regular file ({Describe(kind)})");
    }

    // Null when the last part of the path is a link.
    private static SafeFileHandle? Open(string path, int flags)
    {
        var fd = open(path, flags | ONoFollow | OCloexec, 0b110_100_100);
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        var errno = Marshal.GetLastPInvokeError();
        if (errno == ELoop) return null;
        throw Error(errno);
    }

    private static Exception Error(int errno)
    {
        var message = Marshal.GetPInvokeErrorMessage(errno); // callers name the path
        return errno switch
        {
            EAcces or EPerm => new UnauthorizedAccessException(message),
            _ => new IOException(message, errno),
        };
    }

    private static Kind KindOf(ushort mode) => (mode & 0xF000) switch
    {
        0x8000 => Kind.Regular,
        0x4000 => Kind.Directory,
        0xA000 => Kind.Link,
        _ => Kind.Special,
    };

    /// <summary>A few words for the log.</summary>
    public static string Describe(Kind kind) => kind switch
    {
        Kind.Link => "a link",
        Kind.Directory => "a folder",
        Kind.Special => "a pipe, socket or device",
        Kind.Missing => "missing",
        _ => "a regular file",
    };

    // The kernel's statx layout is the same on every architecture, unlike struct stat.
    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct Statx
    {
        public uint Mask;
        public uint BlockSize;
        public ulong Attributes;
        public uint Links;
        public uint Uid;
        public uint Gid;
        public ushort Mode;
        public ushort Spare0;
        public ulong Ino;
        public ulong Size;
        public ulong Blocks;
        public ulong AttributesMask;
        public long ATimeSec, ATimeNsec, BTimeSec, BTimeNsec, CTimeSec, CTimeNsec, MTimeSec, MTimeNsec;
        public uint RDevMajor, RDevMinor, DevMajor, DevMinor;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, out Statx buffer);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int flock(int fd, int operation);
}
