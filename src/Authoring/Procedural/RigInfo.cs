using System.Numerics;

namespace Authoring.Procedural;

/// <summary>The skeleton being dressed, with bone tips for automatic weights and the head frame.</summary>
internal sealed class RigInfo
{
    public RigInfo(HumanoidSkeleton skeleton, Vector3[] tails, Vector3 headCenter)
    {
        Skeleton = skeleton;
        Skinning = new Skinning(skeleton.RestWorld.Select(m => m.Translation).ToArray(), tails);
        HeadCenter = headCenter;
    }

    public HumanoidSkeleton Skeleton { get; }

    public Skinning Skinning { get; }

    /// <summary>Centre of the head ellipsoid in role space.</summary>
    public Vector3 HeadCenter { get; }

    public int Bone(string name)
    {
        var i = Skeleton.IndexOf(name);
        return i >= 0 ? i : throw new InvalidOperationException($"The skeleton has no bone '{name}'.");
    }

    public int[] Bones(params string[] names) => names.Select(Bone).ToArray();

    public Vector3 At(string name) => Skeleton.RestPosition(Bone(name));
}
