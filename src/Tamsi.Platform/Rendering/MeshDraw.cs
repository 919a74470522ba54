using System.Numerics;

namespace Tamsi.Platform.Rendering;

/// <summary>A mesh drawn with a material at a world pose (local to world, row vectors: v * M).</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 LocalToWorld, MeshGraphic Source);
