using System.Collections;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Actions;

/// <summary>
/// Records the microphone for as long as asked, on a 2-second looping capture buffer: each half of the
/// buffer is copied into a growing list as soon as the capture has moved on to the other half. A stop
/// takes effect at the next copy, which ends the capture and hands over one clip of everything.
/// </summary>
public class MicUnlimitedDuration : SceneSingleton<MicUnlimitedDuration>
{
    public const int quency = 16000;
    public const int BufferSeconds = 2;

    /// <summary>Raised once per capture with the finished clip; with none when the microphone could not start.</summary>
    public event Action<AudioClip?>? ResultRecording;

    public AudioClip? micClip;
    public bool isMicRecordFinished = true;
    public List<float> micDataList = new();
    public string? micName;
    public Routine? RecordCoroutine;

    public bool IsCapturing => RecordCoroutine is { IsDone: false };

    protected override void OnDestroyed()
    {
        ResultRecording = null;
    }

    public void StartMicrophone()
    {
        var devices = DeviceServices.Microphone.Devices;
        if (devices.Length > 0) micName = devices[0];
        if (RecordCoroutine is not null)
        {
            // The abandoned capture gives no result.
            StopRoutine(RecordCoroutine);
            RecordCoroutine = null;
            DeviceServices.Microphone.End(micName);
            micClip = null;
        }
        RecordCoroutine = StartRoutine(StartMicrophoneRecording());
    }

    public void StopMicrophone()
    {
        Log.Info("Stop mic");
        isMicRecordFinished = true;
    }

    private IEnumerator StartMicrophoneRecording()
    {
        Log.Info("Start Mic");
        var list = new List<float>();
        micDataList = list;
        var microphone = DeviceServices.Microphone;
        micClip = microphone.Start(micName, true, BufferSeconds, quency);
        if (micClip is null)
        {
            Log.Warning("Recorder: the microphone did not start.");
            isMicRecordFinished = true;
            RecordCoroutine = null;
            Raise(null);
            yield break;
        }
        isMicRecordFinished = false;
        var buffer = micClip.Samples;
        int L = micClip.Channels * micClip.LengthSamples;
        bool firstHalf = true;
        while (true)
        {
            if (firstHalf)
            {
                while (!(microphone.GetPosition(micName) is var p && p > L * 6 / 10 && p < L)) yield return null;
                list.AddRange(buffer.AsSpan(0, L / 2));
            }
            else
            {
                while (!(microphone.GetPosition(micName) is var p && p > L / 10 && p < L / 2)) yield return null;
                list.AddRange(buffer.AsSpan(L / 2, L - L / 2));
            }
            firstHalf = !firstHalf;
            if (!isMicRecordFinished) continue;

            int position = microphone.GetPosition(micName);
            if (position < L / 2) list.AddRange(buffer.AsSpan(0, position));
            else list.AddRange(buffer.AsSpan(L / 2, position - L / 2));
            microphone.End(micName);
            var clip = new AudioClip("RecordClip", list.ToArray(), 1, quency);
            RecordCoroutine = null;
            micClip = null;
            Raise(clip);
            Log.Info("RecordEnd");
            yield break;
        }
    }

    private void Raise(AudioClip? clip)
    {
        try { ResultRecording?.Invoke(clip); }
        catch (Exception e) { Log.Exception(e); }
    }
}
