using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Engine.Hosting;

/// <summary>What .NET does not tell about a path on Linux: its owner and whether it is a link, read
/// without following it (statx, whose layout is the same on every architecture).</summary>
[SupportedOSPlatform("linux")]
internal static partial class UnixFile
{
    public readonly record struct Status(uint Owner, bool IsLink, bool IsDirectory, UnixFileMode Mode);

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxUid = 0x8;
    private const int NoSuchFile = 2;
    private const ushort TypeMask = 0xF000, TypeLink = 0xA000, TypeDirectory = 0x4000;

    public static uint EffectiveUser => geteuid();

    /// <summary>The path's own status (a link is not followed); null when nothing is there.</summary>
    public static unsafe Status? Lstat(string path)
    {
        var buffer = stackalloc byte[256];
        if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxMode | StatxUid, buffer) != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == NoSuchFile) return null;
            throw new IOException($"can't look at {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var uid = *(uint*)(buffer + 20);
        var mode = *(ushort*)(buffer + 28);
        var type = mode & TypeMask;
        return new Status(uid, type == TypeLink, type == TypeDirectory, (UnixFileMode)(mode & 0xFFF));
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
