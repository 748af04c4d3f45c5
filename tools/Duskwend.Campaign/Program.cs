/*
 * Turns the command line into options for CampaignRun.Play and its result into an exit code: 0 for
 * success, 1 for a failed run or soak, 2 for arguments it can't parse. Flags are read first into
 * top-level variables, which the Options function captures and reads each time it is called.
 * Without --soak one run is played and its report decides the code. With it, runs repeat one after
 * another, sharing one ContentLibrary, while totals and memory readings build up for the closing
 * summary.
 */
using System.Diagnostics;
using System.Globalization;
using Duskwend.Bot.Campaign;
using Duskwend.Engine.Content;

// The campaign played headless by the bot, once (the run CI makes) or over and over for a while (the soak).
//   dotnet run -c Release --project tools/Duskwend.Campaign -- [--seed N] [--reservoir fix|destroy] [--stop-at SCENE] [--start SCENE] [--routes DIR] [--trace]
//   dotnet run -c Release --project tools/Duskwend.Campaign -- --soak MINUTES [--seed N] [--same-seed] [--stop-at SCENE]
var seed = 1;
var reservoir = "fix";
string? stopAt = null;
var startScene = "MainMenu_Scene";
double? soakMinutes = null;
var quiet = false;
var trace = false;
var sameSeed = false;
string? routes = null;
for (var i = 0; i < args.Length; i++)
{
    var flag = args[i];
    // Null when the flag is the last argument, so a flag that needs a value fails its guard and
    // drops to the default case.
    var value = i + 1 < args.Length ? args[i + 1] : null;
    switch (flag)
    {
        case "--seed" when int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n):
            seed = n;
            i++;
            break;
        case "--reservoir" when value is "fix" or "destroy":
            reservoir = value;
            i++;
            break;
        case "--stop-at" when value is { Length: > 0 }:
            stopAt = value;
            i++;
            break;
        case "--start" when value is { Length: > 0 }:
            startScene = value;
            i++;
            break;
        case "--soak" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
            soakMinutes = m;
            i++;
            break;
        case "--quiet":
            quiet = true;
            break;
        case "--routes" when value is { Length: > 0 }:
            routes = value;
            i++;
            break;
        case "--same-seed":
            sameSeed = true;
            break;
        case "--trace":
            trace = true;
            break;
        // Also reached by a known flag with a bad value: "--soak 0" fails the m > 0 guard and ends
        // here.
        default:
            Console.Error.WriteLine($"duskwend-campaign: '{flag}' {(value is null ? "" : $"'{value}' ")}is not understood.");
            Console.Error.WriteLine("Flags: --seed N, --reservoir fix|destroy, --stop-at SCENE, --start SCENE, --routes DIR, --soak MINUTES, --same-seed, --quiet, --trace.");
            return 2;
    }
}

var content = new ContentLibrary(ContentLibrary.DefaultRoot);
// With talk false, both progress and trace are off, so --trace does nothing in a soak or beside
// --quiet.
CampaignRunOptions Options(int runSeed, bool talk) => new()
{
    Seed = runSeed,
    Choices = new Dictionary<string, string> { ["reservoir"] = reservoir },
    StopAt = stopAt,
    StartScene = startScene,
    RouteRoot = routes,
    Content = content,
    Progress = talk ? Console.WriteLine : null,
    Trace = trace && talk,
};

if (soakMinutes is null)
{
    var report = CampaignRun.Play(Options(seed, !quiet));
    Console.WriteLine(report);
    return report.Passed ? 0 : 1;
}

// The soak: memory at the start and the end of the loops, errors logged and runs that stuck or fell.
static (long Heap, long Rss) Memory()
{
    // Objects with finalizers outlive the first collection; once those have run, the second can
    // reclaim them, so readings compare live memory rather than garbage.
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using var self = Process.GetCurrentProcess();
    return (GC.GetTotalMemory(forceFullCollection: true), self.WorkingSet64);
}

var wall = Stopwatch.StartNew();
var runs = 0;
var failed = 0;
var errors = 0;
var gameSeconds = 0.0;
(long Heap, long Rss)? afterFirst = null;
var start = Memory();
// Time is checked only between runs, so the last one plays to its end and the soak can overrun.
while (wall.Elapsed.TotalMinutes < soakMinutes)
{
    // The count rises after this call, so --seed 5 plays 5, 6, 7 and so on, unless --same-seed
    // holds it at 5.
    var report = CampaignRun.Play(Options(sameSeed ? seed : seed + runs, talk: false));
    runs++;
    errors += report.Errors;
    gameSeconds += report.GameSeconds;
    if (!report.Passed)
    {
        failed++;
        Console.WriteLine($"run {runs} failed: {report.Failure}");
    }

    // Measured once, since ??= skips the call when a value is set; this separates first-run
    // loading from later growth.
    afterFirst ??= Memory();
    // This heap figure is taken without forcing a collection, so it may include garbage, unlike
    // the summary's.
    Console.WriteLine(FormattableString.Invariant($"run {runs}: {(report.Passed ? "passed" : "failed")}, {report.GameSeconds:0} s of game time in {report.WallSeconds:0.0} s, {report.Errors} errors, heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
}

var end = Memory();
Console.WriteLine(FormattableString.Invariant($"soak: {runs} runs in {wall.Elapsed.TotalMinutes:0.0} min of wall time, {gameSeconds / 60:0.0} min of game time; {failed} failed (stuck, fell or broke), {errors} errors logged"));
Console.WriteLine(FormattableString.Invariant($"  managed heap: {start.Heap / 1048576.0:0.0} MB at the start, {afterFirst?.Heap / 1048576.0:0.0} MB after the first run, {end.Heap / 1048576.0:0.0} MB at the end"));
Console.WriteLine(FormattableString.Invariant($"  resident set: {start.Rss / 1048576.0:0.0} MB at the start, {afterFirst?.Rss / 1048576.0:0.0} MB after the first run, {end.Rss / 1048576.0:0.0} MB at the end"));
// Logged errors fail the soak even if each run passed.
return failed == 0 && errors == 0 ? 0 : 1;
