/*
 * Holds back one scripted answer of the simulated cloud while the other request on the same screen
 * completes, then checks that the waiting panel is still up. Releasing the held answer lets the
 * screen finish. One test does this with the fans list and the suggested users, the other with a
 * lesson's start picture and its practice files.
 */
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Courses;
using Companion.Simulators.Cloud;
using static Companion.App.Tests.Community.ZoneSteps;

namespace Companion.App.Tests.Foundation;

/// <summary>
/// Screens with two requests under way, one that shows the waiting panel and one that does not: the
/// panel stays until its own request is answered, whichever answer comes first.
/// </summary>
public class WaitingPanelTests
{
    [Fact]
    public void The_suggested_users_answering_first_leave_the_fans_list_s_panel_up()
    {
        using var h = FeedSteps.Start();
        OpenMail(h);
        // Held before the tap, or the fans could be answered before the suggested users.
        var fans = h.Cloud.Script(FansPath).Hold();
        h.Tap("FollowersButton");
        h.RunUntil(() => Zone.RecommendUserInfos.Any(c => c.Node.ActiveSelf), 5, "the suggested users shown");
        // Leaves time for a wrongly closed panel to disappear before the check.
        h.Advance(0.2);
        Assert.True(h.IsShown("WaitingPlane"));

        fans.Release();
        Settle(h);
        Assert.Equal(12, Zone.FansRectList.Count);
    }

    [Fact]
    public void A_practice_file_arriving_first_leaves_the_start_picture_s_panel_up()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h, seed: false);
        var block = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == "3");
        // Held before the lesson is opened, so that the picture's request is still waiting when
        // the practice files arrive.
        var picture = h.Cloud.Script(SimulatedCloud.FilesPrefix + CourseSeed.Folder + "/" + block.course_id + "-start.png").Hold();
        h.ConnectRobot();
        h.Advance(0.6);
        var catalogue = CourseSteps.OpenCatalogue(h);
        int index = Enumerable.Range(0, catalogue.CourseRectList.Count).First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.course_id == block.course_id);
        CourseSteps.TapNode(h, catalogue.CourseRectList[index]);

        var lesson = VisualEditorCanvasControl.Instance!.Lesson!;
        // Reads the stage list anew at each call, since RunUntil polls it while the lesson is
        // still filling.
        OneCourseTaskRectScript[] Practices() => lesson.StageRectViewList
            .Select(n => n.GetComponent<OneCourseTaskRectScript>()!).Where(s => s.MType == StageType.Editor).ToArray();
        // All is true for an empty array, so the length check keeps the wait from ending before
        // any practice stage exists.
        h.RunUntil(() => Practices() is { Length: > 0 } p && p.All(s => s.ActionPartData.Length > 0), 5, "the practice files");
        h.Advance(0.2);
        Assert.True(h.IsShown("WaitingPlane"));

        picture.Release();
        h.RunUntil(() => !h.IsShown("WaitingPlane"), 5, "the start picture");
    }
}
