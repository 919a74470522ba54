using Tamsi.Platform.Engine;

namespace Tamsi.Platform.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private bool _ownsInstance;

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
}
