using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using OpvCore;

namespace OrvyAvatar;

/// <summary>The shaping values: configuration, setting one part or a JSON set, resetting, reading back, release.</summary>
public sealed partial class OrvyAvatarDeformation
{
    #region configuration

    /// <summary>
    /// Parses the template's configuration and builds the shaping state of every configured bone
    /// that is a node of the model; every part starts at 0. Unknown nodes and areas are skipped.
    /// </summary>
    public void InitDeformation(string? config, SceneObject? rootBone)
    {
        Create();
        PvLog.i(TAG, " InitDeformation ");
        RootBone = rootBone.IsAlive() ? rootBone!.Transform : RootBone ?? Transform.Find("Root");
        _shapeActives.Clear();
        BodyKneadConfig.InitAvatarKneadConfig(config);
        influenceKneadDataDic.Clear();
        kneadDataDic.Clear();
        if (BodyKneadConfig._profileData?.ProfileData is not { } areas)
        {
            EngineConsole.Log("Knead Data Is Null");
            PvLog.i(TAG, "Init Deformation Begin");
            return;
        }

        foreach (var areaData in areas)
        {
            BelongArea? named = areaData?.area switch
            {
                "face" => BelongArea.face,
                "body" => BelongArea.body,
                _ => null,
            };
            if (named is not { } area)
            {
                continue;
            }

            var values = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var part in areaData!.part_data ?? [])
            {
                if (part?.part_key is not { } key)
                {
                    continue;
                }

                var influences = new List<InfluenceBonesTransform>();
                foreach (var influence in part.influence_bones ?? [])
                {
                    if (influence?.bone_name is not { } boneName || FindNode(boneName) is not { } bone)
                    {
                        continue;
                    }

                    influences.Add(new InfluenceBonesTransform(bone, influence, area));
                    InitShapeActive(bone, area);
                    foreach (var entry in Entries(influence.bone_params))
                    {
                        foreach (var childName in entry.irrelevant_child_bones ?? [])
                        {
                            if (childName is not null && FindNode(childName) is { } child)
                            {
                                InitShapeActive(child, area);
                            }
                        }
                    }
                }

                influenceKneadDataDic[key] = influences;
                values[key] = 0f;
            }

            kneadDataDic.TryAdd(area, values);
        }

        PvLog.i(TAG, "Init Deformation Begin");
    }

    /// <summary>Makes the nine states of a bone unless it has them.</summary>
    public void InitShapeActive(Transform bone, BelongArea area)
    {
        if (_shapeActives.ContainsKey(bone.Name))
        {
            return;
        }

        var channels = new Dictionary<ShapeType, Dictionary<KAvatarAxis, ShapeActive>>();
        foreach (var type in (ReadOnlySpan<ShapeType>)[ShapeType.Position, ShapeType.Rotation, ShapeType.Scale])
        {
            var axes = new Dictionary<KAvatarAxis, ShapeActive>();
            foreach (var axis in (ReadOnlySpan<KAvatarAxis>)[KAvatarAxis.X, KAvatarAxis.Y, KAvatarAxis.Z])
            {
                axes[axis] = new ShapeActive(bone, type, axis, area, FindState, FindNode);
            }

            channels[type] = axes;
        }

        _shapeActives[bone.Name] = channels;
    }

    /// <summary>The configuration this role read; the process-wide one of the last role that read its own.</summary>
    public KneadProfileData? GetProfileData() => BodyKneadConfig._profileData;

    public void RegisterAvatarKneadAreaChangeEvent(OnAvatarKneadAreaChangeDelegate? listener) => _onAvatarKneadAreaChangeEvent += listener;

    #endregion

    #region setting values

    /// <summary>Sets one part (clamped to [-1, 1]); a part that locks the feet schedules the lock for the next late update.</summary>
    public void SetDeformation(string? part, float value)
    {
        PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "SetDeformation {0} part: {1}  value: {2}", SceneObject.Name, part, value));
        if (ApplyDeformation(part, value))
        {
            ScheduleLock();
        }
    }

    /// <summary>Sets one part without a log line and without scheduling a feet lock.</summary>
    public void SetDeformationV2(string? part, float value) => ApplyDeformation(part, value);

    /// <summary>Stores the value in every area that has the part.</summary>
    public void UpdateDeformationDic(string part, float value)
    {
        foreach (var values in kneadDataDic.Values)
        {
            if (values.ContainsKey(part))
            {
                values[part] = value;
            }
        }
    }

    /// <summary>
    /// Applies a JSON set ({"deformation": {part: value}}): the touched areas are reset, then every
    /// given entry applies in document order; a value that is not finite is skipped with a warning.
    /// The feet lock follows on the next late update, also when the text cannot be read.
    /// </summary>
    public void SetDeformation(string? values)
    {
        if (RoleAnimator is not { } animator)
        {
            PvLog.i(TAG, "SetDeformation Error -- animator null");
            return;
        }

        PvLog.i(TAG, "SetDeformation -- values:" + values);
        if (!JsonText.TryRead(values, ReadValues, out var entries, out var error))
        {
            PvLog.e(TAG, "SetDeformation Error -- massage : " + error);
            ScheduleLock();
            return;
        }

        bool face = Touches(BelongArea.face, entries);
        bool body = Touches(BelongArea.body, entries);
        ScheduleLock();
        if (!animator.Enabled)
        {
            animator.Enabled = true;
            _animatorEnabledByShaping = true;
        }

        ResetDeformation(face, body);
        foreach (var (part, value) in entries)
        {
            if (float.IsFinite(value))
            {
                SetDeformationV2(part, value);
            }
            else
            {
                PvLog.w(TAG, "SetDeformation Error -- value not finite, part: " + part);
            }
        }

        rootScaleRatio = 1f;
    }

    /// <summary>
    /// Moves every influence bone of a part by <paramref name="value"/>; skeleton bones also take
    /// the new position into the rig's rest pose while the animator runs. True when a bone locks the feet.
    /// </summary>
    public bool UpdatePartData(float value, List<InfluenceBonesTransform> list, string part)
    {
        if (part != currenPartID)
        {
            CheckUpdateOriginBons();
            currenPartID = part;
        }

        bool locks = false;
        foreach (var influence in list)
        {
            _onAvatarKneadAreaChangeEvent?.Invoke(influence.belong_area);
            locks |= influence.lock_position;
            var name = influence.bone.Name;
            bool restPose = influence.skeleton_bone && RoleAnimator is { Enabled: true };
            foreach (var entry in influence.bone_params.position ?? [])
            {
                var position = ParseAxis(entry.axis) is { } axis && FindState(name, ShapeType.Position, axis) is { } state
                    ? state.UpdateValue(part, entry, value)
                    : influence.bone.LocalPosition;
                if (restPose)
                {
                    UpdateSkeletonBone(influence.bone, position.X, position.Y, position.Z);
                }
            }

            foreach (var (type, entries) in (ReadOnlySpan<(ShapeType, List<KOffset>?)>)[(ShapeType.Rotation, influence.bone_params.rotation), (ShapeType.Scale, influence.bone_params.scale)])
            {
                foreach (var entry in entries ?? [])
                {
                    if (ParseAxis(entry.axis) is { } axis && FindState(name, type, axis) is { } state)
                    {
                        state.UpdateValue(part, entry, value);
                    }
                }
            }
        }

        return locks;
    }

    /// <summary>Takes the feet lock's scale factor from a scaled "Position", "Root" or "Global" node (the last one found wins).</summary>
    public void CheckUpdateOriginBons()
    {
        foreach (var name in (ReadOnlySpan<string>)["Position", "Root", "Global"])
        {
            if (FindNode(name) is { } node && Vector3DistanceSquared(node.LocalScale) >= 1e-10f)
            {
                rootScaleRatio = 1f / node.LocalScale.Y;
            }
        }
    }

    #endregion

    #region resetting

    /// <summary>
    /// Puts the bones of the given areas back as they were made, on the rest changes the feet lock
    /// and worn items made since, and their parts to 0.
    /// </summary>
    public void ResetDeformation(bool resetFace, bool resetBody)
    {
        PvLog.i(TAG, "ResetDeformation");
        if (!resetFace && !resetBody)
        {
            return;
        }

        var resetBones = new HashSet<string>(StringComparer.Ordinal);
        foreach (var state in AllStates())
        {
            if ((resetFace && resetBody) || (resetBody && state.area == BelongArea.body) || (resetFace && state.area == BelongArea.face))
            {
                state.Reset();
                resetBones.Add(state.bone.Name);
            }
        }

        KeepCarriedRestMoves(resetBones);

        if (resetFace)
        {
            ResetDeformationValue(BelongArea.face);
        }

        if (resetBody)
        {
            ResetDeformationValue(BelongArea.body);
        }
    }

    /// <summary>Sets every part of the area to 0 (which also rewrites skeleton bones' rest positions from the restored bones).</summary>
    public void ResetDeformationValue(BelongArea area)
    {
        if (!kneadDataDic.TryGetValue(area, out var values))
        {
            return;
        }

        foreach (var part in values.Keys.ToArray())
        {
            SetDeformationV2(part, 0f);
        }
    }

    #endregion

    #region reading values

    /// <summary>One part's value as invariant text of at most seven significant digits (the body's when both areas have it); null when unknown.</summary>
    public string? GetDeformation(string? part)
    {
        PvLog.i(TAG, "GetDeformation Start. Part:" + part);
        if (part is not null && TryGetValue(part, out var value))
        {
            return value.ToString("G7", CultureInfo.InvariantCulture);
        }

        PvLog.i(TAG, "GetDeformation Fail. Part:" + part);
        return null;
    }

    /// <summary>
    /// Every part that is neither 0 nor NaN as compact JSON, {"deformation":{...}}, face parts first,
    /// each once (a part in both areas with the body's value).
    /// </summary>
    public string? GetDeformationValues()
    {
        var collected = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var area in (ReadOnlySpan<BelongArea>)[BelongArea.face, BelongArea.body])
        {
            if (!kneadDataDic.TryGetValue(area, out var values))
            {
                continue;
            }

            foreach (var part in values.Keys)
            {
                if (TryGetValue(part, out var value) && value != 0f && !float.IsNaN(value))
                {
                    collected.TryAdd(part, value);
                }
            }
        }

        _currentKneadValues ??= [];
        _currentKneadValues[kneadDataKey] = collected;
        var text = new StringBuilder();
        text.Append('{');
        bool firstKey = true;
        foreach (var (key, parts) in _currentKneadValues)
        {
            text.Append(firstKey ? "" : ",").Append(JsonSerializer.Serialize(key)).Append(":{");
            firstKey = false;
            bool first = true;
            foreach (var (part, value) in parts)
            {
                text.Append(first ? "" : ",").Append(JsonSerializer.Serialize(part)).Append(':').Append(NumberText(value));
                first = false;
            }

            text.Append('}');
        }

        text.Append('}');
        var json = text.ToString();
        PvLog.i(TAG, "GetDeformationValues -- " + json);
        return json;
    }

    /// <summary>Seven significant digits when they read back to the same float, otherwise nine; whole numbers get ".0".</summary>
    internal static string NumberText(float value)
    {
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        if (float.Parse(text, CultureInfo.InvariantCulture) != value)
        {
            text = value.ToString("G9", CultureInfo.InvariantCulture);
        }

        return text.AsSpan().IndexOfAny('.', 'E') < 0 ? text + ".0" : text;
    }

    #endregion

    #region release

    /// <summary>Drops every shaping state, the rest-pose maps, the node map and the listeners.</summary>
    public void OnRelease()
    {
        PvLog.i(TAG, "OnRelease");
        foreach (var channels in _shapeActives.Values)
        {
            foreach (var axes in channels.Values)
            {
                axes.Clear();
            }

            channels.Clear();
        }

        _shapeActives.Clear();
        _skeletonBones.Clear();
        _originalSkeletonBones.Clear();
        _foreignRestChanges.Clear();
        _shownRestPositions.Clear();
        _carriedRestMoves.Clear();
        _currentKneadValues = null;
        AvatarBoneDic = null;
        influenceKneadDataDic.Clear();
        _onAvatarKneadAreaChangeEvent = null;
        PvLog.i(TAG, "Destroy -- UnRegisterAvatarSkeletonBoneUpdateEvent -- " + skeletonUpdateEventID);
        OrvyAvatarCommonInfoUpdateHelper.UnRegisterAvatarSkeletonBoneUpdateEvent(SceneObject, skeletonUpdateEventID, OnAvatarSkeletonUpdate);
    }

    #endregion

    /// <summary>
    /// Sets one part (clamped to [-1, 1]) in the shaped data and the stored values; a value that is
    /// not finite is refused with a warning and an unknown part is ignored. True when the part
    /// locks the feet.
    /// </summary>
    private bool ApplyDeformation(string? part, float value)
    {
        if (!float.IsFinite(value))
        {
            PvLog.w(TAG, "SetDeformation Error -- value not finite, part: " + part);
            return false;
        }

        if (part is null || !influenceKneadDataDic.TryGetValue(part, out var list))
        {
            return false;
        }

        value = Math.Clamp(value, -1f, 1f);
        bool locks = UpdatePartData(value, list, part);
        UpdateDeformationDic(part, value);
        return locks;
    }

    private bool TryGetValue(string part, out float value)
    {
        if (kneadDataDic.TryGetValue(BelongArea.body, out var body) && body.TryGetValue(part, out value))
        {
            return true;
        }

        value = 0f;
        return kneadDataDic.TryGetValue(BelongArea.face, out var face) && face.TryGetValue(part, out value);
    }

    private bool Touches(BelongArea area, List<(string Part, float Value)> entries) =>
        kneadDataDic.TryGetValue(area, out var values) && entries.Count > 0 && entries.Exists(e => values.ContainsKey(e.Part));

    /// <summary>
    /// Reads an object of objects of numbers and answers its "deformation" entries in document
    /// order. Anything else, the missing "deformation" object included, is a format failure.
    /// </summary>
    private static List<(string Part, float Value)> ReadValues(string text)
    {
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("the values are not a JSON object");
        }

        List<(string, float)>? entries = null;
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("\"" + member.Name + "\" is not an object");
            }

            var parsed = new List<(string, float)>();
            foreach (var entry in member.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Number)
                {
                    throw new FormatException("\"" + entry.Name + "\" is not a number");
                }

                // A number beyond the float range counts as not finite and is skipped by the caller.
                parsed.Add((entry.Name, entry.Value.TryGetDouble(out var number) ? (float)number : float.PositiveInfinity));
            }

            if (member.Name == "deformation")
            {
                entries = parsed;
            }
        }

        return entries ?? throw new FormatException("no \"deformation\" object");
    }

    private static IEnumerable<KOffset> Entries(BoneParams parameters) =>
        (parameters.position ?? []).Concat(parameters.rotation ?? []).Concat(parameters.scale ?? []);

    private static KAvatarAxis? ParseAxis(string? axis) => axis switch
    {
        "X" => KAvatarAxis.X,
        "Y" => KAvatarAxis.Y,
        "Z" => KAvatarAxis.Z,
        _ => null,
    };

    private static float Vector3DistanceSquared(System.Numerics.Vector3 scale) => System.Numerics.Vector3.DistanceSquared(scale, System.Numerics.Vector3.One);

    private Transform? FindNode(string name) => AvatarBoneDic is { } nodes && nodes.TryGetValue(name, out var node) && node.IsAlive() ? node : null;

    private ShapeActive? FindState(string name, ShapeType type, KAvatarAxis axis) =>
        _shapeActives.TryGetValue(name, out var channels) && channels.TryGetValue(type, out var axes) && axes.TryGetValue(axis, out var state) ? state : null;

    private IEnumerable<ShapeActive> AllStates() => _shapeActives.Values.SelectMany(c => c.Values).SelectMany(a => a.Values);

    /// <summary>
    /// Marks the feet lock due. The first scheduling of a pending lock saves the animator's
    /// enabled state; only a JSON set's own switching on is undone by the lock.
    /// </summary>
    private void ScheduleLock()
    {
        if (!lateLoockPosition)
        {
            animationState = RoleAnimator?.Enabled ?? true;
            _animatorEnabledByShaping = false;
        }

        lateLoockPosition = true;
    }
}
