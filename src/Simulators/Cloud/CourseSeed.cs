namespace Companion.Simulators.Cloud;

/// <summary>
/// The sample courses (<see cref="SampleCourses"/>) in the simulated service, the same every time and
/// written in the service's language (<see cref="CloudStore.Language"/>): a voice, a posing and a
/// block course of two tasks each (the second continues from the first), then two more voice
/// courses. Each has a cover, start and end pictures and the clips of its stages, and a quiz of three
/// questions about what it taught (<see cref="SampleQuizzes"/>), one option of each right, with
/// pictures of the model where they help (no question holds more pictures than the lesson's quiz has
/// places, nor options than it has buttons). Every practice can be passed with what the app and the robot
/// panel make, and its task (the stage's name, from its file's name) says what that is: the posing
/// course's targets bend only the arm joints its tasks name, in whole degrees from rest the simulated
/// robot's joints reach (3 poses waving the right arm, then 2 waving the left); the block course's
/// reference programs hold the command blocks its tasks name, as the command palette makes them
/// (timed, 2): "Walk forward", then "Walk forward" and "Turn left". The files go into the service's
/// files folder under "courses/".
/// </summary>
public static class CourseSeed
{
    public const string Folder = "courses";

    /// <summary>
    /// Adds the courses to the service. The files folder is set to <paramref name="filesFolder"/> when
    /// given (the service must have one). Each user in <paramref name="inClass"/> gets every course
    /// but the last in class.
    /// </summary>
    public static IReadOnlyList<CloudCourse> AddTo(SimulatedCloud cloud, string? filesFolder = null, params CloudUser[] inClass)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        if (filesFolder is not null) cloud.FilesFolder = filesFolder;
        if (cloud.FilesFolder is null) throw new InvalidOperationException("The service has no files folder to put the courses' files in.");
        var language = cloud.Store.Language;
        string Serve(string name, byte[] bytes) => cloud.AddFile(Folder + "/" + name, bytes);
        string Picture(string name, SamplePicture picture) => Serve(name, cloud.Pictures.Bytes(picture));

        // A quiz picture that several questions show is served once.
        var quizPictures = new Dictionary<SamplePicture, string>();
        string QuizPicture(SamplePicture? picture) =>
            picture is null ? "" : quizPictures.TryGetValue(picture, out var url) ? url : quizPictures[picture] = Picture(picture.Name + ".png", picture);

        var made = new List<CloudCourse>();
        foreach (var sample in SampleCourses.All)
        {
            string id = sample.Id;
            string Video(string suffix, SampleClip clip) => Serve($"{id}-{suffix}.mp4", cloud.Videos.Bytes(clip));
            var course = new CloudCourse
            {
                course_id = id,
                course_name = sample.Name.In(language),
                programming_type = sample.Type,
                cover_url = Picture($"{id}-cover.png", sample.Cover),
                TitleCoverUrl = Picture($"{id}-start.png", sample.StartPicture),
                EndCoverUrl = Picture($"{id}-end.png", sample.EndPicture),
                StartVideoUrl = Video("start", sample.Start),
                EndVideoUrl = Video("end", sample.End),
            };
            for (int t = 0; t < sample.Tasks.Count; t++)
            {
                var task = sample.Tasks[t];
                var cloudTask = new CloudTask
                {
                    task_id = $"{id}-task{t + 1}",
                    task_video_name = task.VideoName.In(language),
                    task_video_url = Video("task" + (t + 1), task.Clip),
                    inherit = t > 0,
                };
                if (task.Practice is { } practice)
                {
                    // The lesson names a practice stage after its file: the name is the task, in the course's language.
                    cloudTask.programming_file_name = practice.In(language) + Path.GetExtension(task.File);
                    cloudTask.programming_file_url = Serve($"{id}-{task.File}", SampleCourses.File(task.File));
                }
                course.Tasks.Add(cloudTask);
            }
            for (int n = 0; n < sample.Quiz.Count; n++)
            {
                var question = sample.Quiz[n];
                string testId = $"{id}-q{n + 1}";
                course.Tests.Add(new CloudTest
                {
                    test_id = testId,
                    test_content = question.Text.In(language),
                    test_picture_list_url = [.. question.Pictures.Select(QuizPicture)],
                    problem_analysis = question.Explanation.In(language),
                    Options = question.Options.Select((option, i) => new CloudOption
                    {
                        option_id = $"{testId}-o{i + 1}",
                        option_content = option.Text.In(language),
                        option_picture_oss_url = QuizPicture(option.Picture),
                        answer_right = i == question.Right,
                    }).ToList(),
                });
            }
            made.Add(cloud.Store.Courses.Add(course));
        }
        foreach (var user in inClass)
            for (int c = 0; c < made.Count - 1; c++)
                cloud.Store.Courses.SetUnlockStatus(user, made[c].course_id, 1);
        return made;
    }
}
