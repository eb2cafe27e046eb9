using System.Collections;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Media;

/// <summary>
/// The camera and microphone recorder of the main scene: opens the first camera and microphone,
/// records the camera's picture with the microphone's sound into an MP4 of at most 30 s (one frame
/// at each end of frame, a picture copied only when it is new: <see cref="TakeFrames"/>, each the
/// newest the take's lease on the camera's picture hands out), and hands the file's
/// path and the last frame back; a take whose file could not be finished (a failed or hung encoder)
/// hands back "" and no frame. A take begins, its picture and its sound together, with the first
/// picture the camera captured since the record tap: the one shown then may be long past (a page's
/// camera sends none while nothing reads them).
/// </summary>
public class VideoRecoderManager : SceneSingleton<VideoRecoderManager>, IUpdate, IFixedUpdate
{
    public const float MaxRecordingTime = 30f;
    public const string CameraPermission = "android.permission.CAMERA";
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";
    public const string CameraAuthorization = "ios.camera";
    public const string MicrophoneAuthorization = "ios.microphone";
    public const int VideoBitRate = 10_000_000;
    public const int KeyFrameInterval = 2;
    public const int AudioBitRate = 64_000;

    /// <summary>The longest a stopped take's finish is waited for: the writer's own limit, and some.</summary>
    public const double MaxFinishTime = Mp4Writers.FinishLimitSeconds + 5;

    /// <summary>The longest a take waits for the camera's first picture since the tap; then it begins with the one shown.</summary>
    public const double FirstPictureSeconds = 2;

    /// <summary>The MP4 writer of the recording under way; none between recordings.</summary>
    public IMp4Writer? recorder;
    public ICaptureMicrophone? audioDevice;
    public ICamera? CameraDevice;

    /// <summary>The camera's preview texture, whose pixels the camera keeps updating.</summary>
    public Texture2D? CameraTexture2D;
    public Action<string, Texture2D?>? ReturnAction;
    public bool OnRecording;
    public ScreenOrientation CameraInitOrientation = ScreenOrientation.AutoRotation;
    public bool IsReversal;

    public static event Action<bool>? OrientationChange;
    public static event Action<Texture2D>? OnRecordEndTexture;
    public static event Action<Texture2D>? OnRecordInitTexture;

    // The progress of the recording under way.
    private long _startTicks;
    private float _ratio;
    private float _duration;
    // Read by the microphone's capture thread, written by the frame step.
    private long _timestamp;
    private readonly object _commitGate = new();
    // The take's lease on the camera's picture, from its first frame to its last.
    private IPictureLease? _pictureLease;

    private Routine? _devices;
    // Numbers each opening of the camera (a RecordInit, ended by the next one or by CloseRecord), so that
    // a take finishing later knows whether its screen still waits for it.
    private int _session;
    // The stopped takes whose files are being finished, each with the time it is given up at.
    private readonly List<TakeFinish> _finishing = new();

    private sealed record TakeFinish(IMp4Writer Writer, Texture2D LastFrame, Action<string, Texture2D?>? VideoReturn, int Session, double GiveUpAt);

    public bool IsRecording => OnRecording;

    internal static void ResetStatics()
    {
        Instance = null;
        OrientationChange = null;
        OnRecordEndTexture = null;
        OnRecordInitTexture = null;
    }

    protected override void OnDestroyed()
    {
        EndWithoutFile();
        CameraDevice?.Stop();
        CameraDevice = null;
    }

    protected override void Start()
    {
        iPhoneSpeaker.ForceToSpeaker();
        foreach (var file in FileStore.List(PersistentData.Path, "*.mp4"))
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning(e.Message); }
        }
        // No take is among those: takes wait in a folder of their own until the album holds them.
        RecordAlbum.KeepWaiting();
    }

    /// <summary>Starts the capture devices; <paramref name="TResult"/> gets the camera's preview texture once the camera runs.</summary>
    public void RecordInit(Action<Texture2D>? TResult)
    {
        _session++;
        StopRoutine(_devices);
        _devices = StartRoutine(GetRecordDevices(TResult));
    }

    private IEnumerator GetRecordDevices(Action<Texture2D>? TResult)
    {
        if (DeviceServices.Platform == PlatformKind.Android)
        {
            foreach (var permission in new[] { CameraPermission, MicrophonePermission })
            {
                if (!DeviceServices.Permissions.IsGranted(permission)) DeviceServices.Permissions.Request(permission);
                yield return Wait.Until(() => DeviceServices.Permissions.IsGranted(permission));
            }
        }
        else if (DeviceServices.Platform == PlatformKind.IPhone)
        {
            bool granted = false;
            for (int attempt = 0; attempt < 3 && !granted; attempt++)
            {
                if (attempt > 0) yield return Wait.Seconds(0.1);
                foreach (var authorization in new[] { CameraAuthorization, MicrophoneAuthorization })
                {
                    bool answered = false;
                    DeviceServices.Permissions.Request(authorization, (_, _) => answered = true);
                    yield return Wait.Until(() => answered);
                    yield return null;
                }
                granted = DeviceServices.Permissions.IsGranted(CameraAuthorization) && DeviceServices.Permissions.IsGranted(MicrophoneAuthorization);
            }
            if (!granted) yield break;
        }
        yield return Wait.Seconds(0.1);

        Log.Info("获取音频硬件设备");
        audioDevice = null;
        while ((audioDevice = Query(DeviceServices.FirstCaptureMicrophone)) is null) yield return null;
        if (audioDevice.IsRunning) audioDevice.Stop();

        Log.Info("获取摄像机设备");
        CameraDevice = null;
        while ((CameraDevice = Query(() => DeviceServices.Camera is { Devices.Count: > 0 } camera ? camera : null)) is null) yield return null;
        if (CameraDevice.IsRunning) CameraDevice.Stop();

        _devices = null;
        RecordDeviceInit(CameraDevice, TResult);
    }

    private static T? Query<T>(Func<T?> query) where T : class
    {
        try { return query(); }
        catch (Exception e)
        {
            Log.Warning(e.Message);
            return null;
        }
    }

    private void RecordDeviceInit(ICamera camera, Action<Texture2D>? TResult)
    {
        CameraInitOrientation = Screen.Orientation;
        int session = _session;
        camera.Start(texture =>
        {
            if (texture is null)
            {
                if (CameraDevice == camera) Log.Error("VideoRecoderManager: the camera did not start.");
                return;
            }
            if (CameraDevice != camera || session != _session)
            {
                // Closed meanwhile, so that no one holds the camera and it does not run on; or opened
                // again, and the newer opening restarts it.
                if (CameraDevice is null) camera.Stop();
                return;
            }
            CameraTexture2D = texture;
            TResult?.Invoke(texture);
            OnRecordInitTexture?.Invoke(texture);
        });
    }

    public void FixedUpdate()
    {
        if (CameraDevice is not { IsRunning: true }) return;
        IsReversal = Screen.Orientation != CameraInitOrientation;
        OrientationChange?.Invoke(IsReversal);
    }

    /// <summary>
    /// Records until <see cref="StopRecodering"/> or 30 s; nothing happens without the preview and both devices,
    /// which a stopped take takes with it to its finish, so the next take needs the camera opened again.
    /// </summary>
    public void StartRecodering(Action<string, Texture2D?>? videoReturn, Action<float, float>? RecordProgress)
    {
        if (CameraTexture2D is null || CameraTexture2D.IsDestroyed || CameraDevice is null || audioDevice is null) return;
        if (recorder is not null && !OnRecording) return; // stopped, and handed to its finish at this end of frame
        ReturnAction = videoReturn;
        Log.Info("开始录像");
        StopAllRoutines();
        EndWithoutFile();
        StartRoutine(RecordAndPressed(RecordProgress, videoReturn, _session));
    }

    private IEnumerator RecordAndPressed(Action<float, float>? RecordProgress, Action<string, Texture2D?>? videoReturn, int session)
    {
        OnRecording = true;
        var preview = CameraTexture2D!;
        var microphone = audioDevice!;
        var writer = recorder = DeviceServices.Mp4Writer(new Mp4WriterSettings(
            preview.Width, preview.Height, CameraDevice!.FrameRate, microphone.SampleRate, microphone.Channels,
            VideoBitRate, KeyFrameInterval, AudioBitRate));
        Log.Info("初始化完成");

        _ratio = 0;
        _duration = 0;
        Interlocked.Exchange(ref _timestamp, 0);
        _pictureLease?.Dispose();
        var lease = _pictureLease = CameraDevice!.LeasePicture();
        // A stop tapped meanwhile still gets the take its first picture.
        double tapped = Time.Now;
        while (lease.Picture.CapturedAt < lease.TakenAt)
        {
            if (Time.Now - tapped >= FirstPictureSeconds)
            {
                Log.Warning($"VideoRecoderManager: the camera gave no picture within {FirstPictureSeconds:0} s of the tap; the take begins with the one it shows.");
                break;
            }
            yield return Wait.EndOfFrame;
            if (CameraDevice is null || preview.IsDestroyed) break;
        }
        if (CameraDevice is null)
        {
            StopAndSaveVideo(writer, preview, videoReturn, session);
            yield break;
        }
        if (Time.Now > tapped) Log.Info($"VideoRecoderManager: the take begins with the camera's first picture since the tap, {Time.Now - tapped:0.000} s after it.");
        microphone.Start((samples, _) =>
        {
            long stamp = Interlocked.Read(ref _timestamp);
            lock (_commitGate) writer.CommitSamples(samples, stamp);
        });
        var frames = new TakeFrames(writer, _commitGate);
        frames.Add(lease.Picture, IsReversal, 0);
        _startTicks = NowTicks();

        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!OnRecording) break;
            long ticks = NowTicks() - _startTicks;
            _duration = (float)TimeSpan.FromTicks(ticks).TotalSeconds;
            _ratio = _duration / MaxRecordingTime;
            if (_ratio >= 1) break;
            long stamp = ticks * 100;
            Interlocked.Exchange(ref _timestamp, stamp);
            frames.Add(lease.Picture, IsReversal, stamp);
            RecordProgress?.Invoke(_ratio, _duration);
        }
        OnRecording = false;
        RecordProgress?.Invoke(_ratio, _duration);
        StopAndSaveVideo(writer, preview, videoReturn, session);
    }

    /// <summary>The take's last picture, copied: the lease's, or the preview's should the camera have none now (stopped meanwhile).</summary>
    private Texture2D LastFrame(Texture2D preview)
    {
        var picture = _pictureLease?.Picture ?? LeasedPicture.None;
        return picture.IsNone
            ? new Texture2D(preview.Width, preview.Height, (byte[])preview.Pixels.Clone(), "RecordLastFrame")
            : new Texture2D(picture.Width, picture.Height, picture.Pixels.ToArray(), "RecordLastFrame");
    }

    private static long NowTicks() => TimeSpan.FromSeconds(Time.Now).Ticks;

    /// <summary>
    /// Hands the take's camera, microphone, preview and writer to its finish, which the recorder then no
    /// longer holds: the camera may be opened again while the file is being finished.
    /// </summary>
    private void StopAndSaveVideo(IMp4Writer writer, Texture2D preview, Action<string, Texture2D?>? videoReturn, int session)
    {
        if (CameraDevice is null)
        {
            // The devices were closed: the recording ends without a file.
            EndWithoutFile();
            return;
        }
        var camera = CameraDevice;
        var microphone = audioDevice;
        CameraDevice = null;
        audioDevice = null;
        if (CameraTexture2D == preview) CameraTexture2D = null;
        if (recorder == writer) recorder = null;
        // The capture thread ends before the writer finishes.
        microphone?.Stop();
        var lastFrame = LastFrame(preview);
        LetGoOfPicture();
        camera.Stop();
        var finish = new TakeFinish(writer, lastFrame, videoReturn, session, Time.Now + MaxFinishTime);
        _finishing.Add(finish);
        writer.FinishWriting(path => Finished(finish, path));
    }

    /// <summary>
    /// A finish that never comes is given up: its writer is aborted (its programs stopped), and the take
    /// is finished at the next start when the writer kept what it had, else it is lost.
    /// </summary>
    public void Update()
    {
        for (int i = _finishing.Count - 1; i >= 0; i--)
        {
            var finish = _finishing[i];
            if (Time.Now < finish.GiveUpAt) continue;
            Log.Error($"VideoRecoderManager: the recording was not finished within {MaxFinishTime:0} s.");
            finish.Writer.Abort();
            Finished(finish, "");
        }
    }

    private void Finished(TakeFinish finish, string path)
    {
        if (_finishing.Remove(finish))
        {
            RecordSaved(path, finish.LastFrame, finish.VideoReturn, finish.Session, finish.Writer.KeptForNextStart);
            return;
        }
        // Given up, it came after all: no screen waits for it, and the next start hands on what was kept of it.
        if (path.Length > 0) Log.Warning("VideoRecoderManager: a recording finished after it was given up; no screen waits for it, and the album gets it at the next start.");
        else if (finish.Writer.KeptForNextStart) Log.Warning("VideoRecoderManager: a recording given up is finished at the next start.");
    }

    /// <summary>
    /// A take's file is finished. While its opening of the camera lasts, its caller gets the path and the
    /// previews the last frame, or, when the file could not be finished, "" and no frame, so that the
    /// screen can offer another, the user told that the take is lost, or, when what it had is
    /// <paramref name="kept"/>, that it goes to the album at the next start. Once the opening ended (the
    /// devices closed, or opened again for another take) the user has left that screen, which may now run
    /// another take: the file is kept in the album alone, and neither the screen nor the previews hear of it.
    /// </summary>
    private void RecordSaved(string path, Texture2D lastFrame, Action<string, Texture2D?>? videoReturn, int session, bool kept)
    {
        if (string.IsNullOrEmpty(path))
        {
            lastFrame.Destroy();
            string fate = kept ? "it is finished at the next start" : "the take is lost";
            if (session != _session)
            {
                Log.Error($"VideoRecoderManager: a take of a screen since left could not be saved; {fate}.");
                return;
            }
            Log.Error($"VideoRecoderManager: the recording could not be saved; {fate}.");
            RecordAlbum.TellUnfinished(kept);
            videoReturn?.Invoke("", null);
            return;
        }
        if (session == _session)
        {
            videoReturn?.Invoke(path, lastFrame);
            OnRecordEndTexture?.Invoke(lastFrame);
        }
        else
        {
            lastFrame.Destroy();
            RecordAlbum.Keep(path);
        }
        Log.Info("录像文件路径:" + path);
    }

    /// <summary>Whether the texture is the one the camera of the current opening draws into.</summary>
    public bool IsCameraTexture(Texture2D texture) => CameraTexture2D == texture && CameraDevice is not null;

    /// <summary>A recording that will not be saved: its writer is aborted (its file deleted) and the microphone stops.</summary>
    private void EndWithoutFile()
    {
        OnRecording = false;
        LetGoOfPicture();
        audioDevice?.Stop();
        var writer = recorder;
        recorder = null;
        writer?.Abort();
    }

    /// <summary>The take reads the camera's pictures no more.</summary>
    private void LetGoOfPicture()
    {
        _pictureLease?.Dispose();
        _pictureLease = null;
    }

    /// <summary>Asks a running recording to end at the next end of frame; it is then saved.</summary>
    public void StopRecodering()
    {
        Log.Info("停止录像");
        OnRecording = false;
    }

    /// <summary>
    /// Stops the microphone and the camera and forgets both; writes no file. The camera is stopped also
    /// while its start is pending, and a running camera is stopped even when the recorder does not hold it.
    /// </summary>
    public void CloseRecord()
    {
        _session++;
        StopRoutine(_devices);
        _devices = null;
        if (audioDevice is { IsRunning: true }) audioDevice.Stop();
        CameraDevice?.Stop();
        if (DeviceServices.Camera is { IsRunning: true } running) running.Stop();
        audioDevice = null;
        CameraDevice = null;
    }
}
