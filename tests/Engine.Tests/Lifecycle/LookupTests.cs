/*
 * Tests component lookups through a hierarchy and SceneObject.Find by name or path. Make builds
 * the trees from objects that live in the scene, and the private Alpha and Beta behaviours share
 * the abstract Base and the IMarker interface, so a query can match by concrete type, base or
 * interface. Inactive objects are passed over unless a component lookup asks for them.
 */
using Engine.Tests.Support;

namespace Engine.Tests.Lifecycle;

public sealed class LookupTests : WorldTest
{
    [Fact]
    public void Component_lookups_match_bases_and_interfaces_depth_first_self_first_skipping_inactive()
    {
        // Root(Beta) -> [A(Alpha) -> [A1(Beta)], B(inactive, Alpha)]
        var root = Make("Root", null);
        var a = Make("A", root);
        var a1 = Make("A1", a);
        var b = Make("B", root);
        root.AddComponent<Beta>();
        a.AddComponent<Alpha>();
        a1.AddComponent<Beta>();
        b.AddComponent<Alpha>();
        b.SetActive(false);

        Assert.Same(root.GetComponent<Beta>(), root.GetComponentInChildren<IMarker>());
        Assert.Equal(new[] { "Root", "A", "A1" }, root.GetComponentsInChildren<Base>().Select(c => c.Name));
        Assert.Equal(new[] { "Root", "A", "A1", "B" }, root.GetComponentsInChildren<IMarker>(includeInactive: true).Select(c => ((Component)c).Name));
        Assert.Same(a.GetComponent<Alpha>(), a1.GetComponentInParent<Alpha>());
        // The search starts at B itself, which is inactive, so even its own component is skipped.
        Assert.Null(b.GetComponentInChildren<Alpha>());
        Assert.NotNull(b.GetComponentInChildren<Alpha>(includeInactive: true));
        Assert.IsType<Alpha>(a.GetComponent(typeof(Base)));
    }

    /// <summary>
    /// A bare name matches at any depth, while a leading slash ties the first segment to a root
    /// object: "/Shown" fails because Shown lies under Root. An inactive object also hides what is
    /// below it, so "Root/Hidden/Below" finds nothing.
    /// </summary>
    [Theory]
    [InlineData("Hidden", null)]
    [InlineData("Shown", "Shown")]
    [InlineData("Root/Shown", "Shown")]
    [InlineData("/Root/Shown", "Shown")]
    [InlineData("/Shown", null)]
    [InlineData("Root/Hidden", null)]
    [InlineData("Root/Hidden/Below", null)]
    [InlineData("Missing", null)]
    public void Find_returns_active_objects_only_by_name_or_path(string query, string? expected)
    {
        var root = Make("Root", null);
        Make("Shown", root);
        var hidden = Make("Hidden", root);
        Make("Below", hidden);
        hidden.SetActive(false);

        Assert.Equal(expected, SceneObject.Find(query)?.Name);
    }

    [Fact]
    public void Find_ignores_trees_kept_outside_the_scene()
    {
        SceneObject.CreateDetached("Kept");
        Assert.Null(SceneObject.Find("Kept"));
    }

    private static SceneObject Make(string name, SceneObject? parent)
    {
        var obj = new SceneObject(name);
        if (parent is not null)
        {
            // Keeping the local placement is enough here, as the lookups depend on names, order
            // and activity.
            obj.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        return obj;
    }

    private interface IMarker
    {
    }

    private abstract class Base : Behaviour, IMarker
    {
    }

    private sealed class Alpha : Base
    {
    }

    private sealed class Beta : Base
    {
    }
}
