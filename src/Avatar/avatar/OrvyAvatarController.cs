/*
 * Carries out host commands for one role by passing each to the component that does the work:
 * outfit, shaping, expression, animation or head tracking. InitComponent comes first: it picks
 * part classes by name from the template's style and flags, attaches them to the role object and
 * initialises them. Commands then read the parts through properties that give null for a missing
 * or destroyed one, so a command without its part does nothing, logs a line or answers an error
 * code. A finished hair put-on also lets the preset helper apply the colour and properties stored
 * for the role. OnAvatarRelease ends the sequence.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Animation;
using OpvCore;
using OrvyAvatarSDK;
using OrvyPackage;
using Hub = OpvCore.OrvyAvatarCommonInfoUpdateHelper;

namespace OrvyAvatar;

/// <summary>
/// The per-role hub on every role template's root: assembles the role's parts by avatar style,
/// serves every per-role host command by handing it to the part that does it, and releases the
/// parts when the role leaves. Every operation tolerates a missing part, and once a package load
/// has started every request's callback is answered. Main thread only.
/// </summary>
public partial class OrvyAvatarController : AvatarControllerBase, IOrvyAvatarInterface
{
    /// <summary>
    /// InitComponent chooses the parts from this; changing it afterwards does not swap parts
    /// already added.
    /// </summary>
    public AvatarStyle avatarStyle;
    /// <summary>
    /// Decides which blend-shape binder class is used: Man takes the male one, any other value the
    /// female one.
    /// </summary>
    public AvatarType avatarType;
    /// <summary>
    /// When false no outfit part is added, and a request to put on a loaded asset is answered
    /// AVATAR_MAKEUP_NULL.
    /// </summary>
    public bool enableMakeup;
    /// <summary>
    /// When false neither the expression part nor the binders on ExpressionObjects are added.
    /// </summary>
    public bool enableExpress;
    /// <summary>
    /// Counts only for the three styles InitComponent handles; for another style no shaping part is
    /// added even when true.
    /// </summary>
    public bool enableDeformation;

    /// <summary>The knead configuration text; may be absent.</summary>
    public TextAsset? deformationConfig;

    /// <summary>The skinned-mesh objects that get one blend-shape binder each.</summary>
    public List<SceneObject> ExpressionObjects = [];

    /// <summary>
    /// The part classes are found by name at run time, so the fields hold plain components. Read
    /// them through the properties below: a destroyed component can still sit in its field.
    /// </summary>
    [NonSerialized] private Component? _avatarMakeup;
    [NonSerialized] private Component? _avatarDeformation;
    [NonSerialized] private Component? _avatarExpression;
    [NonSerialized] private OrvyAvatarAnimation? _avatarAnimation;
    [NonSerialized] private Component? _avatarHeadTrack;
    /// <summary>
    /// Maps each host callback to the delegate registered for it, because unregistering must pass
    /// the same delegate instance. Keys compare by reference, so two distinct callback objects keep
    /// separate entries even if they count as equal.
    /// </summary>
    [NonSerialized] private readonly Dictionary<PvStringStringAction, Action<string, string>> _makeupUpdateHandlers = new(ReferenceEqualityComparer.Instance);

    // Set at the start of the release: the plays it answers may ask for more from their answers.
    [NonSerialized] private bool _released;

    /// <summary>Where part classes are found by full name; tests put stand-ins behind it.</summary>
    internal static Func<string, Type?> PartTypeSource { get; set; } = TypeRegistry.FindType;

    #region state

    /// <summary>The outfit part, null when the role has none.</summary>
    public IAvatarOutfitPart? Makeup => Live<IAvatarOutfitPart>(_avatarMakeup);

    /// <summary>
    /// Null when shaping was not enabled, when its class was not found or when the component was
    /// destroyed.
    /// </summary>
    public IAvatarShapingPart? Deformation => Live<IAvatarShapingPart>(_avatarDeformation);

    public IAvatarExpressionPart? Expression => Live<IAvatarExpressionPart>(_avatarExpression);

    public OrvyAvatarAnimation? Animation => _avatarAnimation.IsAlive() ? _avatarAnimation : null;

    /// <summary>
    /// The head tracker is requested for every style, so it can be present on a role that has no
    /// other part.
    /// </summary>
    public IAvatarHeadTrackPart? HeadTrack => Live<IAvatarHeadTrackPart>(_avatarHeadTrack);

    /// <summary>
    /// The role ID as log text, formatted the same under every system culture.
    /// </summary>
    private string Role => mRoleID.ToString(CultureInfo.InvariantCulture);

    #endregion

    #region assembly and release

    /// <summary>Assembles the parts the template's style and flags ask for, then answers true.</summary>
    public override void InitComponent(long roleID, Action<bool>? callBack)
    {
        PvLog.i(TAG, "AvatarController Init Begin");
        base.InitComponent(roleID, callBack);
        // A role of any other style gets only the head tracker, and its callback is still answered
        // true.
        if (avatarStyle is AvatarStyle.SimulatorAvatar or AvatarStyle.QAvatar or AvatarStyle.MangaAvatar)
        {
            AddStyleParts();
            if (enableDeformation)
            {
                _avatarDeformation = AddPart<IAvatarShapingPart>("OrvyAvatarDeformation");
                // The shaping part is initialised only with a live configuration asset; without
                // one it stays attached and InitDeformation is not called.
                if (Deformation is { } shaping && deformationConfig.IsAlive())
                {
                    shaping.InitDeformation(deformationConfig!.Text, _rootBone);
                }
            }

            // An animation component already on the template is kept; AvatarAnimatorController is
            // added only when there is none, so the role does not end up with two.
            _avatarAnimation = GetComponent<OrvyAvatarAnimation>() ?? SceneObject.AddComponent<AvatarAnimatorController>();
        }

        _avatarHeadTrack = AddPart<IAvatarHeadTrackPart>("OrvyAvatarHeadTrack");
        Makeup?.InitComponent(roleID, _rootBone, _baseInfo);
        // The expression part needs the animation's TongueAnimation, so without an animation part
        // its Init is not called.
        if (Animation is { } animation)
        {
            Expression?.Init(animation.TongueAnimation);
            animation.Init(roleID);
        }

        PvLog.i(TAG, "AvatarController Init End");
        callBack?.Invoke(true);
    }

    /// <summary>Releases the parts in order (expression, outfit, shaping, animation), then the hub listeners and the base.</summary>
    public override void OnAvatarRelease()
    {
        PvLog.i(TAG, Role + " OnAvatarRelease release");
        _released = true;
        // Looks on the role object for parts whose field is empty or dead, so that parts placed
        // there without InitComponent are released too. A live field is left as it is.
        TryGetComponent<IAvatarExpressionPart>(ref _avatarExpression);
        TryGetComponent<IAvatarOutfitPart>(ref _avatarMakeup);
        TryGetComponent<IAvatarShapingPart>(ref _avatarDeformation);
        if (!_avatarAnimation.IsAlive())
        {
            _avatarAnimation = GetComponent<OrvyAvatarAnimation>();
        }

        Expression?.OnRelease();
        Makeup?.OnRelease(mRoleID);
        Deformation?.OnRelease();
        Animation?.OnRelease();
        Hub.RemoveEvent(SceneObject);
        base.OnAvatarRelease();
    }

    /// <summary>
    /// Only writes a debug line; no part is told of the pause.
    /// </summary>
    public override void onPause() => PvLog.d(TAG, "AvatarController, onPause");

    /// <summary>Fills <paramref name="component"/> with the role object's part of that kind when it is missing or destroyed.</summary>
    public void TryGetComponent<T>(ref Component? component) where T : class
    {
        if (!component.IsAlive())
        {
            // T is usually a part interface, so the result is cast back to Component; the field
            // becomes null when nothing on the object matches.
            component = GetComponent<T>() as Component;
        }
    }

    private void AddStyleParts()
    {
        bool man = avatarType == AvatarType.Man;
        // The last arm serves MangaAvatar, since InitComponent lets only three styles through; it
        // shares the outfit class of QAvatar but has its own binders. For example, QAvatar with a
        // type other than Man gives OrvyAvatarMakeupQHuman and QFemaleBodyBlendShapeBinder.
        var (outfit, binder) = avatarStyle switch
        {
            AvatarStyle.SimulatorAvatar => ("OrvyAvatarMakeupHuman", man ? "MaleBodyBlendShapeBinder" : "FemaleBodyBlendShapeBinder"),
            AvatarStyle.QAvatar => ("OrvyAvatarMakeupQHuman", man ? "QMaleBodyBlendShapeBinder" : "QFemaleBodyBlendShapeBinder"),
            _ => ("OrvyAvatarMakeupQHuman", man ? "MangaMaleBlendShapeBinder" : "MangaFemaleBlendShapeBinder"),
        };
        if (enableMakeup)
        {
            _avatarMakeup = AddPart<IAvatarOutfitPart>(outfit);
        }

        if (!enableExpress)
        {
            return;
        }

        _avatarExpression = AddPart<IAvatarExpressionPart>("OrvyAvatarExpression");
        // Looked up once for all targets. No part interface is asked of a binder, only that it is
        // a component. When the class is missing, each target gets its own warning and the role
        // still assembles.
        var binderType = FindPart(binder, typeof(Component));
        foreach (var target in ExpressionObjects)
        {
            if (binderType is null)
            {
                PvLog.w(TAG, "role:" + Role + " " + binder + " not available, " + target?.Name + " gets no binder");
            }
            else if (target.IsAlive())
            {
                // Null or destroyed entries in the list are skipped without a log line.
                target!.AddComponent(binderType);
            }
        }
    }

    /// <summary>Adds the part class of that name when it exists; otherwise the role goes without it.</summary>
    private Component? AddPart<TContract>(string className) where TContract : class
    {
        if (FindPart(className, typeof(TContract)) is not { } type)
        {
            PvLog.w(TAG, "role:" + Role + " " + className + " not available, the role goes without it");
            return null;
        }

        return SceneObject.AddComponent(type);
    }

    /// <summary>
    /// Accepts only a concrete component class that implements the contract, so a wrong type under
    /// the right name counts as missing. "OrvyAvatarHeadTrack", for example, is looked up as
    /// "OrvyAvatar.OrvyAvatarHeadTrack".
    /// </summary>
    private static Type? FindPart(string className, Type contract)
    {
        var type = PartTypeSource("OrvyAvatar." + className);
        return type is not null && typeof(Component).IsAssignableFrom(type) && contract.IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    /// <summary>
    /// Liveness is checked before the cast because a destroyed component may leave a reference that
    /// is not null.
    /// </summary>
    private static T? Live<T>(Component? part) where T : class => part.IsAlive() ? part as T : null;

    #endregion

    #region host commands

    public void SetExpressions(OrvyExpression expression) => Expression?.SetExpressions(expression);

    public void EnableAnimation(bool enbale)
    {
        PvLog.i(TAG, "role:" + Role + " EnableAnimation:" + enbale);
        Animation?.EnableAnimation(enbale);
    }

    /// <summary>
    /// Uses the asset's own repel flag. The true used for a null asset has no effect, since PutOn
    /// refuses that asset.
    /// </summary>
    public void SetPackage(PackageAsset? packageAsset, PvIntAction? finishCallBack) =>
        PutOn(packageAsset, packageAsset?.repel ?? true, finishCallBack);

    /// <summary>Puts a loaded package on with the request's own repel flag (the shared asset's flag stays as it is).</summary>
    public void SetPackage(PackageAsset? packageAsset, bool repel, PvIntAction? finishCallBack) => PutOn(packageAsset, repel, finishCallBack);

    /// <summary>
    /// The outfit part is checked before the asset, so a null asset on a role without an outfit
    /// answers AVATAR_MAKEUP_NULL, not ASSET_NULL. Both refusals are answered before the method
    /// returns.
    /// </summary>
    private void PutOn(PackageAsset? packageAsset, bool repel, PvIntAction? finishCallBack)
    {
        PvLog.i(TAG, "role:" + Role + " SetPackage -- " + packageAsset?.packageName);
        if (Makeup is not { } makeup)
        {
            PvLog.e(TAG, "SetPackage Error -- avatarMakeup null");
            finishCallBack?.Invoke(OrvyAvatarErrorCode.AVATAR_MAKEUP_NULL);
            return;
        }

        if (packageAsset is null)
        {
            finishCallBack?.Invoke(OrvyAvatarErrorCode.ASSET_NULL);
            return;
        }

        makeup.MakeupImpl(packageAsset, repel, code =>
        {
            // The host hears the result first. Then, for hair only, the helper applies the stored
            // hair colour and outfit properties, removing them as it does, so a later hair put-on
            // does not apply them again.
            finishCallBack?.Invoke(code);
            if (packageAsset.type == MakeupAssetType.Hair)
            {
                OrvyAvatarPresetHelper.OnAvatarPropertyMakeupCompleted(mRoleID, makeup);
            }
        });
    }

    public void SetPackage(string? packagePath, PvIntAction? finishCallBack) => SetPackageFromPath(packagePath, null, finishCallBack);

    public void SetPackage(string? packagePath, bool repel, PvIntAction? finishCallBack) => SetPackageFromPath(packagePath, repel, finishCallBack);

    /// <summary>
    /// Empty text stands for both a missing outfit part and a null configuration.
    /// </summary>
    public string GetMakeupConfig() => Makeup?.GetMakeupConfig() ?? "";

    public void SetMakeupConfig(string? config)
    {
        if (string.IsNullOrEmpty(config))
        {
            PvLog.w(TAG, "SetMakeupConfig Error -- Config Null");
            return;
        }

        PvLog.i(TAG, "SetMakeupConfig:" + config);
        // The same error line covers a missing outfit part and a configuration that the part
        // refuses.
        if (Makeup is not { } makeup || !makeup.ApplyMakeupConfig(config))
        {
            PvLog.e(TAG, "SetMakeupConfig Error -- Json Field");
        }
    }

    public void RemovePackage(PackageAsset? packageAsset)
    {
        PvLog.i(TAG, "role:" + Role + " RemovePackage PackageAsset: " + packageAsset?.packageName);
        if (packageAsset is not null)
        {
            Makeup?.RemoveMakeupImpl(packageAsset);
        }
    }

    public void RemovePackage(string? packageName)
    {
        PvLog.i(TAG, "role:" + Role + " RemovePackage packageName: " + packageName);
        if (packageName is not null)
        {
            Makeup?.RemoveMakeupImpl(packageName);
        }
    }

    public void RemovePackage(MakeupAssetType makeupAssetType)
    {
        PvLog.i(TAG, "role:" + Role + " RemovePackage MakeupAssetType " + makeupAssetType);
        Makeup?.RemoveMakeupImpl(makeupAssetType);
    }

    public void RegisterAvatarMakeupUpdateEvent(PvStringStringAction? mrIntStringAction)
    {
        PvLog.i(TAG, "RegisterAvatarMakeupUpdateEvent");
        if (mrIntStringAction is null)
        {
            return;
        }

        // Registering the same callback object again reuses its delegate instead of wrapping it
        // anew, so the map keeps one entry per object.
        if (!_makeupUpdateHandlers.TryGetValue(mrIntStringAction, out var handler))
        {
            handler = (type, name) => mrIntStringAction.Invoke(type, name);
            _makeupUpdateHandlers[mrIntStringAction] = handler;
        }

        Makeup?.RegisterMakeupUpdateEvent(handler);
    }

    public void UnRegisterAvatarMakeupUpdateEvent(PvStringStringAction? mrIntStringAction)
    {
        // The map entry goes even when the outfit part is already gone; a callback that was not
        // registered is ignored.
        if (mrIntStringAction is not null && _makeupUpdateHandlers.Remove(mrIntStringAction, out var handler))
        {
            Makeup?.UnRegisterMakeupUpdateEvent(handler);
        }
    }

    public void SetDeformation(string? part, float value)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "role:{0} SetDeformation part:{1} value:{2}", mRoleID, part, value));
        // NaN and infinities stop here, leaving the shape unchanged. Finite values pass on without
        // a range check.
        if (!float.IsFinite(value))
        {
            PvLog.w(TAG, "SetDeformation Error -- value not finite");
            return;
        }

        Deformation?.SetDeformation(part, value);
    }

    public string? GetDeformation(string? part) => Deformation?.GetDeformation(part);

    public string? GetDeformation() => Deformation?.GetDeformationValues();

    public void SetDeformation(string? data) => Deformation?.SetDeformation(data);

    public void SetSkinColor(string? color)
    {
        PvLog.i(TAG, " SetSkinColor color:" + color + " ");
        Makeup?.SetSkinColor(color);
    }

    public void SetHairColor(string? startColor, string? endColor)
    {
        PvLog.i(TAG, " SetHairColor startColor:" + startColor + " endColor:" + endColor);
        Makeup?.SetHairColor(startColor, endColor);
    }

    public void SetLipColor(string? color)
    {
        PvLog.i(TAG, " SetLipColor color:" + color + " ");
        Makeup?.SetLipColor(color);
    }

    public void EnableHeadTracking(bool enable)
    {
        PvLog.i(TAG, "role:" + Role + " EnableHeadTracking -- " + enable);
        // Switching tracking needs a live tracker; without one the request is logged and not
        // remembered.
        if (HeadTrack is not { } tracker)
        {
            PvLog.w(TAG, "EnableHeadTracking Error -- AvatarHeadTracking Null");
            return;
        }

        tracker.isTracking = enable;
    }

    public void EnableBlow(bool enable)
    {
        PvLog.i(TAG, "role:" + Role + " EnableBlow " + enable);
        Makeup?.EnableBlow(enable);
    }

    public void SetPosition(Vector3 position)
    {
        PvLog.i(TAG, "role:" + Role + " SetPosition " + VectorText(position));
        // One bad component refuses the whole vector: (1, NaN, 0) leaves the old position in
        // place.
        if (!IsFinite(position))
        {
            PvLog.w(TAG, "SetPosition Error -- position not finite");
            return;
        }

        // The position is relative to the parent object, not to the world.
        Transform.LocalPosition = position;
    }

    public void SetRotation(Vector3 rotation)
    {
        PvLog.i(TAG, "role:" + Role + " SetRotation " + VectorText(rotation));
        if (!IsFinite(rotation))
        {
            PvLog.w(TAG, "SetRotation Error -- rotation not finite");
            return;
        }

        // The three numbers are Euler angles, converted to the engine's rotation relative to the
        // parent.
        Transform.LocalRotation = MathUtil.Euler(rotation);
    }

    /// <summary>Points the head tracker at a camera.</summary>
    public override void SetHeadTrackingTarget(Transform? cameraTransform) => HeadTrack?.SetTrackTarget(cameraTransform);

    #endregion

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Log text only, rounded to two decimals: (1.5, 0, -2.256) gives "(1.50, 0.00, -2.26)". The
    /// transform receives the unrounded values.
    /// </summary>
    private static string VectorText(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", v.X, v.Y, v.Z);
}
