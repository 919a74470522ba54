using System.Numerics;

namespace Tamsi.Platform.Rendering;

/// <summary>
/// Triangles in CPU memory: vertices, normals and texture coordinates (one per vertex), and
/// one index list per submesh. Triangles wind clockwise seen from their front (left-handed
/// frame). The renderer uploads the mesh and again whenever <see cref="Version"/> moves.
/// </summary>
public sealed class Mesh
{
    private static long s_nextId;
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private readonly List<int[]> _submeshes = new();

    public Mesh(string name = "")
    {
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per mesh in the process; renderers key their GPU copies on it.</summary>
    public long Id { get; }

    public string Name { get; set; }

    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;

    public int SubMeshCount => _submeshes.Count;

    /// <summary>A copy of the vertex positions; setting replaces them.</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>A copy of the normals; setting needs one per vertex.</summary>
    public Vector3[] Normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            RequirePerVertex(value.Length, nameof(Normals));
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    /// <summary>A copy of the texture coordinates (origin at the texture's lower-left corner).</summary>
    public Vector2[] Uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            RequirePerVertex(value.Length, nameof(Uv));
            _uv = (Vector2[])value.Clone();
            Version++;
        }
    }

    /// <summary>For renderers: the data without copying. Do not write.</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;

    public ReadOnlySpan<Vector3> NormalData => _normals;

    public ReadOnlySpan<Vector2> UvData => _uv;

    public ReadOnlySpan<int> TriangleData(int submesh) => _submeshes[CheckSubmesh(submesh)];

    /// <summary>A copy of a submesh's index list, three indices per triangle.</summary>
    public int[] GetTriangles(int submesh) => (int[])_submeshes[CheckSubmesh(submesh)].Clone();

    /// <summary>Replaces a submesh's indices, or appends a submesh when <paramref name="submesh"/> is the count.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"a triangle list needs a multiple of 3 indices, got {triangles.Length}", nameof(triangles));
        foreach (var index in triangles)
        {
            if (index < 0 || index >= _vertices.Length)
                throw new ArgumentException($"index {index} is outside the {_vertices.Length} vertices", nameof(triangles));
        }

        if (submesh == _submeshes.Count)
            _submeshes.Add((int[])triangles.Clone());
        else
            _submeshes[CheckSubmesh(submesh)] = (int[])triangles.Clone();
        Version++;
    }

    /// <summary>An independent copy (a mesh instance of its own).</summary>
    public Mesh Clone()
    {
        var copy = new Mesh(Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _uv = (Vector2[])_uv.Clone(),
        };
        foreach (var triangles in _submeshes)
            copy._submeshes.Add((int[])triangles.Clone());
        return copy;
    }

    /// <summary>
    /// A sphere centred on the origin, seen from outside: normals point outwards. Texture
    /// coordinates map an equirectangular image: u goes once around, from −z through −x, +z
    /// (u = 0.5, the middle of the picture) and +x back to −z, so from inside the picture reads
    /// left to right while turning right; v goes from the bottom pole (0) to the top pole (1).
    /// The seam (u = 0 and u = 1) has a vertex column of each, at the same positions.
    /// </summary>
    public static Mesh CreateSphere(float radius = 0.5f, int segments = 48, int rings = 24, string name = "Sphere")
    {
        if (segments < 3 || rings < 2)
            throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments and 2 rings");
        var vertexCount = (segments + 1) * (rings + 1);
        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        for (var ring = 0; ring <= rings; ring++)
        {
            var v = (float)ring / rings;
            var polar = MathF.PI * (1f - v);
            for (var segment = 0; segment <= segments; segment++)
            {
                var u = (float)segment / segments;
                var azimuth = 2f * MathF.PI * (u - 0.5f);
                var normal = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(azimuth));
                var i = ring * (segments + 1) + segment;
                vertices[i] = normal * radius;
                normals[i] = normal;
                uv[i] = new Vector2(u, v);
            }
        }

        var triangles = new int[segments * rings * 6];
        var t = 0;
        for (var ring = 0; ring < rings; ring++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                var lowerLeft = ring * (segments + 1) + segment;
                var upperLeft = lowerLeft + segments + 1;
                // Clockwise seen from outside in a left-handed frame.
                triangles[t++] = lowerLeft;
                triangles[t++] = lowerLeft + 1;
                triangles[t++] = upperLeft;
                triangles[t++] = lowerLeft + 1;
                triangles[t++] = upperLeft + 1;
                triangles[t++] = upperLeft;
            }
        }

        var mesh = new Mesh(name) { _vertices = vertices, _normals = normals, _uv = uv };
        mesh._submeshes.Add(triangles);
        return mesh;
    }

    private void RequirePerVertex(int length, string what)
    {
        if (length != _vertices.Length)
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertices.Length}), got {length}");
    }

    private int CheckSubmesh(int submesh)
    {
        if (submesh < 0 || submesh >= _submeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"the mesh has {_submeshes.Count} submeshes");
        return submesh;
    }
}
