namespace Companion.Foundation;

/// <summary>
/// The courses as the screens of the other subsystems reach them without naming them: the programming
/// hub the editors go back to, its star records, and whether the posing lesson is running its action.
/// The composition wires the main scene's (<see cref="Reach.Courses"/>); with none in the scene there
/// is no hub, no star and no lesson running.
/// </summary>
public interface ICourses
{
    /// <summary>Whether the scene has the programming hub.</summary>
    bool IsHubHere { get; }

    /// <summary>Whether the programming hub is open.</summary>
    bool IsHubOpen { get; }

    /// <summary>Closes the programming hub.</summary>
    void CloseHub();

    /// <summary>The stars the user has to spend.</summary>
    int StarNum { get; }

    /// <summary>Whether the user's star records have come.</summary>
    bool HasStarRecords { get; }

    /// <summary>Asks the service for the user's star records.</summary>
    void FetchStarRecords();

    /// <summary>Whether the posing lesson is running its action on the robot.</summary>
    bool IsPosingLessonRunning { get; }
}
