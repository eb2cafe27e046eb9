using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// What happens to the app from outside, as it reaches a real app: the robot's link drops, a hand
/// bends a joint, the service fails a reply, is slow, holds it or is down, the disk is full or a file
/// cannot be written, the camera or the microphone fails, the language or the region changes, the
/// app goes to the background and back, the process is killed and started again on its data folder.
/// A fault switched on stays until a later event puts it right. Each event is one line of the log.
/// </summary>
internal sealed class OutsideEvents(AppHarness h)
{
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _down = new();
    private bool _diskFull, _unwritable;

    /// <summary>The region the app runs in: a kill starts it again in the same one.</summary>
    public ServicesType Region { get; set; }

    /// <summary>Whether writes fail now: the disk is full or the data folder cannot be written.</summary>
    public bool DiskFaulty => _diskFull || _unwritable;

    /// <summary>Whether the last event started the app again: a new process has no taps to answer.</summary>
    public bool Restarted { get; private set; }

    private static readonly string[] Kinds =
    [
        "link", "link", "joint", "joint", "fail", "fail", "slow", "hold", "down", "disk", "file",
        "camera", "microphone", "language", "region", "background", "background", "kill", "kill", "mend",
    ];

    /// <summary>How many steps a service or disk fault lasts at most before the world puts it right.</summary>
    public const int FaultSteps = 40;

    private int _serviceFaultLeft, _diskFaultLeft;

    /// <summary>Called once a step: a service or disk fault that has lasted its time is put right; the line says which, or null.</summary>
    public string? Tick()
    {
        if (_serviceFaultLeft > 0 && --_serviceFaultLeft == 0 && _held.Count + _down.Count > 0) return MendService();
        if (_diskFaultLeft > 0 && --_diskFaultLeft == 0 && DiskFaulty) return MendDisk();
        return null;
    }

    public string Do(Random r)
    {
        Restarted = false;
        switch (Kinds[r.Next(Kinds.Length)])
        {
            case "link":
                // A link that is down comes back as the user links again, on the connect screen.
                if (!h.Robot.IsConnected) return "no link to drop";
                h.Robot.DropLink();
                return "link dropped";
            case "joint":
            {
                int joint = r.Next(SimulatedRobot.JointCount);
                int value = h.Robot.ZeroPose[joint] + r.Next(-90, 91);
                bool moved = h.Robot.MoveJointByHand(joint, Math.Clamp(value, 0, 255));
                return moved ? $"joint {joint} bent to {Math.Clamp(value, 0, 255)}" : $"joint {joint} held: not bent";
            }
            case "fail":
            {
                if (SeenPath(r) is not { } path) return "no request seen to fail";
                int status = r.Next(3) switch { 0 => 0, 1 => 500, _ => 404 };
                h.Cloud.Script(path).FailNext(1 + r.Next(3), status);
                return $"the service fails the next replies to {path} ({(status == 0 ? "connection dropped" : "status " + status)})";
            }
            case "slow":
            {
                if (SeenPath(r) is not { } path) return "no request seen to slow";
                h.Cloud.Script(path).Delay(TimeSpan.FromMilliseconds(200));
                return $"the service is slow on {path}";
            }
            case "hold":
            {
                if (SeenPath(r) is not { } path) return "no request seen to hold";
                h.Cloud.Script(path).Hold();
                _held.Add(path);
                _serviceFaultLeft = FaultSteps;
                return $"the service never answers {path}";
            }
            case "down":
                foreach (var request in h.Cloud.Requests) _down.Add(request.Path);
                foreach (var path in _down) h.Cloud.Script(path).FailNext(int.MaxValue, 0);
                _serviceFaultLeft = FaultSteps;
                return "the service is down";
            case "disk":
                _diskFull = true;
                _diskFaultLeft = FaultSteps;
                SetFault();
                return "the disk is full";
            case "file":
                _unwritable = true;
                _diskFaultLeft = FaultSteps;
                SetFault();
                return "the data folder's files cannot be written";
            case "camera":
                if (h.Camera.Devices.Count == 0) return Mend("camera") ?? "camera already failed";
                h.Camera.Devices.Clear();
                h.Camera.Stop();
                return "the camera fails";
            case "microphone":
                if (DeviceServices.Microphone is not StandInMicrophone mic) return "no microphone to fail";
                if (mic.DeviceNames.Count == 0) return Mend("microphone") ?? "microphone already failed";
                mic.DeviceNames.Clear();
                if (mic.IsRecording(null)) mic.End(null);
                return "the microphone fails";
            case "language":
                return SwitchLanguage(r);
            case "region":
                Region = Region == ServicesType.Chinese ? ServicesType.English : ServicesType.Chinese;
                StartAgain();
                return $"started again in the {(Region == ServicesType.Chinese ? "Chinese" : "English")} region";
            case "background":
                h.Loop.SetFocus(false);
                h.Loop.SetPause(true);
                h.Advance(0.5 + r.Next(20));
                h.Loop.SetPause(false);
                h.Loop.SetFocus(true);
                return "to the background and back";
            case "kill":
                StartAgain();
                return "killed and started again";
            default:
                return Mend(null) ?? "nothing to mend";
        }
    }

    /// <summary>A path the app asked the service for, picked by chance; null before the first request.</summary>
    private string? SeenPath(Random r)
    {
        // In the order of their names: requests sent together reach the service in any order.
        var paths = h.Cloud.Requests.Select(q => q.Path).Distinct().Order(StringComparer.Ordinal).ToList();
        return paths.Count == 0 ? null : paths[r.Next(paths.Count)];
    }

    private void SetFault() =>
        AtomicFile.Fault = path =>
            _diskFull ? new IOException("No space left on device")
            : _unwritable && PersistentData.Contains(path) ? new UnauthorizedAccessException($"Access to the path '{path}' is denied.")
            : null;

    /// <summary>Puts one fault right (the one named, or any), as the world does sooner or later; the line says which, or null when none was on.</summary>
    private string? Mend(string? what)
    {
        if ((what is null or "camera") && h.Camera.Devices.Count == 0)
        {
            h.Camera.Devices.AddRange(["Back camera", "Front camera"]);
            return "the camera works again";
        }
        if ((what is null or "microphone") && DeviceServices.Microphone is StandInMicrophone { DeviceNames.Count: 0 } mic)
        {
            mic.DeviceNames.Add("Built-in microphone");
            return "the microphone works again";
        }
        if (what is not null) return null;
        if (_diskFull || _unwritable) return MendDisk();
        if (_held.Count + _down.Count > 0) return MendService();
        return null;
    }

    private string MendDisk()
    {
        _diskFull = _unwritable = false;
        _diskFaultLeft = 0;
        AtomicFile.Fault = null;
        return "the disk can be written again";
    }

    private string MendService()
    {
        foreach (var path in _held) h.Cloud.Script(path).Release();
        foreach (var path in _down) h.Cloud.Script(path).FailNext(0);
        _held.Clear();
        _down.Clear();
        _serviceFaultLeft = 0;
        return "the service answers again";
    }

    /// <summary>The language chosen as a user chooses it, in the settings, when a settings button is at hand.</summary>
    private string SwitchLanguage(Random r)
    {
        string language = WalkStart.Languages[r.Next(WalkStart.Languages.Length)];
        if (h.ReachableControls().FirstOrDefault(c => c.Name == "ToSettingButton") is not { } settingsButton || !UiQuery.TryTap(settingsButton, out _))
            return "language not switched: the settings not at hand";
        h.Frame();
        h.Advance(0.5);
        if (!h.IsShown("LanguageButton") || !UiQuery.TryTap("LanguageButton", out _)) return "language not switched: the settings did not open";
        h.Frame();
        var settings = Companion.Account.UserSettingCanvasScript.Instance;
        var row = settings?.ChooseLanguageBtnTranList.FirstOrDefault(row => row.GetComponent<OneLanguageRect>()?.LanguageNameText?.Value == language);
        if (row is null || !UiQuery.TryTap(row, out _)) return $"language not switched: no row for {language}";
        h.Frame();
        if (UiQuery.TryTap("UserSettingCanvasReturnButton", out _)) h.Frame();
        return $"language switched to {language}";
    }

    /// <summary>The process ends and starts again on the same data folder, in <see cref="Region"/>; its faults of the phone stay.</summary>
    public void StartAgain()
    {
        h.Restart();
        AppConfigInfo.NowServices = Region;
        if (_diskFull || _unwritable) SetFault();
        h.Boot(Region == ServicesType.Chinese ? Companion.Scenes.SceneNames.ChineseLogin : Companion.Scenes.SceneNames.MultiLogin);
        Restarted = true;
    }

    /// <summary>Every fault put right, at the walk's end.</summary>
    public void MendAll()
    {
        AtomicFile.Fault = null;
        foreach (var path in _held) h.Cloud.Script(path).Release();
    }
}
