using System.Numerics;
using Engine;

namespace DevScenes;

/// <summary>At start, clones its object <see cref="Count"/> times beside itself (the copies without this behaviour), spread by 1/<see cref="Diff"/>.</summary>
public sealed class CopyRoleBehaviour : Behaviour
{
    public int Count = 50;
    public int Diff = 100;

    protected override void Start()
    {
        for (int i = 0; i < Count; i++)
        {
            int a = -i;
            var copy = Instantiate(SceneObject);
            if (copy.GetComponent<CopyRoleBehaviour>() is { } own)
            {
                DestroyImmediate(own);
            }

            copy.Transform.SetParent(Transform.Parent, keepWorld: true);
            float d = Diff;
            copy.Transform.Position = new Vector3((i % 2 != 0 ? i : a) / d, i / d, a / d);
        }
    }
}
