using System.Diagnostics;
using System.Globalization;
using Skyline.Engine;

// How far the song clock the game reads strays from where the mixer really is.
// The truth is our own count of the song's frames handed to the output, stamped at each hand-over
// and joined up in between. Runs the real frame loop at 60 frames per second for the given time.
//   dotnet run -c Release --project bench/Audio.Bench -- [--seconds 60] [--output device|silent|both]
// Without a sound card, ALSA's null device runs the device path:  printf 'pcm.!default { type null }\n' > ~/.asoundrc

double seconds = 60;
string which = "both";
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--output") which = args[++i];
}

Console.WriteLine($"Song clock against the mixed frames, {seconds:F0} s of playback at 60 frames per second");
if (which is "device" or "both") Run(AudioOutputKind.Device, seconds);
if (which is "silent" or "both") Run(AudioOutputKind.Silent, seconds);

static void Run(AudioOutputKind asked, double seconds)
{
    EngineLoop.Boot();
    var kind = AudioSettings.SetOutput(asked);
    Console.WriteLine();
    Console.WriteLine($"== output: {kind}" + (kind != asked ? $" (asked for {asked}: {AudioSettings.deviceError})" : ""));
    if (kind != asked) { EngineLoop.Reset(); return; }

    int rate = AudioSettings.outputSampleRate;
    var clip = AudioClip.Create("bench-song", (int)((seconds + 5) * rate), 2, rate);
    var pcm = new float[clip.samples * 2];
    for (int i = 0; i < clip.samples; i++) pcm[2 * i] = pcm[2 * i + 1] = 0.3f * MathF.Sin(i * 2 * MathF.PI * 220f / rate);
    clip.SetData(pcm, 0);
    var source = new GameObject("song").AddComponent<AudioSource>();
    source.playOnAwake = false;
    source.clip = clip;
    var voice = source.voice;

    // hand-over records, filled on the output's thread
    int cap = (int)(seconds * 2000) + 10000, n = 0;
    var mixTime = new double[cap];
    var mixPos = new double[cap];
    bool stampAtEnd = kind != AudioOutputKind.Device;
    AudioSystem.Mixer.MixTap = (_, stamp, frames) =>
    {
        if (n >= cap || voice.Slot < 0) return;
        mixTime[n] = stamp;
        mixPos[n] = stampAtEnd ? voice.Position + frames : voice.Position;
        n++;
    };

    int maxFrames = (int)(seconds * 60) + 120, f = 0;
    var frameNow = new double[maxFrames];
    var frameClock = new double[maxFrames];
    var sw = Stopwatch.StartNew();
    double last = 0, next = 0;
    EngineLoop.Tick(0);
    source.Play();
    double playAt = AudioSystem.Now;
    long allocStart = 0;
    while (sw.Elapsed.TotalSeconds < seconds && f < maxFrames)
    {
        next += 1.0 / 60;
        while (sw.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        double t = sw.Elapsed.TotalSeconds;
        EngineLoop.Tick((float)(t - last));
        last = t;
        frameNow[f] = AudioSystem.LastSync;
        frameClock[f] = source.time;
        f++;
        if (f == 120) allocStart = GC.GetAllocatedBytesForCurrentThread();
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
    AudioSystem.Mixer.MixTap = null;
    bool paced = AudioSystem.Output is DeviceOutput { Paced: true };
    EngineLoop.Reset();

    // only stamps where the song was really moving, and one record per stamp (the last)
    int m = 0;
    for (int i = 0; i < n; i++)
    {
        if (m > 0 && mixTime[i] == mixTime[m - 1]) { mixPos[m - 1] = mixPos[i]; continue; }
        mixTime[m] = mixTime[i]; mixPos[m] = mixPos[i]; m++;
    }

    var joined = new Stats();
    var stair = new Stats();
    int k = 0;
    for (int i = 0; i < f; i++)
    {
        double now = frameNow[i];
        if (now < playAt + 0.1) continue;
        while (k + 1 < m && mixTime[k + 1] <= now) k++;
        if (k + 1 >= m || mixTime[k] > now) continue;
        double span = mixTime[k + 1] - mixTime[k];
        double truthJoined = (mixPos[k] + (mixPos[k + 1] - mixPos[k]) * ((now - mixTime[k]) / span)) / rate;
        double truthStair = (stampAtEnd ? mixPos[k] : mixPos[k + 1 < m ? k + 1 : k]) / rate;
        joined.Add(frameClock[i] - truthJoined);
        stair.Add(frameClock[i] - truthStair);
    }

    double periodMs = m > 1 ? (mixTime[m - 1] - mixTime[0]) / (m - 1) * 1000 : 0;
    Console.WriteLine($"frames: {f}, hand-overs: {m} (one every {periodMs:F1} ms){(paced ? ", sink paced to the wall clock" : "")}");
    Console.WriteLine($"clock vs mixed position, joined between hand-overs: {joined}");
    Console.WriteLine($"clock vs frames handed so far (a staircase):        {stair}");
    Console.WriteLine($"main thread allocations in steady state: {allocated} bytes over {f - 120} frames ({(double)allocated / Math.Max(1, f - 120):F1} per frame, whole engine frame)");
}

sealed class Stats
{
    private double _max, _sumAbs, _sum;
    private int _n;
    public void Add(double e) { _n++; _sum += e; _sumAbs += Math.Abs(e); _max = Math.Max(_max, Math.Abs(e)); }
    public override string ToString() => _n == 0 ? "no samples" :
        string.Create(CultureInfo.InvariantCulture, $"max {_max * 1000:F2} ms, mean |err| {_sumAbs / _n * 1000:F2} ms, mean {_sum / _n * 1000:+0.00;-0.00} ms (n={_n})");
}
