using Tamsi.Desktop.Editing;
using Tamsi.Platform.Ar;
using Tamsi.Platform.Ar.DeskModel;
using Tamsi.Service;
using Tamsi.Service.Configuration;
using Tamsi.Service.Content;
using Tamsi.TestSupport;

namespace Tamsi.Desktop.Tests.Editing;

/// <summary>A copy of the sample publication in a temp folder, with its desk, for the editor to change.</summary>
internal sealed class SampleCopy : IDisposable
{
    private readonly TempFolder _folder = new();

    public SampleCopy()
    {
        SourceTree.CopyFolder(PublicationServerOptions.SampleContentFolder, Root);
        Assert.True(DeskFile.TryLoad(Path.Combine(Root, "desk.json"), out var desk, out var error), error);
        Desk = desk;
        Content = new ContentFolder(Root);
    }

    public string Root => Path.Combine(_folder.Path, "content");

    public Desk Desk { get; }

    public ContentFolder Content { get; }

    /// <summary>A path beside the content folder, outside it.</summary>
    public string Outside(string name) => _folder.File(name);

    public string File(string relative) => Path.Combine(Root, relative);

    public PageEditor OpenEditor(string page) => PageEditor.Open(Content, Desk.FindPage(page)!);

    public void Dispose() => _folder.Dispose();
}
