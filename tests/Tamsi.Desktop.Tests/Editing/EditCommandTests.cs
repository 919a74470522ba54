/*
 * Checks how the script parser reads "edit" lines: good ones become one step holding the matching
 * EditCommand, and bad ones throw while parsing, before any step can run.
 */
using Tamsi.Desktop.Editing;
using Tamsi.Desktop.Scripting;

namespace Tamsi.Desktop.Tests.Editing;

public sealed class EditCommandTests
{
    /// <summary>
    /// The text after a field name is taken whole, spaces included, so a title of several words
    /// needs no quotes.
    /// </summary>
    public static TheoryData<string, EditCommand> Lines => new()
    {
        { "at 1 edit on", new EditCommand.Switch(true) },
        { "at 1 edit off", new EditCommand.Switch(false) },
        { "at 1 edit select 101", new EditCommand.Select(101) },
        { "at 1 edit move -34 33.66", new EditCommand.Move(-34f, 33.66f) },
        { "at 1 edit add popup-360", new EditCommand.Add(ItemKind.PopupPanorama) },
        { "at 1 edit set title Kaffe og kage", new EditCommand.Set("title", "Kaffe og kage") },
        { "at 1 edit save", new EditCommand.Save() },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EditLinesReadAsTheirCommands(string line, EditCommand expected)
    {
        var step = Assert.Single(ScriptParser.Parse([line]));

        // The expected command is a separate instance, so this relies on commands comparing by
        // value.
        Assert.Equal(expected, Assert.IsType<ScriptAction.Edit>(step.Action).Command);
    }

    /// <summary>
    /// In order: no command, an item id that is not a number, a move without its y, an unknown item
    /// kind, and a field without a value.
    /// </summary>
    [Theory]
    [InlineData("at 1 edit")]
    [InlineData("at 1 edit select first")]
    [InlineData("at 1 edit move 10")]
    [InlineData("at 1 edit add button")]
    [InlineData("at 1 edit set linkUrl")]
    public void ABadEditLineStopsTheScriptBeforeItRuns(string line)
    {
        // A valid line comes first, so the message has to name the failing line, counted from 1,
        // and not just the start of the script.
        var error = Assert.Throws<ScriptException>(() => ScriptParser.Parse(["at 0 aim page 1", line]));

        Assert.Contains("line 2", error.Message);
        Assert.Contains("edit on|off", error.Message);
    }
}
