/*
 * Bakes the skinned mesh into a private mesh at start and again in each LateUpdate, and keeps the
 * resulting vertices and indices in fields. The handler on Camera.Rendered turns those cached
 * arrays into line segments, so several cameras in one frame share a single bake.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace DevScenes;

/// <summary>Draws its skinned mesh's current (baked) pose as a green wireframe after each camera that renders it.</summary>
public sealed class TestDrawMesh : Behaviour
{
    /// <summary>The wireframe's colour.</summary>
    public static readonly Color LineColor = new(0f, 1f, 0f, 1f);

    public SkinnedMeshRenderer? m_SkinnedMesh;
    public Mesh? m_Mesh;
    public Vector3[] m_Vertices = [];
    public int[] m_Indices = [];
    public Material? m_LineMaterial;
    public Matrix4x4 m_LocalToWorldMatrix = Matrix4x4.Identity;

    private Action<Camera, RenderTexture?>? _draw;
    private Vector3[] _lines = [];

    protected override void Start()
    {
        m_SkinnedMesh = GetComponent<SkinnedMeshRenderer>();
        if (m_SkinnedMesh is not null)
        {
            m_Mesh = new Mesh("TestDrawMesh baked");
            Bake();
        }
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable unsubscribes the same instance that
        // was added here.
        _draw ??= (_, _) => Draw();
        Camera.Rendered += _draw;
    }

    protected override void OnDisable()
    {
        if (_draw is not null)
        {
            Camera.Rendered -= _draw;
        }
    }

    protected override void LateUpdate()
    {
        if (m_SkinnedMesh.IsAlive() && m_Mesh is not null && m_SkinnedMesh!.Enabled)
        {
            Bake();
        }
    }

    private void Bake()
    {
        m_SkinnedMesh!.BakeMesh(m_Mesh!);
        m_Vertices = m_Mesh!.Vertices;
        m_Indices = MeshEdits.AllTriangles(m_Mesh);
    }

    private void Draw()
    {
        if (!Graphics.IsRenderingCamera || !m_SkinnedMesh.IsAlive() || !m_SkinnedMesh!.Enabled || m_Indices.Length < 3)
        {
            return;
        }

        m_LocalToWorldMatrix = m_SkinnedMesh.Transform.LocalToWorldMatrix;
        // Each triangle gives three edges of two points, so 36 indices make 12 triangles and 72
        // points. The buffer is reallocated only when this number changes.
        int count = m_Indices.Length / 3 * 6;
        if (_lines.Length != count)
        {
            _lines = new Vector3[count];
        }

        int n = 0;
        for (int t = 0; t + 2 < m_Indices.Length; t += 3)
        {
            int a = m_Indices[t], b = m_Indices[t + 1], c = m_Indices[t + 2];
            // The cast turns a negative index into a huge number, so one comparison rejects both
            // ends of the range.
            if ((uint)a >= m_Vertices.Length || (uint)b >= m_Vertices.Length || (uint)c >= m_Vertices.Length)
            {
                continue;
            }

            _lines[n++] = m_Vertices[a];
            _lines[n++] = m_Vertices[b];
            _lines[n++] = m_Vertices[b];
            _lines[n++] = m_Vertices[c];
            _lines[n++] = m_Vertices[c];
            _lines[n++] = m_Vertices[a];
        }

        // Skipped triangles leave n below the buffer's length; passing only the first n points
        // keeps leftovers of earlier draws out.
        Graphics.DrawLines(_lines.AsSpan(0, n), LineColor, m_LocalToWorldMatrix);
    }
}
