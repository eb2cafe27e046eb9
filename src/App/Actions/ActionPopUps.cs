using Companion.Foundation;
using Companion.Platform.Scene;

namespace Companion.Actions;

/// <summary>The actions' pop-up planes, made on the tools canvas from the templates the scene gave it.</summary>
public static class ActionPopUps
{
    /// <summary>The planes' templates, for the main scene's tools canvas.</summary>
    public static readonly Func<Node, Node>[] Templates = [SelectActionPlaneScript.BuildTemplate, RecordActionVideoPlaneScript.BuildTemplate];

    /// <summary>The action picker; in mode <see cref="SelectActionOpenType.ReturnOneAction"/> the callback gets the chosen file's path.</summary>
    public static void OpenAndSelectActionPlane(this ViewToolsCanvasScript tools, SelectActionOpenType type, Action<string>? result) =>
        tools.CreatePlane<SelectActionPlaneScript>()?.Open(type, result);

    /// <summary>The action-video pop-up; the callback gets the recorded video's path.</summary>
    public static void OpenAndRecord(this ViewToolsCanvasScript tools, RecordPlaneOpenType type, Action<string>? ResultVideoPath, Action? RunningEditor, Action? StopEditor, string? actionSavepath) =>
        tools.CreatePlane<RecordActionVideoPlaneScript>()?.Open(type, ResultVideoPath, RunningEditor, StopEditor, actionSavepath);
}
