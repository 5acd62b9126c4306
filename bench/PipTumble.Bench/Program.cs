using System.Diagnostics;
using System.Globalization;
using PipTumble.Effects;
using PipTumble.Merge;
using PipTumble.Pieces;
using PipTumble.Services;
using PipTumble.Tests.Bot;
using PipTumble.Tests;
using PipTumble.UI;
using PipTumble;

// Measures headless frames during bot play: the cost of one engine frame and the managed bytes it
// allocates, split into quiet frames (nothing spawning, merging or exploding) and busy ones.
if (args.Length > 0 && args[0] == "still")
{
    StillBoard.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20000, ghost: args.Contains("ghost"));
    return;
}
if (args.Length > 0 && args[0] == "droptime")
{
    DropTime.Run();
    return;
}
if (args.Length > 0 && args[0] == "verify")
{
    VerifyBench.Run(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200, runs: 200, keep: args.Length > 2 ? args[2] : null);
    return;
}
int games = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;

var quiet = new List<double>();
var busy = new List<double>();
long quietBytes = 0, busyBytes = 0, quietFrames = 0, busyFrames = 0, maxQuietBytes = 0, quietAllocFrames = 0, previewFrames = 0;
var gameSeconds = new List<double>();

// The store writes in the background, as in the desktop game.
using var host = new GameHost(seed: 1, backgroundWrites: true);
host.Step(30);
var bot = new PlayerBot(host, 1);
// The headless sound log is test equipment; sized once so its growth is not counted against the game.
host.audio.played.Capacity = 4096;
int objectsBefore = 0, behavioursBefore = 0;
long startTicks = 0, startBytes = 0;

int writesBefore = 0, logBefore = 0;
long quietAllocOther = 0;
bool overBefore = false, inGameBefore = false, screenChanged = false;
object? shotBefore = null;
void Before()
{
    var gui = SceneLookup.Get<GUIManager>();
    overBefore = gui.gameOverGUI.gameObject.activeSelf;
    inGameBefore = gui.inGameGUI.gameObject.activeSelf;
    shotBefore = SceneLookup.Get<ScreenshotHandler>().screenshot;
    writesBefore = host.store.writesStarted;
    logBefore = host.log.lines.Count;
    objectsBefore = host.engine.sceneObjectCount;
    behavioursBefore = host.engine.behaviourCount;
    startBytes = GC.GetAllocatedBytesForCurrentThread();
    startTicks = Stopwatch.GetTimestamp();
}

void After()
{
    long ticks = Stopwatch.GetTimestamp() - startTicks;
    long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
    double us = ticks * 1e6 / Stopwatch.Frequency;
    var c = SceneLookup.Get<DiceCompound>();
    // Objects and behaviours both: a frame may make as many objects as it destroys (a die's pips
    // appearing as a label goes), but hardly as many behaviours too.
    bool isBusy = c.dropInProgress || host.engine.sceneObjectCount != objectsBefore || host.engine.behaviourCount != behavioursBefore ||
                  SceneLookup.Get<Merger>().mergedParticleList.mergedParticlesList.Count > 0 ||
                  host.engine.FindObject("ExplosionEffect") != null ||
                  host.log.lines.Count != logBefore || // the end of a game ("GAME OVER")
                  // A screen shown or hidden, or its first frame (its labels get their first numbers),
                  // or the end-of-game picture taken.
                  screenChanged ||
                  SceneLookup.Get<GUIManager>().gameOverGUI.gameObject.activeSelf != overBefore ||
                  SceneLookup.Get<GUIManager>().inGameGUI.gameObject.activeSelf != inGameBefore ||
                  SceneLookup.Get<ScreenshotHandler>().screenshot != shotBefore;
    screenChanged = SceneLookup.Get<GUIManager>().gameOverGUI.gameObject.activeSelf != overBefore ||
                    SceneLookup.Get<GUIManager>().inGameGUI.gameObject.activeSelf != inGameBefore;
    if (isBusy) { busy.Add(us); busyBytes += bytes; busyFrames++; }
    else
    {
        quiet.Add(us); quietBytes += bytes; quietFrames++; maxQuietBytes = Math.Max(maxQuietBytes, bytes);
        if (SceneLookup.Get<MergePreview>().shown) previewFrames++;
        if (bytes > 0) quietAllocFrames++;
        // A frame in which the store handed its batched values to the writer.
        bool storeWrote = host.store.writesStarted != writesBefore;
        if (bytes > 0 && !storeWrote) quietAllocOther++;
    }
}

host.beforeFrame = Before;
host.afterFrame = After;

// Each game after the first starts as a player starts it: from the game-over screen.
void NextGame()
{
    host.StepUntil(() => host.engine.FindObject("GameOverGUI") != null, 600);
    host.CloseAdIfShown();
    host.Click("RestartButton", "GameOverGUI");
}

// Warm-up game: JIT and first-use costs are not what a player feels in steady play.
bot.PlayGame();
quiet.Clear(); busy.Clear();
quietBytes = busyBytes = quietFrames = busyFrames = maxQuietBytes = quietAllocFrames = quietAllocOther = previewFrames = 0;

long totalFrames = 0;
for (int g = 0; g < games; g++)
{
    var sw = Stopwatch.StartNew();
    long framesBefore = host.engine.frameCount;
    NextGame();
    bot.PlayGame();
    sw.Stop();
    totalFrames += host.engine.frameCount - framesBefore;
    gameSeconds.Add(sw.Elapsed.TotalSeconds);
}

static double P(List<double> v, double q)
{
    if (v.Count == 0) return 0;
    var s = v.OrderBy(x => x).ToList();
    return s[Math.Min(s.Count - 1, (int)Math.Ceiling(s.Count * q) - 1)];
}

var inv = CultureInfo.InvariantCulture;

Console.WriteLine(string.Create(inv, $"games: {games}, frames: {totalFrames} ({totalFrames / (double)games:0} per game, {totalFrames / 60.0 / games:0.0} s of play each)"));
Console.WriteLine(string.Create(inv, $"quiet frames: {quietFrames}, mean {quiet.Average():0.0} us, p99 {P(quiet, 0.99):0.0} us, {quietBytes / (double)Math.Max(1, quietFrames):0.0} bytes/frame (max {maxQuietBytes}, in {quietAllocFrames} frames, {quietAllocOther} of them without a store write); the merge preview shown in {previewFrames}"));
Console.WriteLine(string.Create(inv, $"busy frames:  {busyFrames}, mean {busy.Average():0.0} us, p99 {P(busy, 0.99):0.0} us, {busyBytes / (double)Math.Max(1, busyFrames):0.0} bytes/frame"));
Console.WriteLine(string.Create(inv, $"whole game (bot included): mean {gameSeconds.Average():0.000} s, max {gameSeconds.Max():0.000} s"));
