/*
 * Takes behaviours through Awake, OnEnable, a queued start, OnDisable and OnDestroy. Activate and
 * Deactivate handle one behaviour, and its flags record which hooks it has heard, so a repeated or
 * nested call does not run them again. The tree-level methods collect nodes first and test each
 * one again on arrival, since an earlier hook may have changed it. Destruction sets IsDestroying
 * first, runs the hooks next and calls MarkDestroyed last.
 */
namespace Engine;

// Creation, activation and destruction of scene objects and behaviours. Tree walks take snapshots,
// so hooks may add, move or destroy objects (even their own) while a walk is under way.
public sealed partial class World
{
    /// <summary>Runs the creation and enable hooks a component is due, if its object is active.</summary>
    internal void Activate(Component component)
    {
        // A behaviour on an inactive object stays without Awake until its hierarchy becomes active
        // and this runs again.
        if (component is not Behaviour b || b.IsDestroying || !b.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (!b.Awoken)
        {
            // Set before the hook, so that an Activate call made from inside Awake skips this
            // block.
            b.Awoken = true;
            if (!b.Registered)
            {
                b.Registered = true;
                _behaviours.Add(b);
            }
            Call(b, Hook.Awake);
            // Awake may have destroyed or deactivated its own object. Awoken stays set, so a later
            // activation goes straight to the enable step.
            if (b.IsDestroying || !b.SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        // A disabled behaviour gets Awake but neither OnEnable nor a queued start.
        if (b.Enabled && !b.EnableNotified)
        {
            b.EnableNotified = true;
            Call(b, Hook.OnEnable);
        }
        // OnEnable may have led to Deactivate, which clears EnableNotified, so the flag is read
        // again. StartQueued prevents a second entry when the behaviour is disabled and re-enabled
        // while still waiting.
        if (b.EnableNotified && !b.Started && !b.StartQueued && !b.IsDestroying)
        {
            b.StartQueued = true;
            _pendingStarts.Add(b);
        }
    }

    /// <summary>Runs the disable hook of a behaviour that heard its enable hook.</summary>
    internal void Deactivate(Behaviour b)
    {
        if (!b.EnableNotified)
        {
            return;
        }
        // Cleared before the hook, so a nested Deactivate returns at the test above.
        b.EnableNotified = false;
        Call(b, Hook.OnDisable);
    }

    /// <summary>Brings behaviours below <paramref name="obj"/> in line after its hierarchy state may have changed.</summary>
    internal void OnHierarchyActiveChanged(SceneObject obj, bool wasActive)
    {
        bool isActive = obj.ActiveInHierarchy;
        // Switching on an object under an inactive parent gives false before and after, so no
        // hooks run.
        if (wasActive == isActive)
        {
            return;
        }
        foreach (var node in CollectSubtree(obj))
        {
            if (node.IsDestroying)
            {
                continue;
            }
            foreach (var component in node.Components.ToArray())
            {
                if (component is not Behaviour b || b.IsDestroying)
                {
                    continue;
                }
                if (isActive)
                {
                    // A descendant can be switched off itself, or by an earlier hook, although the
                    // top object is active.
                    if (node.ActiveInHierarchy)
                    {
                        Activate(b);
                    }
                }
                else if (!node.ActiveInHierarchy)
                {
                    // Outside Deactivate, which returns early for a behaviour that never heard
                    // OnEnable; its routines must stop too.
                    Routines.StopAll(b);
                    Deactivate(b);
                }
            }
        }
    }

    /// <summary>Runs creation hooks over a tree that has just come into existence (a copy or a loaded scene).</summary>
    internal void ActivateTree(SceneObject root)
    {
        foreach (var node in CollectSubtree(root))
        {
            if (node.IsDestroying || !node.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var component in node.Components.ToArray())
            {
                if (!component.IsDestroying)
                {
                    Activate(component);
                }
            }
        }
    }

    /// <summary>
    /// Works in rounds. If an OnDestroy hook adds a child carrying a behaviour, round two tears
    /// that down, and round three finds no new behaviour and ends the loop.
    /// </summary>
    internal void DestroySceneObject(SceneObject root)
    {
        if (root.IsDestroying)
        {
            return;
        }
        var processed = new HashSet<Component>();
        var nodes = new List<SceneObject>();
        // Hooks may add children or components to the dying tree; walk again until nothing new appears.
        while (true)
        {
            var subtree = CollectSubtree(root);
            var fresh = new List<Behaviour>();
            foreach (var node in subtree)
            {
                if (!node.IsDestroying)
                {
                    // Marked before any hook runs, so a nested destroy of this node returns at
                    // once.
                    node.IsDestroying = true;
                    nodes.Add(node);
                }
                foreach (var component in node.Components.ToArray())
                {
                    if (processed.Add(component))
                    {
                        component.IsDestroying = true;
                        if (component is Behaviour b)
                        {
                            fresh.Add(b);
                        }
                    }
                }
            }
            if (fresh.Count == 0)
            {
                break;
            }
            foreach (var b in fresh)
            {
                Routines.StopAll(b);
                Deactivate(b);
            }
            // A second pass, so the whole round has gone through Deactivate before the first
            // OnDestroy.
            foreach (var b in fresh)
            {
                if (b.Awoken)
                {
                    Call(b, Hook.OnDestroy);
                }
            }
        }
        // Only the root is unhooked; descendants keep their links within the dead tree.
        if (!root.Transform.IsDestroyed)
        {
            root.Transform.Detach();
        }
        // Final marking waits until the hooks of all rounds have run.
        foreach (var component in processed)
        {
            FinishComponent(component);
        }
        foreach (var node in nodes)
        {
            node.Transform.MarkDestroyed();
            node.MarkDestroyed();
        }
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroying)
        {
            return;
        }
        component.IsDestroying = true;
        if (component is Behaviour b)
        {
            Routines.StopAll(b);
            Deactivate(b);
            if (b.Awoken)
            {
                Call(b, Hook.OnDestroy);
            }
        }
        // The owner lives on, so its list must drop the component; whole-tree destruction leaves
        // the lists alone.
        if (component.IsAttached)
        {
            component.SceneObject.Components.Remove(component);
        }
        FinishComponent(component);
    }

    /// <summary>Replaces the scene: every root not marked to survive is destroyed at once, then the new roots come in.</summary>
    internal void ReplaceScene(string name, IReadOnlyList<SceneObject> newRoots)
    {
        foreach (var root in Scene.GetRootObjects())
        {
            if (!root.SurvivesFlag)
            {
                EngineObject.DestroyImmediate(root);
            }
        }
        Scene.Name = name;
        foreach (var root in newRoots)
        {
            // Detaching first keeps a root that is already listed from being added twice.
            root.Transform.Detach();
            root.Transform.AttachTo(null);
        }
        // A separate loop, so every new root is in the scene before the first Awake.
        foreach (var root in newRoots)
        {
            if (!root.IsDestroying)
            {
                ActivateTree(root);
            }
        }
    }

    /// <summary>
    /// Last step of both destroy paths, after the hooks. A behaviour that never awoke was not
    /// registered, so the list search is skipped.
    /// </summary>
    private void FinishComponent(Component component)
    {
        if (component is Behaviour b)
        {
            Routines.CancelInvokes(b, null);
            if (b.Registered)
            {
                b.Registered = false;
                _behaviours.Remove(b);
            }
        }
        component.MarkDestroyed();
    }

    /// <summary>
    /// Lists parents before their children, inactive nodes included.
    /// </summary>
    private static List<SceneObject> CollectSubtree(SceneObject root)
    {
        var list = new List<SceneObject>();
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            list.Add(t.SceneObject);
            // Pushed backwards so that the first child is popped first: a root with children A
            // (child A1) and B yields root, A, A1, B.
            for (int i = t.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(t.ChildList[i]);
            }
        }
        return list;
    }
}
