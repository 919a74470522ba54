using System.Diagnostics;
using Tamsi.Service;
using Tamsi.Service.Configuration;

namespace Tamsi.Stress.Road;

/// <summary>
/// Fuzzes the whole road: <c>road --cases N [--workers W] [--minutes M] [--fifos]</c> splits
/// the case numbers over W worker processes, each running its own service and app
/// (<see cref="RoadRig"/>), and sums their figures; a worker that hangs on a case is ended,
/// the case counted as a hang and the worker started again after it. <c>road --case S</c>
/// runs one case and prints everything it logged.
/// </summary>
public static class RoadFuzzer
{
    /// <summary>Real seconds one frame may run before the frame loop counts as frozen: a hang.</summary>
    public const int FrameHangSeconds = 30;

    /// <summary>Real seconds a case may take, its frames returning, before it counts as a hang all the same.</summary>
    public const int CaseHangSeconds = 600;

    /// <summary>Real seconds after which a case that ends is counted as slow (not a hang).</summary>
    public const int SlowSeconds = 90;

    private const string ResultMark = "ROAD-RESULT ";
    private const string HangMark = "ROAD-HANG ";
    private const string CaseMark = "ROAD-CASE ";
    private const string InputsMark = " | ";

    /// <summary>Cases between the figures a worker sends: at most these are run again when it dies.</summary>
    private const int FlushEvery = 25;

    /// <summary>Cases a new worker leaves out because they hung or crashed an earlier one (comma-separated).</summary>
    private const string SkipVariable = "TAMSI_ROAD_SKIP";

    public static async Task<int> RunAsync(StressOptions options)
    {
        if (options.Has("case"))
            return await RunOneAsync(options.Get("case", 0), options.Has("fifos"));
        if (options.Has("worker"))
            return await WorkAsync(options.Get("from", 0), options.Get("count", 100), options.Get("minutes", 60), options.Has("fifos"), !options.Has("no-video"));

        var cases = options.Get("cases", 100_000);
        var workers = Math.Max(1, options.Get("workers", 4));
        var minutes = options.Get("minutes", 60 * 24);
        var clock = Stopwatch.StartNew();
        var share = (cases + workers - 1) / workers;
        var runs = Enumerable.Range(0, workers)
            .Select(w => RunWorkerAsync(w * share, Math.Min(share, cases - w * share), minutes, options.Has("fifos"), clock))
            .ToArray();
        var total = new RoadTally();
        foreach (var tally in await Task.WhenAll(runs))
            total.Merge(tally);
        total.Print(Console.Out, clock.Elapsed);
        return total.Crashes + total.Hangs + total.UnexpectedExceptions + total.Unclosable == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs cases [from, from + count) in worker processes, one after another when one hangs or
    /// dies. A worker sends its figures every <see cref="FlushEvery"/> cases; when it dies, the
    /// case it was in counts as a crash and the cases after its last figures are run again.
    /// </summary>
    private static async Task<RoadTally> RunWorkerAsync(int from, int count, int minutes, bool fifos, Stopwatch clock)
    {
        var tally = new RoadTally();
        var end = from + count;
        var crashed = new SortedSet<int>();
        while (from < end && clock.Elapsed.TotalMinutes < minutes)
        {
            var left = Math.Max(1, minutes - (int)clock.Elapsed.TotalMinutes);
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[] { typeof(RoadFuzzer).Assembly.Location, "road", "--worker", "--from", from.ToString(), "--count", (end - from).ToString(), "--minutes", left.ToString() })
                start.ArgumentList.Add(argument);
            if (fifos)
                start.ArgumentList.Add("--fifos");
            start.Environment[SkipVariable] = string.Join(',', crashed);
            using var worker = Process.Start(start)!;
            var errors = worker.StandardError.ReadToEndAsync();
            var next = end;
            var lastCase = -1;
            var lastInputs = "";
            var counted = from - 1;
            var finished = false;
            while (await worker.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line.StartsWith(CaseMark, StringComparison.Ordinal))
                {
                    var parts = line[CaseMark.Length..].Split(' ', 2);
                    lastCase = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    lastInputs = parts.Length > 1 ? parts[1] : "";
                }
                else if (line.StartsWith(ResultMark, StringComparison.Ordinal))
                {
                    var figures = RoadTally.FromJson(line[ResultMark.Length..]);
                    tally.Merge(figures);
                    counted = figures.Through ?? counted;
                    finished = figures.Final;
                }
                else if (line.StartsWith(HangMark, StringComparison.Ordinal))
                {
                    var parts = line[HangMark.Length..].Split(' ', 2);
                    var seed = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
                    var what = (parts.Length > 1 ? parts[1] : "").Split(InputsMark, 2);
                    tally.Hang(seed, what[0], what.Length > 1 ? what[1] : "");
                    Console.WriteLine($"case {seed} hung ({what[0]}): a new worker goes on after it");
                    crashed.Add(seed);
                    next = counted + 1;
                    finished = false;
                }
                else
                {
                    Console.WriteLine(line);
                }
            }

            await worker.WaitForExitAsync();
            if (!finished && next == end && lastCase >= 0)
            {
                // The process died in a case (a native crash): that case counts as a crash, the ones after its last figures run again.
                tally.ProcessDied(lastCase, lastInputs, worker.ExitCode, await errors);
                Console.WriteLine($"the worker died in case {lastCase} (exit code {worker.ExitCode}): a new one goes on from case {counted + 1}");
                crashed.Add(lastCase);
                next = counted + 1;
            }
            else if (!finished && next == end)
            {
                // Died before its first case: say why, and stop rather than start it again and again.
                Console.Error.WriteLine($"a worker ended with exit code {worker.ExitCode} before its first case:\n{await errors}");
                break;
            }

            from = next;
        }

        return tally;
    }

    private static async Task<int> WorkAsync(int from, int count, int minutes, bool fifos, bool video)
    {
        await using var rig = await RoadRig.StartAsync(PublicationServerOptions.SampleContentFolder, withVideo: video);
        var inputs = new RoadInputs(rig.Folder, fifos);
        var skip = (Environment.GetEnvironmentVariable(SkipVariable) ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture))
            .ToHashSet();
        var gate = new object();
        var tally = new RoadTally();
        var clock = Stopwatch.StartNew();
        var current = from;
        var changes = (IReadOnlyList<ContentMutation>)[];
        var caseStarted = Stopwatch.GetTimestamp();

        // Sends the figures since the last time, up to case `through`, and starts counting afresh.
        void Flush(int through, bool final)
        {
            lock (gate)
            {
                tally.Through = through;
                tally.Final = final;
                Console.WriteLine(ResultMark + tally.ToJson());
                Console.Out.Flush();
                tally = new RoadTally();
            }
        }

        // Its own thread, not a timer: a starved thread pool would run the check late.
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(1000);
                var frame = rig.FrameRunning;
                var inCase = Stopwatch.GetElapsedTime(Volatile.Read(ref caseStarted));
                var why = frame.TotalSeconds > FrameHangSeconds ? $"a frame did not return in {FrameHangSeconds} s"
                    : inCase.TotalSeconds > CaseHangSeconds ? $"frames returned, but the case did not end in {CaseHangSeconds} s"
                    : null;
                if (why is null)
                    continue;
                // What was done so far, then the hang; the parent starts a new worker after this case.
                var hung = Volatile.Read(ref current);
                Flush(hung - 1, final: false);
                Console.WriteLine($"{HangMark}{hung} {why} (pool: {ThreadPool.ThreadCount} threads, {ThreadPool.PendingWorkItemCount} items waiting){InputsMark}{string.Join("; ", Volatile.Read(ref changes))}");
                Console.Out.Flush();
                // Killed outright: an orderly exit could wait for the very thread that hangs.
                Process.GetCurrentProcess().Kill();
                return;
            }
        }) { IsBackground = true, Name = "road watchdog" };
        watchdog.Start();

        var last = from - 1;
        for (var seed = from; seed < from + count && clock.Elapsed.TotalMinutes < minutes; seed++)
        {
            last = seed;
            if (skip.Contains(seed))
                continue;
            Volatile.Write(ref current, seed);
            var made = inputs.For(seed);
            Volatile.Write(ref changes, made);
            Volatile.Write(ref caseStarted, Stopwatch.GetTimestamp());
            Console.WriteLine($"{CaseMark}{seed} {string.Join("; ", made)}");
            var outcome = rig.Run(made, seed);
            lock (gate)
                tally.Add(seed, outcome, made);
            if ((seed - from) % FlushEvery == FlushEvery - 1)
                Flush(seed, final: false);
            if ((seed - from) % 500 == 499)
                Console.WriteLine($"worker {from}: {seed - from + 1} cases, {clock.Elapsed.TotalMinutes:F1} min");
        }

        lock (gate)
            tally.SlowestFrameMs = rig.SlowestFrameMs;
        Flush(last, final: true);
        return 0;
    }

    private static async Task<int> RunOneAsync(int seed, bool fifos)
    {
        await using var rig = await RoadRig.StartAsync(PublicationServerOptions.SampleContentFolder, echo: Console.Out);
        var changes = new RoadInputs(rig.Folder, fifos).For(seed);
        Console.WriteLine($"case {seed}: {string.Join("; ", changes)}");
        var outcome = rig.Run(changes, seed);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"reached: {string.Join(", ", outcome.Seen)}; {outcome.RealTime.TotalSeconds:F1} s real, {outcome.TimedOutFrames} frames without their work"));
        foreach (var line in outcome.Crashes.Concat(outcome.Exceptions).Concat(outcome.Unclosable))
            Console.WriteLine("FAILED: " + line);
        return outcome.IsClean ? 0 : 1;
    }
}
