using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Actions;

/// <summary>The editor's slot list, reading and capturing poses, the loop count and playback on the robot.</summary>
public partial class ManualCanvasMainScripts
{
    public const float OneRectHeight = 150;
    public const float ShowRectMinHeight = 600;
    public const int GrowthSlots = 16;
    public const byte PlaybackSpeed = 30;
    public const double PassPauseSeconds = 0.5;

    /// <summary>Rows nearer the end than this stay where the list is while playing.</summary>
    public const int ScrollRowsFromEnd = 12;

    /// <summary>Joints whose model angle turns the other way from the robot's value.</summary>
    public static readonly int[] InvertedJoints = [0, 2, 4, 5, 6, 8, 9, 14, 19];

    public List<OneManualActionRectScript> ManualActionRectList = new();
    public OneManualActionRectScript? lastManual;
    public Node? OneManualActionRectPre;
    public ScrollRect? AcShowRect;
    public List<RectTransform> StandPosList = new();
    public int CycleIndex = 1;
    public Slider? CirculateSlider;
    public Text? CirculateNum;
    public Slider? ProgressSlider;
    public Node? PlayingTipObj;

    private Routine? _playback;
    private OneManualActionRectScript? _playingSlot;

    // ---- The list ----

    /// <summary>Appends empty slots, each tapping into <see cref="ManualActionRectClick"/>, then lays the list out.</summary>
    public void CreatManualActionRect(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var slot = NewSlot();
            if (slot is null) break;
            ManualActionRectList.Add(slot);
        }
        RectUIUpDate();
    }

    private OneManualActionRectScript? NewSlot()
    {
        if (OneManualActionRectPre is null || AcShowRect?.Content is not { } content)
        {
            Log.Warning("Manual editor: no slot template or list.");
            return null;
        }
        var node = Node.Instantiate(OneManualActionRectPre, content.Node);
        node.Name = "ManualActionRect" + ManualActionRectList.Count.ToString(CultureInfo.InvariantCulture);
        node.SetActive(true);
        var slot = node.GetComponent<OneManualActionRectScript>()!;
        slot.AddClickListener(() => ManualActionRectClick(slot));
        return slot;
    }

    /// <summary>Columns by the markers, rows of 150, the content at least 600 high.</summary>
    public void RectUIUpDate()
    {
        if (AcShowRect?.Content is not { } content) return;
        int columns = Math.Max(1, StandPosList.Count);
        int rows = (ManualActionRectList.Count + columns - 1) / columns;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(ShowRectMinHeight, rows * OneRectHeight));
        for (int j = 0; j < ManualActionRectList.Count; j++)
        {
            float x = StandPosList.Count > 0 ? StandPosList[j % columns].AnchoredPosition.X : 0;
            ManualActionRectList[j].Node.Rect.AnchoredPosition = new Vector2(x, -(j / columns * OneRectHeight + OneRectHeight / 2));
        }
    }

    public void ClearShowRect()
    {
        foreach (var slot in ManualActionRectList)
        {
            slot.Node.SetActive(false); // gone from view now; the node itself goes at the end of the frame
            Node.Destroy(slot.Node);
        }
        ManualActionRectList.Clear();
        lastManual = null;
        _playingSlot = null;
        ScrollTo(0);
        RectUIUpDate();
    }

    private void ScrollTo(float offset)
    {
        if (AcShowRect?.Content is { } content) content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, offset);
    }

    private int Columns => Math.Max(1, StandPosList.Count);

    // ---- Reading a pose ----

    public void ReadRobotDataBtnClick()
    {
        if (Busy) return;
        Send(BLECommand.CommandType.RobotUpJoint, null);
        lastManual?.SetNormal();
        lastManual = null;
    }

    /// <summary>A pose read from the robot, as offsets from the zero pose; joints the frame lacks stay 0.</summary>
    public void App2BTCommandControl_RobotUpJointData(BLECommand command)
    {
        if (!IsOpen || command is null || command.Type != BLECommand.CommandType.RobotUpJoint) return;
        var pose = new int[JointCount];
        for (int j = 0; j < JointCount && j < command.Data.Length; j++) pose[j] = command.Data[j] - NormalData[j];
        CurrentData = pose;
        MoveRobotModleToCurrentData();
    }

    public void MoveRobotModleToCurrentData()
    {
        var angles = ModelAngles(CurrentData);
        if (MoveModle.Instance is not { } model) return;
        model.ModleReset();
        model.MoveModles(angles);
    }

    /// <summary>The model's angles of a pose: its 24 values in degrees with the inverted joints' signs turned.</summary>
    public static float[] ModelAngles(int[] pose)
    {
        var angles = new float[JointCount];
        for (int j = 0; j < JointCount && j < pose.Length; j++) angles[j] = pose[j];
        foreach (int j in InvertedJoints) angles[j] = -angles[j];
        return angles;
    }

    // ---- Slot taps ----

    /// <summary>An empty slot captures the current pose; a filled one is selected, then cleared on a second tap.</summary>
    public void ManualActionRectClick(OneManualActionRectScript slot)
    {
        if (Busy || slot.IsLock) return;
        if (!slot.IsHaveData)
        {
            lastManual?.SetNormal();
            lastManual = null;
            StartRoutine(CutPicAndShow(slot));
        }
        else if (slot != lastManual || !slot.CanDelete)
        {
            lastManual?.SetNormal();
            lastManual = slot;
            slot.ShowClearIcon();
            CurrentData = (int[])slot.mData.Clone();
            MoveRobotModleToCurrentData();
        }
        else
        {
            slot.ClearData();
            lastManual = null;
        }
    }

    /// <summary>Captures at the end of the frame, when the model view shows the current pose.</summary>
    public IEnumerator CutPicAndShow(OneManualActionRectScript slot)
    {
        yield return Wait.EndOfFrame;
        if (slot.IsDestroyed) yield break;
        slot.SetValueData(CutPicFromRander(), CurrentData);
        if (ManualActionRectList.All(s => s.IsHaveData)) CreatManualActionRect(GrowthSlots);
    }

    /// <summary>A copy of the whole model view.</summary>
    public Texture2D CutPicFromRander()
    {
        var view = RobotModelView.RobotTexture;
        return new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "ManualSnapshot");
    }

    // ---- Loop count ----

    private void CirculateSliderValueChanged(float value)
    {
        if (CirculateNum is not null) CirculateNum.Value = ((int)value).ToString(CultureInfo.InvariantCulture);
        CycleIndex = (int)value;
    }

    public void PlusBtnClick() => StepLoopCount(+1);

    public void SubtractBtnClick() => StepLoopCount(-1);

    private void StepLoopCount(int step)
    {
        if (CirculateSlider is null) return;
        CirculateSlider.Value += step;
        CycleIndex = (int)CirculateSlider.Value;
    }

    // ---- Playback ----

    /// <summary>Play, or stop while playing.</summary>
    public void NormalExeCurrentActionBtnClick()
    {
        SetSetupControls(false);
        if (isInEditorBegin) return;
        if (IsRunning)
        {
            StopPlaying();
            return;
        }
        IsRunning = true;
        Send(BLECommand.CommandType.LockAllJoint, null);
        _playback = StartRoutine(NormalExeManualAction());
        lastManual?.SetNormal();
        lastManual = null;
        PlayingTipObj?.SetActive(true);
        if (ProgressSlider is not null) ProgressSlider.Value = 0;
    }

    public void StopRunning()
    {
        if (IsRunning) StopPlaying();
    }

    /// <summary>Stops only the playback and its music; nothing goes to the robot.</summary>
    private void StopPlaying()
    {
        StopRoutine(_playback);
        _playback = null;
        _playingSlot?.SetNormal();
        _playingSlot = null;
        mAudioSource?.Stop();
        EndPlaying();
    }

    private void EndPlaying()
    {
        IsRunning = false;
        Events.Raise(RunningDone);
        StartBtnObj?.SetActive(true);
        Log.Info("执行结束");
        ScrollTo(0);
        PlayingTipObj?.SetActive(false);
    }

    /// <summary>Plays the filled, unlocked slots in order, one answered move at a time, for the loop count.</summary>
    public IEnumerator NormalExeManualAction()
    {
        if (mAudioSource is { Clip: not null } player) player.Play();
        int passes = CycleIndex;
        while (passes-- > 0)
        {
            ScrollTo(0);
            yield return Wait.Seconds(PassPauseSeconds);
            int n = ManualActionRectList.Count;
            for (int i = 0; i < n; i++)
            {
                var slot = ManualActionRectList[i];
                if (slot.IsLock) continue;
                if (slot.IsHaveData)
                {
                    if (n - i > ScrollRowsFromEnd) ScrollTo(i / Columns * OneRectHeight);
                    _playingSlot = slot;
                    slot.OnRuning();
                    exeOneActionDone = false;
                    Send(BLECommand.CommandType.MoveJoint, GetCommandData(slot.mData));
                    yield return Wait.Until(() => exeOneActionDone);
                    exeOneActionDone = false;
                    slot.SetNormal();
                    _playingSlot = null;
                }
                yield return null;
                if (ProgressSlider is not null) ProgressSlider.Value = (float)i / n;
            }
        }
        mAudioSource?.Stop();
        if (CirculateSlider is not null) CycleIndex = (int)CirculateSlider.Value;
        _playback = null;
        EndPlaying();
    }

    /// <summary>The 25-byte move of a pose: each joint's offset plus its zero-pose byte, low 8 bits; 0 for a missing joint; then the speed.</summary>
    public byte[] GetCommandData(int[] pose)
    {
        var payload = new byte[JointCount + 1];
        for (int j = 0; j < JointCount; j++)
            if (pose is not null && j < pose.Length) payload[j] = (byte)((pose[j] + NormalData[j]) & 0xFF);
        payload[JointCount] = PlaybackSpeed;
        return payload;
    }

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    // ---- The load tip ----

    public void LoadTipPlaneExeBtnClick()
    {
        if (isInEditorBegin) return;
        NormalExeCurrentActionBtnClick();
        PlayingTipObj?.SetActive(true);
    }

    public void LoadTipPlaneCloseBtnClick()
    {
        if (IsRunning) StopPlaying();
        LoadTipPlane?.SetActive(false);
    }
}
