using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

namespace DevScenes;

/// <summary>
/// Selects triangles of its own skinned mesh with left clicks (a second click deselects), draws
/// the selection yellow after each camera, and with D cuts the selected triangles out of the
/// shared mesh.
/// </summary>
public sealed class SelectDraw : Behaviour
{
    /// <summary>The colour selections are drawn in.</summary>
    public static readonly Color SelectionColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public Material? SelectedFace;
    public readonly SortedDictionary<int, TrianlesItem> selectTrangles = new();
    public Mesh? mesh;
    public Vector3[] vertices = [];
    public int[] triangles = [];
    public SceneObject? currentSelect;

    private Action<Camera, RenderTexture?>? _draw;

    protected override void Start()
    {
        var skinned = GetComponent<SkinnedMeshRenderer>();
        mesh = skinned?.SharedMesh;
        Refresh();
        if (skinned is not null)
        {
            foreach (var material in skinned.SharedMaterials)
            {
                material?.SetFloat("_Mode", 0f);
            }
        }
    }

    protected override void OnEnable()
    {
        _draw ??= (_, _) => DrawSelection();
        Camera.Rendered += _draw;
    }

    protected override void OnDisable()
    {
        if (_draw is not null)
        {
            Camera.Rendered -= _draw;
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && Camera.Main is { } camera
            && Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit) && hit.collider is { } collider)
        {
            Toggle(hit.triangleIndex, collider as MeshCollider, hit.point);
        }

        if (Input.GetKeyDown(KeyCode.D))
        {
            RemoveSelected();
        }
    }

    /// <summary>Selects triangle <paramref name="triangle"/>, or deselects it when it is selected.</summary>
    public void Toggle(int triangle, MeshCollider? collider, Vector3 point)
    {
        if (triangle < 0)
        {
            return;
        }

        if (selectTrangles.Remove(triangle))
        {
            return;
        }

        Refresh();
        selectTrangles[triangle] = new TrianlesItem { One = 3 * triangle, Two = 3 * triangle + 1, Three = 3 * triangle + 2, collider = collider, hitPoint = point };
    }

    /// <summary>
    /// Cuts selections out one by one: each time the first selection whose ray from the main
    /// camera towards its click point still hits something loses the triangle that ray hits. Ends
    /// when no remaining selection's ray hits anything; those selections stay.
    /// </summary>
    public void RemoveSelected()
    {
        if (Camera.Main is not { } camera || !mesh.IsAlive())
        {
            return;
        }

        while (selectTrangles.Count > 0)
        {
            var origin = camera.Transform.Position;
            int? removed = null;
            foreach (var (key, item) in selectTrangles)
            {
                var direction = item.hitPoint - origin;
                if (direction.LengthSquared() > 0f && Physics.Raycast(new Ray(origin, Vector3.Normalize(direction)), out var hit))
                {
                    MeshEdits.RemoveTriangle(mesh!, hit.triangleIndex);
                    if (GetComponent<MeshCollider>() is { } own)
                    {
                        own.SharedMesh = mesh;
                    }

                    Refresh();
                    removed = key;
                    break;
                }
            }

            if (removed is not { } k)
            {
                return;
            }

            selectTrangles.Remove(k);
        }
    }

    private void Refresh()
    {
        if (mesh.IsAlive())
        {
            vertices = mesh!.Vertices;
            triangles = MeshEdits.AllTriangles(mesh);
        }
    }

    private void DrawSelection()
    {
        if (!Graphics.IsRenderingCamera)
        {
            return;
        }

        foreach (var item in selectTrangles.Values)
        {
            if (!item.collider.IsAlive() || item.Three >= triangles.Length)
            {
                continue;
            }

            int a = triangles[item.One], b = triangles[item.Two], c = triangles[item.Three];
            if ((uint)a >= vertices.Length || (uint)b >= vertices.Length || (uint)c >= vertices.Length)
            {
                continue;
            }

            ReadOnlySpan<Vector3> points = [vertices[a], vertices[b], vertices[c]];
            Graphics.DrawTriangles(points, SelectionColor, item.collider!.Transform.LocalToWorldMatrix);
            currentSelect = item.collider.SceneObject;
        }
    }
}
