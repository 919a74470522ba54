using System.Numerics;
using System.Reflection;
using System.Runtime.Loader;
using OpenCvSharp;
using Tamsi.Vision;

namespace Tamsi.Benchmarks.Vision;

/// <summary>A page a recogniser answers: its index among the pages it was given and its corners in the picture.</summary>
internal readonly record struct Answer(int Target, Vector2[] Corners);

/// <summary>
/// One build's page matcher, built from the same page pictures, so that two builds can be queried
/// in turns on the same pictures in one run: this build's, or another build's Tamsi.Vision loaded
/// from its output folder into a load context of its own (OpenCV's wrapper shared, so both take the
/// same picture).
/// </summary>
internal abstract class BuildUnderTest : IDisposable
{
    public abstract string Name { get; }

    public abstract IReadOnlyList<Answer> Match(Mat picture);

    public abstract void Dispose();

    public static BuildUnderTest This(IReadOnlyList<Mat> pages) => new ThisBuild(pages);

    /// <summary>The build whose Tamsi.Vision.dll lies in <paramref name="folder"/>, loaded with its own Tamsi.Platform.</summary>
    public static BuildUnderTest Other(string folder, IReadOnlyList<Mat> pages) => new OtherBuild(folder, pages);

    private static byte[] Gray(Mat page)
    {
        page.GetArray(out byte[] pixels);
        return pixels;
    }

    private static Vector2[] Corners(Func<double, double, Vector2> project) =>
        [project(0, 0), project(1, 0), project(1, 1), project(0, 1)];

    private sealed class ThisBuild : BuildUnderTest
    {
        private readonly PageMatcher _matcher;

        public ThisBuild(IReadOnlyList<Mat> pages) =>
            _matcher = new PageMatcher([.. pages.Select(p => PageFeatures.Build(Gray(p), p.Width, p.Height))]);

        public override string Name => "this build";

        public override IReadOnlyList<Answer> Match(Mat picture) =>
            [.. _matcher.MatchAll(picture).Select(m => new Answer(m.TargetIndex, Corners((u, v) => m.Homography.Project(u, v))))];

        public override void Dispose() => _matcher.Dispose();
    }

    private sealed class OtherBuild : BuildUnderTest
    {
        private delegate object BuildFeatures(ReadOnlySpan<byte> gray, int width, int height);

        private readonly object _matcher;
        private readonly MethodInfo _matchAll;
        private readonly string _name;

        public OtherBuild(string folder, IReadOnlyList<Mat> pages)
        {
            var context = new BuildContext(Path.GetFullPath(folder));
            var vision = context.LoadFromAssemblyPath(Path.Combine(Path.GetFullPath(folder), "Tamsi.Vision.dll"));
            var featuresType = vision.GetType("Tamsi.Vision.PageFeatures", throwOnError: true)!;
            var build = featuresType.GetMethod("Build", [typeof(ReadOnlySpan<byte>), typeof(int), typeof(int)])!.CreateDelegate<BuildFeatures>();
            var features = Array.CreateInstance(featuresType, pages.Count);
            for (var i = 0; i < pages.Count; i++)
                features.SetValue(build(Gray(pages[i]), pages[i].Width, pages[i].Height), i);
            var matcherType = vision.GetType("Tamsi.Vision.PageMatcher", throwOnError: true)!;
            _matcher = Activator.CreateInstance(matcherType, features)!;
            _matchAll = matcherType.GetMethod("MatchAll", [typeof(Mat)])!;
            _name = $"build in {folder}";
        }

        public override string Name => _name;

        public override IReadOnlyList<Answer> Match(Mat picture)
        {
            var answers = new List<Answer>();
            foreach (var match in (System.Collections.IEnumerable)_matchAll.Invoke(_matcher, [picture])!)
            {
                var type = match.GetType();
                var target = (int)type.GetProperty("TargetIndex")!.GetValue(match)!;
                var homography = type.GetProperty("Homography")!.GetValue(match)!;
                var project = homography.GetType().GetMethod("Project", [typeof(double), typeof(double)])!;
                answers.Add(new Answer(target, Corners((u, v) => (Vector2)project.Invoke(homography, [u, v])!)));
            }

            return answers;
        }

        public override void Dispose() => ((IDisposable)_matcher).Dispose();
    }

    /// <summary>Loads the other build's own assemblies from its folder; everything else (OpenCV's wrapper among them) is this process's.</summary>
    private sealed class BuildContext(string folder) : AssemblyLoadContext(isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is { } n && n.StartsWith("Tamsi.", StringComparison.Ordinal) && File.Exists(Path.Combine(folder, n + ".dll"))
                ? LoadFromAssemblyPath(Path.Combine(folder, n + ".dll"))
                : null;
    }
}
