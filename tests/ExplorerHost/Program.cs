using Companion.App.Tests.Explorer;
using Companion.Host.Program;
using Companion.Platform.Loop;

// The host as a user runs it, and beside it the page explorer's questions (PageTapAnswers): a line
// "explorer: ID QUESTION" on standard input is answered on the app's loop, in its next frame, by a line
// "explorer: ID ANSWER" on standard output. No loop running, no answer: the asker gives up.
var answers = new PageTapAnswers();
var questions = new Thread(() =>
{
    while (Console.In.ReadLine() is { } line)
    {
        if (!line.StartsWith(PageTapAnswers.Prefix, StringComparison.Ordinal)) continue;
        var parts = line[PageTapAnswers.Prefix.Length..].Trim().Split(' ', 2);
        if (parts.Length < 2) continue;
        string id = parts[0], question = parts[1];
        AppLoop.CurrentOrNull?.Post(() =>
        {
            string answer;
            try { answer = answers.Answer(question); }
            catch (Exception e) when (e is not OutOfMemoryException) { answer = $"failed: {e.GetType().Name}: {e.Message.Split('\n')[0]}"; }
            Console.WriteLine($"{PageTapAnswers.Prefix} {id} {answer}");
        });
    }
}) { IsBackground = true, Name = "Explorer questions" };
questions.Start();
return await HostProgram.RunAsync(args);
