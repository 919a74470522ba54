using Tamsi.App.Recognition;
using Tamsi.Platform.Engine;

namespace Tamsi.App.Scenes;

/// <summary>
/// The offline variant's pages, placed in the scene in advance: one page target per built-in
/// page, bound to its page in the device database, with the page's record as JSON text. They
/// sit under one object that belongs to the offline variant only.
/// </summary>
internal static class BuiltInPages
{
    public const string RootName = "Built-in pages";

    public static void Build(Engine engine)
    {
        var root = engine.CreateObject(RootName);
        // First, so that in the online variant nothing below is ever created.
        root.AddComponent(new OfflineEnabler { ShouldBeActiveWhileOffline = true });
        var template = PageTargetTemplates.PageTarget();
        foreach (var (deviceTarget, json) in BuiltInPageRecords.All)
        {
            var target = template.Clone(root);
            target.SceneObject.Name = "Built-in page " + deviceTarget;
            target.DeviceTargetName = deviceTarget;
            target.SceneObject.AddComponent(new OfflineMarker { LocalJson = json, ScanCanvas = target.ScanAnimator?.SceneObject });
        }
    }
}
