namespace HollowHouse.Bench.Audio;

/// <summary>
/// Looks for dropouts in a recording of the game's output (raw 16-bit little-endian stereo, as
/// <c>parec --format=s16le --channels=2</c> writes it; bench/record-sound.sh makes one). Between the
/// first and the last sounding sample it counts gaps (both sides at digital zero for at least a
/// millisecond: a device that ran dry) and clicks (a jump between neighbouring samples far beyond
/// anything in the sound around it).
/// </summary>
public sealed class RecordingCheck : IBench
{
    public string Name => "recording";
    public string Description => "gaps and clicks in a raw s16le stereo recording: FILE [RATE]";

    public void Run(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: recording FILE [RATE]"); return; }
        int rate = args.Length > 1 ? int.Parse(args[1]) : 48000;
        var bytes = File.ReadAllBytes(args[0]);
        int frames = bytes.Length / 4;
        var l = new short[frames];
        var r = new short[frames];
        for (int i = 0; i < frames; i++)
        {
            l[i] = BitConverter.ToInt16(bytes, 4 * i);
            r[i] = BitConverter.ToInt16(bytes, 4 * i + 2);
        }
        var report = Analyse(l, r, rate);
        Console.WriteLine(report);
    }

    public sealed record Report(double Seconds, double SoundingSeconds, int Gaps, double LongestGapMs, double GapMs, int Clicks, int Peak)
    {
        public override string ToString() =>
            $"{Seconds:0.0} s recorded, {SoundingSeconds:0.0} s from the first sound to the last: " +
            $"{Gaps} gaps ({GapMs:0} ms in all, longest {LongestGapMs:0.0} ms), {Clicks} clicks, peak {Peak}";
    }

    public static Report Analyse(short[] l, short[] r, int rate)
    {
        int n = l.Length;
        int first = 0, last = n - 1;
        while (first < n && l[first] == 0 && r[first] == 0) first++;
        while (last > first && l[last] == 0 && r[last] == 0) last--;
        int minGap = rate / 1000;
        int gaps = 0, longest = 0;
        long gapFrames = 0;
        int run = 0;
        for (int i = first; i <= last; i++)
        {
            if (l[i] == 0 && r[i] == 0) { run++; continue; }
            if (run >= minGap) { gaps++; gapFrames += run; longest = Math.Max(longest, run); }
            run = 0;
        }
        int peak = 0;
        for (int i = first; i <= last; i++) peak = Math.Max(peak, Math.Max(Math.Abs((int)l[i]), Math.Abs((int)r[i])));

        // a click: a step between two samples more than 8 times the largest step of the 10 ms on
        // either side of it (the sound's own movement), and at least 1/16 of full scale
        int clicks = 0;
        int w = rate / 100;
        foreach (var ch in new[] { l, r })
        {
            var step = new int[n];
            for (int i = Math.Max(first, 1); i <= last; i++) step[i] = Math.Abs(ch[i] - ch[i - 1]);
            int lastClick = -rate;
            for (int i = first + w; i <= last - w; i++)
            {
                if (step[i] < 2048 || i - lastClick < w) continue;
                int around = 0;
                for (int k = i - w; k <= i + w; k++)
                    if (Math.Abs(k - i) > 2) around = Math.Max(around, step[k]);
                if (step[i] > 8 * around) { clicks++; lastClick = i; }
            }
        }
        return new Report((double)n / rate, (double)(last - first + 1) / rate, gaps, 1000.0 * longest / rate,
            1000.0 * gapFrames / rate, clicks, peak);
    }
}
