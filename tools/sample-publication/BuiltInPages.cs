using System.Text;
using System.Text.Json.Nodes;

/// <summary>The pages built into the app: the offline variant's desk and their records as text for the app's scene.</summary>
internal static partial class Generator
{
    /// <summary>The offline variant's desk: the built-in pages side by side, their images beside the desk file.</summary>
    private static JsonObject OfflineDesk(PrintedPage[] pages)
    {
        var builtIn = pages.Where(p => p.DeviceTarget is not null).ToArray();
        var list = new JsonArray();
        for (var i = 0; i < builtIn.Length; i++)
        {
            var page = builtIn[i];
            list.Add(new JsonObject
            {
                ["name"] = page.Name,
                ["image"] = page.DeviceTarget + ".png",
                ["width"] = 0.210,
                ["height"] = 0.297,
                ["x"] = Math.Round((i - ((builtIn.Length - 1) / 2.0)) * 0.25, 3),
                ["z"] = 0.0,
                ["turn"] = page.Turn,
                ["deviceTarget"] = page.DeviceTarget,
            });
        }
        return new JsonObject { ["pages"] = list };
    }

    /// <summary>
    /// Writes the built-in pages' records into the app as JSON text, as its scene holds them:
    /// one constant per device target, in a file the generator owns.
    /// </summary>
    private static void WriteBuiltInRecords(string path, PrintedPage[] pages)
    {
        var code = new StringBuilder();
        code.Append("// Made by tools/sample-publication from its page definitions; edit those and run it again.\n\n");
        code.Append("namespace Tamsi.App.Scenes;\n\n");
        code.Append("/// <summary>The records of the pages built into the app, as the scene holds them: device target name and page record JSON.</summary>\n");
        code.Append("internal static class BuiltInPageRecords\n{\n");
        code.Append("    public static readonly IReadOnlyList<(string DeviceTarget, string Json)> All =\n    [\n");
        foreach (var page in pages.Where(p => p.DeviceTarget is not null))
        {
            code.Append("        (\"").Append(page.DeviceTarget).Append("\", \"\"\"\n");
            foreach (var line in PageRecord(page).ToJsonString(s_json).Split('\n'))
                code.Append("            ").Append(line).Append('\n');
            code.Append("            \"\"\"),\n");
        }
        code.Append("    ];\n}\n");
        File.WriteAllText(Path.GetFullPath(path), code.ToString());
    }
}
