/*
 * Lets the user pick a background sound and hands it to the callback given to Open. The built-in
 * tracks and the recordings share one player, one selected row (LastOARS) and one note of whose
 * sound is loaded (_soundOf), so handlers that change plane or selection stop the player through
 * StopPlayer. A take runs from the record button through a timer routine and the recorder, whose
 * event brings the clip back to be written and listed. The voice changer sends a recording to the
 * server and stores the reply under a name derived from it. OnStart must have set musicPath before
 * a path is built. The audio thread reaches the level meter through one exchanged array reference
 * and a volatile flag.
 */
using System.Collections;
using System.Globalization;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>
/// The background-audio chooser: the built-in tracks and the user's recordings in the music folder,
/// recording with the microphone, preview, delete, and the web voice changer that stores a changed
/// copy beside a recording. An editor opens it with a callback that gets (clip, path, name) on Add.
/// </summary>
public partial class ChooseAudioCanvasScript : ScreenBehaviour<ChooseAudioCanvasScript>, IFixedUpdate
{
    protected override DrawLayer Layer => DrawLayer.Chooser;

    public const string RecordPermission = "android.permission.RECORD_AUDIO";
    /// <summary>
    /// Marks a changed copy by its file name alone: "Song.wav" gets the copy "Song_voxmorf.wav".
    /// ChangedCopyPath writes the mark and IsChangedCopy looks for it, so files already stored
    /// depend on this text.
    /// </summary>
    public const string TranVoiceExtensionName = "_voxmorf";
    public const string musicExtension = ".wav";
    /// <summary>
    /// RectViewUpdate places rows by this height, so the row template has to match it.
    /// </summary>
    public const float OneAudioRectHeight = 120;
    /// <summary>
    /// In seconds. BeginRecording stops the take when its count gets here, with 01:30 on the
    /// display.
    /// </summary>
    public const int MaxRecordingTime = 90;
    /// <summary>
    /// The length of the silent buffer that ResetLevels puts in. Blocks from the audio thread may
    /// have another length, and FixedUpdate works from the array it holds.
    /// </summary>
    public const int LevelBufferLength = 2048;

    /// <summary>The music folder; "" until the chooser object starts.</summary>
    public static string musicPath = "";

    public string musicPathBase = "/Music/";

    public Node? NormalAudioPlane;
    public Node? RecordingAudioPlane;
    public Node? VoicRecordingPlane;
    public Node? VoiceEffectPlane;
    public Node? AddBtnObj;
    public List<AudioClip> NormalAudioClip = new();
    public Text? NormalAudioCountText;
    public Node? AudioRectPre;
    public ScrollRect? NormalAudioRect;
    public ScrollRect? RecordingAudioRect;
    public List<OneAudioRectScript> NormalAudioRectList = new();
    public List<OneAudioRectScript> RecordingAudioRectList = new();
    public AudioSource? mAudioPlayer;

    // Whose sound the one player holds: a row, the changed copy (the voice-effect panel's play, which
    // shows beside the recordings' rows), or none. Whichever button stops the player, the one whose
    // sound it was shows its play picture again, and the changed copy's play never plays a row's clip.
    private object? _soundOf;
    /// <summary>
    /// Compared by reference only. It stands in _soundOf where a row would, because the
    /// voice-effect panel's play button is not a row.
    /// </summary>
    private static readonly object ChangedCopySound = new();
    public InputField? RecordingSaveNameInput;
    public Text? RecordingTimeText;
    public Image? RecodingBtnImg;
    public Texture2D? RecodingBtnNormalSprite;
    public Texture2D? RecodingBtnHLSprite;
    public Text? VoiceNameInVoiceEffectText;
    public Image? OneVoiceEffectBG;
    public Image? OneVoiceEffectPlay;
    public Texture2D? PlayBtnNormalSprite;
    public Texture2D? PlayBtnStopSprite;
    public Node? VoiceViewRoot;
    public List<Node> voiceViewPices = new();
    public float[] audioLevels = new float[LevelBufferLength];
    public float maxVoiceViewHeight = 192;
    /// <summary>
    /// The selected row, or null. Both lists share it, so selecting in one ends the selection in
    /// the other, and Add hands over this row whatever is being played.
    /// </summary>
    public OneAudioRectScript? LastOARS;
    /// <summary>
    /// The recording the voice-effect panel was last opened for. ChangedCopyPath is derived from
    /// it.
    /// </summary>
    public string toTranVoicePath = "";
    /// <summary>
    /// The timer of the running take. IsRecording is read from it, so each way a take ends has to
    /// set it to null.
    /// </summary>
    public Routine? RecordingCoroutine;
    public Action<AudioClip?, string, string>? AddAudioResult;

    /// <summary>The latest output block from the audio thread, exchanged whole.</summary>
    private float[]? _pendingLevels;
    /// <summary>
    /// Kept in a field so that OnDestroyed removes the same delegate that OnStart added.
    /// </summary>
    private Action<float[], int>? _filter;

    /// <summary>
    /// Turns false at the stop, while _takePending stays true until the clip has arrived. Between
    /// the two, rows can be played but no new take can start.
    /// </summary>
    public bool IsRecording => RecordingCoroutine is not null;

    /// <summary>From the start of a take until the recorder hands it over (up to a second after the stop).</summary>
    private bool _takePending;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        // Ends with a slash, because the file paths are made by plain joining: a data path
        // "/data/" gives "/data/Music/".
        musicPath = PersistentData.Path.TrimEnd('/') + musicPathBase;
        // The folder has to exist before CreatAudioRects lists it.
        FileStore.CreateDirectory(musicPath);
        RecordingSaveNameInput?.OnEndEdit.AddListener(RecordingSaveNameInputEndEdit);
        StartRoutine(CreatAudioRects());
        voiceViewPices = VoiceViewRoot is null ? new() : VoiceViewRoot.Children.ToList();
        if (MicUnlimitedDuration.Instance is { } mic) mic.ResultRecording += MicUnlimitedDuration_ResultRecording;
        else Log.Warning("Audio chooser: no recorder in the scene.");
        _filter = OnAudioFilterRead;
        AudioOutput.AddFilter(_filter);
    }

    /// <summary>
    /// Undoes what OnStart registered, so that neither the audio output nor the recorder keeps
    /// calling into a destroyed screen.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_filter is not null) AudioOutput.RemoveFilter(_filter);
        if (MicUnlimitedDuration.Instance is { } mic) mic.ResultRecording -= MicUnlimitedDuration_ResultRecording;
    }

    internal static void ResetStatics() => musicPath = "";

    // ---- Open, close, lookup ----

    public void Open(Action<AudioClip?, string, string>? result)
    {
        // Asks before the first take and goes on without the answer, since the tracks and stored
        // recordings need no microphone.
        if (!DeviceServices.Permissions.IsGranted(RecordPermission)) DeviceServices.Permissions.Request(RecordPermission);
        Open();
        AddAudioResult = result;
        // Each opening starts on the built-in tracks. The side panels are left as they are,
        // because ToRecordingBtnClick sets them when the recordings are shown.
        NormalAudioPlane?.SetActive(true);
        RecordingAudioPlane?.SetActive(false);
        AddBtnObj?.SetActive(true);
    }

    /// <summary>The count of built-in tracks and the rows' names.</summary>
    protected override void OnLocalise()
    {
        if (NormalAudioCountText is not null)
            NormalAudioCountText.Value = NormalAudioClip.Count.ToString(CultureInfo.InvariantCulture) + " " + I18nTextDatas.GetTextStr("Tracks");
        foreach (var row in NormalAudioRectList) row.SetNormalText();
    }

    /// <summary>
    /// The callback is dropped here, so it serves one opening. The player stops first, which also
    /// puts the play picture back on the row that was sounding.
    /// </summary>
    protected override void OnClose()
    {
        StopPlayer();
        AddAudioResult = null;
        LastOARS?.SetNormalView();
        LastOARS = null;
    }

    /// <summary>
    /// Exact match on the clip's name, which is its key in BuiltInTrackKeys. Null when there is no
    /// such track or it was not loaded.
    /// </summary>
    public AudioClip? GetNormalAudioClip(string key)
    {
        Log.Info("通过名字获取音乐" + key);
        return NormalAudioClip.FirstOrDefault(c => c.Name == key);
    }

    // ---- Rows ----

    private IEnumerator CreatAudioRects()
    {
        // Rows are made one per turn of the loop, so that a long list does not hold up a single
        // frame. They get their places only in the RectViewUpdate call after each list is
        // complete.
        yield return Wait.Seconds(0.2);
        foreach (var clip in NormalAudioClip)
        {
            var row = NewRow(NormalAudioRect);
            if (row is null) break;
            row.SetValue(clip);
            // The row variable belongs to this pass of the loop, so each listener keeps its own
            // row. Built-in tracks get no delete and no voice changer.
            row.AddClickListener(() => NormalAudioRectClick(row), () => NormalAudioRectPlayClick(row), null, null);
            NormalAudioRectList.Add(row);
            yield return null;
        }
        RectViewUpdate(NormalAudioRect, NormalAudioRectList);
        var files = FileStore.List(musicPath, "*" + musicExtension);
        yield return null;
        foreach (var file in files)
        {
            // Without a clip the row reads its file only when it is played or added, so starting
            // does not decode every recording. Layout is left to the one call after the loop.
            AddRecordingRow(file, null, layout: false);
            yield return null;
        }
        RectViewUpdate(RecordingAudioRect, RecordingAudioRectList);
    }

    /// <summary>
    /// Null when the template or the list's content is missing; callers then add nothing.
    /// </summary>
    private OneAudioRectScript? NewRow(ScrollRect? list)
    {
        if (AudioRectPre is null || list?.Content is not { } content) return null;
        var node = Node.Instantiate(AudioRectPre, content.Node);
        node.SetActive(true);
        return node.GetComponent<OneAudioRectScript>();
    }

    /// <summary>
    /// Used for stored files, a new take and a changed copy alike. The row goes to the end of the
    /// list, so the order is that of adding and not of names.
    /// </summary>
    private void AddRecordingRow(string path, AudioClip? clip, bool layout)
    {
        var row = NewRow(RecordingAudioRect);
        if (row is null) return;
        row.Node.Name = "AudioRect:" + Path.GetFileNameWithoutExtension(path);
        row.SetValue(path, clip);
        row.AddClickListener(() => RecordingAudioRectClick(row), () => RecordingAudioRectPlayClick(row),
            () => RecordingAudioRectDeleteClick(row), () => RecordingAudioRectEffectClick(row));
        RecordingAudioRectList.Add(row);
        ShowRowButtons(row);
        if (layout) RectViewUpdate(RecordingAudioRect, RecordingAudioRectList);
    }

    /// <summary>
    /// A recording's play and voice changer do nothing while a take runs, so they show switched off until
    /// it ends; a voice-changed copy is not changed again, so its changer shows switched off always.
    /// </summary>
    private void ShowRowButtons(OneAudioRectScript row)
    {
        // The click handlers test the same conditions themselves, so a changed rule has to be
        // changed in both places.
        if (row.PlayBtn is { } play) play.Interactable = !IsRecording;
        if (row.EffectBtn is { } effect) effect.Interactable = !IsRecording && !IsChangedCopy(row.mAudioPath);
    }

    /// <summary>
    /// Looks for the mark anywhere in the name, with case respected, so a recording the user named
    /// that way counts as a changed copy too.
    /// </summary>
    private static bool IsChangedCopy(string path) => Path.GetFileNameWithoutExtension(path).Contains(TranVoiceExtensionName, StringComparison.Ordinal);

    /// <summary>
    /// Has to run after each change of RecordingCoroutine, because the switches are worked out from
    /// IsRecording.
    /// </summary>
    private void ShowRowButtons()
    {
        foreach (var row in RecordingAudioRectList) ShowRowButtons(row);
    }

    /// <summary>Rows of 120 from the top of the list's content.</summary>
    public void RectViewUpdate(ScrollRect? list, List<OneAudioRectScript> rows)
    {
        if (list?.Content is not { } content) return;
        content.SizeDelta = new System.Numerics.Vector2(content.SizeDelta.X, rows.Count * OneAudioRectHeight);
        for (int i = 0; i < rows.Count; i++)
        {
            var rect = rows[i].Node.Rect;
            // Positions are row centres measured downwards: row 0 at -60, row 1 at -180, row 2 at
            // -300, in a content 360 high for three rows.
            rect.LocalPosition = new System.Numerics.Vector2(rect.LocalPosition.X, -(i * OneAudioRectHeight + OneAudioRectHeight / 2));
        }
    }

    private void Select(OneAudioRectScript row)
    {
        // A tap on the row already selected changes nothing, so its preview plays on. Another row
        // stops the player before the highlight moves.
        if (row == LastOARS) return;
        StopPlayer();
        LastOARS?.SetNormalView();
        row.SetHLView();
        LastOARS = row;
    }

    public void NormalAudioRectClick(OneAudioRectScript row)
    {
        Log.Info("内置音乐点击");
        Select(row);
    }

    public void RecordingAudioRectClick(OneAudioRectScript row) => Select(row);

    /// <summary>
    /// Previews a track without selecting it; LastOARS stays as it was.
    /// </summary>
    public void NormalAudioRectPlayClick(OneAudioRectScript row)
    {
        if (mAudioPlayer is null) return;
        // A press during any sound only stops it. With row A playing, the first press on row B
        // silences A and the second starts B.
        if (mAudioPlayer.IsPlaying)
        {
            StopPlayer();
            row.SetPlayStop();
            return;
        }
        mAudioPlayer.Clip = row.mAudioClip;
        mAudioPlayer.Play();
        // Noted so that StopPlayer can reset this row's picture even when another button stops the
        // sound.
        _soundOf = row;
        row.SetPlaying();
    }

    public void RecordingAudioRectPlayClick(OneAudioRectScript row)
    {
        if (IsRecording || mAudioPlayer is null) return;
        if (mAudioPlayer.IsPlaying)
        {
            StopPlayer();
            row.SetPlayStop();
            return;
        }
        // A take made in this session still has its clip in memory; other recordings are read from
        // their file here.
        mAudioPlayer.Clip = row.mAudioClip ?? row.LoadMusicFromPath();
        mAudioPlayer.Play();
        _soundOf = row;
        row.SetPlaying();
    }

    public void RecordingAudioRectDeleteClick(OneAudioRectScript row)
    {
        if (row == LastOARS && mAudioPlayer is { IsPlaying: true }) StopPlayer();
        // The row is about to be destroyed, so StopPlayer must not find it as the owner of a sound
        // afterwards.
        if (_soundOf == row) _soundOf = null;
        LastOARS?.SetNormalView();
        LastOARS = null;
        // The file goes first. If it cannot be deleted the row stays, so the list still shows what
        // is in the folder.
        if (!FileStore.Delete(row.mAudioPath))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return;
        }
        RecordingAudioRectList.Remove(row);
        Node.Destroy(row.Node);
        RectViewUpdate(RecordingAudioRect, RecordingAudioRectList);
    }

    /// <summary>
    /// Leaves _soundOf and the player's clip in place. VoiceEffectPlayBtnClick relies on that to
    /// tell that the changed copy is still loaded and can be played again without reading it.
    /// </summary>
    private void StopPlayer()
    {
        if (mAudioPlayer is { IsPlaying: true }) mAudioPlayer.Stop();
        if (_soundOf is OneAudioRectScript row) row.SetPlayStop();
        else if (_soundOf == ChangedCopySound && OneVoiceEffectPlay is not null) OneVoiceEffectPlay.Sprite = PlayBtnNormalSprite;
    }

    // ---- Add and return ----

    public void AddBtnClick()
    {
        if (LastOARS is null)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("PleaseChooseOneAudio", false);
            return;
        }
        // Ends a running take before the chooser closes, which also stops the timer and the
        // microphone.
        if (IsRecording) StopRecording();
        var row = LastOARS;
        var clip = row.mAudioClip ?? row.LoadMusicFromPath();
        string path = row.mAudioPath;
        // Built-in tracks have an empty path and are named by their key; recordings are named as
        // their row shows them.
        string name = path.Length > 0 ? row.ShownName : row.AudioNameKey;
        var result = AddAudioResult;
        // Called before Close, so the callback runs while the chooser is still open. It gets the
        // clip, the path and the name of the selected row.
        result?.Invoke(clip, path, name);
        Close();
    }

    public void ChooseAudioCanvasReturnBtnClick()
    {
        // Goes back one level at a time: voice effects to recorder, recordings to built-in tracks,
        // tracks to closed. This test comes first because the recordings plane is active in the
        // first two cases.
        if (VoiceEffectPlane is { ActiveSelf: true } && RecordingAudioPlane is { ActiveSelf: true })
        {
            VoiceEffectPlane.SetActive(false);
            VoicRecordingPlane?.SetActive(true);
            StopPlayer();
            // RecordingAudioRectEffectClick hid the Add button when it opened the panel.
            AddBtnObj?.SetActive(true);
            ResetLevels();
        }
        else if (RecordingAudioPlane is { ActiveSelf: true })
        {
            if (IsRecording) StopRecording();
            StopPlayer();
            LastOARS?.SetNormalView();
            LastOARS = null;
            NormalAudioPlane?.SetActive(true);
            RecordingAudioPlane.SetActive(false);
        }
        else Close();
    }

    public void ToRecordingBtnClick()
    {
        NormalAudioPlane?.SetActive(false);
        RecordingAudioPlane?.SetActive(true);
        VoicRecordingPlane?.SetActive(true);
        VoiceEffectPlane?.SetActive(false);
        StopPlayer();
        ResetLevels();
        if (RecordingTimeText is not null) RecordingTimeText.Value = "";
        // Only the plain default name. A number is added by CheckPath when a take starts or the
        // user ends an edit.
        if (RecordingSaveNameInput is not null) RecordingSaveNameInput.Text = I18nTextDatas.GetTextStr("NewRecording");
        LastOARS?.SetNormalView();
        LastOARS = null;
    }

    private void ResetLevels()
    {
        // The waiting block goes too, or the next FixedUpdate would put the old sound back on the
        // bars.
        Interlocked.Exchange(ref _pendingLevels, null);
        audioLevels = new float[LevelBufferLength];
    }

    // ---- Recording ----

    /// <summary>
    /// The free path for a recording name and the name it ends with: name, then "name 1", "name 2", ....
    /// A name that cannot be a file name becomes the new-recording name, so no take is lost.
    /// </summary>
    public (string path, string name) CheckPath(string? name)
    {
        name = name?.Trim() ?? "";
        if (name.Length == 0) name = I18nTextDatas.GetTextStr("NewRecording");
        // Leaves room for a number of up to five digits. The space and digits take 6 bytes and
        // ".wav" takes 4, so a name may have 245 of the 255 bytes; one of 246 is refused.
        if (ActionFileNames.Refusal(name, musicExtension, " 99999") is { } refusal)
        {
            Log.Warning($"Audio chooser: recording name \"{name}\" refused: {refusal}.");
            ShowMsgCanvasScript.ShowErrorOrMsg("InvalidActionName");
            name = I18nTextDatas.GetTextStr("NewRecording");
        }
        string candidate = name;
        string path = musicPath + candidate + musicExtension;
        // Nothing is reserved: the path is free only at the moment of the call, so it is worked
        // out again right before a take is written.
        for (int n = 1; FileStore.Exists(path); n++)
        {
            // Built from the name and not from the last candidate: with "Song" and "Song 1" taken
            // the result is "Song 2", not "Song 1 2".
            candidate = name + " " + n.ToString(CultureInfo.InvariantCulture);
            path = musicPath + candidate + musicExtension;
        }
        return (path, candidate);
    }

    public void RecordingSaveNameInputEndEdit(string text)
    {
        if (RecordingSaveNameInput is null) return;
        string trimmed = text.Trim();
        // Shows the user the name a take would really get. Setting it without notice keeps this
        // change from raising the field's own events. A blank field is left alone until a take
        // starts.
        if (trimmed.Length > 0) RecordingSaveNameInput.SetTextWithoutNotify(CheckPath(trimmed).name);
    }

    public void RecordingBeginAndEndBtnClick()
    {
        if (IsRecording)
        {
            StopRecording();
            return;
        }
        // A new take now would make the recorder drop the one it is still finishing.
        if (_takePending) return;
        // Set before the recorder is asked, because the result handler clears it and, without a
        // recorder, runs inside this call.
        _takePending = true;
        StopPlayer();
        if (RecordingSaveNameInput is not null)
        {
            // The name is settled and the field locked for the length of the take, so the user
            // sees the name the file is going to have.
            RecordingSaveNameInput.SetTextWithoutNotify(CheckPath(RecordingSaveNameInput.Text).name);
            RecordingSaveNameInput.Interactable = false;
        }
        if (RecordingTimeText is not null) RecordingTimeText.Value = "";
        if (RecodingBtnImg is not null) RecodingBtnImg.Sprite = RecodingBtnHLSprite;
        // Started before the microphone, so that a result of null finds a timer to stop.
        // ShowRowButtons follows because it reads IsRecording.
        RecordingCoroutine = StartRoutine(BeginRecording());
        ShowRowButtons();
        if (MicUnlimitedDuration.Instance is { } mic) mic.StartMicrophone();
        else MicUnlimitedDuration_ResultRecording(null);
    }

    /// <summary>
    /// Serves the button, the time limit, Add and return. It only ends the timer and tells the
    /// recorder to stop; the clip comes later through MicUnlimitedDuration_ResultRecording, which
    /// enables the record button again.
    /// </summary>
    private void StopRecording()
    {
        if (RecodingBtnImg is not null) RecodingBtnImg.Sprite = RecodingBtnNormalSprite;
        // The button only stops while the timer runs; after the stop it waits for the take.
        SetRecordButtonInteractable(!_takePending);
        if (RecordingCoroutine is not null) StopRoutine(RecordingCoroutine);
        // Cleared before ShowRowButtons, which would otherwise leave the rows' buttons switched
        // off.
        RecordingCoroutine = null;
        ShowRowButtons();
        MicUnlimitedDuration.Instance?.StopMicrophone();
    }

    /// <summary>
    /// Counts whole seconds by its own waits, and its routine is also what marks a take as running.
    /// </summary>
    private IEnumerator BeginRecording()
    {
        int seconds = 0;
        ShowTime(0);
        while (true)
        {
            yield return Wait.Seconds(1);
            seconds++;
            ShowTime(seconds);
            if (seconds >= MaxRecordingTime)
            {
                // Stops the routine it is running in; the break after it makes sure that no
                // further second is counted.
                StopRecording();
                yield break;
            }
        }
    }

    private void ShowTime(int seconds)
    {
        // Whole minutes and the rest, two digits each: 75 gives 01:15.
        if (RecordingTimeText is not null)
            RecordingTimeText.Value = string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);
    }

    /// <summary>The record button takes taps while it can start a take or stop the running one.</summary>
    private void SetRecordButtonInteractable(bool on)
    {
        if (RecodingBtnImg?.GetComponent<Button>() is { } button) button.Interactable = on;
    }

    public void MicUnlimitedDuration_ResultRecording(AudioClip? clip)
    {
        // The button and the name field are released before the open check, so a take that ends
        // after closing does not leave them locked for the next opening.
        _takePending = false;
        SetRecordButtonInteractable(true);
        if (RecordingSaveNameInput is not null) RecordingSaveNameInput.Interactable = true;
        // A take that arrives when the chooser is closed is not written.
        if (!IsOpen) return;
        if (clip is null)
        {
            // The microphone did not start: no take, the record button back to idle.
            if (RecodingBtnImg is not null) RecodingBtnImg.Sprite = RecodingBtnNormalSprite;
            if (RecordingCoroutine is not null) StopRoutine(RecordingCoroutine);
            RecordingCoroutine = null;
            ShowRowButtons();
            ShowMsgCanvasScript.ShowErrorOrMsg("NoMicrophone");
            return;
        }
        // Checked again because a file of that name may have appeared since the take began; the
        // take then gets a number instead of replacing it.
        var (path, _) = CheckPath(RecordingSaveNameInput?.Text);
        if (!ActionFileNames.IsStoreFolder(musicPath) || !WavCodec.WriteFile(path, clip))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return;
        }
        // The clip goes along, so the new row can play without reading back the file just written.
        AddRecordingRow(path, clip, layout: true);
    }

    // ---- Voice changer ----

    public void RecordingAudioRectEffectClick(OneAudioRectScript row)
    {
        if (IsRecording) return;
        if (mAudioPlayer is not null)
        {
            StopPlayer();
            // Without this a changed copy loaded for an earlier recording would sound for this
            // one, since VoiceEffectPlayBtnClick keeps a clip that is already loaded.
            mAudioPlayer.Clip = null;
            _soundOf = null;
        }
        toTranVoicePath = row.mAudioPath;
        if (IsChangedCopy(toTranVoicePath)) return;
        VoiceEffectPlane?.SetActive(true);
        VoicRecordingPlane?.SetActive(false);
        // Back to the state before a result: no mark and no play button, until
        // VoiceEffectBGBtnClick finds or fetches the changed copy.
        if (OneVoiceEffectBG is not null) OneVoiceEffectBG.Color = new Color(1, 1, 1, 0);
        OneVoiceEffectPlay?.Node.SetActive(false);
        // The selection is cleared below, so there is nothing to add from this panel. The return
        // button shows Add again.
        AddBtnObj?.SetActive(false);
        if (VoiceNameInVoiceEffectText is not null) VoiceNameInVoiceEffectText.Value = row.ShownName;
        ResetLevels();
        if (RecordingTimeText is not null) RecordingTimeText.Value = "";
        LastOARS?.SetNormalView();
        LastOARS = null;
    }

    /// <summary>The changed copy's path of the recording on the voice-effect panel.</summary>
    public string ChangedCopyPath => musicPath + Path.GetFileNameWithoutExtension(toTranVoicePath) + TranVoiceExtensionName + musicExtension;

    public void VoiceEffectBGBtnClick()
    {
        // A copy already stored is used as it is and nothing is sent. The server is asked again
        // only after that copy was deleted.
        if (FileStore.Exists(ChangedCopyPath))
        {
            ShowChangedCopyReady();
            return;
        }
        if (!FileStore.TryReadBytes(toTranVoicePath, out var bytes))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return;
        }
        // The whole recording travels in the request as Base64, about a third larger than the
        // file.
        var body = TransmissionInfo.TransformAudioTransmissionInfo(AppConfigInfo.UserInfo.user_id, AppConfigInfo.UserInfo.app_token,
            Convert.ToBase64String(bytes), Path.GetFileName(toTranVoicePath));
        // The reply goes to TransformnAudioResult, and the waiting panel is given the routine to
        // wait for.
        ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.TransformnAudioURL, body, TransformnAudioResult)));
    }

    public void TransformnAudioResult(ResultInfo? result)
    {
        // No reply at all is reported as -1; a reply with another code than success is reported by
        // that code.
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(-1);
            return;
        }
        Log.Info(Log.Quote(result.msg));
        if (result.code != HalvexClientNetBase.TransformAudioSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        byte[] audio;
        // A missing field and text that is not Base64 both end as an empty array, so one check
        // below covers them and no empty file is written.
        try { audio = Convert.FromBase64String(result.ChangeAudioFile ?? ""); }
        catch (FormatException) { audio = []; }
        if (audio.Length == 0)
        {
            Log.Warning("Voice changer: the reply carries no audio.");
            ShowMsgCanvasScript.ShowErrorOrMsg("VoiceChangeFailed");
            return;
        }
        // Worked out from toTranVoicePath when the reply arrives, so that field must still name
        // the recording that was sent.
        string path = ChangedCopyPath;
        if (!ActionFileNames.IsStoreFolder(musicPath) || !FileStore.WriteBytes(path, audio))
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            return;
        }
        // Compares whole paths as text, so a copy whose row is already listed does not get a
        // second one.
        if (!RecordingAudioRectList.Any(r => r.mAudioPath == path)) AddRecordingRow(path, null, layout: true);
        ShowChangedCopyReady();
    }

    /// <summary>
    /// Reached both from a copy found on disk and from one just stored, so the panel looks the same
    /// in either case.
    /// </summary>
    private void ShowChangedCopyReady()
    {
        if (OneVoiceEffectBG is not null) OneVoiceEffectBG.Color = new Color(1, 1, 1, 1);
        if (OneVoiceEffectPlay is null) return;
        OneVoiceEffectPlay.Node.SetActive(true);
        OneVoiceEffectPlay.Sprite = PlayBtnNormalSprite;
    }

    /// <summary>
    /// The first press loads and plays the copy, a press while it sounds stops it, and the next one
    /// plays the clip still loaded from the first.
    /// </summary>
    public void VoiceEffectPlayBtnClick()
    {
        if (mAudioPlayer is null || OneVoiceEffectPlay is null) return;
        if (_soundOf != ChangedCopySound)
        {
            // A recording's sound: it stops, and the changed copy is played in its place.
            StopPlayer();
            mAudioPlayer.Clip = null;
        }
        else if (mAudioPlayer.Clip is not null && mAudioPlayer.IsPlaying)
        {
            StopPlayer();
            return;
        }
        // Reads the file only when no clip is loaded; the branch above has emptied the player if
        // it held another sound.
        mAudioPlayer.Clip ??= WavCodec.ReadFile(ChangedCopyPath, Path.GetFileNameWithoutExtension(ChangedCopyPath));
        if (mAudioPlayer.Clip is null)
        {
            // Its row was deleted, or the file cannot be read.
            Log.Warning($"Voice changer: the changed copy {Log.Quote(ChangedCopyPath)} cannot be played.");
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            // Leaves before _soundOf is set, so the next press starts over and tries the file
            // again.
            return;
        }
        mAudioPlayer.Play();
        _soundOf = ChangedCopySound;
        OneVoiceEffectPlay.Sprite = PlayBtnStopSprite;
    }

    // ---- Level meter ----

    /// <summary>The audio thread's filter: keeps only the newest block, while the recordings plane shows.</summary>
    private void OnAudioFilterRead(float[] data, int channels)
    {
        // Called on the audio thread, so it touches no node and only swaps a reference. The array
        // is passed on without a copy, and a block not yet fetched is replaced.
        if (_recordingsShown) Interlocked.Exchange(ref _pendingLevels, data);
    }

    /// <summary>
    /// Written by FixedUpdate and read on the audio thread; volatile makes the change visible there
    /// without a lock.
    /// </summary>
    private volatile bool _recordingsShown;

    public void FixedUpdate()
    {
        _recordingsShown = IsOpen && RecordingAudioPlane is { ActiveSelf: true };
        if (!_recordingsShown) return;
        // Takes the block out, so each is fetched once. With no new one, the bars keep showing the
        // last levels.
        if (Interlocked.Exchange(ref _pendingLevels, null) is { } block) audioLevels = block;
        int bars = voiceViewPices.Count;
        if (bars == 0) return;
        // Spreads the bars over the block: 2048 values and 24 bars give a step of 85, so the last
        // bar reads value 23 * 85 = 1955.
        int step = audioLevels.Length / bars;
        for (int k = 0; k < bars; k++)
        {
            float value = audioLevels[step * k] * maxVoiceViewHeight;
            var scale = voiceViewPices[k].LocalScale;
            // The level becomes the bar's height: 0.5 * 192 gives 96. Negative and very small
            // values, such as 0.01 * 192 = 1.92, are raised to 3 so the bar stays visible.
            voiceViewPices[k].LocalScale = new System.Numerics.Vector3(scale.X, value > 3 ? value : 3, scale.Z);
        }
    }

    // ---- Buttons ----

    public void MBtnClick(Button sender)
    {
        // The names are those given in Layout. A name without a case runs no handler.
        switch (sender.Node.Name)
        {
            case "ShooseAudioCanvasReturnBtn": ChooseAudioCanvasReturnBtnClick(); break;
            case "AddButton": AddBtnClick(); break;
            case "ToRecordingButton": ToRecordingBtnClick(); break;
            case "RecordingBeginAndEndButton": RecordingBeginAndEndBtnClick(); break;
            case "VoiceEffectBGBtn": VoiceEffectBGBtnClick(); break;
            case "VoiceEffectPlayBtn": VoiceEffectPlayBtnClick(); break;
        }
        // Comes after the handler and for each wired button, whatever the handler did.
        Reach.Home.RestartClickSound();
    }
}
