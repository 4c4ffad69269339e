/*
 * Describes which fields of a type are saved, how they are named and how they are read, written
 * and copied. Most tests ask SerializedType.Get for a description of one of the small sample types
 * at the bottom and look up fields in it; the last copies a live object with Instantiate. Each
 * sample type holds one situation, such as a marked field that cannot be stored or two fields
 * reachable by one name. Their field names, order and attributes are therefore part of the tests.
 */
using System.Numerics;
using Engine.Serialization;
using Engine.Tests.Support;

namespace Engine.Tests.Serialization;

public sealed class SerializedTypeTests : WorldTest
{
    [Fact]
    public void Kept_fields_are_public_or_marked_base_first_and_run_time_fields_are_left_out()
    {
        var type = SerializedType.Get(typeof(Derived));

        // Inherited fields come first, starting with _enabled from the engine's own base, then
        // each class in declaration order. The marked auto property appears as "Auto", not under
        // the name of its backing field.
        Assert.Equal(new[] { "_enabled", "BaseValue", "_marked", "Auto", "Color", "Refs", "Nested" }, type.Fields.Select(f => f.Name));
        Assert.Equal(SerializedFieldKind.Reference, type.FindField("Refs")!.ElementKind);
        Assert.Equal(SerializedFieldKind.List, type.FindField("Refs")!.Kind);
        Assert.Equal(SerializedFieldKind.Nested, type.FindField("Nested")!.Kind);
        Assert.Null(type.FindField("Hidden"));
        Assert.Null(type.FindField("Skipped"));
        // A dictionary that is not marked is left out silently; the same kind of field with the
        // marker is an error, as the next test shows.
        Assert.Null(type.FindField("Table"));
        Assert.Null(type.FindField("Plain"));
        // Descriptions are cached, so a second request must return the same instance.
        Assert.Same(type, SerializedType.Get(typeof(Derived)));
    }

    [Theory]
    [InlineData(typeof(MarkedUnsupported))]
    [InlineData(typeof(MarkedReadonly))]
    public void Marking_a_field_that_cannot_be_kept_is_reported_when_the_type_is_described(Type type)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SerializedType.Get(type));
        Assert.Contains("Bad", error.Message);
    }

    /// <summary>
    /// A file may drop one leading underscore, so "_tint" also answers to "tint" and clashes with a
    /// field of that name. Only one underscore is dropped: "__level" becomes "_level", which is the
    /// other field's full name.
    /// </summary>
    [Theory]
    [InlineData(typeof(AliasBesideName), "\"AliasBesideName._tint\" and \"AliasBesideName.tint\"")]
    [InlineData(typeof(NameBesideInheritedAlias), "\"AliasBase._speed\" and \"NameBesideInheritedAlias.speed\"")]
    [InlineData(typeof(TwoUnderscores), "\"TwoUnderscores._level\" and \"TwoUnderscores.__level\"")]
    public void Two_fields_that_one_name_in_a_file_reaches_are_reported_when_the_type_is_described(Type type, string fields)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SerializedType.Get(type));

        Assert.Contains(fields, error.Message);
    }

    [Fact]
    public void A_field_is_found_by_its_name_and_by_it_without_the_leading_underscore_where_files_name_fields()
    {
        var type = SerializedType.Get(typeof(Derived));

        Assert.Same(type.FindField("_marked"), type.FindFieldByNameOrAlias("marked"));
        Assert.Same(type.FindField("_marked"), type.FindFieldByNameOrAlias("_marked"));
        Assert.Same(type.FindField("Color"), type.FindFieldByNameOrAlias("Color"));
        // FindField takes exact names only; the shorter form works just in the lookup meant for
        // files. Neither ignores case, so "color" does not find Color.
        Assert.Null(type.FindField("marked"));
        Assert.Null(type.FindFieldByNameOrAlias("color"));
    }

    [Fact]
    public void Accessors_read_and_write_fields_of_boxed_structs()
    {
        var field = SerializedType.Get(typeof(Point)).FindField("X")!;
        // The struct must be boxed once and kept as an object. The write lands in that box,
        // whereas a Point variable would be copied on the way in and stay at 0.
        object boxed = new Point();

        field.SetValue(boxed, 4f);

        Assert.Equal(4f, ((Point)boxed).X);
        Assert.Equal(4f, field.GetValue(boxed));
    }

    [Fact]
    public void Copying_a_data_object_copies_its_kept_fields_and_points_self_references_at_the_copy()
    {
        var data = new Data { Name = "Config", Values = new List<float> { 1, 2 }, Tint = new Color(1, 0, 0) };
        data.Self = data;

        var copy = EngineObject.Instantiate(data);

        Assert.NotSame(data, copy);
        Assert.Equal("Config", copy.Name);
        Assert.Equal(new List<float> { 1, 2 }, copy.Values);
        // Equal contents in a different list: sharing the list would let a change to the copy
        // alter the source.
        Assert.NotSame(data.Values, copy.Values);
        // A plain field copy would leave Self pointing at the source object.
        Assert.Same(copy, copy.Self);
        Assert.Equal(new Color(1, 0, 0), copy.Tint);
    }

    public class BaseBehaviour : Behaviour
    {
        public int BaseValue;
    }

    public sealed class Derived : BaseBehaviour
    {
        [Serialized]
        private float _marked = 1;

        private float _hidden = 2;

        /// <summary>
        /// The attribute has to target the backing field, because the description is built from
        /// fields and not from properties.
        /// </summary>
        [field: Serialized]
        public int Auto { get; set; }

        public Color Color;

        public List<SceneObject> Refs = new();

        public Inner Nested = new();

        [NonSerialized]
        public int Skipped;

        public Dictionary<string, int> Table = new();

        /// <summary>
        /// Left out because NotMarked lacks the Serializable attribute that Inner above carries;
        /// the two classes otherwise have the same shape.
        /// </summary>
        public NotMarked Plain = new();

        public float Hidden => _hidden + _marked;
    }

    [Serializable]
    public sealed class Inner
    {
        public Vector3 Value;
    }

    public sealed class NotMarked
    {
        public int Value;
    }

    [Serializable]
    public struct Point
    {
        public float X;
    }

    public sealed class MarkedUnsupported : Behaviour
    {
        [Serialized]
        public Dictionary<int, int> Bad = new();
    }

    public sealed class MarkedReadonly : Behaviour
    {
        /// <summary>
        /// Loading has to assign a kept field, which a readonly one does not allow, so marking it
        /// is reported.
        /// </summary>
        [Serialized]
        public readonly int Bad = 1;
    }

    public sealed class AliasBesideName : Behaviour
    {
        [Serialized]
        private Color _tint = Color.White;

        public Color tint;

        public Color Both => _tint;
    }

    /// <summary>
    /// On its own this type has no clash. It arises only in the derived class, whose "speed" equals
    /// the short form of the inherited _speed, so the check has to span the whole inheritance
    /// chain.
    /// </summary>
    public class AliasBase : Behaviour
    {
        [Serialized]
        private float _speed = 1f;

        public float Speed => _speed;
    }

    public sealed class NameBesideInheritedAlias : AliasBase
    {
        public float speed;
    }

    public sealed class TwoUnderscores : Behaviour
    {
        public int _level;
        public int __level;
    }

    public sealed class Data : EngineObject
    {
        public List<float> Values = new();
        /// <summary>
        /// Pointing this at the object itself creates a cycle that copying has to handle without
        /// recursing forever.
        /// </summary>
        public Data? Self;
        public Color Tint;
    }
}
