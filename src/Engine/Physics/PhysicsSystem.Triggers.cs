/*
 * Turns the pairs that KeepContact collects during a step into enter, stay and exit calls on
 * behaviours. RunFixedStep empties _overlaps before the library steps and calls DispatchTriggers
 * once poses are written back; that compares the set with the previous step's, then Send and
 * Deliver pass each message to both sides. ForgetOverlaps drops a collider's pairs from both sets
 * when it is unregistered.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Caches the reflection result per behaviour type, so DeclaresTriggers need not run for each
    /// message.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, bool> ListensToTriggers = new();
    private static readonly Func<Type, bool> DeclaresTriggerHooks = DeclaresTriggers;

    private HashSet<OverlapPair> _overlaps = [];
    private HashSet<OverlapPair> _previousOverlaps = [];
    private readonly List<OverlapPair> _messages = [];

    /// <summary>Enter for pairs that began overlapping in this step, stay for those that go on, exit for those that ended.</summary>
    private void DispatchTriggers()
    {
        _messages.Clear();
        // A pair present in steps 1 and 2 but not 3 gives Enter, Stay, Exit. Messages are listed
        // before hooks run, since a hook may unregister a collider and so change both sets.
        foreach (var pair in _overlaps)
            _messages.Add(pair with { Kind = _previousOverlaps.Contains(pair) ? TriggerKind.Stay : TriggerKind.Enter });
        foreach (var pair in _previousOverlaps)
            if (!_overlaps.Contains(pair)) _messages.Add(pair with { Kind = TriggerKind.Exit });
        (_previousOverlaps, _overlaps) = (_overlaps, _previousOverlaps);
        // After the swap this is the older set, emptied for reuse; the current pairs are now the
        // previous ones.
        _overlaps.Clear();
        foreach (var message in _messages)
        {
            // An earlier hook in this loop may have destroyed either collider.
            if (!message.A.IsAlive() || !message.B.IsAlive()) continue;
            Send(message.A, message.B, message.Kind);
            Send(message.B, message.A, message.Kind);
        }
        _messages.Clear();
    }

    /// <summary>Tells the behaviours of the collider's object, and of its body's object when that is another, about <paramref name="other"/>.</summary>
    private static void Send(Collider self, Collider other, TriggerKind kind)
    {
        if (!self.IsAttached || self.IsDestroyed) return;
        Deliver(self.SceneObject, other, kind);
        if (self.Owner is { } owner && owner.IsAttached && !ReferenceEquals(owner.SceneObject, self.SceneObject)) Deliver(owner.SceneObject, other, kind);
    }

    private static void Deliver(SceneObject target, Collider other, TriggerKind kind)
    {
        // By index: a hook may add or remove components of its object.
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour || !behaviour.IsActiveAndEnabled || !ListensToTriggers.GetOrAdd(behaviour.GetType(), DeclaresTriggerHooks)) continue;
            World.Guarded(() =>
            {
                switch (kind)
                {
                    case TriggerKind.Enter: behaviour.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: behaviour.OnTriggerStay(other); break;
                    default: behaviour.OnTriggerExit(other); break;
                }
            });
        }
    }

    private static bool DeclaresTriggers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // GetMethod finds the most derived version, so a declaring type other than Behaviour means
        // a class below it overrides the hook.
        foreach (var name in (ReadOnlySpan<string>)[nameof(Behaviour.OnTriggerEnter), nameof(Behaviour.OnTriggerStay), nameof(Behaviour.OnTriggerExit)])
            if (type.GetMethod(name, flags, [typeof(Collider)])?.DeclaringType != typeof(Behaviour)) return true;
        return false;
    }

    private void ForgetOverlaps(Collider collider)
    {
        _overlaps.RemoveWhere(p => ReferenceEquals(p.A, collider) || ReferenceEquals(p.B, collider));
        // With the pair gone from the previous set too, the next dispatch sends no Exit for this
        // collider.
        _previousOverlaps.RemoveWhere(p => ReferenceEquals(p.A, collider) || ReferenceEquals(p.B, collider));
    }

    private enum TriggerKind
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Two colliders, in id order so a pair is the same whichever way it is met.</summary>
    private readonly record struct OverlapPair
    {
        public OverlapPair(Collider a, Collider b)
        {
            (A, B) = a.InstanceId < b.InstanceId ? (a, b) : (b, a);
        }

        public Collider A { get; init; }
        public Collider B { get; init; }
        public TriggerKind Kind { get; init; }

        /// <summary>
        /// Kind is left out here and in the hash, so a pair found now matches the one from the
        /// previous step whatever kind either carries.
        /// </summary>
        public bool Equals(OverlapPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override int GetHashCode() => HashCode.Combine(A.InstanceId, B.InstanceId);
    }
}
