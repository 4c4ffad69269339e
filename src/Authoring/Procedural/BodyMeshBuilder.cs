/*
 * Builds one skinned mesh out of closed parts that overlap and are not welded together. Build
 * fills a shared MeshBuilder with the torso, the neck and, for each side, arm, hand, leg and foot.
 * Each part lays a list of Ring cross-sections along its bones; AddTube rounds the ends, weights
 * the vertices and joins neighbouring rings with triangles, while AddEllipsoid makes the
 * shoulders. A ring's T goes to the part's region function, which chooses the sub-mesh of that
 * band. Blend shapes come last, because they are computed from the finished positions and normals.
 * Y is up and the soles lie at zero.
 */
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Builds the body mesh: a rounded torso, neck, arms, hands with fingers, legs and feet as swept tubes with
/// rounded ends that overlap at the joints, split into the garment-coverage sub-meshes.
/// </summary>
internal static class BodyMeshBuilder
{
    /// <summary>
    /// Steps around a tube. Each ring stores one vertex more than this, because the seam is doubled
    /// for its texture coordinates.
    /// </summary>
    private const int Segments = 24;

    /// <summary>One cross-section of a swept tube: centre, the two half-axis vectors and the region parameter.</summary>
    private readonly record struct Ring(Vector3 Center, Vector3 A, Vector3 B, float T);

    /// <summary>
    /// The mesh is first built without blend shapes and then copied with them, since BodyShapes
    /// moves vertices along normals that exist only after mb.Build. The number 20 occurs twice and
    /// must agree: one material for each sub-mesh.
    /// </summary>
    public static MeshData Build(BodyProportions p, RigInfo rig, string materialName)
    {
        var mb = new MeshBuilder(20);
        AddTorso(mb, p, rig);
        AddNeck(mb, p, rig);
        foreach (var side in new[] { "l", "r" })
        {
            AddArm(mb, p, rig, side);
            AddHand(mb, p, rig, side);
            AddLeg(mb, p, rig, side);
            AddFoot(mb, p, rig, side);
        }

        var materials = Enumerable.Repeat(materialName, 20).ToArray();
        var mesh = mb.Build(HumanoidModel.BodyNodeName, materials, []);
        return mesh with { BlendShapes = BodyShapes(mesh, p, rig) };
    }

    private static void AddTorso(MeshBuilder mb, BodyProportions p, RigInfo rig)
    {
        var hips = rig.At("Hips").Y;
        var spine1 = rig.At("Spine1").Y;
        var chest = rig.At("Chest").Y;
        var neck = rig.At("neckLower").Y;
        var shoulder = rig.At("lShldr").Y;
        // The torso reaches below the hip joints by 0.3 of the hip radius, so its lower end
        // overlaps the tops of the legs.
        var bottom = hips - (p.HipRadiusX * 0.3f);
        // The heights and the two radius lists are read together, entry by entry, so an added
        // height needs an entry at the same place in both rx and rz.
        ReadOnlySpan<float> ys = [bottom, hips, spine1, chest, shoulder, neck];
        ReadOnlySpan<float> rx = [p.HipRadiusX * 0.9f, p.HipRadiusX, p.WaistRadiusX, p.ChestRadiusX, p.ShoulderHalfWidth * 0.92f, p.NeckRadius * 1.5f];
        ReadOnlySpan<float> rz = [p.HipRadiusX * 0.9f * p.TorsoDepth, p.HipRadiusX * p.TorsoDepth, p.WaistRadiusX * p.TorsoDepth * 0.95f, p.ChestRadiusX * p.TorsoDepth, p.ShoulderHalfWidth * 0.5f * p.TorsoDepth * 1.2f, p.NeckRadius * 1.3f];
        var rings = new List<Ring>();
        const int Steps = 40;
        for (var k = 0; k <= Steps; k++)
        {
            var y = bottom + ((neck - bottom) * k / Steps);
            var x = Shapes.Profile(ys, rx, y);
            var z = Shapes.Profile(ys, rz, y);
            // T is the height itself here, not a 0 to 1 fraction as in the limbs, so Region below
            // compares it with bone heights.
            rings.Add(new Ring(new Vector3(0f, y, 0f), new Vector3(x, 0f, 0f), new Vector3(0f, 0f, z), y));
        }

        int Region(float y)
        {
            // With hips at 0.9, Spine1 at 1.0 and chest at 1.2 the limits are 0.91, 0.955, 1.08
            // and 1.2, so a band at 1.05 is MiddleWaist. The tests run upwards, and each relies on
            // the ones before it having failed.
            var drop = hips + (0.1f * (spine1 - hips));
            var middle = hips + (0.55f * (spine1 - hips));
            var high = spine1 + (0.4f * (chest - spine1));
            return (int)(y < drop ? BodySubMesh.BodyStockingSocks : y < middle ? BodySubMesh.DropWaist
                : y < high ? BodySubMesh.MiddleWaist : y < chest ? BodySubMesh.HighWaist : BodySubMesh.UpperPart);
        }

        // Thighs and collars are among the candidates so that the torso's lower and upper edges
        // can follow the limbs they overlap.
        var candidates = rig.Bones("Hips", "Spine", "Spine1", "Chest", "neckLower", "lCollar", "rCollar", "lThigh", "rThigh");
        // Remembered before the tube is added: from here to the current count are the torso's
        // vertices and no others, which is the range the chest bumps may move.
        var start = mb.VertexCount;
        AddTube(mb, rings, Segments, Region, rig, candidates, capStart: true, capEnd: true, startCapScale: 0.55f);

        // A chest: two soft bumps on the front, pushed out along the surface.
        if (p.Bust > 0f)
        {
            var by = chest + (0.1f * (shoulder - chest));
            for (var i = start; i < mb.VertexCount; i++)
            {
                var v = mb.Positions[i];
                // The back stays as it is; the bumps affect vertices in front of the middle plane.
                if (v.Z <= 0f)
                {
                    continue;
                }

                var bump = 0f;
                foreach (var bx in new[] { -0.5f * p.ChestRadiusX, 0.5f * p.ChestRadiusX })
                {
                    // Distances are scaled so that 1 is the rim of a bump: 0.45 chest radii
                    // sideways and 0.5 up and down. The two bumps are added up, so where they
                    // overlap between the centres the surface rises smoothly.
                    var dx = (v.X - bx) / (0.45f * p.ChestRadiusX);
                    var dy = (v.Y - by) / (0.5f * p.ChestRadiusX);
                    bump += Shapes.Falloff(MathF.Sqrt((dx * dx) + (dy * dy)));
                }

                // Mostly forward and slightly down: with Bust 0.03 and a bump of 1 the vertex
                // moves 0.03 forward and 0.0045 down. Its bone weights were worked out at the old
                // position and stay.
                mb.Positions[i] = v + (new Vector3(0f, -0.15f, 1f) * (p.Bust * bump));
            }
        }

        // Round shoulders that hide where the arms enter the torso.
        foreach (var side in new[] { "l", "r" })
        {
            var c = rig.At(side + "Shldr");
            // A quarter thicker than the upper arm, so the ball covers the arm's open overlap with
            // the torso; it is lowered by a tenth of its radius.
            var r = p.UpperArmRadius * 1.25f;
            AddEllipsoid(mb, c + new Vector3(0f, -0.1f * r, 0f), new Vector3(r * 1.1f, r, r), (int)BodySubMesh.UpperPart, rig,
                rig.Bones(side + "Collar", side + "Shldr", "Chest"));
        }
    }

    private static void AddNeck(MeshBuilder mb, BodyProportions p, RigInfo rig)
    {
        // Starts well inside the chest and ends inside the head, slightly towards its back, so
        // both rounded ends are hidden and bending the neck opens no gap.
        var low = rig.At("neckLower") - new Vector3(0f, p.NeckLength * 0.6f, 0f);
        var high = rig.At("head") + new Vector3(0f, p.HeadRadius * 0.5f, -0.1f * p.HeadRadius);
        var rings = new List<Ring>();
        for (var k = 0; k <= 10; k++)
        {
            var c = Vector3.Lerp(low, high, k / 10f);
            rings.Add(new Ring(c, new Vector3(p.NeckRadius, 0f, 0f), new Vector3(0f, 0f, p.NeckRadius * 0.95f), k / 10f));
        }

        AddTube(mb, rings, Segments, _ => (int)BodySubMesh.UpperPart, rig, rig.Bones("Chest", "neckLower", "neckUpper", "head"), true, true);
    }

    private static void AddArm(MeshBuilder mb, BodyProportions p, RigInfo rig, string side)
    {
        var shoulder = rig.At(side + "Shldr");
        var wrist = rig.At(side + "Hand");
        // The elbow's place between shoulder (0) and wrist (1): an upper arm of 0.3 and a forearm
        // of 0.25 give 0.545. The keys below stay in rising order only while this lies between 0.3
        // and 0.85.
        var elbowT = p.UpperArm / (p.UpperArm + p.ForeArm);
        ReadOnlySpan<float> ts = [-0.3f, 0f, 0.3f, elbowT, elbowT + 0.15f, 1f, 1.06f];
        ReadOnlySpan<float> rs = [p.UpperArmRadius * 1.05f, p.UpperArmRadius, p.UpperArmRadius * 0.95f, p.UpperArmRadius * 0.78f, p.UpperArmRadius * 0.8f, p.WristRadius, p.WristRadius];
        var rings = new List<Ring>();
        for (var k = 0; k <= 55; k++)
        {
            // Runs from -0.3, inside the torso, to -0.3 + 1.36 = 1.06, just past the wrist and
            // into the palm.
            var t = -0.3f + (1.36f * k / 55f);
            var r = Shapes.Profile(ts, rs, t);
            var c = shoulder + ((wrist - shoulder) * t);
            // The cross-section lies in the YZ plane, which is square to the arm when the rest
            // pose holds it out along X.
            rings.Add(new Ring(c, new Vector3(0f, r, 0f), new Vector3(0f, 0f, r * 0.95f), t));
        }

        // The limits are fractions of the whole arm and do not depend on where the elbow is: a
        // band at 0.6 is MediumLengthMittens. The hand continues the series with its own sub-mesh.
        static int Region(float t) => (int)(t < 0.3f ? BodySubMesh.UltralongMittens : t < 0.5f ? BodySubMesh.LongMittens
            : t < 0.72f ? BodySubMesh.MediumLengthMittens : BodySubMesh.MiddleMittens);
        AddTube(mb, rings, Segments, Region, rig, rig.Bones(side + "Collar", side + "Shldr", side + "ForeArm", side + "Hand"), true, true);
    }

    private static void AddHand(MeshBuilder mb, BodyProportions p, RigInfo rig, string side)
    {
        var wrist = rig.At(side + "Hand");
        var knuckles = rig.At(side + "Mid1");
        // The distance between the outer knuckles runs from joint centre to joint centre, so it is
        // widened by 35% to cover the flesh beside them.
        var palmWidth = Vector3.Distance(rig.At(side + "Index1"), rig.At(side + "Pinky1")) * 1.35f;
        var thick = p.WristRadius * 0.75f;
        var rings = new List<Ring>();
        // The palm starts a tenth of its length behind the wrist, within the arm's end, and runs a
        // little past the knuckles to cover the finger roots.
        var from = wrist + ((knuckles - wrist) * -0.1f);
        var to = knuckles + ((knuckles - wrist) * 0.08f);
        for (var k = 0; k <= 10; k++)
        {
            var t = k / 10f;
            // Half the width, growing from 75% at the wrist to 100% at t = 0.77 and then constant.
            // A palm 0.08 wide has half-widths from 0.03 to 0.04.
            var w = palmWidth * 0.5f * (0.75f + (0.25f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.3f) * 0.5f)));
            rings.Add(new Ring(Vector3.Lerp(from, to, t), new Vector3(0f, thick, 0f), new Vector3(0f, 0f, w), t));
        }

        const int Hand = (int)BodySubMesh.ShortMittens;
        var palmBones = rig.Bones(side + "ForeArm", side + "Hand", side + "Index1", side + "Mid1", side + "Ring1", side + "Pinky1");
        AddTube(mb, rings, Segments, _ => Hand, rig, palmBones, true, true);

        foreach (var finger in new[] { "Thumb", "Index", "Mid", "Ring", "Pinky" })
        {
            var j1 = rig.At(side + finger + "1");
            var j2 = rig.At(side + finger + "2");
            var j3 = rig.At(side + finger + "3");
            // The last joint has no bone after it, so the fingertip is extrapolated: 1.1 times the
            // previous segment, in the same direction.
            var tip = j3 + ((j3 - j2) * 1.1f);
            // The radius scales with the palm, so small hands get thin fingers: a palm of 0.08 and
            // a FingerThickness of 1 give 0.0112, and a thicker 0.0136 for the thumb.
            var baseR = (finger == "Thumb" ? 0.34f : 0.28f) * p.FingerThickness * palmWidth * 0.5f;
            var dir = Vector3.Normalize(j2 - j1);
            // Begins one radius behind the first joint, so that the finger's root is sunk into the
            // palm.
            var start = j1 - (dir * baseR);
            var chain = new[] { start, j1, j2, j3, tip };
            var frings = new List<Ring>();
            // One pair of cross axes, taken from the first segment, serves the whole finger, so
            // its rings do not twist; this suits a rest pose with nearly straight fingers.
            var (a, b) = Shapes.Frame(dir);
            for (var k = 0; k <= 16; k++)
            {
                var t = k / 16f * 4f;
                // The whole part of t is the segment and the rest the place in it: k = 6 gives t =
                // 1.5, halfway from the first joint to the second. At k = 16 t is 4, and the limit
                // of 3 keeps chain[seg + 1] in range and lands on the tip.
                var seg = Math.Min(3, (int)t);
                var c = Vector3.Lerp(chain[seg], chain[seg + 1], t - seg);
                var r = baseR * (1f - (0.2f * t / 4f));
                frings.Add(new Ring(c, a * (r * 0.9f), b * r, t));
            }

            AddTube(mb, frings, 12, _ => Hand, rig, rig.Bones(side + "Hand", side + finger + "1", side + finger + "2", side + finger + "3"), true, true);
        }
    }

    private static void AddLeg(MeshBuilder mb, BodyProportions p, RigInfo rig, string side)
    {
        var hip = rig.At(side + "Thigh");
        var ankle = rig.At(side + "Foot");
        var kneeT = p.Thigh / (p.Thigh + p.Shin);
        ReadOnlySpan<float> ts = [-0.12f, 0.05f, kneeT, kneeT + 0.18f, 0.97f];
        ReadOnlySpan<float> rs = [p.ThighRadius * 0.92f, p.ThighRadius, p.ThighRadius * 0.62f, p.ThighRadius * 0.66f, p.AnkleRadius];
        var rings = new List<Ring>();
        for (var k = 0; k <= 64; k++)
        {
            // Runs from -0.14, inside the torso, to 1.03, slightly past the ankle and into the
            // foot.
            var t = -0.14f + (1.17f * k / 64f);
            var r = Shapes.Profile(ts, rs, t);
            var c = hip + ((ankle - hip) * t);
            var inward = side == "l" ? 1f : -1f;
            // Bends the leg's centre line sideways, in mirror image for the two sides, from
            // nothing at 0.1 to 0.15 thigh radii at the knee. A thigh radius of 0.08 gives 0.012.
            // The bones stay straight; only the skin is offset.
            c.X += inward * p.ThighRadius * 0.15f * Shapes.Smoothstep(0.1f, kneeT, t);
            rings.Add(new Ring(c, new Vector3(r, 0f, 0f), new Vector3(0f, 0f, r * 1.02f), t));
        }

        // Fractions of the way from hip to ankle, tested from the top down: a band at 0.5 has
        // passed 0.48 and is below 0.58, so it is KneeHighBoots. Changing a limit changes which
        // skin a garment of that length can hide.
        static int Region(float t) => (int)(t < 0.28f ? BodySubMesh.UltralongSocks : t < 0.4f ? BodySubMesh.LongLengthBoots
            : t < 0.48f ? BodySubMesh.LongSocks : t < 0.58f ? BodySubMesh.KneeHighBoots : t < 0.66f ? BodySubMesh.MediumLengthSocks
            : t < 0.76f ? BodySubMesh.MediumLengthBoots : t < 0.86f ? BodySubMesh.MiddleSocks
            : t < 0.93f ? BodySubMesh.HighTopShoesShortTopBootsShortSocks : BodySubMesh.MidTopShoes);
        // Uses the same weighing as AddFoot, so the overlapping skin of leg and foot moves
        // together at the ankle.
        AddTube(mb, rings, Segments, Region, rig, rig.Bones("Hips", side + "Thigh", side + "Shin", side + "Foot"), true, true, weigh: LowerLeg(rig, side));
    }

    private static void AddFoot(MeshBuilder mb, BodyProportions p, RigInfo rig, string side)
    {
        var ankle = rig.At(side + "Foot");
        // A fifth of the foot lies behind the ankle and four fifths in front of it.
        var heelZ = -0.2f * p.FootLength;
        var toeZ = 0.8f * p.FootLength;
        ReadOnlySpan<float> ts = [0f, 0.3f, 0.7f, 1f];
        ReadOnlySpan<float> ws = [p.AnkleRadius * 0.95f, p.AnkleRadius * 1.05f, p.AnkleRadius * 1.2f, p.AnkleRadius * 1.05f];
        // These are half-heights. Each ring's centre is placed at the same height as its
        // half-axis, so its lowest point is exactly at Y = 0 and the sole is flat. With the ankle
        // at 0.08, the ring at 0.3 is 0.0528 * 2 = 0.1056 high and so encloses the leg's end.
        ReadOnlySpan<float> hs = [ankle.Y * 0.62f, ankle.Y * 0.66f, ankle.Y * 0.45f, ankle.Y * 0.36f];
        var rings = new List<Ring>();
        for (var k = 0; k <= 20; k++)
        {
            var t = k / 20f;
            var h = Shapes.Profile(ts, hs, t);
            var c = new Vector3(ankle.X, h, heelZ + ((toeZ - heelZ) * t));
            rings.Add(new Ring(c, new Vector3(Shapes.Profile(ts, ws, t), 0f, 0f), new Vector3(0f, h, 0f), t));
        }

        AddTube(mb, rings, Segments, _ => (int)BodySubMesh.LowTopShoes, rig, rig.Bones(side + "Shin", side + "Foot", side + "Toe"), true, true, weigh: LowerLeg(rig, side));
    }

    /// <summary>
    /// Weights for the leg and the foot. Below the ankle the shin's share passes to the foot,
    /// smoothly, all of it at the sole: the heel is as near the shin's end as the foot's start, so
    /// plain distance weights would leave half of it on the shin, bending with the shin when the
    /// foot turns. What the shin keeps is shared with the shin's end ("lAnkle", "rAnkle") in
    /// proportion to how far down the shin the vertex lies, all of it at and below the ankle. A
    /// length part moves the shin's end with the foot, so the skin between knee and ankle stretches
    /// or shrinks evenly, as the shin does, and nothing at the ankle stays behind on the shin: once
    /// the feet lock has re-planted the foot, a vertex held by the shin would sink by its share of
    /// the change, the heel through the floor when the shin is at its shortest.
    /// </summary>
    private static Func<Vector3, int[], BoneWeight4> LowerLeg(RigInfo rig, string side)
    {
        var shin = rig.Bone(side + "Shin");
        var foot = rig.Bone(side + "Foot");
        var end = rig.Bone(side + "Ankle");
        var knee = rig.At(side + "Shin");
        var ankle = rig.At(side + "Foot");
        var along = ankle - knee;
        return (pos, candidates) =>
        {
            // The share taken from the shin is 0 at ankle height and above, one half midway down
            // to the floor and 1 at the floor. This goes first, so that the next step divides only
            // what the shin has kept.
            var weights = Skinning.Shift(rig.Skinning.Weigh(pos, candidates), shin, foot, 1f - Shapes.Smoothstep(0f, ankle.Y, pos.Y));
            // The fraction is the vertex's projection on the line from knee to ankle: 0 at the
            // knee, 0.5 halfway and 1 at the ankle. The end bone is not among the candidates, so
            // it gets its weight solely here.
            return Skinning.Shift(weights, shin, end, Vector3.Dot(pos - knee, along) / along.LengthSquared());
        };
    }

    /// <summary>
    /// Turns a list of rings into a skinned surface. Needs at least two rings, since each cap takes
    /// its direction from the end ring and its neighbour. Ring order sets the v coordinate and
    /// which end is the start.
    /// </summary>
    private static void AddTube(MeshBuilder mb, List<Ring> rings, int segments, Func<float, int> region, RigInfo rig, int[] candidates, bool capStart, bool capEnd, float startCapScale = 1f,
        Func<Vector3, int[], BoneWeight4>? weigh = null)
    {
        weigh ??= (pos, bones) => rig.Skinning.Weigh(pos, bones);
        var all = new List<Ring>();
        if (capStart)
        {
            // Cap yields its rings from the tube outwards, so they are reversed here to make the
            // tip the first ring and keep the whole list in order from end to end.
            all.AddRange(Cap(rings[0], rings[1], 6, startCapScale).Reverse());
        }

        all.AddRange(rings);
        if (capEnd)
        {
            all.AddRange(Cap(rings[^1], rings[^2], 6, 1f));
        }

        var first = mb.VertexCount;
        for (var k = 0; k < all.Count; k++)
        {
            var ring = all[k];
            // The last vertex of a ring repeats the first position with u = 1 instead of 0;
            // without it the final strip would squeeze the whole texture backwards.
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.Tau * s / segments;
                var pos = ring.Center + (ring.A * MathF.Cos(phi)) + (ring.B * MathF.Sin(phi));
                var uv = new Vector2((float)s / segments, (float)k / (all.Count - 1));
                mb.AddVertex(pos, uv, weigh(pos, candidates));
            }
        }

        var stride = segments + 1;
        for (var k = 0; k + 1 < all.Count; k++)
        {
            // A point within the tube, handed to AddTriangle along with the corners. Between two
            // ordinary rings the middle of their centres will do.
            var inside = (all[k].Center + all[k + 1].Center) * 0.5f;
            // Near a cap's tip that middle is almost level with the surface, so the end ring's
            // centre is used instead. For the torso, 41 rings and two caps of 6 make 53: bands 0
            // to 5 belong to the start cap and bands 46 to 51 to the end cap. The 6 and 7 go with
            // the cap step count above.
            if (k < 6 && capStart)
            {
                inside = rings[0].Center;
            }
            else if (k >= all.Count - 7 && capEnd)
            {
                inside = rings[^1].Center;
            }

            // A band belongs wholly to one sub-mesh, chosen at its middle, so region borders fall
            // on rings and are only as exact as the ring spacing. Cap rings carry the end ring's T
            // and so join the region at that end.
            var sub = region((all[k].T + all[k + 1].T) * 0.5f);
            for (var s = 0; s < segments; s++)
            {
                // a and b are the same place on neighbouring rings; the two triangles split the
                // four-cornered patch along the diagonal from a to b + 1.
                var a = first + (k * stride) + s;
                var b = a + stride;
                mb.AddTriangle(sub, a, b, b + 1, inside);
                mb.AddTriangle(sub, a, b + 1, a + 1, inside);
            }
        }
    }

    /// <summary>Rings of a rounded end beyond <paramref name="end"/>, shrinking to a point.</summary>
    private static IEnumerable<Ring> Cap(Ring end, Ring before, int steps, float lengthScale)
    {
        var dir = end.Center - before.Center;
        // Two rings with the same centre give no direction, and normalising a zero vector would
        // yield NaN positions, so up is used instead.
        dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitY;
        var length = (end.A.Length() + end.B.Length()) * 0.5f * lengthScale;
        for (var q = 1; q <= steps; q++)
        {
            // Follows a quarter circle: at step 3 of 6 the angle is 45 degrees, so the ring is
            // 0.71 of the cap's length out and 0.71 of its size. A lengthScale under 1 flattens
            // the dome.
            var angle = MathF.PI * 0.5f * q / steps;
            // The cosine of a rounded right angle is not exactly zero, so the last ring is set to
            // zero to close the tip. It keeps its full number of vertices, which the fixed stride
            // in AddTube relies on.
            var scale = q == steps ? 0f : MathF.Cos(angle);
            yield return new Ring(end.Center + (dir * (length * MathF.Sin(angle))), end.A * scale, end.B * scale, end.T);
        }
    }

    /// <summary>
    /// Eleven rings between two poles, listed from top to bottom. The sub-mesh is given directly,
    /// so the rings' T is not used, and the centre serves as the inside point for every triangle
    /// because the shape is convex.
    /// </summary>
    private static void AddEllipsoid(MeshBuilder mb, Vector3 center, Vector3 radii, int sub, RigInfo rig, int[] candidates)
    {
        var rings = new List<Ring>();
        for (var k = 1; k < 12; k++)
        {
            var lat = MathF.PI * k / 12f;
            var c = center + new Vector3(0f, radii.Y * MathF.Cos(lat), 0f);
            var s = MathF.Sin(lat);
            rings.Add(new Ring(c, new Vector3(radii.X * s, 0f, 0f), new Vector3(0f, 0f, radii.Z * s), 0f));
        }

        var top = new Ring(center + new Vector3(0f, radii.Y, 0f), Vector3.Zero, Vector3.Zero, 0f);
        var bottom = new Ring(center - new Vector3(0f, radii.Y, 0f), Vector3.Zero, Vector3.Zero, 0f);
        rings.Insert(0, top);
        rings.Add(bottom);
        var first = mb.VertexCount;
        for (var k = 0; k < rings.Count; k++)
        {
            for (var s = 0; s <= Segments; s++)
            {
                var phi = MathF.Tau * s / Segments;
                var pos = rings[k].Center + (rings[k].A * MathF.Cos(phi)) + (rings[k].B * MathF.Sin(phi));
                mb.AddVertex(pos, new Vector2((float)s / Segments, (float)k / (rings.Count - 1)), rig.Skinning.Weigh(pos, candidates));
            }
        }

        for (var k = 0; k + 1 < rings.Count; k++)
        {
            for (var s = 0; s < Segments; s++)
            {
                var a = first + (k * (Segments + 1)) + s;
                var b = a + Segments + 1;
                mb.AddTriangle(sub, a, b, b + 1, center);
                mb.AddTriangle(sub, a, b + 1, a + 1, center);
            }
        }
    }

    private static List<BlendShapeData> BodyShapes(MeshData mesh, BodyProportions p, RigInfo rig)
    {
        var chest = rig.At("Chest");
        var waist = rig.At("Spine1");
        var scale = p.HipRadiusX;

        // Answers full moved positions rather than offsets; Shapes.Delta receives them beside the
        // rest positions and normals.
        Vector3[] Deform(Func<Vector3, Vector3, Vector3> delta)
        {
            var result = new Vector3[mesh.Positions.Length];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = mesh.Positions[i] + delta(mesh.Positions[i], mesh.Normals[i]);
            }

            return result;
        }

        // All shapes scale with the hip radius, so they suit small and large bodies alike: a
        // radius of 0.16 swells the skin by 0.0192 and slims it by 0.0096.
        var fat = Deform((_, n) => n * (0.12f * scale));
        var slim = Deform((_, n) => n * (-0.06f * scale));
        var belly = Deform((v, n) =>
        {
            // Distance from the waist's centre as seen from the front, 1 being a waist radius
            // sideways or 0.7 of the way up to the chest. The tiny addend keeps the division
            // defined when both bones are at the same height. Depth is ignored, so the back is
            // excluded by the test on Z.
            var d = new Vector2(v.X / p.WaistRadiusX, (v.Y - waist.Y) / (0.7f * (chest.Y - waist.Y) + 1e-4f)).Length();
            return v.Z > 0f ? n * (0.35f * scale * Shapes.Falloff(d)) : Vector3.Zero;
        });
        var chestBig = Deform((v, n) =>
        {
            // The same scheme around the chest bone, measured in chest radii both ways, with a
            // smaller push than the belly's: 0.25 of the hip radius against 0.35.
            var d = new Vector2(v.X / p.ChestRadiusX, (v.Y - chest.Y) / (0.8f * p.ChestRadiusX)).Length();
            return v.Z > 0f ? n * (0.25f * scale * Shapes.Falloff(d)) : Vector3.Zero;
        });
        return
        [
            Shapes.Delta("Body_Fat", mesh.Positions, mesh.Normals, mesh.SubMeshes, fat),
            Shapes.Delta("Body_Slim", mesh.Positions, mesh.Normals, mesh.SubMeshes, slim),
            Shapes.Delta("Belly_Big", mesh.Positions, mesh.Normals, mesh.SubMeshes, belly),
            Shapes.Delta("Chest_Big", mesh.Positions, mesh.Normals, mesh.SubMeshes, chestBig),
        ];
    }
}
