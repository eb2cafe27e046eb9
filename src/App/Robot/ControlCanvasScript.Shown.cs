using System.Globalization;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// What the remote control shows of what it does: the special move the robot plays lit, the way it
/// walks in words and on the lit dial, the transform under way or waited for, the take's time, and the album the take
/// went to once its panel is closed.
/// </summary>
public partial class ControlCanvasScript
{
    public const string HoldMoveKey = "MoveHoldTip";
    public const string WalkIdleKey = "WalkStateIdle";
    public const string WalkStoppingKey = "WalkStateStopping";
    public const string TransformIdleKey = "TransformStateIdle";
    public const string TransformWaitKey = "TransformStateWait";
    public const string ToVehicleKey = "TransformStateToVehicle";
    public const string ToRobotKey = "TransformStateToRobot";
    public const string VehicleIdleKey = "TransformStateVehicle";
    public const string VehicleWalkIdleKey = "WalkStateIdleVehicle";
    public const string CameraOffKey = "RecordPreviewHintText";
    public const string CameraStartingKey = "RecordCameraStarting";
    public const string SavingKey = "RecordSaving";

    public Text? WalkStateText;

    // The robot is a vehicle: its last transform, the face's, reported done. A transform cut off by a
    // lost link leaves what was known; the screen opens on a robot, as its button's face does.
    private bool _vehicle;

    /// <summary>The ring round the direction dial, shown while the stick walks the robot.</summary>
    public Node? DirectionDialLit;

    // The needle's picture: lit with the dial, in the text colour while it only follows the stick.
    private Image? _needle;
    public Text? TransformStateText;
    public Node? TransformTurning;
    public Text? PreviewHintText;
    public Node? RecordTimePlane;
    public Node? RecordTimeDot;
    public Text? RecordTimeText;
    public Node? RecordRingTrack;
    public Image? RecordBtnImg;
    public Texture2D? RecordSprite;
    public Texture2D? StopSprite;

    /// <summary>The special move the robot is playing: sent at the last sampling tick and not stopped since.</summary>
    public RegularMoves? PlayingMove { get; private set; }

    private readonly List<Text> _moveCaptions = new();

    // The walking command the stick sends, none while it rests.
    private BLECommand.CommandType? _walking;

    // The take's second shown, so that its time is written once a second.
    private int _shownSecond = -1;

    // The album's answer for a take whose done panel is still open: told once the panel closes.
    private string? _albumLine;

    /// <summary>The words of each walking command, by the stick's direction.</summary>
    public static string WalkKey(BLECommand.CommandType command) => command switch
    {
        BLECommand.CommandType.MoveNorth => "WalkForward",
        BLECommand.CommandType.MoveNE => "WalkForwardRight",
        BLECommand.CommandType.MoveEast => "WalkRight",
        BLECommand.CommandType.MoveSE => "WalkBackRight",
        BLECommand.CommandType.MoveSouth => "WalkBack",
        BLECommand.CommandType.MoveSW => "WalkBackLeft",
        BLECommand.CommandType.MoveWest => "WalkLeft",
        _ => "WalkForwardLeft",
    };

    /// <summary>Lights the move the robot plays (none: every move button back to its own look).</summary>
    private void ShowPlaying(RegularMoves? move)
    {
        if (PlayingMove == move) return;
        PlayingMove = move;
        for (int i = 0; i < regularBtns.Count; i++)
        {
            bool lit = move is not null && regularBtns[i].Node == move.Node;
            if (regularBtns[i].GetComponent<Image>() is { } face) face.Color = lit ? Palette.Primary : Palette.Surface;
            if (i < _moveCaptions.Count) _moveCaptions[i].Color = lit ? Palette.TextOnFill : Palette.Primary;
        }
    }

    /// <summary>A press let go before its move was sent plays nothing: the moves play only while held.</summary>
    private static void TellHoldMove() => ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr(HoldMoveKey));

    /// <summary>The robot stopped taking the stick's and the moves' commands (link lost, screen hidden, transforming).</summary>
    private void ShowIdle()
    {
        if (_walking is null && PlayingMove is null) return;
        _walking = null;
        ShowPlaying(null);
        ShowStates();
    }

    /// <summary>
    /// The walking line and the transform button's state: a transform under way keeps the button in
    /// place, dimmed under a turning mark, until the robot says it is done (there is no time-out); while
    /// the stop frames after a release go out, and while the link is lost, the button takes no tap. The
    /// special moves show switched off whenever the robot cannot take them.
    /// </summary>
    private void ShowStates()
    {
        bool stopping = JoystickStopRoutine is not null;
        // In the dead zone nothing is sent: the dial lights only for a walk the robot is told.
        DirectionDialLit?.SetActive(_walking is not null);
        if (_needle is not null) _needle.Color = _walking is null ? Palette.Text : Palette.Accent;
        if (WalkStateText is not null)
            WalkStateText.Value = I18nTextDatas.GetTextStr(_walking is { } walking ? WalkKey(walking) : stopping ? WalkStoppingKey : _vehicle ? VehicleWalkIdleKey : WalkIdleKey);
        if (TranBtn is not null) TranBtn.Interactable = !inTransform && !stopping && RobotReady;
        SetRegularButtons(RobotReady && !inTransform && _walking is null);
        TransformTurning?.SetActive(inTransform);
        if (TransformStateText is not null)
        {
            string key = inTransform
                ? ReferenceEquals(TranBtnImg?.Sprite, TranBtnCarSprite) ? ToVehicleKey : ToRobotKey
                : stopping ? TransformWaitKey : _vehicle ? VehicleIdleKey : TransformIdleKey;
            TransformStateText.Value = I18nTextDatas.GetTextStr(key);
        }
    }

    // ----- recording -----

    /// <summary>The preview's line while no picture shows: how to start the camera, or that it is starting.</summary>
    private void ShowPreviewHint(string? key)
    {
        if (PreviewHintText is null) return;
        PreviewHintText.Node.SetActive(key is not null);
        if (key is not null) PreviewHintText.Value = I18nTextDatas.GetTextStr(key);
    }

    /// <summary>The record button as a stop button, its ring's track and the take's time, while a take runs.</summary>
    private void ShowTake(bool running)
    {
        if (RecordBtnImg is not null)
        {
            // The stop face carries its own colours; the record dot takes the danger colour.
            RecordBtnImg.Sprite = running ? StopSprite : RecordSprite;
            RecordBtnImg.Color = running ? Color.White : Palette.Danger;
        }
        RecordRingTrack?.SetActive(running);
        RecordTimePlane?.SetActive(running);
        RecordTimeDot?.SetActive(true);
        _shownSecond = -1;
        if (running) ShowTakeTime(0);
    }

    /// <summary>The take's time and the longest a take lasts, as minutes and seconds.</summary>
    private void ShowTakeTime(float seconds)
    {
        int second = (int)Math.Clamp(seconds, 0, VideoRecoderManager.MaxRecordingTime);
        if (second == _shownSecond || RecordTimeText is null) return;
        _shownSecond = second;
        RecordTimeText.Value = Clock(second) + " / " + Clock((int)VideoRecoderManager.MaxRecordingTime);
    }

    private static string Clock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The take ended (stopped, or at its longest): its file is being finished.</summary>
    private void ShowSaving()
    {
        if (RecordTimeText is null) return;
        RecordTimePlane?.SetActive(true);
        RecordTimeDot?.SetActive(false);
        RecordTimeText.Value = I18nTextDatas.GetTextStr(SavingKey);
        _shownSecond = -1;
    }

    /// <summary>The album's answer: held while the done panel is open, so that it is the last word once the user closes it.</summary>
    private void TellAlbum(string line)
    {
        if (RecordDoneTip is { ActiveSelf: true }) _albumLine = line;
        else ShowMsgCanvasScript.Instance?.ShowMsg(line);
    }

    /// <summary>The done panel goes, and lets go of its take; the album's answer, when it came meanwhile, shows.</summary>
    private void CloseDonePanel()
    {
        RecordDoneTip?.SetActive(false);
        RecordAlbum.Hold(this, "");
        if (_albumLine is not { } line) return;
        _albumLine = null;
        ShowMsgCanvasScript.Instance?.ShowMsg(line);
    }
}
