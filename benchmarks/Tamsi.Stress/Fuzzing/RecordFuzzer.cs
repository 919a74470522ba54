using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CsCheck;
using Tamsi.App.Recognition;
using Tamsi.App.Scenes;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Platform.Ar.Simulation;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Json;
using Tamsi.Platform.Net;
using Tamsi.Records;
using Tamsi.TestSupport;

namespace Tamsi.Stress.Fuzzing;

/// <summary>
/// Feeds generated and mutated page records and metadata texts down the road a record takes
/// in the app, on the test host: the reader, then a page target of the app's own template
/// that fits its canvas and places the items, and the content components taking them over a
/// few frames (with the network off, so downloads fail at once). A crash is an exception out
/// of that road; a hang is an input that outlasts the watchdog. Read failures and logged
/// item failures are what the road is allowed to do, and are counted.
/// </summary>
public static class RecordFuzzer
{
    private static readonly TimeSpan s_hangLimit = TimeSpan.FromSeconds(10);

    public static int Run(int count)
    {
        using var host = TestHost.Create();
        host.Services.Set(new WebTransport(new HttpSettings { NetworkEnabled = false }));
        ArTrackingEngine.Install(host.Engine, new Desk([new DeskPage("page", 0.21f, 0.297f, deviceTarget: "page")]), new ArTrackingSettings { InitializationDelaySeconds = 0 });
        var handler = host.CreateObject("Cloud handler");
        var template = PageTargetTemplates.PageTarget();
        var tally = new Tally();

        var current = "";
        var started = Stopwatch.GetTimestamp();
        using var watchdog = new Timer(_ =>
        {
            if (Stopwatch.GetElapsedTime(Volatile.Read(ref started)) > s_hangLimit)
            {
                Console.Error.WriteLine($"HANG: an input ran for more than {s_hangLimit.TotalSeconds} s:\n{Volatile.Read(ref current)}");
                Environment.Exit(3);
            }
        }, null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));

        var clock = Stopwatch.StartNew();
        RecordTexts.Input.Sample(input =>
        {
            Volatile.Write(ref current, input.Text);
            Volatile.Write(ref started, Stopwatch.GetTimestamp());
            host.Log.Clear();
            try
            {
                if (input.IsMetaData)
                    FeedMetaData(input.Text, tally);
                else
                    FeedRecord(input.Text, host, handler, template, tally);
            }
            catch (Exception e)
            {
                tally.Crash(e, input.Text);
            }

            foreach (var entry in host.Log.Entries.Where(e => e.Level is LogLevel.Exception or LogLevel.Error))
                tally.Logged(entry);
            tally.Slowest = Math.Max(tally.Slowest, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }, iter: count, threads: 1);
        clock.Stop();

        tally.Print(count, clock.Elapsed);
        return tally.Crashes == 0 ? 0 : 1;
    }

    private static void FeedMetaData(string text, Tally tally)
    {
        try
        {
            _ = PublicationJson.ReadMetaData(text);
            tally.MetaDataRead++;
        }
        catch (JsonReadException)
        {
            tally.ReadFailures++;
        }
    }

    private static void FeedRecord(string text, TestHost host, SceneObject handler, Template<VeskarImageTarget> template, Tally tally)
    {
        ArTrackingImage? record;
        try
        {
            record = PublicationJson.ReadTrackingImage(text);
        }
        catch (JsonReadException)
        {
            tally.ReadFailures++;
            return;
        }

        if (record is null)
            return;
        tally.RecordsPlaced++;
        var target = template.Clone(handler, Vector3.Zero, Quaternion.Identity);
        target.DeviceTargetName = "page";
        target.LoadContent(record);
        var placed = target.ContentCanvas?.SceneObject.Children.Count ?? 0;
        tally.ItemsPlaced += placed;
        tally.ItemsSkipped += (record.ArContent?.Count ?? 0) - placed;
        // A few frames: the items start, fade in and fail their downloads.
        host.StepFrames(3);
        target.SceneObject.Destroy();
        host.Step();
    }

    private sealed class Tally
    {
        private readonly Dictionary<string, int> _logged = new(StringComparer.Ordinal);
        private readonly List<string> _crashes = [];

        public int Crashes { get; private set; }

        public int ReadFailures { get; set; }

        public int MetaDataRead { get; set; }

        public int RecordsPlaced { get; set; }

        public long ItemsPlaced { get; set; }

        public long ItemsSkipped { get; set; }

        public double Slowest { get; set; }

        public void Crash(Exception e, string input)
        {
            Crashes++;
            if (_crashes.Count < 5)
                _crashes.Add($"{e.GetType().Name}: {e.Message}\n  input: {input}\n{e.StackTrace}");
        }

        public void Logged(LogEntry entry)
        {
            // Group by the message's start, so numbers and names do not split one kind of failure.
            var key = $"{entry.Level}: {new string([.. entry.Message.TakeWhile(c => !char.IsDigit(c) && c != '\'' && c != '"').Take(60)])}";
            _logged[key] = _logged.GetValueOrDefault(key) + 1;
        }

        public void Print(int count, TimeSpan elapsed)
        {
            var culture = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(culture, $"{count} inputs in {elapsed.TotalSeconds:F1} s ({count / elapsed.TotalSeconds:F0}/s); slowest input {Slowest:F1} ms"));
            Console.WriteLine(string.Create(culture, $"crashes {Crashes}, hangs 0, read failures {ReadFailures}, metadata read {MetaDataRead}"));
            Console.WriteLine(string.Create(culture, $"records placed {RecordsPlaced}, items placed {ItemsPlaced}, items skipped {ItemsSkipped}"));
            Console.WriteLine("logged while placing (level: message start, count):");
            foreach (var (key, n) in _logged.OrderByDescending(p => p.Value))
                Console.WriteLine(string.Create(culture, $"  {n,8}  {key}"));
            foreach (var crash in _crashes)
                Console.WriteLine("CRASH " + crash);
        }
    }
}
