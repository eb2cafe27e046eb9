using System.Collections;
using System.Numerics;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The shared message screen of a scene: toast, waiting panel, coded messages, the one-button and
/// confirm windows, the low-battery warning and, in the Chinese region, the update dialog.
/// Each scene holds one; the one of the current scene serves every caller through <see cref="Instance"/>.
/// </summary>
public class ShowMsgCanvasScript : SceneSingleton<ShowMsgCanvasScript>, IUpdate, ILateUpdate
{
    public const float ToastSeconds = 2.2f;
    public const float ToastMaxWidth = 900;
    public const float ToastLineHeight = 50;

    /// <summary>The room the toast keeps from the controls it moves clear of.</summary>
    public const float ToastGap = 16;
    public const string UpdateDialogCloseButton = "AppUpDateTipPlaneCloseBtn";
    public const string UpdateDialogStoreButton = "ToUpDateAppButton";

    // Which optional parts this scene's screen has; set before the screen wakes.
    public bool HasUpdateDialog = true;
    public bool HasWindowTip = true;
    public bool HasSpecialWindowTip = true;

    public Canvas? ShowCanvas;
    public Node? ShortTipPlane;
    public Node? WaitingPlane;
    public Text? ShortTipPlaneText;
    public RectTransform? ShortTipBgRect;
    public Node? RovotLowPowerWoringPlane;
    public Text? RovotLowPowerWoringPlaneText;

    public Node? AppUpDateTipPlan;
    public List<Text> TipTextList = new();
    public List<Button> TipBtnList = new();
    public ScrollRect? ContentRect;
    public Text? ContentText;

    public Node? ShowWindowTipPlane;
    public Text? WindowTipText;
    public Button? WindowTipBtn;
    public Button? WindowTipCloseBtn;
    public Text? ButtonText;

    public Node? ShowWindowSpecialTipPlane;
    public Text? SpecialWindowTipText;
    public Button? SpecialWindowTipConfirmBtn;
    public Button? SpecialWindowTipCloseBtn;
    public Text? SpecialWindowTipConfirmText;
    public Text? SpecialWindowTipCloseText;

    public Routine? shortShowCoroutine;

    private Action? specialAction;
    private Action? specialCancelAction;
    private Node? waitingRing;

    /// <summary>True while the confirm window holds an action for its confirm button.</summary>
    public bool HasPendingConfirmAction => specialAction is not null;

    protected override void OnAwake()
    {
        if (ShowCanvas is null) Layout();
        ShortTipPlane?.SetActive(false);
        WaitingPlane?.SetActive(false);
    }

    protected override void Start()
    {
        if (ShowCanvas is not null) ShowCanvas.Enabled = true;

        if (AppUpDateTipPlan is not null)
        {
            foreach (var button in TipBtnList)
            {
                string name = button.Node.Name;
                button.OnClick.AddListener(() => OnButtonClick(name));
            }
            if (AppConfigInfo.NowServices == ServicesType.Chinese) StartRoutine(UpdateDialogRoutine());
        }
        if (ShowWindowTipPlane is not null)
        {
            WindowTipBtn?.OnClick.AddListener(() => OnButtonClick(WindowTipBtn.Node.Name));
            WindowTipCloseBtn?.OnClick.AddListener(() => OnButtonClick(WindowTipCloseBtn.Node.Name));
        }
        if (ShowWindowSpecialTipPlane is not null)
        {
            SetCaption(SpecialWindowTipConfirmText);
            SetCaption(SpecialWindowTipCloseText);
            SpecialWindowTipConfirmBtn?.OnClick.AddListener(() => OnButtonClick(SpecialWindowTipConfirmBtn.Node.Name));
            SpecialWindowTipCloseBtn?.OnClick.AddListener(() => OnButtonClick(SpecialWindowTipCloseBtn.Node.Name));
        }
    }

    public void Update()
    {
        if (_waits.Count > 0) EndFinishedRequests();
        if (waitingRing is not null && WaitingPlane is { ActiveSelf: true })
            waitingRing.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI * 2 * (float)Time.DeltaTime);
    }

    public void LateUpdate()
    {
        if (_waits.Count > 0) EndFinishedRequests();
        // The toast follows the screen under it while it shows: a window opening under it, a list scrolled.
        if (ShortTipPlane is { ActiveSelf: true } && !PlacedOver()) PlaceToast();
    }

    protected override void OnDestroyed()
    {
        specialAction = null;
        specialCancelAction = null;
        foreach (var wait in _waits) wait.Screen = null;
        _waits.Clear();
    }

    // ----- toast -----

    /// <summary>Shows the toast with the text as given; it hides 2.2 s after the latest call.</summary>
    public void ShowMsg(string msg)
    {
        if (ShortTipPlane is null || ShortTipPlaneText is null || ShortTipBgRect is null) return;
        ShortTipPlane.SetActive(true);
        ShortTipBgRect.SizeDelta = new Vector2(ToastMaxWidth, ToastLineHeight);
        ShortTipPlaneText.Value = msg ?? "";

        float width = ShortTipPlaneText.PreferredWidth + 40;
        ShortTipBgRect.SizeDelta = width <= ToastMaxWidth
            ? new Vector2(width, ToastLineHeight)
            : new Vector2(ToastMaxWidth, ShortTipPlaneText.PreferredHeight + 20);

        PlaceToast();
        if (shortShowCoroutine is not null) StopRoutine(shortShowCoroutine);
        shortShowCoroutine = StartRoutine(HideToastLater());
    }

    private readonly ToastPlace _toastPlace = new();
    // What the toast was last placed over: the trees' version and the screen's size.
    private (long Tree, int Width, int Height) _placedOver = (-1, 0, 0);

    /// <summary>The nodes the toast's placings have looked at, all told.</summary>
    internal long ToastNodesVisited => _toastPlace.NodesVisited;

    private long TreeVersion => (Node.Scene?.Loop ?? AppLoop.CurrentOrNull)?.Scenes.TreeVersion ?? -1;

    private bool PlacedOver() => _placedOver == (TreeVersion, Screen.Width, Screen.Height);

    /// <summary>
    /// Puts the toast where it covers no control of the screen under it: on the lower third when that
    /// is clear, else at the nearest clear height. It follows the screen while it shows, so a window
    /// that opens under it (the result it announced) pushes it aside; while nothing under it changes
    /// it stays where it is, at no cost.
    /// </summary>
    private void PlaceToast()
    {
        if (ShortTipPlane is not { ActiveSelf: true } || ShortTipBgRect is null) return;
        float units = ShortTipPlane.Rect.LocalRect.Height;
        if (!(units > 0)) return;
        float scale = Screen.Height / units;
        var size = ShortTipBgRect.SizeDelta * scale;
        float preferred = Screen.Height * ShortTipBgRect.AnchorMin.Y;
        float bottom = _toastPlace.Bottom(ShortTipPlane, Screen.Height, Screen.Width / 2f, size.X, size.Y, preferred, ToastGap * scale);
        ShortTipBgRect.AnchoredPosition = new Vector2(0, (bottom - preferred) / scale);
        // Its own move counts as a change; what it was placed over is the tree as it now stands.
        _placedOver = (TreeVersion, Screen.Width, Screen.Height);
    }

    private IEnumerator HideToastLater()
    {
        yield return Wait.Seconds(ToastSeconds);
        ShortTipPlane?.SetActive(false);
        shortShowCoroutine = null;
    }

    /// <summary>
    /// Hides the toast now. A window or panel that shows the result a toast announced ("Uploading the
    /// video…") closes it, so that it lies over none of the result's buttons.
    /// </summary>
    public void HideToast()
    {
        if (shortShowCoroutine is not null) StopRoutine(shortShowCoroutine);
        shortShowCoroutine = null;
        ShortTipPlane?.SetActive(false);
    }

    /// <summary>The toast with the language text of the key, on the current scene's message screen.</summary>
    public static void ShowErrorOrMsg(string key) => Instance?.ShowMsg(I18nTextDatas.GetTextStr(key));

    /// <summary>The coded message: the toast with the language text keyed by the code in decimal (-1: no reply).</summary>
    public static void OtherNetError(int code) =>
        Instance?.ShowMsg(I18nTextDatas.GetTextStr(code.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    // ----- waiting panel -----

    /// <summary>
    /// One hold on the waiting panel. The panel shows while any hold raised on this screen is open, so
    /// a request's end takes down only its own hold, never the panel another request raised.
    /// </summary>
    public sealed class Waiting
    {
        internal ShowMsgCanvasScript? Screen;
        internal readonly Routine? Request;

        internal Waiting(ShowMsgCanvasScript screen, Routine? request)
        {
            Screen = screen;
            Request = request;
        }

        /// <summary>Open until closed, its request ends, or its screen goes with its scene.</summary>
        public bool IsOpen => Screen is not null;

        /// <summary>Ends this hold (<see cref="CloseWaiting"/> on its own screen); again, nothing.</summary>
        public void Close() => Screen?.CloseWaiting(this);
    }

    private readonly List<Waiting> _waits = new();

    /// <summary>Shows the waiting panel for a wait that is no request routine of its own, until <see cref="CloseWaiting"/> of this hold.</summary>
    public Waiting ShowWaiting() => Hold(null);

    /// <summary>Ends one hold; the panel hides with the last. A hold already ended, or of another scene's screen, changes nothing.</summary>
    public void CloseWaiting(Waiting? wait)
    {
        if (wait is null || wait.Screen != this) return;
        wait.Screen = null;
        _waits.Remove(wait);
        if (_waits.Count == 0) WaitingPlane?.SetActive(false);
    }

    /// <summary>
    /// Shows the waiting panel on the current scene's screen while a request runs: its hold ends when
    /// the routine does, however it ends (its reply handled, stopped for a newer request, its owner
    /// gone). Returns the routine, for the caller to keep.
    /// </summary>
    public static Routine ShowWaitingFor(Routine request)
    {
        if (!request.IsDone) Instance?.Hold(request);
        return request;
    }

    /// <summary>The holds open now.</summary>
    public int OpenWaits => _waits.Count;

    private Waiting Hold(Routine? request)
    {
        var wait = new Waiting(this, request);
        _waits.Add(wait);
        WaitingPlane?.SetActive(true);
        return wait;
    }

    /// <summary>Ends the holds whose request routine has ended; run after the routines of each frame, so a reply's panel goes in its frame.</summary>
    private void EndFinishedRequests()
    {
        for (int i = _waits.Count - 1; i >= 0; i--)
            if (_waits[i].Request is { IsDone: true }) CloseWaiting(_waits[i]);
    }

    // ----- windows -----

    /// <summary>
    /// The one-button window: the key itself when <paramref name="JsutShowKey"/> is set (a fixed text,
    /// as the Chinese consent plane's), else its language text; the button's caption is always the
    /// chosen language's.
    /// </summary>
    public void ShowWindowTip(string key, bool JsutShowKey)
    {
        if (ShowWindowTipPlane is null) return;
        HideToast();
        ShowWindowTipPlane.SetActive(true);
        if (WindowTipText is not null) WindowTipText.Value = JsutShowKey ? key : I18nTextDatas.GetTextStr(key);
        SetCaption(ButtonText);
    }

    /// <summary>The confirm window with the language text of the key; confirm runs this showing's action once, cancel its <paramref name="cancel"/>.</summary>
    public void ShowSpecialWindowTip(string key, Action? action, Action? cancel = null)
    {
        if (ShowWindowSpecialTipPlane is null) return;
        HideToast();
        ShowWindowSpecialTipPlane.SetActive(true);
        if (SpecialWindowTipText is not null) SpecialWindowTipText.Value = I18nTextDatas.GetTextStr(key);
        specialAction = action;
        specialCancelAction = cancel;
    }

    // ----- low-battery warning -----

    public void ShowPowerWoring()
    {
        if (RovotLowPowerWoringPlane is null) return;
        RovotLowPowerWoringPlane.SetActive(true);
        SetCaption(RovotLowPowerWoringPlaneText);
    }

    public void ClosPowerWoring() => RovotLowPowerWoringPlane?.SetActive(false);

    // ----- update dialog -----

    private IEnumerator UpdateDialogRoutine()
    {
        yield return Wait.Until(() => AppConfigInfo.isCheckUseWebAPIVersion);
        for (int i = 0; i < 3; i++) yield return null;
        if (!AppConfigInfo.isFrozen || AppUpDateTipPlan is null) yield break;

        AppUpDateTipPlan.SetActive(true);
        foreach (var text in TipTextList) SetCaption(text);
        if (ContentText is not null) ContentText.Value = AppConfigInfo.version_content;
        if (ContentRect?.Content is { } content && ContentText is not null)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, ContentText.PreferredHeight + 200);
            ContentRect.VerticalNormalizedPosition = 1;
        }
    }

    // ----- buttons -----

    private void OnButtonClick(string name)
    {
        switch (name)
        {
            case UpdateDialogCloseButton:
                AppUpDateTipPlan?.SetActive(false);
                break;
            case UpdateDialogStoreButton:
                OpenStorePage();
                break;
            case "WindowTipBtn":
            case "WindowTipCloseBtn":
                ShowWindowTipPlane?.SetActive(false);
                break;
            case "SpecialWindowTipConfirmBtn":
            case "SpecialWindowTipCloseBtn":
                // Take the action and hide first, so an action that shows the window again keeps it up.
                var action = name == "SpecialWindowTipConfirmBtn" ? specialAction : specialCancelAction;
                specialAction = null;
                specialCancelAction = null;
                ShowWindowSpecialTipPlane?.SetActive(false);
                action?.Invoke();
                break;
        }
    }

    private static void OpenStorePage()
    {
        var settings = AppSettings.Current;
        bool iphone = DeviceServices.Platform == PlatformKind.IPhone;
        string? url = AppConfigInfo.NowServices == ServicesType.Chinese
            ? (iphone ? settings.ChineseIphoneStoreUrl : settings.ChineseAndroidStoreUrl)
            : (iphone ? null : settings.EnglishAndroidStoreUrl);
        if (!string.IsNullOrEmpty(url)) DeviceServices.OpenUrl(url);
    }

    private static void SetCaption(Text? text)
    {
        if (text is not null) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
    }

    // ----- layout -----

    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        ShowCanvas = UiKit.CanvasNode(root, (int)DrawLayer.Messages);
        ShowCanvas.Enabled = false;

        // Back to front: warning, dialogs, windows, waiting panel, toast.
        RovotLowPowerWoringPlane = UiKit.Box("RovotLowPowerWoringPlane", root, Palette.Warning, new Vector2(0.5f, 1), new Vector2(0, -168), new Vector2(1200, 96));
        RovotLowPowerWoringPlane.GetComponent<Image>()!.RaycastTarget = false;
        RovotLowPowerWoringPlaneText = UiKit.Label("RovotLowPowerWoringPlaneText", RovotLowPowerWoringPlane, 30, TextAnchor.MiddleCenter);
        RovotLowPowerWoringPlaneText.Color = Palette.Background;
        RovotLowPowerWoringPlane.SetActive(false);

        if (HasUpdateDialog) LayoutUpdateDialog(root);
        if (HasWindowTip) LayoutWindowTip(root);
        if (HasSpecialWindowTip) LayoutSpecialWindowTip(root);

        WaitingPlane = UiKit.Layer("WaitingPlane", root, Palette.Dim);
        waitingRing = UiKit.IconBox("WaitingRing", WaitingPlane, Icons.Spinner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 120), Palette.Primary);

        ShortTipPlane = UiKit.Holder("ShortTipPlane", root);
        var bg = UiKit.Box("ShortTipBg", ShortTipPlane, Palette.Raised, new Vector2(0.5f, 1f / 3), Vector2.Zero, new Vector2(ToastMaxWidth, ToastLineHeight));
        // Standing on the lower third and growing upwards, it stays clear of a centred panel's button row.
        bg.Rect.Pivot = new Vector2(0.5f, 0);
        bg.GetComponent<Image>()!.RaycastTarget = false;
        ShortTipBgRect = bg.Rect;
        ShortTipPlaneText = UiKit.Label("ShortTipPlaneText", bg, 30, TextAnchor.MiddleCenter);
        ShortTipPlaneText.RaycastTarget = false;
    }

    private void LayoutUpdateDialog(Node root)
    {
        AppUpDateTipPlan = UiKit.Layer("AppUpDateTipPlan", root, Palette.Dim);
        var panel = UiKit.Box("AppUpDateTipPanel", AppUpDateTipPlan, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 800));
        var title = UiKit.PlacedLabel("AppUpDateTipTitleText", panel, 48, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96));

        var notes = UiKit.VerticalList("ContentRect", panel, Placement.At(new Vector2(0.5f, 1), new Vector2(0, -384), new Vector2(1104, 480)), 480);
        ContentRect = notes.Scroll;
        ContentText = UiKit.Label("ContentText", notes.Content, 30, TextAnchor.UpperLeft);

        var close = PanelButton(UpdateDialogCloseButton, panel, "AppUpDateTipPlaneCloseBtnText", primary: false, new Vector2(-288, 72));
        var store = PanelButton(UpdateDialogStoreButton, panel, "ToUpDateAppButtonText", primary: true, new Vector2(288, 72));
        TipTextList = new List<Text> { title, close.Caption, store.Caption };
        TipBtnList = new List<Button> { close, store };
        AppUpDateTipPlan.SetActive(false);
    }

    private void LayoutWindowTip(Node root)
    {
        ShowWindowTipPlane = UiKit.Layer("ShowWindowTipPlane", root, Palette.Dim);
        var panel = UiKit.Box("WindowTipPanel", ShowWindowTipPlane, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 600));
        WindowTipText = UiKit.PlacedLabel("WindowTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1104, 360));
        WindowTipCloseBtn = UiKit.CornerButton("WindowTipCloseBtn", panel, Icons.Close, Vector2.One, UiKit.Gap, "WindowTipCloseMark");
        (WindowTipBtn, ButtonText) = PanelButton("WindowTipBtn", panel, "WindowTipButtonText", primary: true, new Vector2(0, 72));
        ShowWindowTipPlane.SetActive(false);
    }

    private void LayoutSpecialWindowTip(Node root)
    {
        ShowWindowSpecialTipPlane = UiKit.Layer("ShowWindowSpecialTipPlane", root, Palette.Dim);
        var panel = UiKit.Box("SpecialWindowTipPanel", ShowWindowSpecialTipPlane, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 600));
        SpecialWindowTipText = UiKit.PlacedLabel("SpecialWindowTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1104, 360));
        (SpecialWindowTipCloseBtn, SpecialWindowTipCloseText) = PanelButton("SpecialWindowTipCloseBtn", panel, "SpecialWindowTipCloseText", primary: false, new Vector2(-288, 72));
        (SpecialWindowTipConfirmBtn, SpecialWindowTipConfirmText) = PanelButton("SpecialWindowTipConfirmBtn", panel, "SpecialWindowTipConfirmText", primary: true, new Vector2(288, 72));
        ShowWindowSpecialTipPlane.SetActive(false);
    }

    /// <summary>A 480 x 96 button in the panel's bottom row (offset from the bottom centre) with its caption.</summary>
    private static KitButton PanelButton(string name, Node panel, string captionName, bool primary, Vector2 bottomOffset) =>
        UiKit.Button(name, panel, captionName, primary, new Vector2(0.5f, 0), bottomOffset, new Vector2(480, 96));
}
