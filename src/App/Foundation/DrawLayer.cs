namespace Companion.Foundation;

/// <summary>
/// Where each canvas of the scenes draws, bottom to top: the one table of their order, so a screen
/// names its layer and the ranking is read here. Canvases of one layer draw in scene order.
/// </summary>
public enum DrawLayer
{
    /// <summary>Home and the login scene's forms, under everything.</summary>
    Base = 0,

    /// <summary>The zones and the search, under the feed they open from (it hides while they show).</summary>
    UnderFeed = 99,

    /// <summary>The screens home opens: the feed, the library, the hub, the settings, the profile, the remote control; and the guide.</summary>
    Screen = 100,

    /// <summary>What opens over those: the course catalogue, the downloads, the questionnaire.</summary>
    OverScreen = 110,

    /// <summary>The lessons and the block editor, over the catalogue and the hub.</summary>
    Lesson = 120,

    /// <summary>The activity banner over home and its screens.</summary>
    Activity = 150,

    /// <summary>The posing and voice editors, the posing game and the celebration, over the lessons.</summary>
    Editor = 200,

    /// <summary>The upload form, over the editors that film for it.</summary>
    Upload = 250,

    /// <summary>The choosers over an editor or the profile: the music and the avatar.</summary>
    Chooser = 300,

    /// <summary>The connect screen, over whatever asked for the robot.</summary>
    Connect = 400,

    /// <summary>The tools canvas's pop-ups, over every screen.</summary>
    PopUps = 500,

    /// <summary>The toast, the waiting panel and the message windows.</summary>
    Messages = 1000,

    /// <summary>The logo video, over everything while it plays.</summary>
    Logo = 2000,
}
