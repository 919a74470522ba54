using Tamsi.Platform.Engine;

namespace Tamsi.App.Content.Gallery;

/// <summary>
/// The row of page dots under the full-screen pager, one per page, the current one on.
/// Scene configuration: <see cref="PageControlDotTemplate"/>, and whatever lays the dots out
/// among the control's children.
/// </summary>
public sealed class PageControl : Component
{
    private readonly List<PageControlDot> _dots = new();

    public ObjectTemplate? PageControlDotTemplate { get; set; }

    public IReadOnlyList<PageControlDot> Dots => _dots;

    /// <summary>The dot that is on, or −1.</summary>
    public int CurrentPage
    {
        get
        {
            for (var i = 0; i < _dots.Count; i++)
            {
                if (_dots[i].IsOn)
                    return i;
            }

            return -1;
        }
    }

    /// <summary>Makes exactly <paramref name="count"/> dots, all off.</summary>
    public void SetPageCount(int count)
    {
        ClearAllDots();
        for (var i = 0; i < count; i++)
            AddDot();
    }

    /// <summary>Turns on the dot of page <paramref name="index"/> and every other one off; an index without a dot leaves them all off.</summary>
    public void SetPage(int index)
    {
        RemoveAllSelections();
        if (index >= 0 && index < _dots.Count)
            _dots[index].SetState(true);
        else
            SystemLog.Error("Index not found: " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private void ClearAllDots()
    {
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].Destroy();
        _dots.Clear();
    }

    private void AddDot()
    {
        if (PageControlDotTemplate is null)
        {
            SystemLog.Error($"Page control '{Name}' has no dot template");
            return;
        }

        var dot = PageControlDotTemplate.CloneObject(SceneObject);
        if (dot.FindComponent<PageControlDot>() is { } found)
            _dots.Add(found);
        else
            SystemLog.Error($"Page control '{Name}': the dot template has no PageControlDot");
    }

    private void RemoveAllSelections()
    {
        foreach (var dot in _dots)
            dot.SetState(false);
    }
}
