/*
 * Adds an offset to a named entry in the current rig's description, then builds a rig from that
 * description on this object and gives it to the animator; without an animator holding a valid
 * rig, nothing changes.
 */
using System.Numerics;
using Engine;
using Engine.Animation;

namespace DevScenes;

/// <summary>At start, rebuilds its animator's humanoid rig with the bone "lCollar" moved by (-0.1, -0.1, 0.1).</summary>
public sealed class TestBone : Behaviour
{
    public const string MovedBone = "lCollar";

    public static readonly Vector3 Offset = new(-0.1f, -0.1f, 0.1f);

    protected override void Start()
    {
        if (GetComponent<Animator>() is not { Rig: { IsValid: true } rig } animator)
        {
            return;
        }

        var description = rig.Description;
        for (int i = 0; i < description.Skeleton.Length; i++)
        {
            if (description.Skeleton[i].Name == MovedBone)
            {
                // Adds to the stored position, so (0, 1, 0) becomes (-0.1, 0.9, 0.1).
                description.Skeleton[i].Position += Offset;
            }
        }

        animator.Rig = Rig.Build(SceneObject, description);
    }
}
