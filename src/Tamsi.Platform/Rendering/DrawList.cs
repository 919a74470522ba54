namespace Tamsi.Platform.Rendering;

/// <summary>
/// Everything to draw in one frame, rebuilt in the frame's render step: first one pass per
/// camera with a target texture, then one per camera drawing onto the screen (each group in
/// ascending camera depth), then the screen-overlay pass. A renderer clears the screen to
/// black, runs the passes in order and presents. The list and its passes are reused from
/// frame to frame: read them during the frame, do not keep them.
/// </summary>
public sealed class DrawList
{
    private readonly List<RenderPass> _pool = new();
    private int _count;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Counts the frames the list was built for.</summary>
    public long FrameNumber { get; private set; }

    public int PassCount => _count;

    public RenderPass GetPass(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the draw list has {_count} passes");
        return _pool[index];
    }

    /// <summary>The screen-overlay pass (the last one).</summary>
    public RenderPass OverlayPass => GetPass(_count - 1);

    /// <summary>The pass drawn for <paramref name="camera"/>, if it drew this frame.</summary>
    public RenderPass? PassOf(Camera camera)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_pool[i].SourceCamera == camera)
                return _pool[i];
        }

        return null;
    }

    internal void Begin(int screenWidth, int screenHeight)
    {
        _count = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        FrameNumber++;
    }

    internal RenderPass AddPass(Camera? camera, int width, int height)
    {
        if (_count == _pool.Count)
            _pool.Add(new RenderPass());
        var pass = _pool[_count++];
        pass.Reset(camera, width, height);
        return pass;
    }
}
