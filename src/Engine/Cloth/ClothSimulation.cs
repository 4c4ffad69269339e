using System.Numerics;

namespace Engine.Cloth;

/// <summary>
/// A small cloth solver standing in for a cloth package. A bone cloth turns every root bone's
/// descendants into a spring chain: each bone is a particle that falls with gravity, loses speed
/// by damping, is pulled toward where the animated pose puts it, keeps its rest distance to its
/// parent and is pushed out of the listed colliders (by the surface thickness). It runs in the late
/// update, after animation, and writes the result back as bone rotations, so skinning shows it.
/// The root bones themselves stay where the animation puts them. A mesh cloth keeps its settings
/// only. Programmer errors (negative settings) throw.
/// </summary>
public sealed class ClothSimulation : Behaviour
{
    public ClothType clothType = ClothType.BoneCloth;

    /// <summary>The bones whose descendants form the chains (a bone cloth).</summary>
    public List<Transform> rootBones = [];

    /// <summary>The colliders the chains are kept out of.</summary>
    public List<ClothCollider> colliders = [];

    public ClothSelfCollisionMode selfCollisionMode = ClothSelfCollisionMode.None;
    public ClothSyncMode syncMode = ClothSyncMode.None;

    /// <summary>The simulation whose collision this one shares; a setting only.</summary>
    public ClothSimulation? syncPartner;

    /// <summary>How far particles stay outside colliders, world units.</summary>
    public float surfaceThickness = 0.005f;

    /// <summary>The cloth's mass; a heavier cloth reacts more slowly to the pull toward the pose.</summary>
    public float clothMass = 1f;

    /// <summary>World acceleration, units per second squared.</summary>
    public Vector3 gravity = new(0f, -9.81f, 0f);

    /// <summary>Share of the velocity lost per 1/60 s, 0 to 1.</summary>
    public float damping = 0.1f;

    /// <summary>Share of the distance to the animated pose made good per 1/60 s, 0 to 1.</summary>
    public float stiffness = 0.15f;

    private readonly List<Node> _nodes = [];
    private bool _built;
    private bool _running;

    #region state

    /// <summary>Whether the chains are collected and the solver steps in the late update.</summary>
    public bool IsRunning => _running && _built;

    /// <summary>The simulated bones, parents first (root bones included).</summary>
    public IReadOnlyList<Transform> SimulatedBones => _nodes.Select(n => n.Bone).ToArray();

    #endregion

    #region operations

    /// <summary>Stops the solver and forgets the chains; without <paramref name="keepPose"/> the bones get their rest pose back.</summary>
    public void ResetCloth(bool keepPose)
    {
        if (!keepPose)
        {
            foreach (var node in _nodes)
            {
                if (node.Parent >= 0 && node.Bone.IsAlive())
                {
                    node.Bone.LocalPosition = node.RestPosition;
                    node.Bone.LocalRotation = node.RestRotation;
                }
            }
        }

        _nodes.Clear();
        _built = false;
        _running = false;
    }

    /// <summary>Collects the chains under the root bones as they stand now (their pose is the rest pose).</summary>
    public void Initialize()
    {
        CheckSettings();
        _nodes.Clear();
        if (clothType == ClothType.BoneCloth)
        {
            foreach (var root in rootBones)
            {
                if (root.IsAlive())
                {
                    Collect(root, -1);
                }
            }
        }

        _built = true;
    }

    /// <summary>Builds the chains when they are not built and starts the solver.</summary>
    public void BuildAndRun()
    {
        if (!_built)
        {
            Initialize();
        }

        _running = true;
    }

    #endregion

    #region engine hooks

    protected internal override void LateUpdate()
    {
        if (!_built)
        {
            BuildAndRun();
        }

        if (_running && Time.DeltaTime > 0f)
        {
            Simulate(Time.DeltaTime);
        }
    }

    #endregion

    private void CheckSettings()
    {
        if (surfaceThickness < 0f || clothMass <= 0f || damping is < 0f or > 1f || stiffness is < 0f or > 1f)
        {
            throw new InvalidOperationException("Cloth settings out of range on \"" + Name + "\": thickness ≥ 0, mass > 0, damping and stiffness in 0..1.");
        }
    }

    private void Collect(Transform bone, int parent)
    {
        int index = _nodes.Count;
        var node = new Node(bone, parent, bone.LocalPosition, bone.LocalRotation, bone.Position);
        if (parent >= 0)
        {
            node.Length = Vector3.Distance(bone.Position, _nodes[parent].Bone.Position);
            _nodes[parent].FirstChild = _nodes[parent].FirstChild < 0 ? index : _nodes[parent].FirstChild;
        }

        _nodes.Add(node);
        foreach (var child in bone.Children)
        {
            Collect(child, index);
        }
    }

    private void Simulate(float dt)
    {
        // The animated pose: every chain bone back at its rest local pose under its animated parent.
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (!node.Bone.IsAlive())
            {
                ResetCloth(keepPose: true);
                return;
            }

            if (node.Parent >= 0)
            {
                node.Bone.LocalPosition = node.RestPosition;
                node.Bone.LocalRotation = node.RestRotation;
            }
        }

        float frames = dt * 60f;
        float keep = MathF.Pow(1f - damping, frames);
        float pull = 1f - MathF.Pow(1f - Math.Clamp(stiffness / clothMass, 0f, 1f), frames);
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            var animated = node.Bone.Position;
            if (node.Parent < 0)
            {
                node.Particle = node.Previous = animated;
                continue;
            }

            var velocity = (node.Particle - node.Previous) * keep;
            node.Previous = node.Particle;
            var p = node.Particle + velocity + gravity * (dt * dt);
            p += (animated - p) * pull;
            node.Particle = p;
        }

        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < _nodes.Count; i++)
            {
                var node = _nodes[i];
                if (node.Parent < 0)
                {
                    continue;
                }

                var anchor = _nodes[node.Parent].Particle;
                var d = node.Particle - anchor;
                float length = d.Length();
                node.Particle = length > 1e-6f ? anchor + d * (node.Length / length) : anchor + Vector3.UnitY * -node.Length;
                foreach (var collider in colliders)
                {
                    if (collider.IsAlive() && collider.IsActiveAndEnabled)
                    {
                        collider.PushOut(ref node.Particle, surfaceThickness);
                    }
                }
            }
        }

        // Back to bones: each bone turns so that its first child points at the child's particle.
        for (int i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.FirstChild < 0)
            {
                continue;
            }

            var child = _nodes[node.FirstChild];
            var from = child.Bone.Position - node.Bone.Position;
            var to = child.Particle - node.Bone.Position;
            if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
            {
                continue;
            }

            node.Bone.Rotation = Quaternion.Normalize(Quaternion.Concatenate(node.Bone.Rotation, FromTo(from, to)));
        }
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.UnitY, a);
            }

            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    private sealed class Node(Transform bone, int parent, Vector3 restPosition, Quaternion restRotation, Vector3 world)
    {
        public readonly Transform Bone = bone;
        public readonly int Parent = parent;
        public readonly Vector3 RestPosition = restPosition;
        public readonly Quaternion RestRotation = restRotation;
        public int FirstChild = -1;
        public float Length;
        public Vector3 Particle = world;
        public Vector3 Previous = world;
    }
}
