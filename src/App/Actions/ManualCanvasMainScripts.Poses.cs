using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Actions;

/// <summary>The editor's slot list, reading and capturing poses, the loop count and playback on the robot.</summary>
public partial class ManualCanvasMainScripts
{
    public const double PassPauseSeconds = 0.5;

    public List<OneManualActionRectScript> ManualActionRectList = new();
    public OneManualActionRectScript? lastManual;

    /// <summary>The slot grid, shared with the posing lesson and the posing challenge.</summary>
    public PoseSlotGrid Grid = new();

    public Node? OneManualActionRectPre => Grid.OneManualActionRectPre;
    public ScrollRect? AcShowRect => Grid.AcShowRect;
    public List<RectTransform> StandPosList { get => Grid.StandPosList; set => Grid.StandPosList = value; }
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
        if (Grid.NewSlotNode("ManualActionRect" + ManualActionRectList.Count.ToString(CultureInfo.InvariantCulture)) is not { } node)
        {
            Log.Warning("Manual editor: no slot template or list.");
            return null;
        }
        var slot = node.GetComponent<OneManualActionRectScript>()!;
        slot.AddClickListener(() => ManualActionRectClick(slot));
        return slot;
    }

    /// <summary>Columns by the markers, rows of 150, the content at least 600 high.</summary>
    public void RectUIUpDate() => Grid.LayOut(ManualActionRectList.Count, j => ManualActionRectList[j].Node);

    public void ClearShowRect()
    {
        Grid.Clear();
        Guide.Unlight();
        ManualActionRectList.Clear();
        lastManual = null;
        _playingSlot = null;
        // The bar counts through the slots: with them gone it is empty until the next play.
        if (ProgressSlider is not null) ProgressSlider.Value = 0;
        ScrollTo(0);
        RectUIUpDate();
    }

    private void ScrollTo(float offset) => Grid.ScrollTo(offset);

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
        if (!IsOpen || !PoseReadBack.IsReadBack(command)) return;
        CurrentData = PoseReadBack.Offsets(command.Data, NormalData);
        MoveRobotModleToCurrentData();
        // The read's sign: the slot a tap keeps it in lights up.
        if (!IsRunning) Guide.Light(ManualActionRectList);
        ShowStep();
    }

    public void MoveRobotModleToCurrentData() => PoseReadBack.ShowOnModel(CurrentData);

    // ---- Slot taps ----

    /// <summary>An empty slot captures the current pose; a filled one is selected, then cleared on a second tap.</summary>
    public void ManualActionRectClick(OneManualActionRectScript slot)
    {
        if (Busy || slot.IsLock) return;
        Guide.Unlight();
        ShowStep();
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
            Changes.Edited();
            lastManual = null;
        }
    }

    /// <summary>Captures at the end of the frame, when the model view shows the current pose.</summary>
    public IEnumerator CutPicAndShow(OneManualActionRectScript slot)
    {
        yield return Wait.EndOfFrame;
        if (slot.IsDestroyed) yield break;
        slot.SetValueData(CutPicFromRander(), CurrentData);
        Changes.Edited();
        if (ManualActionRectList.All(s => s.IsHaveData)) CreatManualActionRect(PosingSettings.SlotBatch);
    }

    /// <summary>A copy of the whole model view.</summary>
    public Texture2D CutPicFromRander()
    {
        var view = RobotModelView.RobotTexture;
        return new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "ManualSnapshot");
    }

    // ---- Loop count ----

    /// <summary>The user moved the slider, or a loop button moved it.</summary>
    private void CirculateSliderValueChanged(float value)
    {
        ShowLoopCount(value);
        Changes.Edited();
    }

    /// <summary>Sets the slider without counting an edit (opening, a load), then the count as the slider holds it.</summary>
    private void ShowLoopCount(float value)
    {
        CirculateSlider?.SetValueWithoutNotify(value);
        float shown = CirculateSlider?.Value ?? value;
        if (CirculateNum is not null) CirculateNum.Value = ((int)shown).ToString(CultureInfo.InvariantCulture);
        CycleIndex = (int)shown;
        if (CirculateSlider is not null) SliderSteps.Show(CirculateSlider, SubtractBtn, PlusBtn);
    }

    public void PlusBtnClick() => StepLoopCount(+1);

    public void SubtractBtnClick() => StepLoopCount(-1);

    private void StepLoopCount(int step)
    {
        if (CirculateSlider is not null) CirculateSlider.Value += step;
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
        // Playing the opened file answers its tip's question.
        ShowLoadTip(false);
        Send(BLECommand.CommandType.LockAllJoint, null);
        _playback = StartRoutine(NormalExeManualAction());
        lastManual?.SetNormal();
        lastManual = null;
        Guide.Unlight();
        ShowStep();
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
        ShowStart(true);
        Log.Info("执行结束");
        ScrollTo(0);
        PlayingTipObj?.SetActive(false);
    }

    /// <summary>Plays the filled, unlocked slots in order, one answered move at a time, for the loop count.</summary>
    public IEnumerator NormalExeManualAction()
    {
        if (mAudioSource is { Clip: not null } player) player.Play();
        int passes = CycleIndex;
        bool playedAny = false;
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
                    if (n - i > PosingSettings.ScrollRowsFromEnd) Grid.ScrollToRowOf(i);
                    _playingSlot = slot;
                    // The framed slot is the pose the robot moves to; the model takes it once the robot
                    // says it is there, so it shows the robot's pose, and stays on the last one as the robot does.
                    slot.OnRuning();
                    exeOneActionDone = false;
                    Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(slot.mData, NormalData));
                    yield return Wait.Until(() => exeOneActionDone);
                    exeOneActionDone = false;
                    CurrentData = (int[])slot.mData.Clone();
                    MoveRobotModleToCurrentData();
                    slot.SetNormal();
                    _playingSlot = null;
                    playedAny = true;
                }
                yield return null;
                if (ProgressSlider is not null) ProgressSlider.Value = (float)i / n;
            }
        }
        // The bar counts every slot, so a pass leaves it one slot short: a playback played to its end
        // shows it full, one that had nothing to play shows it empty.
        if (ProgressSlider is not null) ProgressSlider.Value = playedAny ? 1 : 0;
        mAudioSource?.Stop();
        if (CirculateSlider is not null) CycleIndex = (int)CirculateSlider.Value;
        _playback = null;
        EndPlaying();
    }

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    /// <summary>
    /// The robot link dropped: no move can be answered, so a playback stops as the stop button stops it;
    /// the joints Start freed are the robot's to hold again (it comes back holding them), so Start is asked
    /// for again. Start waits for the link and the robot's answer, so it frees them on the robot that is there.
    /// </summary>
    public void App2BTCommandControl_ConnectCut()
    {
        if (IsRunning)
        {
            Log.Info("Manual editor: the robot link dropped; the playback is stopped.");
            StopPlaying();
        }
        if (StartBtnObj is { ActiveSelf: false }) ShowStart(true);
    }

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
        ShowLoadTip(false);
    }
}
