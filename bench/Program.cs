using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// "screens": the table of every screen's frame costs, a plain timed run through the test harness.
if (args.Length > 0 && args[0] == "screens") return Companion.Bench.Screens.ScreenFrames.Run(args[1..]);
// "arrivals": the worst frame while huge pictures and replies arrive, a plain timed run through the test harness.
if (args.Length > 0 && args[0] == "arrivals") return Companion.Bench.Arrivals.ArrivalFrames.Run(args[1..]);

// "large-mad": the frames while a 2,000-pose manual action with a long recording is opened, saved and left.
if (args.Length > 0 && args[0] == "large-mad") return Companion.Bench.LargeMadFrames.Run();

// "page": what the page as the device costs while the feed plays, in Chromium.
if (args.Length > 0 && args[0] == "page") return await Companion.Bench.Page.PageCost.Run();
// "page-home": Chromium at home in windows of 5 s for the 40 s after the feed's video played with its sound ("N" rounds, "unsettled").
if (args.Length > 0 && args[0] == "page-home") return await Companion.Bench.Page.HomeAfterFeed.Run(args[1..]);
// "soak": the host's memory and collections over a long filming session in Chromium ("--minutes N").
if (args.Length > 0 && args[0] == "soak") return await Companion.Bench.Page.FilmingSoak.Run(args[1..]);

// In-process: the benchmarks measure our own code, and this avoids generating a project per run.
var config = DefaultConfig.Instance.AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
BenchmarkSwitcher.FromAssembly(typeof(Companion.Bench.IdleFrameBench).Assembly).Run(args, config);
return 0;
