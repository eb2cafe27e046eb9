using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>The course list. Here: what the home screen opens and its busy test reads.</summary>
public class CourseCanvasScript : Behaviour
{
    public static CourseCanvasScript? Instance;

    /// <summary>Enabled while the course list is open; none until the list is built.</summary>
    public Canvas? mCanvas;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Until the course list is built this only logs.</summary>
    public void Open() => Log.Info("CourseCanvasScript.Open: the course list is not built in this version.");
}
