using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;

namespace Companion.Account;

/// <summary>
/// The avatar chooser of both scenes: a row of preset avatars and an upload button that opens the
/// cropper. The chosen picture is shown at once (on the profile and the home screen in the main scene,
/// on the profile fill in the login scene) and uploaded as a JPEG; the upload's answer stores its address.
/// </summary>
public class SetNewIconPlaneScript : ScreenBehaviour<SetNewIconPlaneScript>
{
    protected override DrawLayer Layer => DrawLayer.Chooser;

    public const int JpegQuality = 75;
    public const string PresetFolder = "Account/Avatars";

    public List<Button> IconButtons = new();
    public List<Texture2D> IconTexture2D = new();
    public RawImage? currentIcon;
    public Node? selectImage;

    /// <summary>The profile fill in the login scene; none in the main scene.</summary>
    public Node? fillUserInfoPlane;

    /// <summary>A chosen avatar is still to be answered: one on its way, or one waiting for it.</summary>
    public bool Uploading => _pending > 0;

    // Uploads go one at a time, so that the service stores the last avatar chosen: a choice made while
    // one is on its way waits for its answer, replacing any choice already waiting.
    private int _pending;
    private byte[]? _waitingBody;

    /// <summary>Raised when an upload has answered (or given up).</summary>
    public event Action? UploadAnswered;

    /// <summary>In the login scene it goes back to the sign-up's profile fill, which the sign-in screen, awake before it, holds.</summary>
    protected override void MakeLayout() =>
        Layout(LoginCanvasMainScript.Instance is { } login && login.Node.Scene == Node.Scene ? login.SignUpAfterSetUserInfosPlane : null);

    /// <summary>A chooser over the profile, which keeps home busy.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void OnAwake() => selectImage?.SetActive(false);

    /// <summary>The preset pictures have a handler of their own: each is one avatar to choose.</summary>
    protected override void WireButtons()
    {
        Wire(Buttons, OnButtonClick);
        Wire(IconButtons, IconButtonClick);
    }

    protected override void OnDestroyed() => UploadAnswered = null;

    /// <summary>Starts on the current avatar, the profile's.</summary>
    protected override void OnOpen() => ShowCurrent(UserInfoCanvasScript.Instance?.UserIcon?.Texture);

    /// <summary>After sign-up: offers the second preset, marked where it stands.</summary>
    public void LoginOpen()
    {
        Open();
        if (IconTexture2D.Count > 1) ShowCurrent(IconTexture2D[1]);
        if (IconButtons.Count > 1) MarkOn(IconButtons[1]);
        else selectImage?.SetActive(true);
    }

    public void OnButtonClick(Button sender)
    {
        switch (sender.Node.Name)
        {
            case "UploadButton": UploadButtonClick(); break;
            case "ConfirmButton": ConfirmButtonClick(); break;
            case "ReturnButton": ReturnButton(); break;
        }
    }

    public void IconButtonClick(Button sender)
    {
        int index = IconButtons.IndexOf(sender);
        if (index >= 0 && index < IconTexture2D.Count) ShowCurrent(IconTexture2D[index]);
        MarkOn(sender);
    }

    /// <summary>The avatar being chosen; without a picture the surface colour shows.</summary>
    private void ShowCurrent(Texture2D? picture)
    {
        if (currentIcon is null) return;
        currentIcon.Texture = picture;
        currentIcon.Color = picture is null ? Palette.Raised : Color.White;
    }

    private void MarkOn(Button button)
    {
        if (selectImage is null) return;
        selectImage.SetActive(true);
        selectImage.SetParent(button.Node);
        selectImage.Rect.AnchoredPosition = Vector2.Zero;
    }

    public void UploadButtonClick()
    {
        selectImage?.SetActive(false);
        ViewToolsCanvasScript.Instance?.OpenAndSelectIcon(REsultAndUpLoadIcon);
    }

    /// <summary>Uploads the preset now shown, found by its picture; a cropped picture was uploaded already.</summary>
    public void ConfirmButtonClick()
    {
        var preset = GetIconTexture2D(currentIcon?.Texture);
        if (preset is not null) REsultAndUpLoadIcon(preset);
        fillUserInfoPlane?.SetActive(true);
        Close();
    }

    public Texture2D? GetIconTexture2D(Texture2D? shown) =>
        shown is null ? null : IconTexture2D.FirstOrDefault(t => ReferenceEquals(t, shown));

    /// <summary>Back without a choice; in the login scene to the profile fill.</summary>
    public void ReturnButton()
    {
        Close();
        if (!InMainScene) fillUserInfoPlane?.SetActive(true);
    }

    private static bool InMainScene => AppLoop.CurrentOrNull?.Scenes.Active?.Name == SceneNames.Main;

    /// <summary>Shows the picture everywhere the avatar shows, keeps it as JPEG and uploads it.</summary>
    public void REsultAndUpLoadIcon(Texture2D picture)
    {
        Log.Info($"Avatar: {picture.Width}x{picture.Height} chosen{(InMainScene ? "" : " in the sign-up")}; uploading it.");
        SetUserIcon(picture);
        var session = AppConfigInfo.UserInfo;
        var jpeg = ImageCodec.EncodeJpeg(picture, JpegQuality);
        session.headImgbytes = jpeg;
        session.icon_url = "";
        var body = TransmissionInfo.SetNewIconTransmissionInfo(session.user_id, session.app_token, Convert.ToBase64String(jpeg));
        if (_pending > 0)
        {
            _waitingBody = body;
            _pending = 2;
            return;
        }
        Send(body);
    }

    private void Send(byte[] body)
    {
        _pending = 1;
        StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.SetUserIconUrl, body, UserIconUpLoadDone));
    }

    private void SetUserIcon(Texture2D picture)
    {
        ShowCurrent(picture);
        if (InMainScene)
        {
            UserInfoCanvasScript.Instance?.ShowIcon(picture);
            Reach.Home.SetUserIcon(picture);
        }
        else if (LoginCanvasMainScript.Instance?.SetHeadIconImg is { } head)
        {
            head.Texture = picture;
            head.Color = Color.White;
        }
    }

    /// <summary>
    /// The upload's answer: on 203 the stored address is taken and the session saved. The answer of
    /// an avatar chosen over since is not taken; the newer one is sent instead.
    /// </summary>
    public void UserIconUpLoadDone(ResultInfo? result)
    {
        if (_waitingBody is { } next)
        {
            _waitingBody = null;
            Log.Info("Avatar: a newer choice replaces the one just answered; uploading it.");
            Send(next);
            return;
        }
        _pending = 0;
        if (result is null) ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
        else if (result.code != HalvexClientNetBase.UPLOADUSERICON) ShowMsgCanvasScript.OtherNetError(result.code);
        else
        {
            AppConfigInfo.UserInfo.icon_url = result.icon_url ?? "";
            AppConfigInfo.InfoInFile();
        }
        UploadAnswered?.Invoke();
    }

    /// <summary>The preset avatars shipped with the app, in name order.</summary>
    public static List<Texture2D> LoadPresets()
    {
        var presets = new List<Texture2D>();
        foreach (var path in AppContent.List(PresetFolder))
            if (AppContent.ReadBytes(path) is { } bytes && ImageCodec.Decode(bytes, Path.GetFileNameWithoutExtension(path)) is { } t) presets.Add(t);
        return presets;
    }

    /// <summary>The panel: the avatar being chosen, the presets in a row, upload, return and confirm.</summary>
    public void Layout(Node? fill)
    {
        fillUserInfoPlane = fill;
        var panel = UiKit.Panel("SetNewIconPlane", Node, new Vector2(1200, 800)).Panel;
        Texts.Clear();
        Buttons.Clear();
        IconButtons.Clear();
        Texts.Add(UiKit.PlacedLabel("SetNewIconTitleText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 1), new Vector2(0, -72), new Vector2(1104, 96)));
        var current = new Node("CurrentIcon", panel);
        UiKit.Place(current, new Vector2(0.5f, 1), new Vector2(0, -272), new Vector2(240, 240));
        currentIcon = current.AddComponent<RawImage>();
        currentIcon.Color = Palette.Raised;
        currentIcon.RaycastTarget = false;

        IconTexture2D = LoadPresets();
        float step = 160;
        float x0 = -step * (IconTexture2D.Count - 1) / 2;
        for (int i = 0; i < IconTexture2D.Count; i++)
        {
            var node = new Node("PresetIcon" + (i + 1), panel);
            UiKit.Place(node, new Vector2(0.5f, 0.5f), new Vector2(x0 + step * i, -64), new Vector2(136, 136));
            node.AddComponent<Image>().Sprite = IconTexture2D[i];
            IconButtons.Add(node.AddComponent<Button>());
        }
        selectImage = new Node("SelectImage", panel);
        UiKit.Place(selectImage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(136, 16));
        selectImage.Rect.AnchorMin = selectImage.Rect.AnchorMax = new Vector2(0.5f, 0);
        var mark = selectImage.AddComponent<Image>();
        mark.Color = Palette.Primary;
        mark.RaycastTarget = false;

        var back = UiKit.Button("ReturnButton", panel, "SetNewIconReturnText", primary: false, new Vector2(0.5f, 0), new Vector2(-376, 96), new Vector2(352, 96));
        var upload = UiKit.Button("UploadButton", panel, "UploadButtonText", primary: false, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(352, 96));
        var confirm = UiKit.Button("ConfirmButton", panel, "ConfirmButtonText", primary: true, new Vector2(0.5f, 0), new Vector2(376, 96), new Vector2(352, 96));
        foreach (var b in new[] { back, upload, confirm })
        {
            Buttons.Add(b);
            Texts.Add(b.Caption);
        }
    }
}
