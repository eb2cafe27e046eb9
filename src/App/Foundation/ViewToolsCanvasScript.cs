using Companion.Actions;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// The tools canvas of a scene: creates pop-up planes on demand from its templates, as children of
/// its own canvas so they draw above the scene's screens, hands each its arguments and the caller's
/// callback, and forgets it. Every plane destroys itself when it closes; a plane whose template the
/// scene lacks is not created and its callback never called.
/// </summary>
public class ViewToolsCanvasScript : ScreenBehaviour<ViewToolsCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.PopUps;

    // One template per kind of plane; a scene without one of them opens nothing of that kind.
    public Node? DateTimeSelecterPre;
    public Node? SelectSexPre;
    public Node? OneVideoPlayPlanePre;
    public Node? PermissionListPlanePre;
    public Node? SelectAndCutImgPre;
    public Node? SelectActionPlanePre;
    public Node? GetInputStringPlanePre;
    public Node? RecordActionVideoPlanePre;
    public Node? UserPolicyPlanePre;

    /// <summary>Its pop-ups lie over the screen that opened them, which keeps home busy or not.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    /// <summary>The pop-up planes show on this canvas whenever they are made: it opens at its wake.</summary>
    protected override void OnAwake() => Open();

    /// <summary>The date picker, on the stored date (today when none); the callback gets the date as "yyyy-MM-dd".</summary>
    public void OpenAndSelectDate(Action<string>? callback, string? stored = null) =>
        CreatePlane(DateTimeSelecterPre)?.GetComponent<Companion.Account.DateTimeSelecter>()?.Open(callback, stored);

    /// <summary>The sex picker, on the stored choice; the callback gets 0, 1 or 2 with its caption, or is not called when nothing was chosen.</summary>
    public void OpenAndSelectSex(Action<int, string>? callback, string? stored = null) =>
        CreatePlane(SelectSexPre)?.GetComponent<Companion.Account.SelectSexScript>()?.Open(callback, stored);

    /// <summary>The single-video plane, playing the address.</summary>
    public void OpenOneVideoPlane(string videoUrl) =>
        CreatePlane(OneVideoPlayPlanePre)?.GetComponent<Companion.Community.OneVideoPlayPlaneScript>()?.Open(videoUrl);

    /// <summary>The policy plane in the current language; its close button destroys it.</summary>
    public void OpenUserPolicy() =>
        CreatePlane(UserPolicyPlanePre)?.GetComponent<Companion.Account.UserPolicyPlaneScript>()?.Open();

    /// <summary>The avatar picker and cropper, given this canvas; the callback gets the cropped square picture.</summary>
    public void OpenAndSelectIcon(Action<Texture2D>? callback) =>
        CreatePlane(SelectAndCutImgPre)?.GetComponent<Companion.Account.SelectAndCutImgScript>()?.Open(Canvas, callback);

    /// <summary>The action picker; in mode <see cref="SelectActionOpenType.ReturnOneAction"/> the callback gets the chosen file's path.</summary>
    public void OpenAndSelectActionPlane(SelectActionOpenType type, Action<string>? result)
    {
        var plane = CreatePlane(SelectActionPlanePre);
        plane?.GetComponent<SelectActionPlaneScript>()?.Open(type, result);
    }

    /// <summary>The action-video pop-up; the callback gets the recorded video's path.</summary>
    public void OpenAndRecord(RecordPlaneOpenType type, Action<string>? ResultVideoPath, Action? RunningEditor, Action? StopEditor, string? actionSavepath) =>
        CreatePlane(RecordActionVideoPlanePre)?.GetComponent<RecordActionVideoPlaneScript>()?.Open(type, ResultVideoPath, RunningEditor, StopEditor, actionSavepath);

    /// <summary>The consent plane; it wires its own buttons, and agreeing saves the session record.</summary>
    public void OpenPermissionListPlane() => CreatePlane(PermissionListPlanePre);

    /// <summary>The text input with its initial text; the callback gets the entered text without spaces.</summary>
    public void OpenAndGetString(Action<string>? callback, string? initialText)
    {
        var plane = CreatePlane(GetInputStringPlanePre);
        plane?.GetComponent<GetInputStringPlane>()?.Open(callback, initialText);
    }

    /// <summary>A fresh plane from the template under the tools canvas, drawn above the planes made before it.</summary>
    private Node? CreatePlane(Node? template)
    {
        if (template is null) return null;
        var plane = Node.Instantiate(template, Node);
        plane.SetActive(true);
        plane.SetAsLastSibling();
        return plane;
    }

    /// <summary>Builds the canvas and the templates of the planes this app has, kept inactive.</summary>
    public void Layout()
    {
        var templates = new Node("PlaneTemplates", Node);
        templates.SetActive(false);
        PermissionListPlanePre = PermissionListPlaneScript.BuildTemplate(templates);
        GetInputStringPlanePre = GetInputStringPlane.BuildTemplate(templates);
        SelectActionPlanePre = SelectActionPlaneScript.BuildTemplate(templates);
        DateTimeSelecterPre = Companion.Account.DateTimeSelecter.BuildTemplate(templates);
        SelectSexPre = Companion.Account.SelectSexScript.BuildTemplate(templates);
        SelectAndCutImgPre = Companion.Account.SelectAndCutImgScript.BuildTemplate(templates);
        OneVideoPlayPlanePre = Companion.Community.OneVideoPlayPlaneScript.BuildTemplate(templates);
        RecordActionVideoPlanePre = RecordActionVideoPlaneScript.BuildTemplate(templates);
        UserPolicyPlanePre = Companion.Account.UserPolicyPlaneScript.BuildTemplate(templates);
    }
}
