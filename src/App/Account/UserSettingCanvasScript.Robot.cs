/*
 * Drives the robot-facing controls of the settings screen: connection buttons, two option
 * switches, two speed buttons and the command that puts the robot in USB mode. Clicks arrive
 * through MBtnClick and go out as Bluetooth commands, while SetConnectedView, SetDisConnectedView
 * and SetCurrentState bring the robot's side back into the buttons. No separate fields hold the
 * options: a button's current sprite is the state that the next click reads, so sprite changes
 * here alter behaviour as well as looks.
 */
using System.Collections;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.RobotLink;

namespace Companion.Account;

// The device tab and the USB-mode command: every option lives in the robot; the looks show its last status.
public partial class UserSettingCanvasScript
{
    /// <summary>How long after the USB-mode command the link is dropped.</summary>
    public const float UsbDisconnectDelay = 0.5f;

    /// <summary>
    /// Keyed by LanguageIndex. Entry "1" must stay, because NotConnectedText falls back to it for
    /// an unlisted index and would throw without it.
    /// </summary>
    private static readonly Dictionary<string, string> NotConnectedTexts = new()
    {
        ["0"] = "请先用蓝牙连接机器",
        ["1"] = "Please connect the robot with the app via Bluetooth.",
        ["2"] = "アプリとロボットをBluetoothで接続してください",
        ["3"] = "請先用藍牙連接機器",
    };

    private static readonly Dictionary<string, string> UsbWarningTexts = new()
    {
        ["0"] = "进入U盘模式后，机器人和应用程序之间的连接将自动断开。重新连接应用程序，请重新启动机器人",
        ["1"] = "After entering USB mode, the connection between the robot and the App will disconnect automaticly. To reconnect the robot to the app, please restart the robot.",
        ["2"] = "USBモードに入ると、ロボットとアプリの接続は自動的に解除されます。アプリに再接続するには、ロボットを再起動してください。",
        ["3"] = "進入U盤模式後，機器人和應用程序之間的連接將自動斷開。重新連接應用程序，請重新啟動機器人",
    };

    public static string NotConnectedText(string index) => NotConnectedTexts.GetValueOrDefault(index) ?? NotConnectedTexts["1"];

    public static string UsbWarningText(string index) => UsbWarningTexts.GetValueOrDefault(index) ?? UsbWarningTexts["1"];

    private static bool Connected => Reach.Robot.IsConnected;

    /// <summary>
    /// Connection changes reach the three buttons through the SetConnectedView pair too, so nothing
    /// is lost when SwitchTab returns false for a tab that is already current.
    /// </summary>
    public void DeviceBtnClick()
    {
        if (!SwitchTab(ToDevicePlaneBtnImg)) return;
        bool connected = Connected;
        ToConnectBtn?.SetActive(!connected);
        ShutDownBtn?.SetActive(connected);
        DisConnectBtn?.SetActive(connected);
    }

    public void SetConnectedView()
    {
        ToConnectBtn?.SetActive(false);
        ShutDownBtn?.SetActive(true);
        DisConnectBtn?.SetActive(true);
        SetSwitchesUsable(true);
        foreach (var o in OnConnectedObj) o.SetActive(true);
    }

    public void SetDisConnectedView()
    {
        ToConnectBtn?.SetActive(true);
        ShutDownBtn?.SetActive(false);
        DisConnectBtn?.SetActive(false);
        SetSwitchesUsable(false);
        // With no link neither speed is known, so both buttons go dark, whereas SetCurrentState
        // lights exactly one.
        LightSpeed(ToSlowBtnImg, false);
        LightSpeed(ToQuickBtnImg, false);
        foreach (var o in OnConnectedObj) o.SetActive(false);
    }

    /// <summary>
    /// Switches off the Button on the image's own node, which blocks the click but leaves the on or
    /// off sprite as it was.
    /// </summary>
    private void SetSwitchesUsable(bool usable)
    {
        foreach (var image in new[] { AutoUpBtnImg, AutoDownBtnImg })
            if (image?.Node.GetComponent<Platform.Ui.Button>() is { } button) button.Interactable = usable;
    }

    /// <summary>Every status while the connection is ready, also while the screen is closed.</summary>
    public void SetCurrentState(RobotStateMSG state)
    {
        // Any non-zero value counts as on, and the status overwrites whatever sprite an earlier
        // click set in advance.
        if (AutoUpBtnImg is not null) AutoUpBtnImg.Sprite = state.Gyros != 0 ? OnSprite : OffSprite;
        if (AutoDownBtnImg is not null) AutoDownBtnImg.Sprite = state.AutoOff != 0 ? OnSprite : OffSprite;
        bool quick = state.Speed != 0;
        LightSpeed(ToQuickBtnImg, quick);
        LightSpeed(ToSlowBtnImg, !quick);
    }

    /// <summary>A speed button's look, its caption in the colour that reads on it (dark on the lit primary fill).</summary>
    private void LightSpeed(Platform.Ui.Image? image, bool lit)
    {
        if (image is null) return;
        image.Sprite = lit ? RobotWalkHLSprite : RobotWalkNormalSprite;
        // Inactive children are searched as well, since a status can arrive while the device tab
        // is hidden.
        if (image.Node.GetComponentInChildren<Platform.Ui.Text>(includeInactive: true) is { } caption)
            caption.Color = lit ? Platform.Ui.Palette.TextOnFill : Platform.Ui.Palette.Text;
    }

    public void ToConnectBtnClick() => Reach.Robot.OpenForRobot();

    public void ShutDownBtnClick() => App2BTCommandControl.Send(BLECommand.CommandType.GetNameDoneOrRobotShutDown, null);

    public void DisconnectBtnClick() => App2BTCommandControl.Instance?.DisConnect();

    public void AutomaticStandingUpBtnClick() => ToggleSwitch(AutoUpBtnImg, BLECommand.CommandType.GyrosOfforOn, "RobotAutoUpTip");

    public void AutomaticShutDownBtnClick() => ToggleSwitch(AutoDownBtnImg, BLECommand.CommandType.RobotAutoOff, "RobotAutomaticShutDownTip");

    /// <summary>Off to on sends 1 and explains the option in a window; on to off sends 0.</summary>
    private void ToggleSwitch(Platform.Ui.Image? image, BLECommand.CommandType command, string tipKey)
    {
        if (image is null) return;
        // The sprite decides the direction, and is flipped at once without waiting for the robot's
        // answer.
        if (image.Sprite == OffSprite)
        {
            image.Sprite = OnSprite;
            App2BTCommandControl.Send(command, [1]);
            ShowMsgCanvasScript.Instance?.ShowWindowTip(tipKey, false);
        }
        else
        {
            image.Sprite = OffSprite;
            App2BTCommandControl.Send(command, [0]);
        }
    }

    public void WalkSlowBtnClick() => ChooseSpeed(ToSlowBtnImg, ToQuickBtnImg);

    public void WalkQuickBtnClick() => ChooseSpeed(ToQuickBtnImg, ToSlowBtnImg);

    /// <summary>Both speeds send the same command; the robot's next status says which speed it took.</summary>
    private void ChooseSpeed(Platform.Ui.Image? chosen, Platform.Ui.Image? other)
    {
        // Only an unlit button sends. With slow lit, a tap on quick sends [3] and swaps the looks;
        // a second tap on quick stops here, so the same command is not repeated.
        if (!Connected || chosen is null || chosen.Sprite != RobotWalkNormalSprite) return;
        App2BTCommandControl.Send(BLECommand.CommandType.RegularMoves, [3]);
        LightSpeed(chosen, true);
        LightSpeed(other, false);
    }

    public void OpenUsbModeBtnClick()
    {
        string index = LanguageIndex;
        if (!Connected)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip(NotConnectedText(index), true);
            return;
        }
        // Nothing is sent yet: OpenUSBResult is handed over as the window's callback and does the
        // work.
        ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip(UsbWarningText(index), OpenUSBResult);
    }

    public void OpenUSBResult()
    {
        App2BTCommandControl.Instance?.SendData(BLECommand.CommandType.RobotOnUSBMode, null);
        // The wait puts half a second between the command and the disconnect, as dropping the link
        // immediately could cut the command off. The routine belongs to this screen, so
        // OnDestroyed would cancel a pending disconnect.
        StartRoutine(WaitDisConnect());
    }

    public IEnumerator WaitDisConnect()
    {
        yield return Wait.Seconds(UsbDisconnectDelay);
        Reach.Robot.DisconnectOnPurpose("UsbModeDisconnectedTip");
    }
}
