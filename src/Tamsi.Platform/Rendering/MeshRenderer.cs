using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with a material, while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    private int _layer;

    public Material? Material { get; set; }

    /// <summary>0 to 31; cameras see the layers of their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }

    protected internal override void WhenEnabled() => RenderSystem.Of(Engine).AddRenderer(this);

    protected internal override void WhenDisabled() => RenderSystem.Of(Engine).RemoveRenderer(this);
}
