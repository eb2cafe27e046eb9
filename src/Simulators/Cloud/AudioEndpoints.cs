using System.Text.Json.Nodes;
using Companion.Platform.Media;

namespace Companion.Simulators.Cloud;

/// <summary>
/// "web/audio/ChangeVoice": the voice changer. It answers a WAV recording of a signed-in user with
/// the same recording played backwards, as the Base64 of a WAV file in <c>ChangeAudioFile</c>.
/// </summary>
public sealed class AudioEndpoints : ICloudEndpoints
{
    public const string ChangeVoicePath = "web/audio/ChangeVoice";
    public const int ChangeVoiceSuccess = 149;

    /// <summary>The audio sent is not Base64 of a 16-bit PCM WAV file.</summary>
    public const int AudioNotWav = 350;

    public void Register(CloudRouter router) => router.Map(ChangeVoicePath, ChangeVoice);

    private static CloudReply ChangeVoice(CloudRequest request, SimulatedCloud cloud)
    {
        if (request.Json is null) return CloudReply.Code(CloudCodes.LoginError, "body is not a JSON object");
        if (cloud.Store.Authenticate(request.Str("user_id"), request.Str("app_token")) is null) return CloudJson.BadToken();
        byte[] audio;
        try { audio = Convert.FromBase64String(request.Str("audio_file")); }
        catch (FormatException) { return CloudReply.Code(AudioNotWav, "audio_file is not Base64"); }
        if (!WavCodec.TryDecode(audio, request.Str("audio_name"), out var clip, out var reason))
            return CloudReply.Code(AudioNotWav, "audio_file is not a WAV file: " + reason);
        var reversed = Reverse(clip);
        return CloudReply.Code(ChangeVoiceSuccess, "voice changed", new JsonObject
        {
            ["ChangeAudioFile"] = Convert.ToBase64String(WavCodec.Encode(reversed, clip.Channels, clip.Frequency)),
        });
    }

    /// <summary>The samples in reverse order, frame by frame so stereo channels stay in place.</summary>
    public static float[] Reverse(AudioClip clip)
    {
        int frames = clip.LengthSamples, channels = clip.Channels;
        var samples = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
                samples[f * channels + c] = clip.Samples[(frames - 1 - f) * channels + c];
        return samples;
    }
}
