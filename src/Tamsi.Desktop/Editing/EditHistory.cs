using System.Text.Json.Nodes;

namespace Tamsi.Desktop.Editing;

/// <summary>
/// Undo and redo over whole copies of a record: a page record is a few kilobytes, so a copy
/// per change is cheap and every change, whatever it touched, is undone exactly.
/// A group (a drag, a word typed) becomes one step however many changes it makes.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Steps kept; the oldest go first.</summary>
    public const int Capacity = 500;

    private readonly LinkedList<JsonObject> _undo = new();
    private readonly Stack<JsonObject> _redo = new();
    private JsonObject? _groupStart;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Call before changing <paramref name="current"/>; inside a group only the group's first change records.</summary>
    public void Record(JsonObject current)
    {
        if (_groupStart is not null)
            return;
        Push(current);
    }

    /// <summary>Starts a group: changes until <see cref="EndGroup"/> undo together.</summary>
    public void BeginGroup(JsonObject current) => _groupStart ??= (JsonObject)current.DeepClone();

    /// <summary>Ends a group; a group that changed nothing leaves no step.</summary>
    public void EndGroup(JsonObject current)
    {
        if (_groupStart is not { } start)
            return;
        _groupStart = null;
        if (!JsonNode.DeepEquals(start, current))
            PushCopy(start);
    }

    /// <summary>The record before the latest step; <paramref name="current"/> goes on the redo stack.</summary>
    public JsonObject? Undo(JsonObject current)
    {
        if (_undo.Last is not { } last)
            return null;
        _undo.RemoveLast();
        _redo.Push((JsonObject)current.DeepClone());
        return last.Value;
    }

    public JsonObject? Redo(JsonObject current)
    {
        if (!_redo.TryPop(out var next))
            return null;
        _undo.AddLast((JsonObject)current.DeepClone());
        return next;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
        _groupStart = null;
    }

    private void Push(JsonObject current) => PushCopy((JsonObject)current.DeepClone());

    private void PushCopy(JsonObject copy)
    {
        _undo.AddLast(copy);
        if (_undo.Count > Capacity)
            _undo.RemoveFirst();
        _redo.Clear();
    }
}
