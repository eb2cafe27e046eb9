using System.Collections;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>
/// The camera and microphone recorder of the main scene. Here: its start (loudspeaker routing, old
/// recordings deleted), the permission steps of starting the capture devices, and the operations
/// the remote control calls. This platform has no camera yet, so the camera never starts: no
/// picture, no callback, and a recording cannot begin (the callers' no-camera path).
/// </summary>
public class VideoRecoderManager : Behaviour
{
    public const float MaxRecordingTime = 30f;
    public const string CameraPermission = "android.permission.CAMERA";
    public const string MicrophonePermission = "android.permission.RECORD_AUDIO";

    public static VideoRecoderManager? Instance;

    /// <summary>The camera's live picture; none while no camera runs.</summary>
    public Texture2D? CameraPicture { get; private set; }

    /// <summary>The last picture of the latest recording; the preview views show it once the camera stops.</summary>
    public Texture2D? LastPicture { get; private set; }

    /// <summary>The screen orientation the camera started in.</summary>
    public ScreenOrientation CameraOrientation { get; private set; } = ScreenOrientation.LandscapeLeft;

    public bool IsRecording { get; private set; }

    private Routine? _init;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        iPhoneSpeaker.ForceToSpeaker();
        foreach (var file in FileStore.List(PersistentData.Path, "*.mp4"))
            if (!FileStore.Delete(file)) Log.Warning("VideoRecoderManager: an old recording could not be deleted.");
    }

    /// <summary>Starts the capture devices; the callback gets the camera's live picture once the camera runs.</summary>
    public void RecordInit(Action<Texture2D> callback)
    {
        if (_init is not null) StopRoutine(_init);
        _init = StartRoutine(Init(callback));
    }

    private IEnumerator Init(Action<Texture2D> callback)
    {
        if (DeviceServices.Platform == PlatformKind.Android)
        {
            foreach (var permission in new[] { CameraPermission, MicrophonePermission })
            {
                var permissions = DeviceServices.Permissions;
                if (!permissions.IsGranted(permission)) permissions.Request(permission);
                yield return Wait.Until(() => DeviceServices.Permissions.IsGranted(permission));
            }
        }
        _init = null;
        // The callback would get the camera's picture on the main thread; with no camera none comes.
        Log.Warning("VideoRecoderManager: this device has no camera; the camera does not start.");
    }

    /// <summary>Records the camera picture with the microphone's sound; does nothing while no camera picture exists.</summary>
    public void StartRecodering(Action<string, Texture2D?> done, Action<float, float> progress)
    {
        if (CameraPicture is null) return;
        Log.Warning("VideoRecoderManager: this device cannot record video.");
    }

    /// <summary>Asks a running recording to end at the next frame; without one it has no effect.</summary>
    public void StopRecodering()
    {
        // No recording can run on this device, so there is nothing to end.
    }

    /// <summary>Stops the camera and the microphone and forgets both; a pending start gives no callback.</summary>
    public void CloseRecord()
    {
        if (_init is not null)
        {
            StopRoutine(_init);
            _init = null;
        }
        CameraPicture = null;
        IsRecording = false;
    }
}
