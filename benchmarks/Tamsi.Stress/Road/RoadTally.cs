/*
 * Sums the results of fuzz cases and groups what went wrong by kind. A case enters through Add
 * when it ended with an outcome, through Hang or through ProcessDied; each raises Cases by one, so
 * a case must go to just one of them. All three hand failure texts to Note, which files them in
 * Kinds under a shortened first line. ToJson and FromJson carry a tally as text, Merge adds one
 * tally into another, and Print writes the totals. Nothing here locks, so a tally must be used by
 * one thread at a time.
 */
using System.Globalization;
using System.Text.Json;

namespace Tamsi.Stress.Road;

/// <summary>The figures of a run of fuzz cases, summed over workers, with the kinds of failure and a few cases of each.</summary>
public sealed class RoadTally
{
    public long Cases { get; set; }

    /// <summary>For figures a worker sends: the last case they cover, and whether they are its last.</summary>
    public int? Through { get; set; }

    public bool Final { get; set; }

    public long Crashes { get; set; }

    public long Hangs { get; set; }

    /// <summary>Cases that ended, their frames returning, but took longer than <see cref="RoadFuzzer.SlowSeconds"/> in real time.</summary>
    public long Slow { get; set; }

    /// <summary>Frames that ran without their work in flight because none of it finished within the driver's time-out.</summary>
    public long TimedOutFrames { get; set; }

    public long UnexpectedExceptions { get; set; }

    public long Unclosable { get; set; }

    /// <summary>
    /// Includes page records that did not read: CaseOutcome.Logged files a JsonReadException here,
    /// not under the unexpected exceptions.
    /// </summary>
    public long LoggedErrors { get; set; }

    public long LoggedWarnings { get; set; }

    /// <summary>
    /// Add leaves this alone, since a CaseOutcome carries no slowest frame; it has to be set from
    /// outside, and Merge keeps the larger of two.
    /// </summary>
    public double SlowestFrameMs { get; set; }

    /// <summary>Cases by their real time in whole milliseconds, for the spread of case times.</summary>
    public Dictionary<int, long> CaseMilliseconds { get; set; } = [];

    public long Frames { get; set; }

    /// <summary>Real seconds, summed over cases: in frames, waiting for work in flight (service answers, decoding), changing the folder.</summary>
    public double FrameSeconds { get; set; }

    public double WaitSeconds { get; set; }

    public double FolderSeconds { get; set; }

    /// <summary>
    /// The whole that Print takes its shares of. Only Add raises it, so hung cases and dead
    /// processes have no part in the shares.
    /// </summary>
    public double CaseSeconds { get; set; }

    /// <summary>How many cases reached each stage of the road (a page lookup, an alert, a kind of viewer).</summary>
    public Dictionary<string, long> Reached { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Kind of failure (its first line, cut) → count and the first few case numbers.</summary>
    public Dictionary<string, Kind> Kinds { get; set; } = new(StringComparer.Ordinal);

    public sealed class Kind
    {
        /// <summary>
        /// Counts occurrences, not cases: three equal exceptions in case 7 raise it by 3 and list 7
        /// three times.
        /// </summary>
        public long Count { get; set; }

        public List<int> Cases { get; set; } = [];

        public string Example { get; set; } = "";
    }

    public void Add(int seed, CaseOutcome outcome, IReadOnlyList<ContentMutation> changes)
    {
        Cases++;
        Crashes += outcome.Crashes.Count;
        UnexpectedExceptions += outcome.Exceptions.Count;
        Unclosable += outcome.Unclosable.Count;
        LoggedErrors += outcome.Errors.Count;
        LoggedWarnings += outcome.Warnings;
        TimedOutFrames += outcome.TimedOutFrames;
        // The cap comes before the cast, so a huge time cannot overflow the int; the cast drops
        // the fraction, and 12.9 ms is counted under 12.
        var milliseconds = (int)Math.Min(int.MaxValue, outcome.RealTime.TotalMilliseconds);
        CaseMilliseconds[milliseconds] = CaseMilliseconds.GetValueOrDefault(milliseconds) + 1;
        Frames += outcome.Frames;
        FrameSeconds += outcome.FrameTime.TotalSeconds;
        WaitSeconds += outcome.WaitTime.TotalSeconds;
        FolderSeconds += outcome.FolderTime.TotalSeconds;
        CaseSeconds += outcome.RealTime.TotalSeconds;
        if (outcome.RealTime.TotalSeconds > RoadFuzzer.SlowSeconds)
        {
            Slow++;
            // The seconds this case took stand after the line break, outside the key, so all slow
            // cases fall into one kind instead of one for each duration.
            Note(string.Create(CultureInfo.InvariantCulture, $"slow: over {RoadFuzzer.SlowSeconds} s in real time, its frames returning\n({outcome.RealTime.TotalSeconds:F0} s, {outcome.TimedOutFrames} frames without their work)"), seed, string.Join("; ", changes));
        }

        foreach (var stage in outcome.Seen)
            Reached[stage] = Reached.GetValueOrDefault(stage) + 1;
        var inputs = string.Join("; ", changes);
        foreach (var crash in outcome.Crashes)
            Note("crash: " + crash, seed, inputs);
        foreach (var exception in outcome.Exceptions)
            Note("exception: " + exception, seed, inputs);
        foreach (var stuck in outcome.Unclosable)
            Note("unclosable: " + stuck, seed, inputs);
    }

    public void Hang(int seed, string why, string inputs)
    {
        Cases++;
        Hangs++;
        // Breaking the line before the pool details keeps them out of the key, so hangs with the
        // same reason are counted together whatever the pool looked like.
        Note("hang: " + why.Replace(" (pool:", "\n(pool:", StringComparison.Ordinal), seed, inputs);
    }

    public void ProcessDied(int seed, string inputs, int exitCode, string errorOutput)
    {
        Cases++;
        Crashes++;
        var tail = errorOutput.Length > 1500 ? errorOutput[^1500..] : errorOutput;
        // The exit code is in the first line and the error output below it, so deaths are grouped
        // by exit code alone.
        Note($"crash: the process died (exit code {exitCode})\n{tail}", seed, inputs);
    }

    /// <summary>
    /// Adds, never replaces: merging the same figures twice counts them twice. Through and Final
    /// describe one message from a worker and are not carried over. A new figure needs its own line
    /// here, or it is lost from the merged totals.
    /// </summary>
    public void Merge(RoadTally other)
    {
        Cases += other.Cases;
        Crashes += other.Crashes;
        Hangs += other.Hangs;
        Slow += other.Slow;
        TimedOutFrames += other.TimedOutFrames;
        UnexpectedExceptions += other.UnexpectedExceptions;
        Unclosable += other.Unclosable;
        LoggedErrors += other.LoggedErrors;
        LoggedWarnings += other.LoggedWarnings;
        foreach (var (stage, n) in other.Reached)
            Reached[stage] = Reached.GetValueOrDefault(stage) + n;
        SlowestFrameMs = Math.Max(SlowestFrameMs, other.SlowestFrameMs);
        foreach (var (milliseconds, n) in other.CaseMilliseconds)
            CaseMilliseconds[milliseconds] = CaseMilliseconds.GetValueOrDefault(milliseconds) + n;
        Frames += other.Frames;
        FrameSeconds += other.FrameSeconds;
        WaitSeconds += other.WaitSeconds;
        FolderSeconds += other.FolderSeconds;
        CaseSeconds += other.CaseSeconds;
        foreach (var (key, kind) in other.Kinds)
        {
            // A kind not seen here yet gets its own Kind object, so later counts do not change the
            // other tally; a known kind keeps the example it has.
            var mine = Kinds.TryGetValue(key, out var found) ? found : Kinds[key] = new Kind { Example = kind.Example };
            mine.Count += kind.Count;
            // Fills the list up to five: with 3 cases here and 5 there, the first 2 of theirs are
            // taken. The Max keeps the number from going below zero.
            mine.Cases.AddRange(kind.Cases.Take(Math.Max(0, 5 - mine.Cases.Count)));
        }
    }

    /// <summary>
    /// Only public properties are written, and they need a public setter to be filled again by
    /// FromJson.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// The JSON text "null" gives an empty tally; malformed text throws.
    /// </summary>
    public static RoadTally FromJson(string json) => JsonSerializer.Deserialize<RoadTally>(json) ?? new RoadTally();

    public void Print(TextWriter output, TimeSpan elapsed)
    {
        var culture = CultureInfo.InvariantCulture;
        // Less than a second counts as one, so 30 cases in half a second print as 30.0/s, not 60.
        output.WriteLine(string.Create(culture, $"{Cases} cases in {elapsed.TotalMinutes:F1} min ({Cases / Math.Max(1, elapsed.TotalSeconds):F1}/s); slowest frame {SlowestFrameMs:F0} ms"));
        output.WriteLine(string.Create(culture, $"crashes {Crashes}, hangs {Hangs} (slow cases that ended {Slow}; frames that ran without their work {TimedOutFrames}), unexpected exceptions {UnexpectedExceptions}, alerts or viewers that would not close {Unclosable}; errors and warnings logged (expected failure paths) {LoggedErrors} and {LoggedWarnings}"));
        // Without this check a run of nothing but hangs or dead processes would divide by zero
        // below.
        if (CaseSeconds > 0)
        {
            output.WriteLine(string.Create(culture,
                $"case real time ms: min {CaseTime(0)}, median {CaseTime(0.5)}, p99 {CaseTime(0.99)}, max {CaseTime(1)}; {Frames / Math.Max(1, Cases)} frames a case"));
            output.WriteLine(string.Create(culture,
                $"of the cases' real time: frames {100 * FrameSeconds / CaseSeconds:F0} %, waiting for work in flight {100 * WaitSeconds / CaseSeconds:F0} %, changing the folder {100 * FolderSeconds / CaseSeconds:F0} %, the rest {100 * (CaseSeconds - FrameSeconds - WaitSeconds - FolderSeconds) / CaseSeconds:F0} %"));
        }

        output.WriteLine("cases reaching: " + string.Join(", ", Reached.OrderByDescending(r => r.Value).Select(r => $"{r.Key} {r.Value}")));
        foreach (var (key, kind) in Kinds.OrderByDescending(k => k.Value.Count))
            output.WriteLine(string.Create(culture, $"  {kind.Count,7}  {key}\n           cases {string.Join(", ", kind.Cases)}; e.g. {kind.Example}"));
    }

    // The case time at quantile q (0 = fastest, 1 = slowest), in whole milliseconds.
    private int CaseTime(double q)
    {
        var counted = CaseMilliseconds.Values.Sum();
        // With 3 cases at 10 ms and 1 at 20 ms, q = 0.5 wants the 2nd case and gives 10, while q =
        // 0.99 wants the 4th (3.96 rounded up) and gives 20.
        var wanted = (long)Math.Ceiling(q * counted);
        long seen = 0;
        foreach (var (milliseconds, n) in CaseMilliseconds.OrderBy(c => c.Key))
        {
            seen += n;
            // For q = 0 the wanted rank is 0; raising it to 1 gives the fastest case.
            if (seen >= Math.Max(1, wanted))
                return milliseconds;
        }

        // Reached only when no case time has been counted.
        return 0;
    }

    private void Note(string text, int seed, string inputs)
    {
        var firstLine = text.Split('\n')[0];
        // Texts that differ only after the first line, or after its first 140 characters, share a
        // kind: the same exception with different stack traces is one entry. The example is taken
        // from the first of them.
        var key = firstLine.Length > 140 ? firstLine[..140] : firstLine;
        var kind = Kinds.TryGetValue(key, out var found) ? found : Kinds[key] = new Kind { Example = Cut(inputs, 300) + "\n" + Cut(text, 1500) };
        kind.Count++;
        if (kind.Cases.Count < 5)
            kind.Cases.Add(seed);
    }

    private static string Cut(string text, int length) => text.Length <= length ? text : text[..length] + "…";
}
