using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>
/// One stage item of a lesson's stage list. Here: what the lesson video overlay reads of it (its kind,
/// its video's address and its name text) and the one highlighted stage of the app.
/// </summary>
public class OneCourseTaskRectScript : Behaviour
{
    /// <summary>The stage now highlighted, shared by the three lessons; none outside a lesson.</summary>
    public static OneCourseTaskRectScript? CurrentRunStage;

    public StageType MType;

    /// <summary>The stage video's address (or the task's data, for a practice stage).</summary>
    public string VideoOrDataUrl = "";

    /// <summary>The text showing the stage's name.</summary>
    public Text? NameText;
}
