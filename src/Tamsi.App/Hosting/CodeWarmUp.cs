using System.Reflection;
using System.Runtime.CompilerServices;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Ui;
using Tamsi.Records;

namespace Tamsi.App.Hosting;

/// <summary>
/// Prepares, on a worker while the app starts, what the first recognition of a session would
/// otherwise compile and load inside its frames: the JSON reading of a page record and its
/// metadata, and the code that makes page targets and lays their items out. Touches no scene
/// and no engine state, so it can run beside the frame loop; a failure only costs the speed.
/// </summary>
internal static class CodeWarmUp
{
    private const string SampleMetaData = """{"brochureId":"0","pageIndex":"0"}""";

    // One item of every kind, with every field, as the service writes them.
    private const string SampleRecord = """
        {"publicationId":0,"pageNumber":0,"pageWidth":210,"pageHeight":297,"trackingImageUrl":"","trackingImageRating":0,"trackingImageScale":1,
         "arContent":[
          {"id":1,"contentType":0,"contentData":{"thumbnailUrl":"","top":0,"left":0,"width":10,"heightByWidth":100,"streamingUrl":"","originalMp4Url":"","progressiveMp4Url":"","images":[],"imageUrl":"","text":"","linkUrl":"","backgroundColor":"","textColor":"","showInPopup":true}},
          {"id":2,"contentType":1,"contentData":{"thumbnailUrl":"","top":0,"left":0,"width":10,"heightByWidth":100,"images":[{"imageUrl":"","thumbnailUrl":"","text":""}]}},
          {"id":3,"contentType":2,"contentData":{"imageUrl":"","showInPopup":false}},
          {"id":4,"contentType":3,"contentData":{"linkUrl":"","text":"","backgroundColor":"#000000","textColor":"#FFFFFF"}},
          {"id":5,"contentType":4,"contentData":{"originalMp4Url":""}}]}
        """;

    // Where the first recognition's code lives: reading, the page target, its items, the UI they use,
    // the app state and shell animations they touch and the console line each result logs.
    private static readonly string[] s_namespaces =
    [
        "Tamsi.App.Publication", "Tamsi.App.Recognition", "Tamsi.App.Content", "Tamsi.App.Scenes",
        "Tamsi.App.Shell", "Tamsi.App.Diagnostics", "Tamsi.App.Hosting",
        "Tamsi.Platform.Ui", "Tamsi.Platform.Json", "Tamsi.Platform.Ar", "Tamsi.Platform.Engine", "Tamsi.Platform.Rendering",
        "Tamsi.Platform.Net", "Tamsi.Platform.Video",
    ];

    /// <summary>Runs the warm-up; exceptions are logged, never raised.</summary>
    public static void Run()
    {
        try
        {
            ReadSamples();
            Prepare(typeof(CodeWarmUp).Assembly);
            Prepare(typeof(UiRectangle).Assembly);
        }
        catch (Exception e)
        {
            SystemLog.Warning("Warming up for the first page did not finish: " + e.Message);
        }
    }

    /// <summary>Reads the sample metadata and record, which brings the JSON reading of both types in.</summary>
    internal static ArTrackingImage? ReadSamples()
    {
        PublicationJson.ReadMetaData(SampleMetaData);
        return PublicationJson.ReadTrackingImage(SampleRecord);
    }

    private static void Prepare(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || !IsWarmed(type.Namespace))
                continue;
            const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var method in type.GetMethods(all))
            {
                if (method.IsAbstract || method.ContainsGenericParameters)
                    continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException)
                {
                    // Methods the runtime cannot prepare ahead (extern, dynamic) compile on first use.
                }
            }

            foreach (var constructor in type.GetConstructors(all))
                RuntimeHelpers.PrepareMethod(constructor.MethodHandle);
        }
    }

    private static bool IsWarmed(string? ns)
    {
        if (ns is null)
            return false;
        foreach (var warmed in s_namespaces)
        {
            if (ns.StartsWith(warmed, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}
