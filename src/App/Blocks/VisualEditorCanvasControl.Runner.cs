using System.Collections;
using System.Globalization;
using System.Text;
using Companion.Platform.Loop;
using Companion.RobotLink;

namespace Companion.Blocks;

/// <summary>
/// The runner: plays the blocks under the start block on the robot, one at a time, waiting for the
/// robot's done signal between messages. Its routines are the only ones a stop ends.
/// </summary>
public partial class VisualEditorCanvasControl
{
    public const double PoseCapSeconds = 1.2;
    public const double InitialPoseCapSeconds = 2.4;
    public const double StoredPoseCapSeconds = 2.0;

    public int[] NowJointData = new int[24];

    /// <summary>Raised when a run ends or is stopped; closing the editor clears it.</summary>
    public static event Action? RunningDone;

    public bool isGetCommandReturn;

    public bool IsRunning { get; set; }

    private readonly List<Routine> _runRoutines = new();

    /// <summary>The run button: stops a running program, or starts one.</summary>
    public void ExeListBeginRun()
    {
        if (IsRunning)
        {
            StopRunner();
            Send(BLECommand.CommandType.StopMove, null);
            mAudioSource?.Stop();
            IsRunning = false;
            RunningDone?.Invoke();
            PlayingTipObj?.SetActive(false);
            return;
        }
        // Without the robot's zero pose every pose would be wrong.
        if (isInEditorBegin) return;
        IsRunning = true;
        Run(ExeTheList());
        if (ProgressSlider is not null) ProgressSlider.Value = 0;
        PlayingTipObj?.SetActive(true);
    }

    public void StopRunning()
    {
        if (IsRunning) ExeListBeginRun();
    }

    private Routine Run(IEnumerator body)
    {
        var routine = StartRoutine(body);
        _runRoutines.Add(routine);
        return routine;
    }

    private void StopRunner()
    {
        foreach (var r in _runRoutines) StopRoutine(r);
        _runRoutines.Clear();
    }

    /// <summary>Runs a step of the program as a routine of the runner and waits for it.</summary>
    private IEnumerator Sub(IEnumerator body)
    {
        var routine = Run(body);
        yield return routine;
        _runRoutines.Remove(routine);
    }

    public void App2BTCommandControl_MoveJointDone(byte[] data) => isGetCommandReturn = true;

    public void GetCommandRetuen(int value) => isGetCommandReturn = true;

    /// <summary>The robot link dropped: no done signal can come, so a run stops as the stop button stops it.</summary>
    public void App2BTCommandControl_ConnectCut()
    {
        if (!IsRunning) return;
        Log.Info("Block runner: the robot link dropped; the run is stopped.");
        StopRunning();
    }

    public IEnumerator ExeTheList()
    {
        Array.Copy(NormalData, NowJointData, 24);
        yield return Wait.Seconds(0.5);
        if (EditorRunningBG is not null && mAudioSource is not null)
        {
            mAudioSource.Clip = EditorRunningBG;
            mAudioSource.Loop = true;
            mAudioSource.Play();
        }
        var start = BlockManager.Instance?.startBlockUI;
        Log.Info("执行个数" + (start?.childBlocks.Count ?? 0));
        bool ranAny = false;
        for (int i = 0; start is not null && i < start.childBlocks.Count; i++)
        {
            // A palette entry held over the program is not a block until it is dropped.
            if (!BlockManager.IsListed(start.childBlocks[i])) continue;
            yield return Sub(ExeOneBlock(start.childBlocks[i]));
            ranAny = true;
            yield return null;
            int count = start.childBlocks.Count;
            if (ProgressSlider is not null) ProgressSlider.Value = count > 0 ? (float)i / count : 0;
        }
        // A program run to its end shows a full bar; one with nothing to run leaves it at 0.
        if (ranAny && ProgressSlider is not null) ProgressSlider.Value = 1;
        mAudioSource?.Stop();
        IsRunning = false;
        RunningDone?.Invoke();
        if (BlockManager.Instance?.WorkSpaceRect is { } workspace) workspace.AnchoredPosition = System.Numerics.Vector2.Zero;
        PlayingTipObj?.SetActive(false);
        if (isOnCourse && CourseIsDone) CourseDoneTipPlane?.SetActive(true);
        CurrentStageDone();
        _runRoutines.Clear();
    }

    public IEnumerator ExeOneBlock(BlockUIBase bub)
    {
        BlockUIBase.lastDownUI?.SetNormalImg();
        bub.SetDownImg();
        BlockManager.Instance?.MoveWorkSpaceForOneBlockToCenter(bub);
        yield return null;
        switch (bub.selfType)
        {
            case BlockType.ActionBlock when bub is ActionBlockUI action:
                yield return Sub(SendActionCommand(action));
                yield return DelayOf(action.DelayValueText?.Value);
                break;
            case BlockType.LoopBlock when bub is LoopBlockUI loop:
                int times = ParseInt(loop.LoopTimesText?.Value);
                for (int n = 0; n < times && loop.childBlocks.Count > 0; n++)
                {
                    bool ranAny = false;
                    for (int c = 0; c < loop.childBlocks.Count; c++)
                    {
                        var child = loop.childBlocks[c];
                        if (!BlockManager.IsListed(child)) continue;
                        yield return Sub(ExeOneBlock(child));
                        ranAny = true;
                    }
                    // A pass that ran nothing (its children held over it, not yet dropped) still gives the frame back.
                    if (!ranAny) yield return null;
                }
                break;
            case BlockType.SpecialBlock when bub is SpecialBlockUI special:
                yield return Sub(RunOneSpecialBlock(special));
                break;
            case BlockType.SingleCommand when bub is SingleCommandBlockUI command:
                yield return Sub(RunCommandBlock(command));
                break;
        }
    }

    public IEnumerator SendActionCommand(ActionBlockUI action)
    {
        for (int j = 0; j < 24; j++)
        {
            foreach (var child in action.childBlocks)
                if (child is ActionBlockChildUI joint && (int)joint.CurrentJoint == j)
                {
                    NowJointData[j] = PoseBytes.Joint(ParseInt(joint.MoveValueText?.Value), NormalData[j]);
                    break;
                }
        }
        SendPose(NowJointData, ParseByte(action.SpeedValueText?.Value));
        yield return WaitDone(null);
        isGetCommandReturn = false;
    }

    public IEnumerator RunCommandBlock(SingleCommandBlockUI command)
    {
        byte step = ParseByte(command.TimeValueText?.Value);
        switch ((int)command.MCommandType)
        {
            case >= 0 and <= 5:
                var type = command.MCommandType;
                var pose = type is CommandType.车型前进 or CommandType.车型后退 ? CarJointData : NormalData;
                SendPose(pose, 30);
                yield return WaitDone(PoseCapSeconds);
                Send(MoveOf(type), [step]);
                Array.Copy(pose, NowJointData, 24);
                yield return WaitDone(null);
                break;
            case 6:
                Send(BLECommand.CommandType.TurnLeft, [step]);
                yield return WaitDone(null);
                break;
            case 7:
                Send(BLECommand.CommandType.TurnRight, [step]);
                yield return WaitDone(null);
                break;
            case 8:
                SendPose(NormalData, 40);
                yield return WaitDone(InitialPoseCapSeconds);
                Array.Copy(NormalData, NowJointData, 24);
                break;
            case 9:
                SendPose(CarJointData, 40);
                yield return WaitDone(InitialPoseCapSeconds);
                Array.Copy(CarJointData, NowJointData, 24);
                break;
            default:
                // A command this app does not know: nothing to send, so nothing to wait for.
                Log.Info($"Block runner: command {(int)command.MCommandType} is not known; skipped.");
                break;
        }
    }

    private static BLECommand.CommandType MoveOf(CommandType type) => type switch
    {
        CommandType.人型前进 or CommandType.车型前进 => BLECommand.CommandType.Advance,
        CommandType.人型后退 or CommandType.车型后退 => BLECommand.CommandType.Retreat,
        CommandType.人形左移 => BLECommand.CommandType.LeftShift,
        _ => BLECommand.CommandType.RightShift,
    };

    public IEnumerator RunOneSpecialBlock(SpecialBlockUI special)
    {
        if (BuiltInActionRecords(special.ActionKey) is not { } records)
        {
            // Nothing is sent, and the next pose builds on the zero pose.
            Array.Copy(NormalData, NowJointData, 24);
            yield break;
        }
        foreach (var record in records)
        {
            switch (record)
            {
                case ActionBlockModel action when action.ParentBlockId == -1:
                    yield return Sub(RunOneActionBloakModel(records, action));
                    break;
                case LoopBlockModel loop:
                    for (int n = ParseInt(loop.LoopTimes); n >= 1 && loop.childIds.Count > 0; n--)
                        foreach (int id in loop.childIds)
                        {
                            var child = records.OfType<ActionBlockModel>().FirstOrDefault(a => a.Id == id);
                            if (child is not null) yield return Sub(RunOneActionBloakModel(records, child));
                        }
                    break;
            }
        }
    }

    /// <summary>The block records of a built-in action's text; null (and a log line) when there is none or it cannot be read.</summary>
    private static List<BlockModelBase>? BuiltInActionRecords(string key)
    {
        var texts = BlockManager.Instance?.AllActionTextAsset;
        if (texts is null || !texts.TryGetValue(key, out var text))
        {
            Log.Info($"Block runner: no built-in action \"{key}\".");
            return null;
        }
        try
        {
            return KtaFileIO.KTAFileTranBlockModel(text.Text);
        }
        catch (FormatException e)
        {
            Log.Warning($"Block runner: the built-in action \"{key}\" cannot be read ({e.Message}).");
            return null;
        }
    }

    public IEnumerator RunOneActionBloakModel(List<BlockModelBase> records, ActionBlockModel action)
    {
        var payload = new byte[25];
        foreach (var record in records)
            if (record is ActionBlockChildModel joint && joint.ParentBlockId == action.Id)
            {
                int j = (int)joint.jointNum;
                if (j is < 0 or >= 24) continue;
                payload[j] = PoseBytes.Joint(ParseInt(joint.moveNum), NormalData[j]);
            }
        payload[24] = ParseByte(action.Speed);
        if (Log.Enabled)
        {
            var line = new StringBuilder("发送的数据");
            foreach (var b in payload) line.Append(b).Append(',');
            Log.Info(line.ToString());
        }
        Send(BLECommand.CommandType.MoveJoint, payload);
        yield return WaitDone(StoredPoseCapSeconds);
        yield return DelayOf(action.Delay);
        for (int j = 0; j < 24; j++) NowJointData[j] = payload[j];
    }

    /// <summary>The pause after a pose, in tenths of a second; none (or no number) still waits for the next frame.</summary>
    private static WaitSeconds DelayOf(string? tenths) => Wait.Seconds(Math.Max(0, ParseInt(tenths)) * 0.1);

    private static void SendPose(int[] pose, byte speed)
    {
        var payload = new byte[25];
        for (int j = 0; j < 24; j++) payload[j] = (byte)(pose[j] & 0xFF);
        payload[24] = speed;
        Send(BLECommand.CommandType.MoveJoint, payload);
    }

    /// <summary>Waits for the robot's done signal, tested once a frame; with a cap, no longer than that on the loop's clock.</summary>
    private IEnumerator WaitDone(double? cap)
    {
        isGetCommandReturn = false;
        double sent = Time.Now;
        while (!isGetCommandReturn)
        {
            if (cap is { } limit && Time.Now - sent > limit) break;
            yield return null;
        }
        isGetCommandReturn = false;
    }

    private static int ParseInt(string? text) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static byte ParseByte(string? text) =>
        byte.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : (byte)0;
}
