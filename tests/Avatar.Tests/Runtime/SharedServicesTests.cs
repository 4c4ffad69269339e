/*
 * Exercises three helpers against a small scene tree rebuilt for every test: name and path lookup,
 * listener registration and time formatting. The lookup tests destroy or replace nodes between
 * calls on one finder, so an answer kept from an earlier call must not outlive its node. The
 * listener test works on a manager shared by the process, so it compares with the count it found
 * and removes what it added. The time test swaps the current culture and puts it back.
 */
using System.Globalization;
using Avatar.Tests.Native;
using Engine;
using OpvCore;

namespace Avatar.Tests.Runtime;

/// <summary>The node finder, the graphic-level manager and the time stamps.</summary>
[Collection(NativeCollection.Name)]
public sealed class SharedServicesTests
{
    private readonly SceneObject _model;
    private readonly SceneObject _deepHead;
    private readonly SceneObject _shallowHead;
    private readonly SceneObject _c;

    public SharedServicesTests()
    {
        World.Reset();

        // model ─┬─ a ─┬─ b ── c
        //        │     └─ head   (deeper, but met first depth-first)
        //        └─ head         (shallower)
        _model = new SceneObject("model");
        var a = Child(_model, "a");
        _c = Child(Child(a, "b"), "c");
        _deepHead = Child(a, "head");
        // Must be added after "a": placed before it, this node would also be the first met
        // depth-first, and the lookup test could no longer tell the two search orders apart.
        _shallowHead = Child(_model, "head");
    }

    [Fact]
    public void A_name_resolves_to_the_shallowest_node_and_again_after_that_one_is_destroyed()
    {
        var finder = new NodeFinder(_model);

        Assert.Same(_shallowHead, finder.findNode("head"));
        // Asking twice covers a repeated lookup, which must agree with the first while the node
        // lives.
        Assert.Same(_shallowHead, finder.findNode("head"));

        EngineObject.DestroyImmediate(_shallowHead);

        Assert.Same(_deepHead, finder.findNode("head"));
    }

    [Fact]
    public void A_path_is_resolved_below_the_model_root_and_a_missing_one_gives_null()
    {
        var finder = new NodeFinder(_model);

        Assert.Same(_c, finder.findNode("a/b/c"));
        Assert.Null(finder.findNode("a/b/x"));
        // Paths start below the root, so naming the root as a first segment fails, although the
        // bare name "model" finds the root itself.
        Assert.Null(finder.findNode("model/a"));
        Assert.Null(finder.findNode("nowhere"));
        Assert.Same(_model, finder.findNode("model"));
    }

    [Fact]
    public void A_cached_path_is_found_again_after_its_node_was_destroyed_and_replaced()
    {
        var finder = new NodeFinder(_model);
        Assert.Same(_c, finder.findNode("a/b/c"));

        // The parent is fetched while the node is still alive, since the replacement has to hang
        // at the same path.
        var b = _c.Transform.Parent!.SceneObject;
        EngineObject.DestroyImmediate(_c);
        var replacement = Child(b, "c");

        Assert.Same(replacement, finder.findNode("a/b/c"));
    }

    [Fact]
    public void Without_a_live_model_every_lookup_is_null()
    {
        var finder = new NodeFinder(_model);
        EngineObject.DestroyImmediate(_model);

        Assert.Null(finder.findNode("head"));
        Assert.Null(finder.findNode("a/b/c"));
        Assert.Null(new NodeFinder(null).findNode("head"));
    }

    [Theory]
    [InlineData("a/b", true)]
    [InlineData("a\\b", true)]
    [InlineData("head", false)]
    public void Ids_with_either_slash_are_paths(string id, bool isPath) => Assert.Equal(isPath, NodeFinder.isIdAPath(id));

    [Fact]
    public void A_listener_is_registered_once_and_unknown_ones_unregister_to_no_effect()
    {
        var manager = GraphicLevelManager.getInstance();
        var listener = new Listener();
        var stranger = new Listener();
        var before = manager.Listeners.Count;

        manager.registerLevelChangeListener(listener);
        manager.registerLevelChangeListener(listener);
        manager.unregisterLevelChangeListener(stranger);

        Assert.Equal(before + 1, manager.Listeners.Count);
        Assert.Same(manager, GraphicLevelManager.getInstance());
        Assert.Equal(GraphicLevel.HIGH, manager.getLevel());

        // One removal undoes both registrations, which shows that the second one added no entry.
        manager.unregisterLevelChangeListener(listener);
        Assert.Equal(before, manager.Listeners.Count);
    }

    /// <summary>
    /// Third case: 86,400 s and 2,500 ms make 86,402,500 ms, and the 2,500 ticks of 100 ns added
    /// below make the remaining 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(1, 500, "1500")]
    [InlineData(86_400, 2_500, "86402500.25")]
    public void Time_stamps_count_milliseconds_from_1970_with_a_point_before_the_fraction(int seconds, int milliseconds, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these separators a formatter that followed the current culture would write
        // "86402500,25" and fail the third case.
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        commaCulture.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = commaCulture;
        try
        {
            var time = TimeUtils.startDataTime.AddSeconds(seconds).AddMilliseconds(milliseconds);
            if (expected.Contains('.'))
            {
                time = time.AddTicks(2_500);
            }

            Assert.Equal(expected, TimeUtils.Format(time));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Equality is by reference here, so two instances count as different listeners.
    /// </summary>
    private sealed class Listener : IGraphicLevelChangeListener
    {
    }
}
