using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.RobotLink;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// What must hold after every step of a walk, each broken one a <see cref="Finding"/>:
/// <list type="bullet">
/// <item>nothing thrown reaches the loop, and no line at error level ("E ") is logged;</item>
/// <item>a tap answers within a second: what a user sees changes, a sound starts, or something goes to
/// the robot, the service or the page (<see cref="Noticed"/>), unless <see cref="QuietControls"/> says why not;</item>
/// <item>after 40 s with no input the waiting panel is down (unless it has shown for less than the web
/// calls' three attempts of 15 s, after which a reply that never comes is given up), no spinner turns (but
/// for as long as the panel may show, and the remote control's transform mark while the robot it waits for
/// is linked) and some control is at hand (but while the panel may show over them);</item>
/// <item>what the user made stays: every stored action, program and session file parses with the app's
/// readers; a saved file stays unless the user deleted or renamed it; an editor left with changes
/// wrote them or asked;</item>
/// <item>an editor-mode screen shown for 2 s with the robot linked, while it keeps the robot in its editor
/// mode, has the robot in it (the challenge asks for the mode when its run starts, and a reset of the
/// posing editor or the challenge takes the robot out while the screen stays open, both as their Parts
/// decide), and the robot gets no frame it cannot read;</item>
/// <item>the texts shown speak the chosen language and none is cut.</item>
/// </list>
/// </summary>
internal sealed class Invariants(AppHarness h)
{
    /// <summary>How long a tap's effect may take to show.</summary>
    public const double AnswerSeconds = 1.0;

    /// <summary>How long an editor-mode screen may show before the robot must be in its editor mode.</summary>
    public const double EditorSeconds = 2.0;

    private static readonly string[] UserFolders = ["ManualAction", "VisualAction", "VioceAction", "Music"];

    private readonly Noticed.Unsteady _unsteady = new();
    private readonly Dictionary<string, (long Length, DateTime Written)> _read = new();
    private readonly HashSet<string> _saved = new(StringComparer.Ordinal);
    private readonly Dictionary<Behaviour, double> _editorShownSince = new();
    private readonly List<OneLanguageTextData> _tables = LanguageCheck.ShippedTables();
    private int _logSeen;
    private int _garbage;
    private int _removalSteps;
    private bool _asked;

    /// <summary>Where the walk starts: what was logged and saved before it is not its doing.</summary>
    public void Begin()
    {
        lock (h.LogLines) _logSeen = h.LogLines.Count;
        _garbage = h.Robot.GarbageReceived;
        Stored();
    }

    /// <summary>
    /// A line at error level logged since the last look. While the walk keeps the disk from being
    /// written, the app's own lines that a write failed are its report of that fault, not a fault of
    /// its own: only a caught exception ("E In ...") counts then.
    /// </summary>
    public Finding? Errors(bool diskFaulty)
    {
        lock (h.LogLines)
        {
            for (; _logSeen < h.LogLines.Count; _logSeen++)
                if (h.LogLines[_logSeen].StartsWith(diskFaulty ? "E In " : "E ", StringComparison.Ordinal))
                {
                    string line = h.LogLines[_logSeen++];
                    string first = line.Split('\n')[0];
                    // "E In place: Type: message": the place and the exception's type, whatever the message says.
                    var parts = first.Split(": ", 3);
                    return new Finding("error logged", parts.Length == 3 ? parts[0] + ": " + parts[1] : first, FirstLine(line));
                }
        }
        return null;
    }

    /// <summary>The error's first line and the first frame of ours under it: the kind of fault and its place.</summary>
    private static string FirstLine(string line)
    {
        var lines = line.Split('\n');
        var place = lines.Skip(1).FirstOrDefault(l => l.Contains("Companion.", StringComparison.Ordinal))?.Trim();
        return lines[0].Trim() + (place is null ? "" : " " + place);
    }

    /// <summary>
    /// Runs the clock for up to a second after a tap, looking at frames 1, 5, 15, 30 and at the end:
    /// a finding when nothing a user notices changed and the control may not rightly stay quiet.
    /// </summary>
    /// <summary>A toast showing at the tap: its answer may be that same message, still showing, which the user sees as the answer.</summary>
    public Finding? Answered(Noticed before, string control, bool mayBeQuiet, bool toastShown)
    {
        double until = h.Loop.Time + AnswerSeconds;
        for (int frame = 1; h.Loop.Time < until; frame++)
        {
            if (frame > 1) h.Frame();
            if ((frame is 1 or 5 or 15 or 30 || h.Loop.Time >= until) && Noticed.Take(h).Since(before, _unsteady).Count > 0) return null;
        }
        return mayBeQuiet || toastShown && h.IsShown("ShortTipPlane") ? null : new Finding("tap does nothing", control);
    }

    /// <summary>
    /// What changed in each of the last two seconds of a long run with nobody touching the screen: what
    /// changes on its own there (a spinner, a playing video), and so no tap's answer later. A run's first
    /// seconds still show what the step before set going (a toast going away), which a later tap may show
    /// again; and what changed once in those two seconds (a form shown as a reply was given up) came once.
    /// </summary>
    public void Untouched(Noticed twoSecondsAgo, Noticed oneSecondAgo) => Noticed.Take(h).AddUnsteady(twoSecondsAgo, oneSecondAgo, _unsteady);

    /// <summary>How long a run must be for its last two seconds to tell what changes on its own.</summary>
    public const double UntouchedAfter = 10;

    /// <summary>
    /// How long the waiting panel may rightly show: a web call gives up a reply that never comes after its
    /// three attempts of 15 s each, and its panel goes with it, so a call begun just before the user stopped
    /// touching the screen still waits after 40 s of that.
    /// </summary>
    public static readonly double WaitingSeconds = HalvexClientNetBase.MaxAttempts * HalvexClientNetBase.DefaultTimeout.TotalSeconds + 1;

    private double? _waitingSince;
    private readonly Dictionary<string, double> _spinnerSince = new();

    /// <summary>Notes when the waiting panel and each spinner came up (or that they went); called after every step and every wait.</summary>
    public void NoteWaiting()
    {
        if (!h.IsShown("WaitingPlane")) _waitingSince = null;
        else _waitingSince ??= h.Loop.Time;
        var shown = Turns();
        foreach (var path in _spinnerSince.Keys.Where(path => !shown.ContainsKey(path)).ToList()) _spinnerSince.Remove(path);
        foreach (var path in shown.Keys) _spinnerSince.TryAdd(path, h.Loop.Time);
    }

    /// <summary>After 40 s with no input: the waiting panel down and no spinner turning (either up for less than <see cref="WaitingSeconds"/>), some control at hand.</summary>
    public Finding? Stuck()
    {
        NoteWaiting();
        if (_waitingSince is { } since && h.Loop.Time - since > WaitingSeconds)
            return new Finding("stuck", "the waiting panel still shows after 40 s", $"the waiting panel still shows after 40 s with no input, {h.Loop.Time - since:0} s since it came up");
        var turns = Turns();
        h.Advance(0.25);
        foreach (var (path, turn) in Turns())
            if (turns.TryGetValue(path, out var was) && was != turn && !WaitsForTheLinkedRobot(path) && !MayStillWait(path)) return new Finding("stuck", $"{path} still turns after 40 s");
        // The waiting panel lies over the screen while it may rightly show.
        if (_waitingSince is null && h.ReachableControls().Count == 0) return new Finding("stuck", "no control a finger can reach");
        return null;
    }

    /// <summary>
    /// The remote control's transform mark is the screen saying it waits for the robot to finish turning
    /// into the other form, which has no time-out while the robot is linked, as its Part decides; a lost
    /// link ends that wait, so the mark turning with the link down is stuck.
    /// </summary>
    private static bool WaitsForTheLinkedRobot(string path) =>
        path.EndsWith("/ControlCanvas/TransformTurning", StringComparison.Ordinal) && MainScript.Instance?.IsConnected == true;

    /// <summary>
    /// A spinner (the waiting panel's ring, a list's loading mark) says a web call is under way, which may
    /// rightly take its three attempts: it is stuck only once it has shown for longer than the panel may.
    /// </summary>
    private bool MayStillWait(string path) => _spinnerSince.TryGetValue(path, out var since) && h.Loop.Time - since <= WaitingSeconds;

    private static Dictionary<string, int> Turns()
    {
        var turns = new Dictionary<string, int>();
        foreach (var e in UiSnapshot.Take().Elements)
            if (e.Visible && e.Turn is { } turn) turns[e.Path] = turn;
        return turns;
    }

    private static bool QuestionOpen() => UiQuery.Find(GetInputStringPlane.ConfirmButton) is { } confirm && UiQuery.IsShown(confirm);

    /// <summary>
    /// Marks the step as one where a file may rightly go: the user pressed a delete or a rename, and the
    /// next steps, the rename's question's while it is open.
    /// </summary>
    public void Touched(string control)
    {
        bool rename = control.Contains("Rename", StringComparison.OrdinalIgnoreCase);
        if (!rename && !control.Contains("Delete", StringComparison.OrdinalIgnoreCase) && !control.Contains("Remove", StringComparison.OrdinalIgnoreCase)) return;
        _removalSteps = 3;
        // The library's entry its panel was opened on is the one a delete or a rename on that panel is about
        // (not one on a screen over the library, as the music chooser's delete of a recording).
        string? chosen = ActionCanvasScript.Instance is { IsOpen: true, currentChangeAction.ActionPath: { Length: > 0 } path } library
            && control.StartsWith(library.Node.Path + "/", StringComparison.Ordinal) ? Path.GetFullPath(path) : null;
        if (!rename || _renaming is null) (_chosen, _renaming) = (chosen, rename);
    }

    private string? _chosen;
    private bool? _renaming;

    /// <summary>
    /// Every stored file the app reads still parses; a saved file the user did not delete or rename is
    /// still there; an editor left with changes wrote them or asked. <paramref name="restarted"/>: the
    /// process was started again in this step, so an editor's unsaved edits went with it.
    /// </summary>
    public Finding? Kept(bool restarted)
    {
        // A rename's question stays open while the user types; its confirm is the rename.
        if (_removalSteps > 0 && !QuestionOpen()) _removalSteps--;
        var (broken, written) = Stored();
        if (broken is not null) return broken;
        var now = SavedFiles();
        var gone = _saved.Where(f => !now.Contains(f)).ToList();
        var added = now.Where(f => !_saved.Contains(f)).ToList();
        bool mayGo = _removalSteps > 0;
        if (!mayGo) _renaming = null;
        var before = new Dictionary<string, string>(_contents);
        _saved.Clear();
        _saved.UnionWith(now);
        foreach (var file in now) _contents[file] = ContentOf(file);
        foreach (var file in gone) _contents.Remove(file);
        if (gone.Count > 0 && !mayGo) return new Finding("saved file gone", "", string.Join(", ", gone.Select(Relative)));
        if (gone.Count > 1) return new Finding("delete took more than the file chosen", "", string.Join(", ", gone.Select(Relative)));
        if (gone.Count == 1 && _chosen is { } chosen && Path.GetFullPath(gone[0]) != chosen)
            return new Finding("delete took another file than the one chosen", "", $"{Relative(gone[0])} went, {Relative(chosen)} was chosen");
        // A rename keeps the content under the new name: the file gone comes back with its bytes as they were.
        if (gone.Count == 1 && _renaming == true && before.TryGetValue(gone[0], out var content) && content.Length > 0
            && !added.Any(f => _contents.GetValueOrDefault(f) == content))
            return new Finding("rename lost the content", "", $"{Relative(gone[0])} went, and no new file holds what it held");
        if (gone.Count > 0) _renaming = null;

        return LostWork(restarted);
    }

    /// <summary>
    /// An editor's work as its screen shows it: its kind (the folder it is kept in), the poses in the
    /// slots (a slot showing its pose's picture), the blocks on the workspace or the voice program's
    /// blocks, the loop count shown, and whether music is chosen; for the posing editor, the poses
    /// themselves too, in their order (<paramref name="Poses"/>), so that a pose cleared and another
    /// captured are not taken for the work as it was.
    /// </summary>
    private sealed record Work(string Folder, int Items, int Loops, bool Music, string Poses = "")
    {
        public static string PosesOf(IEnumerable<int[]> poses) => string.Join("|", poses.Select(joints => string.Join(",", joints)));

        public override string ToString() => $"{Items} {(Folder == "ManualAction" ? "poses" : "blocks")}{(Folder == "ManualAction" ? $", {Loops} loops" : "")}{(Music ? ", music" : "")}";
    }

    private Work? _stayStart, _lastShown;
    private bool _worthKeeping;

    /// <summary>
    /// On the way out of an editor (posing, blocks, voice) whose work the screen showed changed from what
    /// it opened with: that work, as the screen last showed it, is in a file of the store, or a question
    /// was shown, or the process was killed. As their Parts decide, the posing editor keeps an action
    /// only when a slot holds a pose, the block editor a program only when a block lies on the workspace
    /// and it is not a lesson's practice, and the voice editor one with a block, so work short of that goes unasked.
    /// </summary>
    private Finding? LostWork(bool restarted)
    {
        var shown = ShownWork();
        if (h.IsShown("ShowWindowSpecialTipPlane") || h.IsShown("ShowWindowTipPlane")) _asked = true;
        if (shown is not null)
        {
            if (_lastShown is not null && _lastShown.Folder != shown.Folder) _stayStart = null;
            // An action still loading shows its poses one a frame: what it opened with is known once the grid has room after them.
            if (Loading())
            {
                _stayStart = _lastShown = null;
                return null;
            }
            _stayStart ??= shown;
            _lastShown = shown;
            // A block program is kept only with a block under its start block; the others with any item.
            _worthKeeping = shown.Folder == "VisualAction" ? BlockManager.Instance?.startBlockUI?.childBlocks.Count > 0 : shown.Items > 0;
            return null;
        }
        if (_lastShown is not { } left) return null;
        var opened = _stayStart;
        bool asked = _asked, worth = _worthKeeping;
        _stayStart = _lastShown = null;
        _asked = false;
        if (left == opened || !worth || asked || restarted || InAFile(left)) return null;
        string was = opened is not null && opened.ToString() == left.ToString() ? "as many, other ones" : $"{opened}";
        return new Finding("edit dropped", left.Folder, $"an editor left with its work ({left}, opened with {was}) that no file of {left.Folder} holds, and nothing asked");
    }

    /// <summary>Whether the posing editor is loading an action: every slot of its grid filled, as none is once a load or a capture has ended.</summary>
    private static bool Loading() =>
        ManualCanvasMainScripts.Instance is { } manual && !manual.Node.IsDestroyed && UiQuery.IsShown(manual.Node)
        && manual.ManualActionRectList.Count > 0 && manual.ManualActionRectList.All(slot => slot.Node.Find("SaveAndShowImg") is { ActiveInHierarchy: true });

    /// <summary>Whether an editor shows its work (posing, blocks, voice): a user's work that leaving may lose.</summary>
    public static bool EditorShown => ShownWork() is not null;

    private static Work? ShownWork()
    {
        if (ManualCanvasMainScripts.Instance is { } manual && !manual.Node.IsDestroyed && UiQuery.IsShown(manual.Node))
        {
            // A slot scrolled out of the grid's view still shows its picture to a user who scrolls.
            var poses = manual.ManualActionRectList.Where(slot => slot.Node.Find("SaveAndShowImg") is { ActiveInHierarchy: true }).Select(slot => slot.mData).ToList();
            int.TryParse(manual.CirculateNum?.Value, out int loops);
            return new Work("ManualAction", poses.Count, loops, manual.Node.GetComponentsInChildren<Text>().Any(t => t.Node.Name == "BgmNameText" && UiQuery.IsShown(t.Node)), Work.PosesOf(poses));
        }
        if (VisualEditorCanvasControl.Instance is { isOnCourse: false } blocks && !blocks.Node.IsDestroyed && UiQuery.IsShown(blocks.Node))
        {
            int count = blocks.Node.GetComponentsInChildren<BlockUIBase>().Count(b => b is not StartBlockUI && b.Node.ActiveInHierarchy && !b.Node.Components.OfType<IPaletteTemplate>().Any());
            return new Work("VisualAction", count, 0, blocks.ShowBgmPlane is { } bgm && UiQuery.IsShown(bgm));
        }
        if (VioceCanvasMainScripts.Instance is { } voice && !voice.Node.IsDestroyed && UiQuery.IsShown(voice.Node))
        {
            int count = voice.Node.GetComponentsInChildren<Node>().Count(n => n.Name.StartsWith("VioceBlock", StringComparison.Ordinal) && UiQuery.IsShown(n));
            return new Work("VioceAction", count, 0, false);
        }
        return null;
    }

    private readonly Dictionary<string, ((long, DateTime) Stamp, Work? Work)> _works = new();

    /// <summary>Whether a file of the work's folder holds that work, read with the app's own readers.</summary>
    private bool InAFile(Work work)
    {
        string folder = Path.Combine(h.DataFolder, work.Folder);
        if (!Directory.Exists(folder)) return false;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(file);
            var stamp = (info.Length, info.LastWriteTimeUtc);
            if (!_works.TryGetValue(file, out var known) || known.Stamp != stamp) _works[file] = known = (stamp, WorkIn(file, work.Folder));
            if (known.Work == work) return true;
        }
        return false;
    }

    private static Work? WorkIn(string file, string folder)
    {
        if (!FileStore.TryReadBytes(file, out var bytes)) return null;
        switch (Path.GetExtension(file).ToLowerInvariant())
        {
            case ".mad" when ManulDataInfo.TryRead(bytes, out var poses, out _):
                return new Work(folder, poses.ManualSaveInfo.Count, poses.CycleIndex, poses.BgAudioKey.Length > 0, Work.PosesOf(poses.ManualSaveInfo.Select(pose => pose.JointData)));
            case ".vad" when BlockManager.Read(file, new VadReadReport(file)) is { } program:
                int count = program.ActionBmSaveData.Count + program.ActionChildBmSaveData.Count + program.LoopBmSaveData.Count
                    + program.SpecialBmSaveData.Count + program.CommandBmSaveData.Count + program.IfBmSaveData.Count;
                return new Work(folder, count, 0, program.BgAudioKey.Length > 0 || program.BgAudioData is { Length: > 0 });
            case ".vid" when JsonRecords.TryFromBytes<TempData>(bytes, out var voice):
                return new Work(folder, voice!.currentData.Count, 0, false);
            default:
                return null;
        }
    }

    private readonly HashSet<string> _stoppedTakes = new(StringComparer.Ordinal);

    private static readonly System.Text.RegularExpressions.Regex TakePart = new(@"^(Record_[0-9a-f]{16})(\.video\.mp4|\.f32|\.stopped|\.mp4)$");

    /// <summary>
    /// A take the user stopped (its stop marker or its finished file seen) is in the album, or its parts
    /// still wait in the data folder for the album: it never goes from both.
    /// </summary>
    public Finding? Takes()
    {
        var now = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (Directory.Exists(h.DataFolder))
            foreach (var file in Directory.EnumerateFiles(h.DataFolder))
                if (TakePart.Match(Path.GetFileName(file)) is { Success: true } m)
                    now[m.Groups[1].Value] = now.GetValueOrDefault(m.Groups[1].Value) || m.Groups[2].Value is ".stopped" or ".mp4";
        foreach (var (take, stopped) in now)
            if (stopped) _stoppedTakes.Add(take);
        foreach (var take in _stoppedTakes.ToList())
        {
            if (now.ContainsKey(take)) continue;
            _stoppedTakes.Remove(take);
            bool inAlbum = Directory.Exists(h.Gallery.Folder)
                && Directory.EnumerateFiles(h.Gallery.Folder, "*", SearchOption.AllDirectories).Any(f => Path.GetFileName(f).StartsWith(take, StringComparison.Ordinal));
            if (!inAlbum) return new Finding("stopped take lost", "", $"the take {take} was stopped, and neither the album nor the data folder holds it");
        }
        return null;
    }

    /// <summary>
    /// No pose past a joint's byte: every pose a posing slot holds (the editor's, a lesson's, the
    /// challenge's) and every stored action's pose, each joint an offset on the robot's zero pose, keeps
    /// each joint's byte within 0-255, what one byte of the robot's frame carries (the app holds a value
    /// past it at the end, so the robot would not take the pose the slot shows).
    /// </summary>
    public Finding? Poses()
    {
        var zero = h.Robot.ZeroPose;
        foreach (var slot in h.Loop.Scenes.Loaded.SelectMany(scene => scene.Roots).SelectMany(root => root.GetComponentsInChildren<OneManualActionRectScript>(includeInactive: true)))
            if (slot.IsHaveData && PastAByte(slot.mData, zero) is >= 0 and var joint)
                return new Finding("pose past a joint's byte", slot.Node.Path, $"'{slot.Node.Path}' holds a pose with joint {joint} at {slot.mData[joint]} on its zero of {zero[joint]}");
        return null;
    }

    /// <summary>The first joint whose offset takes its byte past 0-255; -1 when none does.</summary>
    private static int PastAByte(int[] pose, byte[] zero)
    {
        for (int j = 0; j < pose.Length && j < zero.Length; j++)
            if (pose[j] + zero[j] is < 0 or > 255) return j;
        return -1;
    }

    /// <summary>Reads every stored file that changed since the last look with the app's own reader; the first that fails, and whether any was written.</summary>
    private (Finding? Broken, bool Written) Stored()
    {
        bool written = false;
        if (!Directory.Exists(h.DataFolder)) return (null, false);
        foreach (var file in Directory.EnumerateFiles(h.DataFolder, "*", SearchOption.AllDirectories))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.')) continue;
            string kind = Path.GetExtension(file).ToLowerInvariant();
            if (kind is not (".mad" or ".vad" or ".vid") && name != AppConfigInfo.SaveFileName.TrimStart('/')) continue;
            FileInfo info = new(file);
            if (!info.Exists) continue;
            var stamp = (info.Length, info.LastWriteTimeUtc);
            if (_read.TryGetValue(file, out var was) && was == stamp) continue;
            _read[file] = stamp;
            if (UserFolders.Any(f => file.Contains("/" + f + "/", StringComparison.Ordinal))) written = true;
            if (Unreadable(file, kind, h.Robot.ZeroPose) is { } why) return (new Finding("stored file does not parse", kind, $"{Relative(file)}: {why}"), written);
        }
        return (null, written);
    }

    private static string? Unreadable(string file, string kind, byte[] zero)
    {
        if (!FileStore.TryReadBytes(file, out var bytes)) return "cannot be read";
        return kind switch
        {
            ".mad" => !ManulDataInfo.TryRead(bytes, out var poses, out var reason) ? reason
                : poses.ManualSaveInfo.Any(p => PastAByte(p.JointData, zero) >= 0) ? "a pose past a joint's byte" : null,
            ".vad" => BlockManager.Read(file, new VadReadReport(file)) is null ? "not a block program" : null,
            ".vid" => JsonRecords.TryFromBytes<TempData>(bytes, out _) ? null : "not a voice program",
            _ => JsonRecords.TryFromBytes<UserOnLineInfo>(bytes, out _) ? null : "not a session record",
        };
    }

    private readonly Dictionary<string, string> _contents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ((long, DateTime) Stamp, string Hash)> _hashes = new(StringComparer.Ordinal);

    /// <summary>What a file holds, as a hash of its bytes (read again only when the file changed).</summary>
    private string ContentOf(string file)
    {
        var info = new FileInfo(file);
        var stamp = (info.Length, info.LastWriteTimeUtc);
        if (_hashes.TryGetValue(file, out var known) && known.Stamp == stamp) return known.Hash;
        string hash = FileStore.TryReadBytes(file, out var bytes) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)) : "";
        _hashes[file] = (stamp, hash);
        return hash;
    }

    /// <summary>The files in the user's folders that the user made (the app's own auto-save aside).</summary>
    private HashSet<string> SavedFiles()
    {
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in UserFolders)
        {
            string path = Path.Combine(h.DataFolder, folder);
            if (!Directory.Exists(path)) continue;
            foreach (var file in Directory.EnumerateFiles(path))
                if (!Path.GetFileName(file).StartsWith('.') && !Path.GetFileName(file).StartsWith("AutoSave", StringComparison.Ordinal)) files.Add(file);
        }
        return files;
    }

    private string Relative(string file) => Path.GetRelativePath(h.DataFolder, file);

    /// <summary>An editor-mode screen shown for 2 s with the robot linked has the robot in its editor mode; no frame the robot cannot read went out.</summary>
    public Finding? RobotAgrees()
    {
        if (h.Robot.GarbageReceived != _garbage)
        {
            _garbage = h.Robot.GarbageReceived;
            return new Finding("robot sent garbage", "the robot received bytes that are no frame");
        }
        bool linked = MainScript.Instance?.IsConnected == true && h.Robot.IsConnected;
        foreach (var (screen, mode) in EditorScreens())
        {
            bool shown = linked && mode.Kept && !screen.Node.IsDestroyed && UiQuery.IsShown(screen.Node);
            if (!shown)
            {
                _editorShownSince.Remove(screen);
                continue;
            }
            if (!_editorShownSince.TryGetValue(screen, out var since)) _editorShownSince[screen] = since = h.Loop.Time;
            if (h.Loop.Time - since >= EditorSeconds && !h.Robot.InEditor)
            {
                _editorShownSince[screen] = h.Loop.Time; // once per stay
                return new Finding("robot not in editor mode", screen.GetType().Name, $"{screen.GetType().Name} shown {h.Loop.Time - since:0.0} s with the robot out of its editor mode");
            }
        }
        return null;
    }

    private static IEnumerable<(Behaviour Screen, EditorMode Mode)> EditorScreens()
    {
        if (ManualCanvasMainScripts.Instance is { } manual) yield return (manual, manual.EditorMode);
        if (VisualEditorCanvasControl.Instance is { } blocks) yield return (blocks, blocks.EditorMode);
        if (VioceCanvasMainScripts.Instance is { } voice) yield return (voice, voice.EditorMode);
        if (ManualCourseModeCanvasScript.Instance is { } lesson) yield return (lesson, lesson.EditorMode);
        if (ManualGameModleCanvasScript.Instance is { } game) yield return (game, game.EditorMode);
    }

    /// <summary>
    /// The screens that show the signed-in user's own account (home, the profile, the settings): none
    /// shows the name or the account of the walk's other account, which a session left behind would.
    /// </summary>
    public Finding? Private()
    {
        if (!AppConfigInfo.OnLine || AppConfigInfo.UserInfo.account is not { Length: > 0 } account) return null;
        var other = account == WalkAccounts.First.Name ? WalkAccounts.Second : account == WalkAccounts.Second.Name ? WalkAccounts.First : null;
        if (other is null) return null;
        foreach (var screen in new Behaviour?[] { MainCanvasScript.Instance, Companion.Account.UserInfoCanvasScript.Instance, Companion.Account.UserSettingCanvasScript.Instance })
        {
            if (screen is null || screen.Node.IsDestroyed || !UiQuery.IsShown(screen.Node)) continue;
            foreach (var text in screen.Node.GetComponentsInChildren<Text>())
            {
                if (!text.Enabled || !UiQuery.IsShown(text.Node)) continue;
                if (text.ShownValue.Contains(other.Username, StringComparison.Ordinal) || text.ShownValue.Contains(other.Name, StringComparison.Ordinal))
                    return new Finding("another account's data shown", text.Node.Path, $"'{text.Node.Path}' shows \"{text.ShownValue}\" of {other.Name} while {account} is signed in");
            }
        }
        return null;
    }

    /// <summary>The texts shown speak the chosen language, and none is cut.</summary>
    public Finding? Texts()
    {
        var chosenName = I18nTextDatas.CurrentLanguageTextData?.Name;
        var chosen = _tables.FirstOrDefault(t => t.Name == chosenName);
        foreach (var scene in h.Loop.Scenes.Loaded.ToArray())
            foreach (var root in scene.Roots.ToArray())
            {
                if (root.IsDestroyed || !root.ActiveSelf) continue;
                if (chosen is not null && LanguageCheck.Faults(root, chosen, _tables).FirstOrDefault() is { } foreign)
                    return new Finding("text in another language", foreign.Split(' ')[0], foreign);
                if (LayoutCheck.CutTexts(root).FirstOrDefault() is { } cut) return new Finding("text cut", cut.Split(' ')[0], cut);
            }
        return null;
    }
}
