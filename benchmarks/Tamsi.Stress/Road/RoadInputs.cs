using System.Text;
using CsCheck;
using Tamsi.Stress.Fuzzing;

namespace Tamsi.Stress.Road;

/// <summary>
/// The changes of one fuzz case to a pristine publication folder, chosen by a seeded random
/// source so that a case can be run again from its number: page records, the desk, the cloud
/// targets, media and desk pictures, each generated, mutated byte by byte, or made nasty, and
/// now and then a path that is not a regular file.
/// </summary>
public sealed class RoadInputs
{
    private readonly PristineFolder _folder;
    private readonly bool _fifos;

    public RoadInputs(PristineFolder folder, bool fifos)
    {
        _folder = folder;
        _fifos = fifos;
    }

    /// <summary>One or two changes for case <paramref name="seed"/>.</summary>
    public IReadOnlyList<ContentMutation> For(int seed)
    {
        var random = new Random(seed);
        var changes = new List<ContentMutation> { One(random) };
        if (random.Next(4) == 0)
            changes.Add(One(random));
        return changes;
    }

    private ContentMutation One(Random random)
    {
        var roll = random.Next(100);
        return roll switch
        {
            < 38 => Json(random, Pick(random, _folder.Records)),
            < 50 => Json(random, PristineFolder.CloudTargets),
            < 60 => Json(random, PristineFolder.Desk),
            < 88 => Media(random, Pick(random, random.Next(3) == 0 ? _folder.DeskPictures : _folder.Media)),
            _ => Special(random),
        };
    }

    private ContentMutation Json(Random random, string path)
    {
        var original = _folder.Bytes(path);
        var roll = random.Next(10);
        if (roll < 4)
        {
            var (name, make) = NastyBytes.Json[random.Next(NastyBytes.Json.Count)];
            return new ContentMutation(path, name, make(original, random));
        }

        var pcg = new PCG((uint)random.Next(), (ulong)random.NextInt64());
        var generated = roll >= 7 && _folder.Records.Contains(path);
        var text = generated
            ? RecordTexts.Record.Generate(pcg, null, out _)
            : RecordTexts.Mutated(Gen.Const(Encoding.UTF8.GetString(original))).Generate(pcg, null, out _);
        return new ContentMutation(path, generated ? "generated" : "mutated", Encoding.UTF8.GetBytes(text));
    }

    private ContentMutation Media(Random random, string path)
    {
        var (name, make) = NastyBytes.Media[random.Next(NastyBytes.Media.Count)];
        return new ContentMutation(path, name, make(_folder.Bytes(path), random));
    }

    private ContentMutation Special(Random random)
    {
        var kinds = _fifos
            ? new[] { SpecialFile.Folder, SpecialFile.LinkOutside, SpecialFile.LinkToZeroDevice, SpecialFile.LinkToItself, SpecialFile.Fifo }
            : [SpecialFile.Folder, SpecialFile.LinkOutside, SpecialFile.LinkToZeroDevice, SpecialFile.LinkToItself];
        var kind = kinds[random.Next(kinds.Length)];
        var pool = random.Next(8) switch
        {
            < 2 => _folder.Records,
            < 4 => _folder.Media,
            < 6 => _folder.DeskPictures,
            6 => [PristineFolder.Desk],
            _ => [PristineFolder.CloudTargets],
        };
        return new ContentMutation(Pick(random, pool), kind.ToString(), Special: kind);
    }

    private static string Pick(Random random, IReadOnlyList<string> paths) => paths[random.Next(paths.Count)];
}
