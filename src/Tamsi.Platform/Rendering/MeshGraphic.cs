using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// A 3D graphic: the mesh an object shows and the material it is drawn with, drawn while
/// enabled and active by every camera whose culling mask holds its layer.
/// </summary>
public sealed class MeshGraphic : Component
{
    private bool _ownsInstance;
    private int _layer;

    /// <summary>The mesh as assigned; may be shared with other objects.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>
    /// The object's own mesh instance: on first use the shared mesh is copied and the copy
    /// takes its place, so changes stay on this object.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (!_ownsInstance && SharedMesh is { } shared)
            {
                SharedMesh = shared.Clone();
                _ownsInstance = true;
            }

            return SharedMesh;
        }
        set
        {
            SharedMesh = value;
            _ownsInstance = value is not null;
        }
    }

    public Material? Material { get; set; }

    /// <summary>0 to 31; cameras see the layers of their culling mask.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0 to 31");
    }

    protected internal override void WhenEnabled() => RenderSystem.Of(Engine).AddGraphic(this);

    protected internal override void WhenDisabled() => RenderSystem.Of(Engine).RemoveGraphic(this);
}
