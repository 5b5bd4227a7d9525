using System.Diagnostics;
using System.Globalization;
using Skyline.Engine;
using SkylineBeat;

// The import of a three-minute song, step by step, in one run: the MP3 decode beside the
// analysis, then the whole preparation (read, checks, decode, analysis, level plan, cover) of a
// WAV of the same sound. The aim: the whole import well under 2 s on this machine.
int runs = 3;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);

var root = Resources.FindContentRoot();
var mp3 = Directory.GetFiles(Path.Combine(root, "cloud", "sounds"), "*.mp3").Concat(Directory.GetFiles(Path.Combine(root, "Sound"), "*.mp3"))
    .OrderByDescending(f => new FileInfo(f).Length).First();
var bytes = File.ReadAllBytes(mp3);

double Time(Action a) { var sw = Stopwatch.StartNew(); a(); return sw.Elapsed.TotalMilliseconds; }
string F(double ms) => ms.ToString("0", CultureInfo.InvariantCulture).PadLeft(6) + " ms";

AudioClip? clip = null;
double decode = double.MaxValue;
for (int r = 0; r < runs; r++) decode = Math.Min(decode, Time(() => AudioClip.TryDecode(bytes, ".mp3", "bench", out clip, out _)));
Console.WriteLine($"decode  {Path.GetFileName(mp3)} ({clip!.length:0.0} s of MP3): {F(decode)}  = {F(decode * 180 / clip.length)} for 3 minutes");

// three minutes of that song's sound, end to end
var one = BeatTracker.Downmix(clip.pcm, clip.channels, clip.frequency, out int rate);
var mono = new float[rate * 180];
for (int i = 0; i < mono.Length; i++) mono[i] = one[i % one.Length];
double downmix = Time(() => BeatTracker.Downmix(clip.pcm, clip.channels, clip.frequency, out _)) * 180 / clip.length;
double analysis = double.MaxValue;
TrackedSong? song = null;
for (int r = 0; r < runs; r++) analysis = Math.Min(analysis, Time(() => song = BeatTracker.Analyse(mono, rate)));
Console.WriteLine($"downmix 3 minutes:                 {F(downmix)}");
Console.WriteLine($"analysis 3 minutes:                {F(analysis)}  ({song!.Bpm:0.0} bpm, {song.Beats.Length} beats, {song.Onsets.Length} onsets, {song.Sections.Count} sections)");

// the level plan of those three minutes alone, at each difficulty; the fingerprint tells two builds' plans apart
for (int difficulty = 1; difficulty <= 3; difficulty++)
{
    var planned = new SongAnalysis
    {
        Key = "bench", Length = 180f, Bpm = song.Bpm, FirstBar = song.FirstBar, Sections = song.Sections,
        BeatsMs = SongSections.Gems(song), Difficulty = difficulty,
    };
    LevelPlan? plan = null;
    double planning = double.MaxValue;
    for (int r = 0; r < runs; r++) planning = Math.Min(planning, Time(() => plan = LevelGenerator.Plan(planned)));
    Console.WriteLine($"plan 3 minutes, difficulty {difficulty}:    {F(planning)}  ({plan!.Obstacles.Count} obstacles, {plan.Bars.Count} bars, fingerprint {Fingerprint(plan):x16})");
}

// the whole preparation of a 3-minute WAV, as an import runs it on its worker
var dir = Path.Combine(Path.GetTempPath(), "skyline-import-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(dir);
try
{
    var wav = Path.Combine(dir, "three minutes.wav");
    using (var fs = File.Create(wav))
    using (var w = new BinaryWriter(fs))
    {
        w.Write("RIFF"u8); w.Write(36 + mono.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(mono.Length * 2);
        foreach (var v in mono) w.Write((short)Math.Clamp(v * 32767f, -32768f, 32767f));
    }
    double prepare = double.MaxValue;
    for (int r = 0; r < runs; r++) prepare = Math.Min(prepare, Time(() => SongImporter.Prepare(wav, Array.Empty<string>())));
    Console.WriteLine($"prepare a 3-minute WAV (all steps): {F(prepare)}");
    Console.WriteLine($"import of a 3-minute MP3, est.:     {F(decode * 180 / clip.length + prepare)}  (aim: well under 2000 ms)");
}
finally { Directory.Delete(dir, true); }

// every obstacle's pose and every gem's and bar's place, bit for bit
static ulong Fingerprint(LevelPlan plan)
{
    ulong h = 14695981039346656037UL;
    void Mix(float v) { h = (h ^ BitConverter.SingleToUInt32Bits(v)) * 1099511628211UL; }
    foreach (var o in plan.Obstacles) { Mix((float)o.Kind); Mix(o.Time); Mix(o.Position.x); Mix(o.Position.y); Mix(o.Position.z); Mix(o.Size); Mix(o.Side); Mix(o.Period); Mix(o.Phase); }
    foreach (var g in plan.Gems.Concat(plan.Bars)) { Mix(g.Type); Mix(g.Time); Mix(g.Position.x); Mix(g.Position.y); Mix(g.Position.z); }
    return h;
}
