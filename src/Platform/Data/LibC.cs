using System.Runtime.InteropServices;

namespace Companion.Platform.Data;

/// <summary>
/// The few C library calls that act on a folder by an open handle rather than by path (Linux), so
/// that a walk cannot be led elsewhere by a name that is swapped for a link meanwhile. The file
/// facts come from statx, whose layout is the same on every architecture.
/// </summary>
internal static partial class LibC
{
    public const int AtFdCwd = -100;
    public const int AtSymlinkNoFollow = 0x100;
    public const int AtRemoveDir = 0x200;
    public const int AtEmptyPath = 0x1000;

    private const int ReadOnly = 0;
    private const int ReadWrite = 2;
    private const int NonBlocking = 0x800;
    private const int CloseOnExec = 0x80000;

    // The two flags are numbered differently on ARM and POWER than on the other architectures.
    private static readonly bool ArmNumbering = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;
    private static readonly int Directory = ArmNumbering ? 0x4000 : 0x10000;
    private static readonly int NoFollow = ArmNumbering ? 0x8000 : 0x20000;

    /// <summary>Opens a folder by its name in <paramref name="folder"/> for reading; a link is not followed unless <paramref name="follow"/> is set.</summary>
    public static int OpenFolder(int folder, string name, bool follow = false) =>
        OpenAt(folder, name, ReadOnly | Directory | (follow ? 0 : NoFollow) | CloseOnExec, 0);

    /// <summary>
    /// Opens a file by its path for reading (or writing too) without following a link; a pipe or device
    /// does not hold the call up. -1, with the error in <see cref="Marshal.GetLastPInvokeError"/>, when it cannot be.
    /// </summary>
    public static int OpenFileNoFollow(string path, bool write) =>
        OpenAt(AtFdCwd, path, (write ? ReadWrite : ReadOnly) | NoFollow | NonBlocking | CloseOnExec, 0);

    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    /// <summary>Takes the open file's exclusive lock, as a stream opened to share nothing holds it; false when another holds it.</summary>
    public static bool TryLock(SafeHandle handle) => Flock(handle, LockExclusive | LockNoWait) == 0;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(SafeHandle handle, int operation);

    public const uint StatxBasic = 0x7ff;

    public const uint TypeMask = 0xF000;
    public const uint TypeFolder = 0x4000;
    public const uint TypeFile = 0x8000;
    public const uint TypeLink = 0xA000;
    public const uint TypeSocket = 0xC000;
    public const uint TypePipe = 0x1000;

    /// <summary>The part of struct statx read here; the rest of its 256 bytes is padding.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    public struct Statx
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(16)] public uint Links;
        [FieldOffset(20)] public uint Uid;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;

        public readonly bool IsFolder => (Mode & TypeMask) == TypeFolder;
        public readonly bool IsFile => (Mode & TypeMask) == TypeFile;
        public readonly bool IsLink => (Mode & TypeMask) == TypeLink;
        public readonly UnixFileMode Permissions => (UnixFileMode)(Mode & 0xFFF);
        public readonly bool SameAs(in Statx other) => Inode == other.Inode && DevMajor == other.DevMajor && DevMinor == other.DevMinor;
        public readonly bool SameDevice(in Statx other) => DevMajor == other.DevMajor && DevMinor == other.DevMinor;
    }

    /// <summary>The entry's facts, not a link's target: 0, else -1 with the error in <see cref="Marshal.GetLastPInvokeError"/>.</summary>
    public static int LStat(int folder, string name, out Statx facts) => StatxAt(folder, name, AtSymlinkNoFollow, StatxBasic, out facts);

    /// <summary>The facts of what an open handle names.</summary>
    public static int FStat(int handle, out Statx facts) => StatxAt(handle, "", AtEmptyPath, StatxBasic, out facts);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    private static extern int OpenAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags, uint mode);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags, uint mask, out Statx facts);

    /// <summary>Removes a name in the folder: a file or link (never what it names), or with <see cref="AtRemoveDir"/> an empty folder.</summary>
    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    public static extern int UnlinkAt(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    public static extern int Close(int handle);

    [DllImport("libc", EntryPoint = "geteuid")]
    public static extern uint GetEuid();

    /// <summary>The system's text for the last call's error.</summary>
    public static string LastError() => Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
}
