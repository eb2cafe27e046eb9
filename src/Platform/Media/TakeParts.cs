using System.Globalization;
using Companion.Platform.Data;
using Microsoft.Win32.SafeHandles;

namespace Companion.Platform.Media;

/// <summary>How a take's raw sound part is to be read and encoded.</summary>
internal readonly record struct SoundFormat(int SampleRate, int Channels, int BitRate);

/// <summary>
/// The files a take is made of while it is recorded and finished, in the data folder's "RecordParts",
/// each named after the take: its picture (H.264 in a fragmented MP4, so that what an encoder cut short
/// wrote can still be read), its raw sound (32-bit float samples), once the user stopped the take a
/// marker that says so and how the sound is read, and the finished file. A take that was stopped is
/// the user's until the album holds it: should its finish be cut short, the next start joins its parts
/// all the same, and once it is finished the marker stays beside its file until the album has it
/// (<see cref="WaitingTakes"/>). Every one is the user's alone.
/// </summary>
internal static class TakeParts
{
    public const string FolderName = "RecordParts";
    public const string VideoSuffix = ".video.mp4";
    public const string SoundSuffix = ".f32";
    public const string StoppedSuffix = ".stopped";

    /// <summary>The finished file the parts are joined into, by the writer or by a finish at start, before it goes to the album.</summary>
    public const string JoinedSuffix = ".mp4";

    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>The stop marker beside a take's finished file.</summary>
    public static string MarkerOf(string file) => Path.ChangeExtension(file, StoppedSuffix);

    /// <summary>The parts' folder, made the user's alone when it is made.</summary>
    public static string CreateFolder(string dataFolder)
    {
        string folder = Folder(dataFolder);
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, FolderMode);
        return folder;
    }

    /// <summary>
    /// An empty file of the user's alone for a program to write into: the encoder truncates a file that
    /// is there and keeps its mode, where one it makes itself would get the default mode. Whatever had
    /// the name goes first (a link as a name), so nothing is written through it.
    /// </summary>
    public static void CreateOwnerOnly(string path)
    {
        File.Delete(path);
        using var _ = new FileStream(path, Options(System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite));
    }

    /// <summary>The sound part, made anew and held locked for as long as the stream is open.</summary>
    public static FileStream CreateSound(string path)
    {
        var options = Options(System.IO.FileMode.Create, FileAccess.Write, FileShare.None);
        options.BufferSize = 65536;
        return new FileStream(path, options);
    }

    private static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    /// <summary>Marks a take as stopped by its user: one line with its sound's sample rate, channels and bit rate.</summary>
    public static void MarkStopped(string marker, SoundFormat sound)
    {
        using var stream = new FileStream(marker, Options(System.IO.FileMode.Create, FileAccess.Write, FileShare.None));
        stream.Write(System.Text.Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture,
            $"f32le {sound.SampleRate} {sound.Channels} {sound.BitRate}\n")));
    }

    /// <summary>
    /// Opens a part only when it is a plain file of the user's with no other name: opened without
    /// following a link, and the file opened the one its name still names. Null, with why not (what the
    /// part "is" or "has"), otherwise.
    /// </summary>
    public static FileStream? OpenPart(string path, bool write, out string why)
    {
        int handle = LibC.OpenFileNoFollow(path, write);
        if (handle < 0)
        {
            string error = LibC.LastError();
            why = LibC.LStat(LibC.AtFdCwd, path, out var entry) == 0 && entry.IsLink ? "is a link" : $"cannot be opened ({error})";
            return null;
        }
        var file = new SafeFileHandle(handle, ownsHandle: true);
        why = NotOwn(handle, path) ?? "";
        if (why.Length == 0) return new FileStream(file, write ? FileAccess.ReadWrite : FileAccess.Read, 0);
        file.Dispose();
        return null;
    }

    private static string? NotOwn(int handle, string path)
    {
        if (LibC.FStat(handle, out var opened) != 0) return $"cannot be looked at ({LibC.LastError()})";
        if (!opened.IsFile) return "is not a plain file";
        if (opened.Links != 1) return string.Create(CultureInfo.InvariantCulture, $"has {opened.Links} links");
        if (opened.Uid != LibC.GetEuid()) return "is another user's";
        if (LibC.LStat(LibC.AtFdCwd, path, out var named) != 0 || !named.SameAs(opened)) return "was changed while it was opened";
        return null;
    }

    /// <summary>Whether anything has the name, a link or a pipe included.</summary>
    public static bool Exists(string path) => LibC.LStat(LibC.AtFdCwd, path, out _) == 0;

    /// <summary>Reads a stop marker; false, with the reason, when it is not one.</summary>
    public static bool TryReadMark(FileStream marker, out SoundFormat sound, out string why)
    {
        sound = default;
        string text;
        try
        {
            if (marker.Length > 256)
            {
                why = "its stop marker is not one";
                return false;
            }
            using var reader = new StreamReader(marker, leaveOpen: true);
            text = reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"its stop marker cannot be read ({e.Message})";
            return false;
        }
        if (text.Length == 0)
        {
            why = "its stop marker is empty";
            return false;
        }
        var fields = text.Trim().Split(' ');
        if (fields.Length == 4 && fields[0] == "f32le"
            && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int rate) && rate is > 0 and <= 384_000
            && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out int channels) && channels is > 0 and <= 8
            && int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out int bitRate) && bitRate is > 0 and <= 1_000_000)
        {
            sound = new SoundFormat(rate, channels, bitRate);
            why = "";
            return true;
        }
        why = "its stop marker is not one";
        return false;
    }

    /// <summary>
    /// Cuts a picture part that a killed encoder left mid-write to its last whole box, so that the
    /// fragments before it can be read; one that ends on a whole box is left as it is.
    /// </summary>
    public static void CutToWholeBoxes(FileStream stream)
    {
        var header = new byte[16];
        long at = 0;
        while (at + 8 <= stream.Length)
        {
            stream.Position = at;
            stream.ReadExactly(header, 0, 8);
            long size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header);
            if (size == 1 && at + 16 <= stream.Length)
            {
                stream.ReadExactly(header, 8, 8);
                size = (long)System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
            }
            if (size < 8 || at + size > stream.Length) break;
            at += size;
        }
        if (at < stream.Length) stream.SetLength(at);
    }

    /// <summary>
    /// Joins a picture part and a sound part (none: a take without sound) into an MP4 with AAC sound and
    /// its index at the front, made the user's alone, with the ffmpeg <paramref name="program"/>. Null
    /// when it was made, else why not. The caller's token bounds the run: the program is killed, with
    /// what it started, when it is cancelled.
    /// </summary>
    public static string? Join(string video, string? sound, SoundFormat format, string output, string program, CancellationToken token)
    {
        CreateOwnerOnly(output);
        var arguments = new List<string> { "-hide_banner", "-loglevel", "error", "-nostdin", "-y", "-i", video };
        if (sound is not null)
            arguments.AddRange(["-f", "f32le", "-ar", Number(format.SampleRate), "-ac", Number(format.Channels), "-i", sound]);
        arguments.AddRange(["-c:v", "copy", "-movflags", "faststart"]);
        if (sound is not null) arguments.AddRange(["-c:a", "aac", "-b:a", Number(format.BitRate / 1000) + "k"]);
        arguments.Add(output);
        try
        {
            using var run = FfmpegRun.Start(program, arguments, Timeout.InfiniteTimeSpan, token);
            run.Finish();
        }
        catch (FfmpegException e)
        {
            return token.IsCancellationRequested ? "it was given up" : e.Message;
        }
        if (!File.Exists(output) || new FileInfo(output).Length == 0) return "the encoder wrote no file";
        // A picture part cut short before its first fragment gives a file of sound alone.
        if (!Mp4Header.TryReadProperties(output, out _, out string unreadable)) return $"the file it made does not read as a video ({unreadable})";
        return null;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
