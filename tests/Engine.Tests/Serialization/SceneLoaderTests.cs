/*
 * Tests loading scenes from JSON: what gets built, what is refused and when objects wake. The
 * loader is expected to build the whole file, fill fields and resolve references, let an optional
 * check inspect or extend the result, and only then replace the current scene and run Awake. A
 * failure before that point must leave the current scene as it was. Part is the component the JSON
 * names, with fields of many kinds, and it records in Awake what its Target looked like, which
 * exposes the order of these steps.
 */
using System.Numerics;
using Engine.Serialization;
using Engine.Tests.Support;

namespace Engine.Tests.Serialization;

public sealed class SceneLoaderTests : WorldTest
{
    /// <summary>
    /// The references are chosen to be awkward. "head" points forward to "hand", which is declared
    /// later and points back, and "Peers" holds a reference to its own component plus a null.
    /// "Anchor" names an object although the field is a Transform, and "grip" stands for the
    /// private field _grip. The child is inactive, so its Awake must not run.
    /// </summary>
    private const string Scene = """
        {
          "name": "Stage",
          "objects": [
            {
              "name": "Rig", "id": "rig", "layer": 5, "tag": "Player",
              "position": [1, 2, 3], "eulerAngles": [0, 90, 0],
              "components": [
                { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "id": "head",
                  "fields": { "Speed": 2.5, "Mode": "Fast", "Target": { "ref": "hand" }, "Anchor": { "ref": "handObject" },
                              "Points": [[0, 1, 0], [1, 0, 0]], "Peers": [{ "ref": "head" }, null],
                              "Limits": { "Min": -1, "Max": 1 }, "Tint": [1, 0.5, 0], "grip": 3 } }
              ],
              "children": [
                { "name": "Hand", "id": "handObject", "active": false,
                  "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "id": "hand",
                                    "fields": { "Target": { "ref": "head" } } } ] }
              ]
            },
            { "name": "Second" }
          ]
        }
        """;

    [Fact]
    public void A_scene_file_builds_its_tree_fields_and_references_then_runs_creation_hooks()
    {
        var scene = SceneLoader.LoadFromText(Scene);

        Assert.Equal("Stage", scene.Name);
        Assert.Equal(new[] { "Rig", "Second" }, scene.GetRootObjects().Select(o => o.Name));
        var rig = SceneObject.Find("Rig")!;
        var head = rig.GetComponent<Part>()!;
        var hand = rig.Transform.Find("Hand")!.SceneObject.GetComponent<Part>()!;
        Assert.Equal((5, "Player"), (rig.Layer, rig.Tag));
        Assert.Equal(new Vector3(1, 2, 3), rig.Transform.LocalPosition);
        // Compared to three decimals, because the angle is read back through the stored rotation
        // and may not be exactly 90.
        Assert.Equal(90f, rig.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal((2.5f, Mode.Fast), (head.Speed, head.Mode));
        Assert.Same(hand, head.Target);
        Assert.Same(head, hand.Target);
        // A reference to an object's id ends up as that object's transform when the field's type
        // asks for one.
        Assert.Same(hand.Transform, head.Anchor);
        Assert.Equal(new[] { Vector3.UnitY, Vector3.UnitX }, head.Points);
        Assert.Equal(new Part?[] { head, null }, head.Peers);
        Assert.Equal((-1f, 1f), (head.Limits.Min, head.Limits.Max));
        Assert.Equal(Color.FromSrgb(1, 0.5f, 0), head.Tint);
        Assert.Equal(3, head.Grip);
        // Awake saw the target's name, so references were already resolved when the creation hooks
        // ran.
        Assert.Equal("hand", head.TargetSeenInAwake);
        Assert.False(hand.SceneObject.ActiveSelf);
        // The target itself is set, as checked above; this is null only because Awake has not run
        // on an inactive object.
        Assert.Null(hand.TargetSeenInAwake);
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_marked_to_survive()
    {
        var keeper = new SceneObject("Keeper");
        SceneObject.DontDestroyOnLoad(keeper);
        var child = new SceneObject("KeeperChild");
        // Only the parent is marked to survive; the child must be kept because it hangs below it.
        child.Transform.SetParent(keeper.Transform);
        var doomed = new SceneObject("Doomed").AddComponent<Probe>();

        // The unique name keeps parallel test runs from sharing a file, and it doubles as the
        // expected scene name, since the JSON has no "name" of its own.
        var path = Path.Combine(Path.GetTempPath(), "scene-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """{ "objects": [ { "name": "Fresh" } ] }""");
        try
        {
            var scene = SceneLoader.Load(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), scene.Name);
        }
        finally
        {
            File.Delete(path);
        }

        Assert.True(doomed.IsDestroyed);
        Assert.Contains("Doomed:OnDestroy", Journal);
        Assert.True(keeper.IsAlive() && child.IsAlive());
        Assert.True(child.SurvivesSceneLoad);
        // The surviving root comes before the newly loaded one; Doomed is gone and KeeperChild is
        // no root.
        Assert.Equal(new[] { "Keeper", "Fresh" }, World.Current.Scene.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>
    /// Each row pairs a bad file with a piece of the message it must cause. Where two keys clash,
    /// the location names the one that comes second: "rotation" followed by "eulerAngles" reports
    /// eulerAngles, and the reverse order reports rotation. A type name with an assembly suffix is
    /// refused even though the type itself is a valid component.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "components": [ { "type": "System.String" } ] } ] }""", "objects[0].components[0].type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part, Engine.Tests" } ] } ] }""", "is not a component type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Transform" } ] } ] }""", "is not a component type")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "Speed": "fast" } } ] } ] }""", "Speed: expected a number")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "Nope": 1 } } ] } ] }""", "no serialised field")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "Target": { "ref": "ghost" } } } ] } ] }""", "ghost")]
    [InlineData("""{ "objects": [ { "layer": 40 } ] }""", "layer")]
    [InlineData("""{ "objects": [ { "name": "A", "id": "x" }, { "name": "B", "id": "x" } ] }""", "used twice")]
    [InlineData("""{ "objects": [ """, "not valid JSON")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "_grip": 1, "grip": 2 } } ] } ] }""", "objects[0].components[0].fields.grip: \"_grip\" and \"grip\" name one field; give it once.")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "Speed": 1, "Speed": 2 } } ] } ] }""", "fields.Speed: the field is given twice.")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { "Limits": { "Min": 1, "Min": 2 } } } ] } ] }""", "fields.Limits.Min: the field is given twice.")]
    [InlineData("""{ "objects": [ { "rotation": [0, 0, 0, 1], "eulerAngles": [0, 90, 0] } ] }""", "objects[0].eulerAngles: \"rotation\" and \"eulerAngles\" both set the rotation; give one of them.")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "eulerAngles": [0, 90, 0], "rotation": [0, 0, 0, 1] } ] }""", "objects[1].rotation: \"eulerAngles\" and \"rotation\" both set the rotation; give one of them.")]
    [InlineData("""{ "objects": [ { "position": [0, 0, 0], "position": [1, 0, 0] } ] }""", "objects[0].position: \"position\" is given twice.")]
    public void A_bad_scene_file_is_refused_with_its_location_and_the_current_scene_stays(string json, string expected)
    {
        var current = new SceneObject("Current").AddComponent<Probe>();

        var error = Assert.Throws<InvalidDataException>(() => SceneLoader.LoadFromText(json));

        Assert.Contains(expected, error.Message);
        // The old object must be alive and still the only root, so neither an early unload nor
        // leftovers of the refused file would pass.
        Assert.True(current.IsAlive());
        Assert.Equal(new[] { "Current" }, World.Current.Scene.GetRootObjects().Select(o => o.Name));
        Assert.DoesNotContain(Journal, e => e.StartsWith("SceneObject:"));
    }

    [Theory]
    // Alpha is coverage, not light: only the colour channels are decoded.
    [InlineData("Tint", "[0.2, 0.2, 0.2]", 0.0331f, 0.0331f, 0.0331f, 1f)]
    [InlineData("Tint", "[1, 0.5, 0, 0.5]", 1f, 0.2140f, 0f, 0.5f)]
    [InlineData("Tints", "[[0.5, 0.5, 0.5]]", 0.2140f, 0.2140f, 0.2140f, 1f)]
    [InlineData("Shown", "[0.2, 0.2, 0.2, 0.5]", 0.2f, 0.2f, 0.2f, 0.5f)]
    public void Colours_are_written_as_shown_and_read_as_linear_unless_the_field_keeps_shown_colour(string field, string value, float r, float g, float b, float a)
    {
        // The field name and value are spliced into the JSON as they stand, so each row must
        // supply valid JSON for the value.
        SceneLoader.LoadFromText("""{ "objects": [ { "name": "P", "components": [ { "type": "Engine.Tests.Serialization.SceneLoaderTests+Part", "fields": { """ + "\"" + field + "\": " + value + " } } ] } ] }");

        var part = SceneObject.Find("P")!.GetComponent<Part>()!;
        var color = field switch
        {
            "Tints" => Assert.Single(part.Tints),
            "Shown" => part.Shown,
            _ => part.Tint,
        };
        // An sRGB value of 0.2 decodes to ((0.2 + 0.055) / 1.055)^2.4, about 0.0331, and 0.5 to
        // about 0.2140. The tolerance covers the rounding of these figures to four places. Alpha
        // is compared exactly because it passes through unchanged, or is 1 when the file gives
        // three channels.
        Assert.Equal(r, color.R, 0.0005f);
        Assert.Equal(g, color.G, 0.0005f);
        Assert.Equal(b, color.B, 0.0005f);
        Assert.Equal(a, color.A);
    }

    [Fact]
    public void A_check_sees_the_built_file_before_it_wakes_and_may_add_to_it_or_refuse_it()
    {
        string? where = null;
        SceneLoader.LoadFromText(Scene, "Stage", file =>
        {
            // Components are listed parent before child, so index 0 is the part on Rig and index
            // 1, used further down, the one on Hand.
            var head = file.ComponentsOf<Part>()[0];
            where = file.Where(head);
            // The part on Rig does get a value here in the end, so null proves that the check runs
            // before Awake.
            Assert.Null(head.TargetSeenInAwake);
            var second = file.Objects().Single(o => o.Name == "Second");
            file.AddComponent<Part>(second).Target = head;
        });

        Assert.Equal("objects[0].components[0]", where);
        // The added part woke with the file's own, its field set by then.
        Assert.Equal("rig", SceneObject.Find("Second")!.GetComponent<Part>()!.TargetSeenInAwake);

        var current = new SceneObject("Current").AddComponent<Probe>();
        // Refuse only builds the exception, with the component's location in front of the reason;
        // the check has to throw it itself.
        var error = Assert.Throws<InvalidDataException>(() => SceneLoader.LoadFromText(Scene, "Stage", file =>
            throw file.Refuse(file.ComponentsOf<Part>()[1], "not this one")));

        Assert.Equal("scene text: objects[0].children[0].components[0]: not this one.", error.Message);
        Assert.True(current.IsAlive());
        Assert.DoesNotContain(Journal, e => e.StartsWith("SceneObject:"));
    }

    /// <summary>
    /// The lookup takes plain full names, with "+" for nested types. Framework types, constructed
    /// generics and names with an assembly suffix give null, even when the type before the comma
    /// would be found by itself.
    /// </summary>
    [Theory]
    [InlineData("Engine.Transform", true)]
    [InlineData("Engine.Tests.Serialization.SceneLoaderTests+Part", true)]
    [InlineData("System.String", false)]
    [InlineData("Engine.Transform, Engine", false)]
    [InlineData("System.Collections.Generic.List`1[System.Int32]", false)]
    [InlineData("", false)]
    public void Types_are_found_by_name_only_in_our_own_assemblies(string name, bool found) =>
        Assert.Equal(found, TypeRegistry.FindType(name) is not null);

    public enum Mode
    {
        Slow,
        Fast,
    }

    /// <summary>
    /// The attribute is what lets a plain struct or class be stored as a nested value inside a
    /// component.
    /// </summary>
    [Serializable]
    public struct Limits
    {
        public float Min;
        public float Max;
    }

    /// <summary>
    /// The JSON texts above spell out this type's full name and its field names, so renaming either
    /// breaks them at run time, not at compile time.
    /// </summary>
    public sealed class Part : Behaviour
    {
        public float Speed;
        public Mode Mode;
        public Part? Target;
        public Transform? Anchor;
        public Vector3[] Points = Array.Empty<Vector3>();
        public List<Part?> Peers = new();
        public Limits Limits;
        public Color Tint;
        public List<Color> Tints = new();

        /// <summary>
        /// Turns off the sRGB decoding that Tint and Tints get, so 0.2 in the file stays 0.2 here.
        /// </summary>
        [DisplayColor]
        public Color Shown;

        /// <summary>
        /// Private fields are kept only when marked. The initial -1 differs from the 3 in the
        /// scene, so a value that was not loaded would show.
        /// </summary>
        [Serialized]
        private int _grip = -1;

        public int Grip => _grip;

        public string? TargetSeenInAwake { get; private set; }

        /// <summary>
        /// Stays null when there is no Target or when Awake has not run, so a test must know that
        /// Target is set before it reads null as "not yet awake".
        /// </summary>
        protected internal override void Awake() => TargetSeenInAwake = Target?.SceneObject.Name.ToLowerInvariant();
    }
}
