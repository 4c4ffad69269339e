/*
 * Turns one parameter set into a complete character in a single pass, with no state kept between
 * calls. Proportions come first, then the head builder, which supplies eye and jaw positions to
 * the skeleton; the skeleton and its bone tails then form the rig that both the body and head
 * meshes are built against. Textures and materials follow and are tied together by name strings.
 * Bones are laid out as world positions in a rest pose with arms along X and feet towards +Z, and
 * become parent-relative offsets at the end.
 */
using HumanBone = Engine.Animation.HumanBone;
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Generates a stylised, skinned character from <see cref="HumanoidParameters"/>: skeleton with human bone
/// map, body, head and eyelash meshes with face and body blend shapes, materials and textures. The output
/// depends on nothing but the parameters, so equal parameters give identical data.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// Order matters in two places: the thumb must stay first because the finger layout takes index
    /// minus one as its position across the palm, and the bone map pairs these entries by index
    /// with the standard finger names.
    /// </summary>
    private static readonly string[] Fingers = ["Thumb", "Index", "Mid", "Ring", "Pinky"];

    /// <summary>Builds the character.</summary>
    public static HumanoidModel Build(HumanoidParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // Exactly 16 is accepted. The same value is the floor for the smaller textures below.
        if (parameters.TextureSize < 16)
        {
            throw new ArgumentOutOfRangeException(nameof(parameters), "TextureSize must be at least 16.");
        }

        var p = BodyProportions.For(parameters.Style, parameters.Type);
        // Must equal the position BuildSkeleton computes for the "head" bone (hip height plus
        // torso plus neck), or the head mesh would be centred away from the bone that carries it.
        var headBone = new Vector3(0f, p.HipY + p.TorsoLength + p.NeckLength, 0f);
        var headCenter = headBone + new Vector3(0f, 0.8f * p.HeadRadius, 0.02f * p.HeadRadius);
        var head = new HeadMeshBuilder(p, headCenter);
        // The head builder has to exist before this call, since the eye and jaw bones are placed
        // through its coordinate conversion; its meshes are built later because they need the
        // finished rig.
        var (skeleton, tails) = BuildSkeleton(p, head);
        var rig = new RigInfo(skeleton, tails, headCenter);

        // Any style other than Realistic gets the cartoon node name.
        var headNode = parameters.Style == HumanoidStyle.Realistic ? HumanoidModel.RealisticHeadNodeName : HumanoidModel.CartoonHeadNodeName;
        var body = BodyMeshBuilder.Build(p, rig, HumanoidModel.BodyMaterialName);
        var (headMesh, lashMesh) = head.Build(rig, headNode, HumanoidModel.FaceMaterialName, HumanoidModel.EyeMaterialName, HumanoidModel.MouthMaterialName, HumanoidModel.EyelashMaterialName);

        var size = parameters.TextureSize;
        var layout = head.Layout();
        // The names given here are repeated as plain strings in the material maps below, so
        // renaming a texture means changing both places. Body and eyelash textures use a quarter
        // of the requested size but at least 16: 1024 gives 256, while 32 would give 8 and is
        // raised to 16.
        var textures = new[]
        {
            TextureGenerator.Face("ORVYQ_Head_Skin_Tex", size, parameters, layout, p),
            TextureGenerator.LipMask("ORVYQ_LipMask", size, layout),
            TextureGenerator.Eye("ORVYQ_Eye_Tex", size, parameters),
            TextureGenerator.Eyelash("ORVYQ_Eyelash_Tex", Math.Max(16, size / 4)),
            TextureGenerator.Mouth("ORVYQ_Mouth_Tex", 16),
            TextureGenerator.Body("ORVYQ_Body_Tex", Math.Max(16, size / 4), parameters),
        };

        var white = Vector4.One;
        var lip = new Vector4(parameters.LipColor, 1f);
        // Converts the tuple lists to key/value arrays in the order written. A map entry may have
        // a null texture name, which keeps the slot listed with nothing assigned, as the two
        // makeup slots do.
        MaterialData Material(string name, string shader, (string, Vector4)[] colors, (string, float)[] floats, (string, string?)[] maps) =>
            new(name, shader,
                colors.Select(c => KeyValuePair.Create(c.Item1, c.Item2)).ToArray(),
                floats.Select(f => KeyValuePair.Create(f.Item1, f.Item2)).ToArray(),
                maps.Select(m => KeyValuePair.Create(m.Item1, m.Item2)).ToArray());
        var materials = new[]
        {
            Material(HumanoidModel.BodyMaterialName, "Orvy/Body", [("_Color", white), ("_BaseColor", white)], [("_Smoothness", 0.3f)], [("_MainTex", "ORVYQ_Body_Tex")]),
            Material(HumanoidModel.FaceMaterialName, "Orvy/Face",
                [("_Color", white), ("_BaseColor", white), ("_LipBaseColor", lip)],
                [("_SmoothnessLip", 0.5f), ("_Smoothness", 0.3f)],
                [("_MainTex", "ORVYQ_Head_Skin_Tex"), ("_MakeupTex", null), ("_MakeupTexture", null), ("_LipTex", "ORVYQ_LipMask")]),
            Material(HumanoidModel.EyeMaterialName, "Orvy/Eye", [("_Color", white)], [("_Smoothness", 0.9f)], [("_MainTex", "ORVYQ_Eye_Tex")]),
            Material(HumanoidModel.MouthMaterialName, "Orvy/Body", [("_Color", white), ("_BaseColor", white)], [("_Smoothness", 0.5f)], [("_MainTex", "ORVYQ_Mouth_Tex")]),
            Material(HumanoidModel.EyelashMaterialName, "Orvy/Eyelash", [("_BaseColor", white)], [("_Cutoff", 0.5f), ("_Cull", 0f)], [("_BaseMap", "ORVYQ_Eyelash_Tex")]),
        };

        return new HumanoidModel(parameters, skeleton, body, headMesh, lashMesh, materials, textures);
    }

    /// <summary>
    /// Bones are appended parent first, and the order of the Add calls fixes each bone's index.
    /// Tails are the world-space end points of the bones, returned in the same order so that one
    /// index serves both arrays.
    /// </summary>
    private static (HumanoidSkeleton Skeleton, Vector3[] Tails) BuildSkeleton(BodyProportions p, HeadMeshBuilder head)
    {
        var names = new List<string>();
        var parents = new List<int>();
        var world = new List<Vector3>();
        var tails = new List<Vector3>();

        // Appends to four parallel lists, which must stay equal in length. The parent is looked up
        // by name among bones already added; a misspelt or later parent would yield -1 and
        // silently make the bone a root.
        int Add(string name, string? parent, Vector3 position, Vector3 tail)
        {
            names.Add(name);
            parents.Add(parent is null ? -1 : names.IndexOf(parent));
            world.Add(position);
            tails.Add(tail);
            return names.Count - 1;
        }

        var t = p.TorsoLength;
        var hipY = p.HipY;
        var up = new Vector3(0f, 1f, 0f);
        var hips = new Vector3(0f, hipY, 0f);
        // Spine joints sit at fixed fractions of the torso length above the hips. With hips at 0.9
        // and a torso of 0.5, Spine is at 1.01, Spine1 at 1.125, Chest at 1.24 and neckLower at
        // 1.4.
        var spine = hips + (up * (0.22f * t));
        var spine1 = hips + (up * (0.45f * t));
        var chest = hips + (up * (0.68f * t));
        var neckLower = hips + (up * t);
        var neckUpper = neckLower + (up * (0.5f * p.NeckLength));
        var headPos = neckLower + (up * p.NeckLength);
        Add("Root", null, Vector3.Zero, hips * 0.5f);
        Add("Hips", "Root", hips, spine);
        Add("Spine", "Hips", spine, spine1);
        Add("Spine1", "Spine", spine1, chest);
        Add("Chest", "Spine1", chest, neckLower);
        Add("neckLower", "Chest", neckLower, neckUpper);
        Add("neckUpper", "neckLower", neckUpper, headPos);
        Add("head", "neckUpper", headPos, head.ToWorld(new Vector3(0f, 0.9f, 0f)));
        foreach (var (side, index) in new[] { ("l", 0), ("r", 1) })
        {
            var eye = head.ToWorld(head.EyeCenter(index));
            Add(side + "Eye", "head", eye, eye + new Vector3(0f, 0f, p.EyeRadius * p.HeadRadius));
        }

        Add("jaw", "head", head.ToWorld(head.JawPivot), head.ToWorld(new Vector3(0f, -0.85f, 0.7f)));

        var shoulderY = hipY + (0.86f * t);
        // The sign mirrors every X offset: -1 is the left side, so left limbs lie on negative X.
        foreach (var s in new[] { -1f, 1f })
        {
            var side = s < 0f ? "l" : "r";
            var collar = new Vector3(s * 0.18f * p.ShoulderHalfWidth, hipY + (0.9f * t), 0.01f);
            var shoulder = new Vector3(s * p.ShoulderHalfWidth, shoulderY, 0f);
            // The elbow sits 0.005 behind the shoulder and the wrist returns to the shoulder's
            // depth, so the resting arm has a slight bend rather than being perfectly straight.
            var elbow = shoulder + new Vector3(s * p.UpperArm, 0f, -0.005f);
            var wrist = elbow + new Vector3(s * p.ForeArm, 0f, 0.005f);
            Add(side + "Collar", "Chest", collar, shoulder);
            Add(side + "Shldr", side + "Collar", shoulder, elbow);
            Add(side + "ForeArm", side + "Shldr", elbow, wrist);
            var palm = 0.45f * p.HandLength;
            var width = 0.42f * p.HandLength;
            Add(side + "Hand", side + "ForeArm", wrist, wrist + new Vector3(s * palm, 0f, 0f));
            foreach (var finger in Fingers)
            {
                Vector3 start;
                Vector3 dir;
                float length;
                if (finger == "Thumb")
                {
                    // The thumb starts close to the wrist, on the forward side of the palm, and
                    // points outward, forward and slightly down. Normalising the direction keeps
                    // the phalanx lengths equal to their shares of the finger length.
                    start = wrist + new Vector3(s * 0.12f * p.HandLength, -0.1f * width, 0.32f * width);
                    dir = Vector3.Normalize(new Vector3(s * 0.62f, -0.12f, 0.78f));
                    length = 0.9f * p.FingerShare * p.HandLength;
                }
                else
                {
                    // k runs from 0 for Index to 3 for Pinky. Roots are spread evenly over the
                    // palm at 0.375, 0.125, -0.125 and -0.375 of its width, and directions fan out
                    // by Z components of 0.06, 0.02, -0.02 and -0.06 before normalising, so outer
                    // fingers diverge from the middle.
                    var k = Array.IndexOf(Fingers, finger) - 1;
                    var z = (0.375f - (0.25f * k)) * width;
                    start = wrist + new Vector3(s * palm * (k == 1 ? 1f : k == 3 ? 0.9f : 0.96f), 0f, z);
                    dir = Vector3.Normalize(new Vector3(s, 0f, (0.12f - (0.08f * k)) * 0.5f));
                    length = p.FingerShare * p.HandLength * (k switch { 0 => 0.9f, 1 => 1f, 2 => 0.93f, _ => 0.75f });
                }

                // The three phalanges take 0.45, 0.3 and 0.25 of the finger, which sum to 1, so
                // the tip lands exactly one finger length from the root.
                var j2 = start + (dir * (0.45f * length));
                var j3 = j2 + (dir * (0.3f * length));
                var tip = j3 + (dir * (0.25f * length));
                Add(side + finger + "1", side + "Hand", start, j2);
                Add(side + finger + "2", side + finger + "1", j2, j3);
                Add(side + finger + "3", side + finger + "2", j3, tip);
            }
        }

        foreach (var s in new[] { -1f, 1f })
        {
            var side = s < 0f ? "l" : "r";
            var thigh = new Vector3(s * p.HipHalfWidth, hipY - (0.06f * p.ThighRadius), 0f);
            // Knee height is measured up from the ground through ankle and shin, while the thigh
            // starts from the hips; thigh length is therefore whatever remains between them. The
            // small forward offset gives the resting leg a slight bend at the knee.
            var knee = new Vector3(s * p.HipHalfWidth, p.AnkleHeight + p.Shin, 0.004f);
            var ankle = new Vector3(s * p.HipHalfWidth, p.AnkleHeight, 0f);
            var toe = new Vector3(s * p.HipHalfWidth, 0.35f * p.AnkleHeight, 0.5f * p.FootLength);
            Add(side + "Thigh", "Hips", thigh, knee);
            Add(side + "Shin", side + "Thigh", knee, ankle);
            Add(side + "Foot", side + "Shin", ankle, toe);
            Add(side + "Toe", side + "Foot", toe, new Vector3(toe.X, toe.Y, 0.8f * p.FootLength));
        }

        // The shin's end: a bone on the shin at the ankle that a length part moves along the shin as
        // it moves the foot, so the skin between knee and ankle stretches as the shin does while the
        // foot's turns stay the foot's. Last in the list, so every other bone keeps its index.
        foreach (var side in new[] { "l", "r" })
        {
            var ankle = world[names.IndexOf(side + "Foot")];
            // Position and tail coincide, so this bone has no length of its own.
            Add(side + "Ankle", side + "Shin", ankle, ankle);
        }

        var bones = new SkeletonBone[names.Count];
        for (var i = 0; i < bones.Length; i++)
        {
            // Subtracting world positions gives a valid local offset because every bone has
            // identity rotation; a rotated rest pose would need the parent's inverse rotation
            // here. Spine, for example, gets (0, 0.22 × torso length, 0).
            var local = parents[i] < 0 ? world[i] : world[i] - world[parents[i]];
            bones[i] = new SkeletonBone(names[i], parents[i], local, Quaternion.Identity);
        }

        return (new HumanoidSkeleton(bones, HumanBoneMap()), tails.ToArray());
    }

    /// <summary>Standard human bone → bone name for every human bone the skeleton has, in id order.</summary>
    private static KeyValuePair<HumanBone, string>[] HumanBoneMap()
    {
        // The torso names are shifted: the standard Chest maps to "Spine1" and UpperChest to the
        // bone called "Chest". Root, neckUpper and the ankle bones have no entry.
        var map = new List<KeyValuePair<HumanBone, string>>
        {
            new(HumanBone.Hips, "Hips"),
            new(HumanBone.Spine, "Spine"),
            new(HumanBone.Chest, "Spine1"),
            new(HumanBone.UpperChest, "Chest"),
            new(HumanBone.Neck, "neckLower"),
            new(HumanBone.Head, "head"),
            new(HumanBone.LeftEye, "lEye"),
            new(HumanBone.RightEye, "rEye"),
            new(HumanBone.Jaw, "jaw"),
        };
        foreach (var (side, left) in new[] { ("l", true), ("r", false) })
        {
            // Swaps the four-letter "Left" prefix for "Right" on the second pass, so "LeftHand"
            // becomes "RightHand". Enum.Parse throws if the resulting name is not a member, so a
            // typo fails at run time, not at compile time.
            HumanBone Id(string leftName) => Enum.Parse<HumanBone>(left ? leftName : "Right" + leftName[4..]);
            map.Add(new(Id("LeftUpperLeg"), side + "Thigh"));
            map.Add(new(Id("LeftLowerLeg"), side + "Shin"));
            map.Add(new(Id("LeftFoot"), side + "Foot"));
            map.Add(new(Id("LeftToes"), side + "Toe"));
            map.Add(new(Id("LeftShoulder"), side + "Collar"));
            map.Add(new(Id("LeftUpperArm"), side + "Shldr"));
            map.Add(new(Id("LeftLowerArm"), side + "ForeArm"));
            map.Add(new(Id("LeftHand"), side + "Hand"));
            string[] human = ["Thumb", "Index", "Middle", "Ring", "Little"];
            string[] phalanx = ["Proximal", "Intermediate", "Distal"];
            for (var f = 0; f < 5; f++)
            {
                for (var k = 0; k < 3; k++)
                {
                    // Phalanx numbers in bone names start at 1: on the left, f = 2 and k = 0 pair
                    // LeftMiddleProximal with "lMid1".
                    map.Add(new(Id("Left" + human[f] + phalanx[k]), side + Fingers[f] + (k + 1)));
                }
            }
        }

        // Entries were added side by side, not by id, so they are sorted on the enum's numeric
        // value.
        return map.OrderBy(pair => (int)pair.Key).ToArray();
    }
}
