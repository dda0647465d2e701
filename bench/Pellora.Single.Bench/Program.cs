/*
 * Runs the real game on a headless engine and draws it into a memory raster, with one made-up
 * "bench" bundle of twelve questions standing ready in the archive cache. The services, the
 * archive and the question data must all be in place before the state change that opens the
 * playing screen. The first question gives the cold delay; each flight then taps the right answer,
 * times every frame of the star and waits for the next question's song. Most loops go through
 * Frame, which steps the engine and then renders, and all share the same host, graphics and
 * target. Samples are gathered in lists that must be sorted before Pct reads them.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using Pellora;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.Desktop.Rendering;
using Pellora.InGame;
using Pellora.Sound;

// Two figures of the single game on the full 1080 x 1920 canvas:
//  1. the frame time (update + draw into the CPU raster) of the playing screen while the score star flies;
//  2. the delay from a question's appearance to its clip playing, with the clips' archive in the cache.
// Usage: dotnet run -c Release --project bench/Pellora.Single.Bench -- [star flights, default 20]
// With PROFILE=1 it also prints the redraw time with each part of the screen left out.
Log.ConsoleEnabled = false;
var flights = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;

using var host = new HeadlessHost(new HeadlessHostOptions { RethrowErrors = true });
using var graphics = new DesktopGraphics(host.Engine);
using var target = new RasterTarget(1080, 1920);
var engine = host.Engine;
ZUN_Localization.Instance().CurrentLanguage = GameLanguage.Khmer;
ZUN_Localization.Instance().LoadData();
AppConfig.Instance.gameMode = GameMode.Single;
AppConfig.Instance.durationForOneQuestion = 30f;
_ = GameSystem.Instance;
StateMachine.Create(engine);
SoundManager.Create(engine, engine.PersistentRoot);
new GameObject(engine, nameof(ZUN_AssetBundleLoader), engine.PersistentRoot).AddComponent<ZUN_AssetBundleLoader>();
AdManager.Create(engine);
host.RunSeconds(1);

// Answer ids are built from the question's id so that none repeats: question 3 has answers 31 to
// 34, and 31 is the right one. The bundle and song names must match what WriteArchive puts on
// disk, here "bench" and "song_3.wav".
var questions = Enumerable.Range(1, 12).Select(n => new Question
{
    id = n,
    topicId = 15,
    songUrl = "song_" + n,
    bundle = "bench",
    answers = [.. Enumerable.Range(1, 4).Select(a => new Answer { id = (n * 10) + a, body = "bTcMerogTI" + a })],
    correctAnswer = (n * 10) + 1,
}).ToList();
WriteArchive(engine.GetService<ArchiveCache>().Folder, questions);
// The name and version match the archive's path, bench/1.zip under the cache folder; change one
// and the other must follow.
ZUN_DataShared.Instance.assetVersionResponse = new ZUN_AssetVersionResponse { assets = [new ZUN_AssetVersionModel { assetName = "bench", version = 1 }] };
ZUN_DataShared.Instance.loadedBundleNames = ["bench"];
LocalDataLoader.questionsData = new QuestionsData { questions = questions };
engine.Scenes.Register(InGameSingleModeScene.NAME, InGameSingleModeScene.Build);
engine.Scenes.Register(nameof(State.ModeSelection), _ => { });
engine.Scenes.Register(nameof(State._LoadGeneralData), _ => { });

var shownAt = new Stopwatch();
var cold = -1.0;
StateMachine.ChangeState(State.InGameSingleMode);
var song = SoundManager.singleton!.musicSourceForSong!;
var wall = Stopwatch.StartNew();
var appeared = -1.0;
while (QuestionManager_SM.current is not { isShown: true })
{
    // Minus one means "not seen yet", so only the first pass that finds the fetch under way sets
    // the start. The check comes before the frame, which keeps that frame's own time in the delay.
    if (Panel_GameProcess_SM.singleton is { IsFetching: true } && appeared < 0)
    {
        appeared = wall.Elapsed.TotalMilliseconds;
    }

    Frame(Panel_GameProcess_SM.singleton is { IsFetching: true });
}

cold = wall.Elapsed.TotalMilliseconds - appeared;

var idle = new List<double>();
var renderOnly = new List<double>();
for (var i = 0; i < 120; i++)
{
    var start = Stopwatch.GetTimestamp();
    Frame(false);
    idle.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    start = Stopwatch.GetTimestamp();
    graphics.Renderer.Render(engine, target);
    renderOnly.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
}

idle.Sort();
renderOnly.Sort();
if (Environment.GetEnvironmentVariable("PROFILE") == "1")
{
    // Every part's cost shows only when each redraw is a whole frame.
    graphics.Renderer.DamageTracking = false;
    // Redraws without stepping the engine, so all 200 samples show the same picture and differ
    // only by what is switched off.
    double Median()
    {
        var times = new List<double>();
        for (var i = 0; i < 200; i++) { var t0 = Stopwatch.GetTimestamp(); graphics.Renderer.Render(engine, target); times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds); }
        times.Sort();
        return times[100];
    }
    var board = InGameSingleModeScene.NAME + "/Panels/Panel_GameProcess/Question/Board/";
    string[][] groups = [
        [InGameSingleModeScene.NAME + "/Background"],
        [InGameSingleModeScene.NAME + "/Panels/Panel_GameTopBar"],
        [board + "Speaker"],
        [board + "TimeBar"],
        [board + "Answer1", board + "Answer2", board + "Answer3", board + "Answer4"],
        [InGameSingleModeScene.NAME + "/Panels/Panel_GameProcess/LifeLines"],
        ["HouseAds"],
    ];
    Console.WriteLine($"all: {Median():0.00}");
    foreach (var group in groups)
    {
        // The nodes are looked up once and kept, then switched on again so that the next group is
        // measured with only itself missing. A part's cost is the difference from the "all" line:
        // 6.00 against 4.50 without it means 1.50 ms.
        var nodes = group.Select(p => engine.Find(p)!).ToList();
        nodes.ForEach(n => n.SetActive(false));
        Console.WriteLine($"without {string.Join(",", group.Select(Path.GetFileName))}: {Median():0.00}");
        nodes.ForEach(n => n.SetActive(true));
    }

    graphics.Renderer.DamageTracking = true;
}

var frameTimes = new List<double>();
var updateTimes = new List<double>();
var damageShares = new List<(double Time, double Share, bool Full)>();
var collections = GC.CollectionCount(0);
var delays = new List<double>();
var delayFrames = new List<int>();
for (var flight = 0; flight < flights; flight++)
{
    host.RunSeconds(0.5);
    var view = QuestionManager_SM.current!;
    // Found by id, not by position, so the order in which the answers are laid out does not
    // matter.
    var right = view.answers.First(a => a.answer!.id == view.question!.correctAnswer);
    host.TapAt(right.Rect.CanvasCenter);
    var clock = Stopwatch.StartNew();
    // Waits at most five seconds of real time for the star. If it never shows, the next loop adds
    // no samples and the flight counts only towards the delays.
    while (clock.Elapsed.TotalSeconds < 5 && view.starObject!.Alpha == 0f)
    {
        Frame(false);
    }

    while (view.starObject!.Alpha > 0f)
    {
        // Does the work of Frame by hand to read the clock between its halves: the first reading
        // is the update alone, the second the update and the draw together.
        var start = Stopwatch.GetTimestamp();
        host.Step();
        updateTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        graphics.Renderer.Render(engine, target);
        var spent = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        frameTimes.Add(spent);
        damageShares.Add((spent, DamageShare(), graphics.Renderer.LastFrameWasFull));
    }

    // The hand-over: from the frame the next question is asked for until its song plays.
    var asked = false;
    void OnNext() => asked = true;
    // The event has to come after the star has faded, as nothing listens before this. The handler
    // is removed again so that each flight sets only its own flag.
    Panel_GameProcess_SM.onNextQuestion += OnNext;
    while (!asked)
    {
        Frame(false);
    }

    Panel_GameProcess_SM.onNextQuestion -= OnNext;
    // Taken once the frame that raised the event is over, so that frame is not part of the delay.
    var askedAt = Stopwatch.GetTimestamp();
    var frames = 0;
    // The old question may still be current, shown and playing, so a different view object is
    // required as well; without that check the loop could end at once.
    while (!(QuestionManager_SM.current is { isShown: true } next && !ReferenceEquals(next, view) && song.IsPlaying))
    {
        Frame(Panel_GameProcess_SM.singleton is { IsFetching: true });
        frames++;
    }

    delays.Add(Stopwatch.GetElapsedTime(askedAt).TotalMilliseconds);
    delayFrames.Add(frames);
}

// The runtime's count runs from process start, hence the difference. Collections of older
// generations count too, since they also collect the youngest.
collections = GC.CollectionCount(0) - collections;
frameTimes.Sort();
updateTimes.Sort();
delays.Sort();
Console.WriteLine($"star flight frames: {frameTimes.Count} over {flights} flights (update + draw, 1080 x 1920)");
Console.WriteLine($"  frame time p50 {Pct(frameTimes, 0.50):0.00} ms, p99 {Pct(frameTimes, 0.99):0.00} ms, max {frameTimes[^1]:0.00} ms (goal p99 <= 4 ms)");
Console.WriteLine($"  of which the update: p50 {Pct(updateTimes, 0.50):0.00} ms, p99 {Pct(updateTimes, 0.99):0.00} ms; {collections} collections of the young generation over the flights");
// One frame in fifty, but at least one: 430 frames give 8, and 30 give 1.
var slowest = damageShares.OrderByDescending(d => d.Time).Take(Math.Max(1, damageShares.Count / 50)).ToList();
Console.WriteLine($"  repainted share of the screen: median {MedianOf(damageShares.Select(d => d.Share)):0%}; in the slowest 2% of frames median {MedianOf(slowest.Select(d => d.Share)):0%}, {slowest.Count(d => d.Full)} of {slowest.Count} drawn whole; {damageShares.Count(d => d.Full)} frames drawn whole in all");
Console.WriteLine($"question appearance to clip playing, next question (fetched while the previous one played):");
Console.WriteLine($"  p50 {Pct(delays, 0.50):0.00} ms, max {delays[^1]:0.00} ms, frames after the question appeared: max {delayFrames.Max()} (goal <= 50 ms)");
Console.WriteLine($"first question, clip read from the cached archive when the game opens: {cold:0.0} ms");

// The floor: the same canvas with only the screens' shared background on it, drawn whole every
// frame (what each frame cost before only changes were repainted) and as the window draws it.
engine.Scenes.Register("BackgroundOnly", scene => Pellora.Scenes.Kit.Ui.Background(scene.Create("Root")));
host.LoadScene("BackgroundOnly");
foreach (var whole in new[] { true, false })
{
    graphics.Renderer.DamageTracking = !whole;
    var floor = new List<double>();
    for (var i = 0; i < 300; i++)
    {
        var start = Stopwatch.GetTimestamp();
        Frame(false);
        floor.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    floor.Sort();
    Console.WriteLine($"for comparison, the background alone{(whole ? " drawn whole" : string.Empty)}: frame p50 {Pct(floor, 0.5):0.00} ms, p99 {Pct(floor, 0.99):0.00} ms");
}

// One update and one draw, in that order. The millisecond slept while a clip is fetched is part of
// the measured delays.
void Frame(bool waitForClip)
{
    if (waitForClip)
    {
        // A clip is read off the main thread: the frame is drawn in real time while it comes.
        Thread.Sleep(1);
        engine.Step();
    }
    else
    {
        host.Step();
    }

    graphics.Renderer.Render(engine, target);
}

double DamageShare()
{
    long area = 0;
    foreach (var rect in graphics.Renderer.Damage)
    {
        // Widened before multiplying so the product is not computed in int. Areas are summed, not
        // merged, so an overlap would count twice. One 540 x 960 rectangle gives 0.25.
        area += (long)rect.Width * rect.Height;
    }

    return area / (double)(target.Width * target.Height);
}

// Sorts its own copy, so the input may be in any order. An even count takes the upper middle value
// (1, 2, 3, 4 gives 3), and no values give 0.
static double MedianOf(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
}

// Nearest rank, without interpolation: for 250 values and 0.99, 247.5 rounds up to 248, which is
// index 247. The list must be ascending and not empty.
static double Pct(List<double> sorted, double p) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

static void WriteArchive(string cache, IEnumerable<Question> questions)
{
    var folder = Path.Combine(cache, "bench");
    Directory.CreateDirectory(folder);
    // Create mode throws if the file exists, so the cache folder must not hold this archive yet.
    // It also allows one open entry at a time, which is why each stream closes within its pass.
    using var zip = ZipFile.Open(Path.Combine(folder, "1.zip"), ZipArchiveMode.Create);
    foreach (var question in questions)
    {
        using var stream = zip.CreateEntry(question.songUrl + ".wav").Open();
        // Each question gets a pitch of its own; question 3 sounds at 280 Hz.
        stream.Write(Tone(13f, 220f + (question.id * 20f)));
    }
}

// Builds a mono 16-bit PCM WAV in memory. Thirteen seconds make 286,650 samples, or 573,300 data
// bytes behind a 44-byte header.
static byte[] Tone(float seconds, float hertz)
{
    const int rate = 22050;
    var frames = (int)(rate * seconds);
    using var buffer = new MemoryStream();
    using var writer = new BinaryWriter(buffer);
    writer.Write("RIFF"u8);
    // The RIFF size leaves out the first 8 bytes of the file: 36 remaining header bytes plus two
    // per sample.
    writer.Write(36 + (frames * 2));
    writer.Write("WAVEfmt "u8);
    writer.Write(16);
    // The casts set the field width: a plain int would write four bytes and shift everything after
    // it.
    writer.Write((short)1);
    writer.Write((short)1);
    writer.Write(rate);
    writer.Write(rate * 2);
    writer.Write((short)2);
    writer.Write((short)16);
    writer.Write("data"u8);
    writer.Write(frames * 2);
    for (var i = 0; i < frames; i++)
    {
        // A peak of 8000 stays well inside the 16-bit limit of 32,767, so the cast cannot
        // overflow.
        writer.Write((short)(Math.Sin(2 * Math.PI * hertz * i / rate) * 8000));
    }

    writer.Flush();
    return buffer.ToArray();
}
