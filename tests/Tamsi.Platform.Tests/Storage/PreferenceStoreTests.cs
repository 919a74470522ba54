/*
 * Checks that PreferenceStore carries integers from one instance to the next through a JSON file,
 * and that it keeps content it can't read. The tests open a second store on the same folder to see
 * what really reached the disk, since the first also answers from memory. Failures are provoked
 * with damaged contents, a throwing hook before the rename and a directory in the file's place,
 * and are then looked for in the host's log.
 */
using System.Text;
using Tamsi.Platform.Engine;
using Tamsi.Platform.Storage;
using Tamsi.TestSupport;

namespace Tamsi.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// The stores are not handed this host, yet their warnings show up in its log, so it is created
    /// with the fixture, before any store.
    /// </summary>
    private readonly TestHost _host = TestHost.Create();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so no case sees
    /// another's folder or log entries.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void ValuesSurviveANewStoreInstance()
    {
        var first = new PreferenceStore(_folder.Path);
        first.Set("DemoView", 1);
        first.Set("FirstLaunch", 0);
        first.Set("ShouldShowOnLaunch", -7);
        first.Set("Gone", 5);
        first.Delete("Gone");

        var second = new PreferenceStore(_folder.Path);

        Assert.Equal(1, second.Get("DemoView"));
        // The default of 1 differs from the stored 0, so a lost key could not pass for a saved
        // zero.
        Assert.Equal(0, second.Get("FirstLaunch", 1));
        Assert.True(second.Has("FirstLaunch"));
        Assert.Equal(-7, second.Get("ShouldShowOnLaunch", 1));
        Assert.False(second.Has("Gone"));
        Assert.Equal(1, second.Get("Gone", 1));
        Assert.False(second.Has("demoview"));
        // The keys were set in an order that is also alphabetical, so this pins the exact text
        // without telling which of the two orders the store follows.
        Assert.Equal("{\"DemoView\":1,\"FirstLaunch\":0,\"ShouldShowOnLaunch\":-7}", File.ReadAllText(second.FilePath));
        Assert.False(File.Exists(second.FilePath + ".tmp"));
        Assert.Empty(_host.Log.Entries);
    }

    [Theory]
    [InlineData("{\"DemoView\":1,\"FirstLa")]
    [InlineData("")]
    [InlineData("\u0001\u00ffPNG garbage\u0000")]
    [InlineData("[1,2]")]
    [InlineData("{\"DemoView\":\"1\"}")]
    [InlineData("{\"DemoView\":1.5}")]
    [InlineData("{\"DemoView\":99999999999}")]
    [InlineData("{\"DemoView\":1} trailing")]
    public void CorruptFileIsSetAsideUntouchedAndTheStoreStartsEmpty(string contents)
    {
        var path = Path.Combine(_folder.Path, PreferenceStore.FileName);
        var original = Encoding.Latin1.GetBytes(contents);
        File.WriteAllBytes(path, original);

        var store = new PreferenceStore(_folder.Path);

        Assert.False(store.Has("DemoView"));
        Assert.Equal(original, File.ReadAllBytes(path + ".corrupt"));
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains("set aside as " + path + ".corrupt", StringComparison.Ordinal));

        // Setting the bad file aside frees the path: the store can save again, and doing so must
        // leave the copy alone.
        store.Set("DemoView", 1);
        Assert.Equal(1, new PreferenceStore(_folder.Path).Get("DemoView"));
        Assert.Equal(original, File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void ASecondCorruptFileDoesNotReplaceTheFirstOneSetAside()
    {
        var path = Path.Combine(_folder.Path, PreferenceStore.FileName);
        File.WriteAllText(path, "first garbage");
        // Constructing the store is enough to load the file and move it aside; no value has to be
        // read or set.
        _ = new PreferenceStore(_folder.Path);
        File.WriteAllText(path, "second garbage");

        _ = new PreferenceStore(_folder.Path);

        Assert.Equal("first garbage", File.ReadAllText(path + ".corrupt"));
        Assert.Equal("second garbage", File.ReadAllText(path + ".corrupt-2"));
    }

    [Fact]
    public void WriteInterruptedBeforeTheRenameLeavesTheOldValues()
    {
        new PreferenceStore(_folder.Path).Set("DemoView", 1);
        // The hook throws after the temporary file is written but before it replaces the real one,
        // which imitates a crash between those two steps.
        var interrupted = new PreferenceStore(_folder.Path, beforeReplace: _ => throw new IOException("disk pulled"));

        // Set does not pass the I/O failure on. The new value stays in memory and
        // HasUnsavedChanges records that the disk is behind.
        interrupted.Set("DemoView", 0);
        interrupted.Set("FirstLaunch", 0);

        Assert.True(interrupted.HasUnsavedChanges);
        Assert.Equal(0, interrupted.Get("DemoView", 1));
        var reopened = new PreferenceStore(_folder.Path);
        Assert.Equal(1, reopened.Get("DemoView"));
        Assert.False(reopened.Has("FirstLaunch"));
        Assert.True(File.Exists(reopened.FilePath + ".tmp"));
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains("disk pulled", StringComparison.Ordinal));

        // The next successful write replaces the leftover temporary file and lands everything.
        Assert.True(reopened.Save());
        reopened.Set("FirstLaunch", 0);
        Assert.Equal(0, new PreferenceStore(_folder.Path).Get("FirstLaunch", 1));
    }

    [Fact]
    public void UnreadablePathThatCannotBeMovedIsNeverOverwritten()
    {
        var path = Path.Combine(_folder.Path, PreferenceStore.FileName);
        // A directory can't be read as a preference file, and the attempt to move it aside fails
        // too. The store then works from memory, and Save returns false rather than touch what is
        // there.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "keep.txt"), "precious");

        var store = new PreferenceStore(_folder.Path);
        store.Set("DemoView", 1);

        Assert.Equal(1, store.Get("DemoView"));
        Assert.False(store.Save());
        Assert.Equal("precious", File.ReadAllText(Path.Combine(path, "keep.txt")));
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains("could not be moved aside", StringComparison.Ordinal));
    }

    [Fact]
    public void StoreInAFolderThatDoesNotExistYetCreatesIt()
    {
        var folder = Path.Combine(_folder.Path, "a", "b");

        new PreferenceStore(folder).Set("FirstLaunch", 0);

        Assert.Equal(0, new PreferenceStore(folder).Get("FirstLaunch", 1));
    }
}
