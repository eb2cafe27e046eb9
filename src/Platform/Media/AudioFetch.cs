using System.Collections;
using Companion.Platform.Loop;
using Companion.Platform.Web;
using NLayer;

namespace Companion.Platform.Media;

/// <summary>The encodings an audio clip can be fetched in.</summary>
public enum AudioFormat
{
    /// <summary>A WAV file of PCM samples.</summary>
    Wav,
    /// <summary>An MP3 stream.</summary>
    Mp3,
}

/// <summary>Audio clips fetched from a web address and decoded as WAV or MP3.</summary>
public static class AudioFetch
{
    /// <summary>
    /// A routine that fetches the address and hands the decoded clip to <paramref name="done"/>, or
    /// null (with a log line) when the fetch failed or the bytes are not audio of that format.
    /// </summary>
    public static IEnumerator Clip(string url, AudioFormat format, string name, Action<AudioClip?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        using var request = WebRequest.Get(url).Send();
        yield return request;
        if (request.IsError)
        {
            Log.Warning($"AudioFetch: {Log.Quote(url)} could not be fetched: {request.Error}");
            done(null);
            yield break;
        }
        AudioClip? clip = null;
        string reason = "";
        bool decoded = format == AudioFormat.Wav
            ? WavCodec.TryDecode(request.Bytes, name, out clip, out reason)
            : TryDecodeMp3(request.Bytes, name, out clip, out reason);
        if (!decoded) Log.Warning($"AudioFetch: {Log.Quote(url)} is no {format} audio: {reason}");
        done(decoded ? clip : null);
    }

    /// <summary>Decodes MPEG audio whole into a clip of 32-bit float samples.</summary>
    public static bool TryDecodeMp3(byte[] bytes, string name, out AudioClip? clip, out string reason)
    {
        clip = null;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var mpeg = new MpegFile(stream);
            var samples = new List<float>();
            var buffer = new float[4096];
            int read;
            while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0) samples.AddRange(buffer.AsSpan(0, read));
            if (samples.Count == 0 || mpeg.SampleRate <= 0 || mpeg.Channels <= 0)
            {
                reason = "no audio frames";
                return false;
            }
            clip = new AudioClip(name, samples.ToArray(), mpeg.Channels, mpeg.SampleRate);
            reason = "";
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or InvalidOperationException or NullReferenceException)
        {
            reason = e.Message;
            return false;
        }
    }
}
