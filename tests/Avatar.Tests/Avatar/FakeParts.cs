/*
 * Supplies simple replacements for an avatar's outfit, expression, shaping, head-tracking and
 * body-binder parts, so controller code can be tested without the real ones. Find turns a
 * requested class name into one of these types through the Types table. Most of their methods
 * append a short text to the shared Calls list, whose order shows the sequence of calls across
 * parts, while a few keep a value or return a fixed answer instead. The entry texts are what tests
 * compare, so changing the wording changes their expectations.
 */
using Engine;
using Engine.Animation;
using OrvyAvatar;
using OrvyAvatarSDK;
using OrvyPackage;

namespace Avatar.Tests.Avatar;

/// <summary>
/// Stand-ins for the parts later features build, put behind the controller's part lookup under
/// the class names the styles ask for. Each writes what it was asked into <see cref="Calls"/>.
/// </summary>
internal static class FakeParts
{
    /// <summary>
    /// Static, so the parts of all roles append to the same list, and entries stay until a caller
    /// clears them.
    /// </summary>
    public static readonly List<string> Calls = [];

    /// <summary>
    /// Keys are matched exactly, including case and namespace. WearingOutfit has no entry, so a
    /// test that wants it must map a name to it.
    /// </summary>
    public static readonly Dictionary<string, Type> Types = new()
    {
        ["OrvyAvatar.OrvyAvatarMakeupHuman"] = typeof(FakeOutfit),
        ["OrvyAvatar.OrvyAvatarMakeupQHuman"] = typeof(FakeQOutfit),
        ["OrvyAvatar.OrvyAvatarExpression"] = typeof(FakeExpression),
        ["OrvyAvatar.OrvyAvatarDeformation"] = typeof(FakeShaping),
        ["OrvyAvatar.OrvyAvatarHeadTrack"] = typeof(FakeHeadTrack),
        ["OrvyAvatar.MaleBodyBlendShapeBinder"] = typeof(MaleBinder),
        ["OrvyAvatar.FemaleBodyBlendShapeBinder"] = typeof(FemaleBinder),
        ["OrvyAvatar.QMaleBodyBlendShapeBinder"] = typeof(QMaleBinder),
        ["OrvyAvatar.QFemaleBodyBlendShapeBinder"] = typeof(QFemaleBinder),
        ["OrvyAvatar.MangaMaleBlendShapeBinder"] = typeof(MangaMaleBinder),
        ["OrvyAvatar.MangaFemaleBlendShapeBinder"] = typeof(MangaFemaleBinder),
    };

    /// <summary>
    /// An unknown name gives null instead of throwing, so the caller sees a missing part.
    /// </summary>
    public static Type? Find(string name) => Types.GetValueOrDefault(name);

    public class FakeOutfit : Behaviour, IAvatarOutfitPart
    {
        /// <summary>
        /// Listeners are only stored here; a test raises the update event by invoking them itself.
        /// </summary>
        public readonly List<Action<string, string>> Listeners = [];

        public void InitComponent(long roleID, SceneObject? rootBone, AvatarBaseInfo? baseInfo) => Calls.Add("outfit init " + roleID);

        /// <summary>
        /// Finishes with code 0 before returning, with no frame in between. The entry is added
        /// before onFinish runs, so anything the callback triggers is logged after it.
        /// </summary>
        public virtual void MakeupImpl(PackageAsset asset, bool repel, Action<int> onFinish)
        {
            Calls.Add("put on " + asset.packageName + " repel " + repel);
            onFinish(0);
        }

        public string GetMakeupConfig() => "{}";

        /// <summary>
        /// Only the first character is checked: the {} from GetMakeupConfig is accepted, an empty
        /// string is refused, and nothing is logged.
        /// </summary>
        public bool ApplyMakeupConfig(string config) => config.StartsWith('{');

        /// <summary>
        /// This overload logs fixed text without the package's name, unlike the two below, which
        /// log the name or the type.
        /// </summary>
        public void RemoveMakeupImpl(PackageAsset asset) => Calls.Add("remove asset");

        public void RemoveMakeupImpl(string packageName) => Calls.Add("remove " + packageName);

        public void RemoveMakeupImpl(MakeupAssetType type) => Calls.Add("remove " + type);

        public void RegisterMakeupUpdateEvent(Action<string, string> listener) => Listeners.Add(listener);

        public void UnRegisterMakeupUpdateEvent(Action<string, string> listener) => Listeners.Remove(listener);

        /// <summary>
        /// A null colour is joined as empty text, so the entry becomes "skin " with its trailing
        /// space; the hair and lip entries treat null the same way.
        /// </summary>
        public void SetSkinColor(string? color) => Calls.Add("skin " + color);

        public void SetHairColor(string? startColor, string? endColor) => Calls.Add("hair " + startColor + " " + endColor);

        public void SetLipColor(string? color) => Calls.Add("lip " + color);

        public void EnableBlow(bool enable) => Calls.Add("blow " + enable);

        public void OnRelease(long roleID) => Calls.Add("release outfit");
    }

    /// <summary>
    /// Adds no behaviour; being a separate type lets a test tell which of the two outfit names was
    /// looked up.
    /// </summary>
    public sealed class FakeQOutfit : FakeOutfit
    {
    }

    /// <summary>
    /// An outfit that keeps the package reference of what it wears, one package per type, and gives
    /// back the one a put-on replaces, as the outfit part does: a package taken off is unloaded.
    /// </summary>
    public sealed class WearingOutfit : FakeOutfit
    {
        /// <summary>
        /// Holds one package name per asset type, the one whose reference this outfit currently
        /// keeps.
        /// </summary>
        private readonly Dictionary<MakeupAssetType, string> _worn = [];

        public override void MakeupImpl(PackageAsset asset, bool repel, Action<int> onFinish)
        {
            // The first put-on of a type releases nothing. Putting on A and then B of the same
            // type releases A once, before B is recorded and before onFinish reports B as done.
            if (_worn.TryGetValue(asset.type, out var replaced))
            {
                PackageManager.Release(replaced);
            }

            _worn[asset.type] = asset.packageName;
            base.MakeupImpl(asset, repel, onFinish);
        }
    }

    public sealed class FakeExpression : Behaviour, IAvatarExpressionPart
    {
        /// <summary>
        /// Keeps just the latest expression, and SetExpressions adds no entry to Calls, so tests
        /// read this field instead.
        /// </summary>
        public OrvyExpression? Last;

        public void Init(AnimationClip? tongueAnimation) => Calls.Add("expression init " + tongueAnimation?.Name);

        public void SetExpressions(OrvyExpression expression) => Last = expression;

        public void OnRelease() => Calls.Add("release expression");
    }

    public sealed class FakeShaping : Behaviour, IAvatarShapingPart
    {
        public void InitDeformation(string config, SceneObject? rootBone) => Calls.Add("shaping init " + config);

        /// <summary>
        /// Only the part's name is logged, not the value.
        /// </summary>
        public void SetDeformation(string? part, float value) => Calls.Add("shape " + part);

        /// <summary>
        /// Answers from its argument alone, so "nose" gives "nose=1" whatever was set before.
        /// </summary>
        public string? GetDeformation(string? part) => part + "=1";

        public string? GetDeformationValues() => "all";

        public void SetDeformation(string? data) => Calls.Add("shape data " + data);

        public void OnRelease() => Calls.Add("release shaping");
    }

    public sealed class FakeHeadTrack : Behaviour, IAvatarHeadTrackPart
    {
        /// <summary>
        /// A plain stored flag: the controller's writes can be read back, but nothing is logged and
        /// no bone turns.
        /// </summary>
        public bool isTracking { get; set; }

        public void SetTrackTarget(Transform? cameraTransform)
        {
        }
    }

    public abstract class Binder : Behaviour
    {
        /// <summary>
        /// GetType gives the concrete class, so a MaleBinder logs "binder MaleBinder on" and its
        /// object's name, which shows both the binder chosen and where it was attached.
        /// </summary>
        protected override void Awake() => Calls.Add("binder " + GetType().Name + " on " + SceneObject.Name);
    }

    public sealed class MaleBinder : Binder;
    public sealed class FemaleBinder : Binder;
    public sealed class QMaleBinder : Binder;
    public sealed class QFemaleBinder : Binder;
    public sealed class MangaMaleBinder : Binder;
    public sealed class MangaFemaleBinder : Binder;
}
