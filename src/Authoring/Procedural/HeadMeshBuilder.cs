/*
 * Generates a head and its eyelashes as meshes whose expression shapes come from re-running the
 * same position functions with other channel weights. The constructor fixes the mouth ring, jaw
 * pivot and eye centres; Build then creates each piece, storing a parametric record in _head or
 * _lash for every mesh vertex it adds. For each channel it evaluates those records with that one
 * weight set to 1 and hands the positions to Shapes.Delta. Record order must therefore equal mesh
 * vertex order, and the lists only grow, so an instance serves one Build call. EvaluateHead and
 * EvaluateLash have vertices to return only after Build.
 */
using System.Numerics;

namespace Authoring.Procedural;

/// <summary>
/// Builds the head mesh (face skin with a mouth slit, ears, eyeballs, eyelids, inner mouth, teeth and
/// tongue) and the eyelash mesh, and their expression blend shapes. Everything is placed in head units
/// (the head's half-height is 1, origin at the head centre, +Z the face's front) and evaluated as a small
/// face rig: each vertex keeps how it was made, so any set of channel weights gives exact positions, and a
/// channel's blend shape is that channel at weight 1 minus the rest.
/// </summary>
internal sealed class HeadMeshBuilder
{
    /// <summary>
    /// Ring count from the crown to the bottom of the head. The mouth slit lies exactly on one of
    /// these rings, so changing the count also shifts the mouth slightly.
    /// </summary>
    private const int LatRings = 64;
    private const int LonColumns = 80;
    private const int SubSkin = 0;
    private const int SubEye = 1;
    private const int SubMouth = 2;
    /// <summary>
    /// Range of the parameter that runs along a lid, from -1.35 to 1.35. LidPoint multiplies it by
    /// 0.72 to get longitude, so a lid reaches about 0.97 radians, or 56 degrees, to each side of
    /// the gaze.
    /// </summary>
    private const float LidSpan = 1.35f;
    private const float Deg = MathF.PI / 180f;

    /// <summary>All channel weights at zero: the rest face.</summary>
    private static readonly float[] Rest = new float[FaceChannels.Names.Count];

    private readonly BodyProportions _p;
    private readonly Vector3 _center;
    private readonly float _radius;
    /// <summary>
    /// Set at the start of Build; the mesh-building methods look bones up through it, while the
    /// position functions do not need it.
    /// </summary>
    private RigInfo _rig = null!;
    /// <summary>
    /// Entry i describes vertex i of the head mesh. Add is the one place that appends to it,
    /// together with the mesh vertex.
    /// </summary>
    private readonly List<Vertex> _head = [];
    private readonly List<LashVertex> _lash = [];
    private readonly float _ax;
    private readonly float _az;
    private readonly float _latMouth;
    private readonly float _mouthY;
    private readonly float _mouthZ;
    private readonly float _mouthWidth;
    private readonly Vector3 _jawPivot;
    private readonly Vector3[] _eyeCenter = new Vector3[2];
    private readonly float _eyeR;

    private enum Part
    {
        Skin,
        Ear,
        Eye,
        UpperLid,
        LowerLid,
        UpperTeeth,
        LowerTeeth,
        Cavity,
        Tongue,
    }

    /// <summary>How a head vertex was made: its part, side (0 left, 1 right) and rest position or surface parameters.</summary>
    private readonly record struct Vertex(Part Part, int Side, Vector3 Rest, float Lat, float Lon, bool Lower, float A, float F);

    /// <summary>
    /// A is the position along the lid; K is 0 for the root of the lash and 1 for its tip.
    /// </summary>
    private readonly record struct LashVertex(int Side, float A, float K);

    public HeadMeshBuilder(BodyProportions p, Vector3 center)
    {
        _p = p;
        _center = center;
        _radius = p.HeadRadius;
        _ax = p.HeadWidth;
        _az = 0.96f;
        _eyeR = p.EyeRadius;
        // Snaps the mouth to the nearest skin ring so the slit can be cut along existing vertices.
        // For MouthHeight -0.5, Acos gives 2.094, which is ring 42.67, rounded to 43, so the
        // latitude becomes 43π/64 or about 2.111.
        _latMouth = MathF.PI * MathF.Round(MathF.Acos(p.MouthHeight) / MathF.PI * LatRings) / LatRings;
        // Surface reads _p, _ax, _az, _eyeR and _latMouth, so those must be assigned before this
        // first call.
        var mouth = Surface(_latMouth, 0f);
        _mouthY = mouth.Y;
        _mouthZ = mouth.Z;
        _mouthWidth = Surface(_latMouth, p.MouthHalfAngle).X;
        _jawPivot = new Vector3(0f, -0.12f, 0.05f);
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -p.EyeSpacing : p.EyeSpacing;
            var lat = MathF.Acos(p.EyeHeight);
            // Inverts x = _ax * sin(lat) * sin(lon) to find the longitude at which the eye has the
            // wanted spacing. The clamp keeps Asin from returning NaN when the spacing is wider
            // than the head at that height.
            var lon = MathF.Asin(Math.Clamp(x / (_ax * MathF.Sin(lat)), -1f, 1f));
            var s = Surface(lat, lon);
            // Normal of the plain ellipsoid, taken from its gradient, not from the surface with
            // its bumps.
            var n = Vector3.Normalize(new Vector3(s.X / (_ax * _ax), s.Y, s.Z / (_az * _az)));
            // Sinks the eye along the normal so that 0.4 of its radius stands out beyond the
            // surface point: with radius 0.13 the centre lies 0.078 inside and the front 0.052
            // outside.
            _eyeCenter[side] = s - (n * (0.6f * _eyeR));
        }
    }

    /// <summary>Eye centres in head units (left first).</summary>
    public Vector3 EyeCenter(int side) => _eyeCenter[side];

    /// <summary>The jaw pivot in head units.</summary>
    public Vector3 JawPivot => _jawPivot;

    /// <summary>Maps head units to role space.</summary>
    public Vector3 ToWorld(Vector3 unit) => _center + (unit * _radius);

    /// <summary>Where the face features lie in face texture space.</summary>
    public FaceLayout Layout()
    {
        // SkinDisplacement uses the same formula for the centre of the brow channels, so change
        // both together or the painted brows drift away from the skin those channels move.
        var browY = _p.EyeHeight + _eyeR + 0.14f;
        Vector2[] Brow(float o) =>
            Enumerable.Range(0, 7).Select(k =>
            {
                var t = k / 6f;
                var x = o * (0.1f + (t * (_p.EyeSpacing + _eyeR - 0.05f)));
                // Arches the brow. With k running from the inner end, the offset from browY starts
                // at about +0.035, peaks at +0.04 for k = 2, and drops to -0.03 at the outer end.
                var y = browY + (0.05f * MathF.Sin(MathF.PI * (0.25f + (0.75f * t)))) - (0.03f * t);
                var lat = MathF.Acos(Math.Clamp(y, -1f, 1f));
                var lon = MathF.Asin(Math.Clamp(x / (_ax * MathF.Sin(lat)), -1f, 1f));
                return SkinUv(Surface(lat, lon));
            }).ToArray();
        var mouth = SkinUv(Surface(_latMouth, 0f));
        var cheekLat = MathF.Acos(Math.Clamp(_p.EyeHeight - _eyeR - 0.14f, -1f, 1f));
        // Angles become texture units by dividing by what the texture spans: a full turn across
        // and half a turn down. A half angle of 0.3 gives a half width of about 0.048 in u.
        return new FaceLayout(
            mouth,
            _p.MouthHalfAngle / MathF.Tau,
            (0.02f + (0.035f * _p.LipFullness)) / MathF.PI,
            [Brow(-1f), Brow(1f)],
            [SkinUv(Surface(cheekLat, -0.62f)), SkinUv(Surface(cheekLat, 0.62f))]);
    }

    public (MeshData Head, MeshData Eyelash) Build(RigInfo rig, string headNodeName, string faceMaterial, string eyeMaterial, string mouthMaterial, string lashMaterial)
    {
        _rig = rig;
        var head = new MeshBuilder(3);
        BuildSkin(head);
        BuildEars(head);
        for (var side = 0; side < 2; side++)
        {
            BuildEye(head, side);
            BuildLid(head, side, upper: true);
            BuildLid(head, side, upper: false);
        }

        BuildMouth(head);
        var lash = new MeshBuilder(1);
        BuildLashes(lash);

        var headMesh = head.Build(headNodeName, [faceMaterial, eyeMaterial, mouthMaterial], []);
        var lashMesh = lash.Build(HumanoidModel.EyelashNodeName, [lashMaterial], []);
        var headShapes = new List<BlendShapeData>();
        var lashShapes = new List<BlendShapeData>();
        // One buffer serves all channels. That works because the evaluate methods compute their
        // whole result before returning, so the next Clear cannot alter an earlier shape.
        var weights = new float[FaceChannels.Names.Count];
        for (var c = 0; c < weights.Length; c++)
        {
            Array.Clear(weights);
            weights[c] = 1f;
            var name = FaceChannels.Names[c];
            headShapes.Add(Shapes.Delta(name, headMesh.Positions, headMesh.Normals, headMesh.SubMeshes, EvaluateHead(weights)));
            var lashShape = Shapes.Delta(name, lashMesh.Positions, lashMesh.Normals, lashMesh.SubMeshes, EvaluateLash(weights));
            // The head keeps a shape for each channel, so its shape index equals the channel
            // number. The lash mesh drops empty ones, jawOpen for example, so its shapes have to
            // be found by name.
            if (lashShape.Indices.Length > 0)
            {
                lashShapes.Add(lashShape);
            }
        }

        return (headMesh with { BlendShapes = headShapes }, lashMesh with { BlendShapes = lashShapes });
    }

    // ---- construction -------------------------------------------------------------------------------

    private int Add(MeshBuilder mb, Vertex v, Vector2 uv, BoneWeight4 weight)
    {
        // The record and the mesh vertex are added as a pair; adding one without the other would
        // shift every later vertex against its record and corrupt the blend shapes.
        _head.Add(v);
        return mb.AddVertex(ToWorld(Position(v, Rest)), uv, weight);
    }

    private void BuildSkin(MeshBuilder mb)
    {
        var head = _rig.Bone("head");
        var jaw = _rig.Bone("jaw");
        // Recovers the mouth ring index; the constructor already rounded the latitude to a whole
        // ring, so this gives the same number back.
        var jm = (int)MathF.Round(_latMouth / MathF.PI * LatRings);
        var grid = new int[LatRings + 1, LonColumns + 1];
        var lowerLip = new int[LonColumns + 1];
        Array.Fill(lowerLip, -1);
        for (var j = 0; j <= LatRings; j++)
        {
            var lat = MathF.PI * j / LatRings;
            for (var i = 0; i <= LonColumns; i++)
            {
                // Columns 0 and 80 lie at the same place behind the head but have u = 1 and u = 0.
                // The extra column keeps the texture from running backwards across the seam.
                var lon = -MathF.PI + (MathF.Tau * i / LonColumns);
                var uv = new Vector2(0.5f - (lon / MathF.Tau), 1f - (lat / MathF.PI));
                var upper = new Vertex(Part.Skin, 0, default, lat, lon, false, 0f, 0f);
                grid[j, i] = Add(mb, upper, uv, Skinning.Blend(head, jaw, JawWeight(lat, lon, false)));
                // Duplicates the ring's vertices inside the mouth so the slit has an upper and a
                // lower edge. Both start at the same position and differ in the Lower flag, which
                // changes their jaw weight. With a half angle of 0.3, columns 37 to 43 are
                // doubled.
                if (j == jm && IsMouthColumn(lon))
                {
                    var lower = upper with { Lower = true };
                    lowerLip[i] = Add(mb, lower, uv, Skinning.Blend(head, jaw, JawWeight(lat, lon, true)));
                }
            }

            if (j == jm)
            {
                // Outside the slit the lower row reuses the ordinary vertices, which keeps the
                // skin closed beyond the mouth corners.
                for (var i = 0; i <= LonColumns; i++)
                {
                    if (lowerLip[i] >= 0)
                    {
                        continue;
                    }

                    lowerLip[i] = grid[j, i];
                }
            }
        }

        var inside = _rig.HeadCenter;
        for (var j = 0; j < LatRings; j++)
        {
            for (var i = 0; i < LonColumns; i++)
            {
                // The quads just below the mouth ring hang from the lower lip, while those above
                // it end on the grid vertices. This split is what lets the mouth open.
                var a = j == jm ? lowerLip[i] : grid[j, i];
                var b = j == jm ? lowerLip[i + 1] : grid[j, i + 1];
                var c = grid[j + 1, i + 1];
                var d = grid[j + 1, i];
                mb.AddTriangle(SubSkin, a, d, c, inside);
                mb.AddTriangle(SubSkin, a, c, b, inside);
            }
        }
    }

    /// <summary>Face texture coordinates of a head point: longitude across, latitude down, the face in the middle.</summary>
    private static Vector2 SkinUv(Vector3 unit)
    {
        // Works from the point's direction, so distance from the centre has no effect, but a zero
        // vector would give NaN. The clamp guards Acos against rounding just past 1.
        var d = Vector3.Normalize(unit);
        return new Vector2(0.5f - (MathF.Atan2(d.X, d.Z) / MathF.Tau), 1f - (MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) / MathF.PI));
    }

    /// <summary>
    /// The 0.01 margin leaves out a column that falls practically on the corner, so the slit ends
    /// in a shared vertex.
    /// </summary>
    private bool IsMouthColumn(float lon) => MathF.Abs(lon) < _p.MouthHalfAngle - 0.01f;

    private void BuildEars(MeshBuilder mb)
    {
        var head = _rig.Bone("head");
        for (var side = 0; side < 2; side++)
        {
            var s = side == 0 ? -1f : 1f;
            var center = new Vector3(s * _ax * 0.97f, _p.EyeHeight - 0.08f, -0.08f);
            // Larger ears for big heads. Of the sets BodyProportions produces, the last style,
            // with a HeadRadius of 0.165, passes this threshold.
            var radii = _p.HeadRadius > 0.15f ? new Vector3(0.09f, 0.2f, 0.14f) : new Vector3(0.07f, 0.2f, 0.11f);
            AddEllipsoid(mb, Part.Ear, side, center, radii, SubSkin, SkinUv(center), Skinning.Single(head), false);
        }
    }

    private void BuildEye(MeshBuilder mb, int side)
    {
        var bone = Skinning.Single(_rig.Bone(side == 0 ? "lEye" : "rEye"));
        const int Rings = 20;
        const int Segs = 28;
        var first = -1;
        for (var k = 0; k <= Rings; k++)
        {
            var lat = MathF.PI * k / Rings;
            for (var s = 0; s <= Segs; s++)
            {
                var lon = MathF.Tau * s / Segs;
                // Local eye space: +Z is the gaze, so the pole of the sphere rings points forward.
                var local = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat)) * _eyeR;
                // Projects the eyeball flat along the gaze: the front pole lands at (0.5, 0.5) and
                // the sphere's widest ring on a circle of radius 0.5. The back half repeats the
                // same coordinates.
                var uv = new Vector2(0.5f - (local.X / (2f * _eyeR)), 0.5f + (local.Y / (2f * _eyeR)));
                // For eyes, Rest holds the offset from the eye centre, not a head position,
                // because Position rotates it before adding the centre.
                var index = Add(mb, new Vertex(Part.Eye, side, local, 0f, 0f, false, 0f, 0f), uv, bone);
                if (first < 0)
                {
                    first = index;
                }
            }
        }

        var inside = ToWorld(_eyeCenter[side]);
        for (var k = 0; k < Rings; k++)
        {
            for (var s = 0; s < Segs; s++)
            {
                var a = first + (k * (Segs + 1)) + s;
                // Each ring has Segs + 1 vertices since the seam is doubled, so the vertex one
                // ring further is 29 indices on.
                var b = a + Segs + 1;
                mb.AddTriangle(SubEye, a, b, b + 1, inside);
                mb.AddTriangle(SubEye, a, b + 1, a + 1, inside);
            }
        }
    }

    private void BuildLid(MeshBuilder mb, int side, bool upper)
    {
        var head = Skinning.Single(_rig.Bone("head"));
        const int Cols = 26;
        const int Rows = 8;
        var first = -1;
        for (var r = 0; r <= Rows; r++)
        {
            for (var c = 0; c <= Cols; c++)
            {
                var a = LidSpan * ((2f * c / Cols) - 1f);
                // F runs from 0 at the lid's fixed outer rim to 1 at the edge that opens and
                // closes.
                var v = new Vertex(upper ? Part.UpperLid : Part.LowerLid, side, default, 0f, 0f, false, a, (float)r / Rows);
                // The texture coordinate comes from the rest pose, so the lid samples the face
                // texture there and keeps that colour as it moves.
                var index = Add(mb, v, SkinUv(Position(v, Rest)), head);
                if (first < 0)
                {
                    first = index;
                }
            }
        }

        var inside = ToWorld(_eyeCenter[side]);
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < Cols; c++)
            {
                var a = first + (r * (Cols + 1)) + c;
                var b = a + Cols + 1;
                mb.AddTriangle(SubSkin, a, b, b + 1, inside);
                mb.AddTriangle(SubSkin, a, b + 1, a + 1, inside);
            }
        }
    }

    private void BuildMouth(MeshBuilder mb)
    {
        var head = Skinning.Single(_rig.Bone("head"));
        var jaw = Skinning.Single(_rig.Bone("jaw"));
        var w = _mouthWidth;
        var teeth = new Vector2(0.75f, 0.75f);
        // The rows of teeth almost meet at rest: the upper one ends 0.002 above the mouth line
        // (0.03 - 0.028) and the lower one 0.004 below it. The upper row follows the head bone,
        // the lower one the jaw.
        AddEllipsoid(mb, Part.UpperTeeth, 0, new Vector3(0f, _mouthY + 0.03f, _mouthZ - 0.085f), new Vector3(w * 0.9f, 0.028f, 0.06f), SubMouth, teeth, head, false);
        AddEllipsoid(mb, Part.LowerTeeth, 0, new Vector3(0f, _mouthY - 0.03f, _mouthZ - 0.09f), new Vector3(w * 0.85f, 0.026f, 0.06f), SubMouth, teeth, jaw, false);
        // Seen from within, hence the inward flag. The head weight passed here is not used, as
        // AddEllipsoid computes a blend per vertex for the cavity.
        AddEllipsoid(mb, Part.Cavity, 0, CavityCenter, new Vector3(w * 1.3f, 0.13f, 0.24f), SubMouth, new Vector2(0.25f, 0.5f), head, true);
        AddEllipsoid(mb, Part.Tongue, 0, TongueCenter, new Vector3(w * 0.75f, 0.035f, 0.17f), SubMouth, new Vector2(0.75f, 0.25f), jaw, false);
    }

    private Vector3 CavityCenter => new(0f, _mouthY - 0.03f, _mouthZ - 0.3f);

    private Vector3 TongueCenter => new(0f, _mouthY - 0.07f, _mouthZ - 0.28f);

    private void AddEllipsoid(MeshBuilder mb, Part part, int side, Vector3 center, Vector3 radii, int sub, Vector2 uv, BoneWeight4 weight, bool inward)
    {
        const int Rings = 12;
        const int Segs = 20;
        var first = -1;
        var jaw = _rig.Bone("jaw");
        var head = _rig.Bone("head");
        for (var k = 0; k <= Rings; k++)
        {
            var lat = MathF.PI * k / Rings;
            for (var s = 0; s <= Segs; s++)
            {
                var lon = MathF.Tau * s / Segs;
                var rest = center + (new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon)) * radii);
                // The cavity's roof has to stay with the head while its floor follows the jaw; the
                // other pieces are rigid and keep the single weight they were given. One uv for
                // the whole piece gives it a single texture spot.
                var wv = part == Part.Cavity ? Skinning.Blend(head, jaw, CavityJawWeight(rest)) : weight;
                var index = Add(mb, new Vertex(part, side, rest, 0f, 0f, false, 0f, 0f), uv, wv);
                if (first < 0)
                {
                    first = index;
                }
            }
        }

        var inside = ToWorld(center);
        for (var k = 0; k < Rings; k++)
        {
            for (var s = 0; s < Segs; s++)
            {
                var a = first + (k * (Segs + 1)) + s;
                var b = a + Segs + 1;
                mb.AddTriangle(sub, a, b, b + 1, inside, inward);
                mb.AddTriangle(sub, a, b + 1, a + 1, inside, inward);
            }
        }
    }

    private void BuildLashes(MeshBuilder mb)
    {
        var head = Skinning.Single(_rig.Bone("head"));
        const int Cols = 24;
        for (var side = 0; side < 2; side++)
        {
            var first = mb.VertexCount;
            for (var c = 0; c <= Cols; c++)
            {
                // Stops the lashes at 92 percent of the lid's span, just short of the eye corners.
                var a = LidSpan * 0.92f * ((2f * c / Cols) - 1f);
                for (var k = 0; k < 2; k++)
                {
                    var v = new LashVertex(side, a, k);
                    _lash.Add(v);
                    mb.AddVertex(ToWorld(LashPosition(v, Rest)), new Vector2((float)c / Cols, k), head);
                }
            }

            // One-sided strips facing away from the eye; the eyelash material draws both faces.
            var inside = ToWorld(_eyeCenter[side]);
            for (var c = 0; c < Cols; c++)
            {
                // Vertices alternate root and tip along the strip, so a is a root, a + 1 its tip,
                // and a + 2 and a + 3 the next pair.
                var a = first + (2 * c);
                mb.AddTriangle(0, a, a + 2, a + 3, inside);
                mb.AddTriangle(0, a, a + 3, a + 1, inside);
            }
        }
    }

    // ---- evaluation ---------------------------------------------------------------------------------

    /// <summary>Head vertex positions in role space for the given channel weights (0..1 each).</summary>
    public Vector3[] EvaluateHead(float[] weights)
    {
        var result = new Vector3[_head.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ToWorld(Position(_head[i], weights));
        }

        return result;
    }

    /// <summary>Eyelash vertex positions in role space for the given channel weights.</summary>
    public Vector3[] EvaluateLash(float[] weights)
    {
        var result = new Vector3[_lash.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = ToWorld(LashPosition(_lash[i], weights));
        }

        return result;
    }

    /// <summary>
    /// The name must match an entry of FaceChannels exactly; otherwise IndexOf returns -1 and the
    /// array access throws.
    /// </summary>
    private static float W(float[] w, string channel) => w[FaceChannels.IndexOf(channel)];

    private static string Sided(string channel, int side) => channel + (side == 0 ? "_L" : "_R");

    /// <summary>
    /// Single source of head vertex positions, in head units: called with Rest during construction
    /// and with channel weights for the shapes. Ears and upper teeth fall to the default case and
    /// do not move.
    /// </summary>
    private Vector3 Position(Vertex v, float[] w)
    {
        switch (v.Part)
        {
            case Part.Skin:
            {
                var rest = Surface(v.Lat, v.Lon);
                // Expressions are applied before the jaw, so the lower lip's own movement is
                // carried along when the jaw turns.
                var moved = rest + SkinDisplacement(rest, v.Lat, v.Lon, v.Lower, w);
                return Jaw(moved, JawWeight(v.Lat, v.Lon, v.Lower), w, lipsOnly: LipWeight(v.Lat, v.Lon) * (v.Lower || v.Lat > _latMouth ? 1f : 0f));
            }

            case Part.Eye:
                return _eyeCenter[v.Side] + EyeRotation(v.Side, w, v.Rest);
            case Part.UpperLid:
            case Part.LowerLid:
                return LidPoint(v.Side, v.Part == Part.UpperLid, v.A, v.F, w, 1.07f);
            case Part.LowerTeeth:
                return Jaw(v.Rest, 1f, w, 0f);
            case Part.Tongue:
            {
                var p = Jaw(v.Rest, 1f, w, 0f);
                // Runs from 0 at the tongue's root to 1 at its tip; 0.17 must match the depth
                // radius given in BuildMouth. With tongueOut at 1 the tip moves 0.4 forward and
                // the root 0.35 of that, 0.14, so the tongue stretches as well as slides.
                var front = Math.Clamp((v.Rest.Z - (TongueCenter.Z - 0.17f)) / 0.34f, 0f, 1f);
                return p + (new Vector3(0f, -0.06f, 0.4f) * (W(w, "tongueOut") * (0.35f + (0.65f * front))));
            }

            case Part.Cavity:
                return Jaw(v.Rest, CavityJawWeight(v.Rest), w, 0f);
            default:
                return v.Rest;
        }
    }

    /// <summary>The rest face surface: a squashed sphere, narrower at the jaw, with nose, lips and cheeks.</summary>
    private Vector3 Surface(float lat, float lon)
    {
        var d = new Vector3(MathF.Sin(lat) * MathF.Sin(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Cos(lon));
        var p = new Vector3(d.X * _ax, d.Y, d.Z * _az);
        // The edges are in falling order, so the taper starts just below the middle of the head
        // and is complete near the bottom.
        var jaw = Shapes.Smoothstep(-0.05f, -0.95f, d.Y);
        p.X *= 1f - (_p.JawTaper * jaw);
        // The front loses far less depth than the back so the chin does not recede: with JawTaper
        // 0.32, 8 percent against 29 percent.
        p.Z *= 1f - (_p.JawTaper * jaw * (d.Z < 0f ? 0.9f : 0.25f));
        // Limits the bumps below to the front of the head; they are summed and pushed outwards
        // along d in one step.
        var front = Shapes.Smoothstep(0.2f, 0.7f, d.Z);
        var bump = 0f;

        var noseLat = MathF.Acos(Math.Clamp(((_p.EyeHeight + _p.MouthHeight) * 0.5f) + 0.02f, -1f, 1f));
        var nx = lon * MathF.Sin(lat) / 0.09f;
        var ny = (lat - noseLat) / 0.16f;
        // Latitude grows downwards, so the last factor raises the nose from 60 percent height at
        // its bridge to full height near its tip.
        bump += 0.09f * _p.NoseSize * Shapes.Falloff(MathF.Sqrt((nx * nx) + (ny * ny))) * (0.6f + (0.4f * Shapes.Smoothstep(noseLat - 0.15f, noseLat + 0.1f, lat)));

        var lx = lon / (_p.MouthHalfAngle * 1.25f);
        var ly = (lat - _latMouth) / 0.13f;
        bump += 0.03f * _p.LipFullness * Shapes.Falloff(MathF.Sqrt((lx * lx) + (ly * ly)));

        var cheekLat = MathF.Acos(Math.Clamp(_p.EyeHeight - (_eyeR + 0.12f), -1f, 1f));
        foreach (var cl in new[] { -0.55f, 0.55f })
        {
            var cx = (lon - cl) / 0.4f;
            var cy = (lat - cheekLat) / 0.35f;
            bump += 0.03f * Shapes.Falloff(MathF.Sqrt((cx * cx) + (cy * cy)));
        }

        var chinLat = MathF.Acos(Math.Clamp(_p.MouthHeight - 0.25f, -1f, 1f));
        var chx = lon / 0.35f;
        var chy = (lat - chinLat) / 0.25f;
        bump += 0.04f * Shapes.Falloff(MathF.Sqrt((chx * chx) + (chy * chy)));

        return p + (d * (bump * front));
    }

    /// <summary>How much a skin point follows the jaw: the chin and lower lip fully, fading towards cheeks and ears.</summary>
    private float JawWeight(float lat, float lon, bool lowerLip)
    {
        var alon = MathF.Abs(lon);
        var sides = Shapes.Smoothstep(_latMouth - 0.05f, _latMouth + 0.45f, lat);
        // Near the mouth a hard split between the lips replaces the soft fade used at the sides.
        // At lon 0 on the mouth ring, the upper copy gets weight 0 and the lower copy 1, although
        // both share one rest position.
        var inMouth = Shapes.Smoothstep(_p.MouthHalfAngle * 1.8f, _p.MouthHalfAngle * 0.9f, alon);
        // The small tolerance keeps vertices lying on the mouth ring itself with the upper lip
        // unless they carry the lower flag.
        var below = lowerLip || lat > _latMouth + 1e-4f ? 1f : 0f;
        var w = sides + ((below - sides) * inMouth);
        return w * (1f - Shapes.Smoothstep(1.1f, 1.9f, alon));
    }

    /// <summary>
    /// Serves both the bone weights in AddEllipsoid and the jaw channels in Position, so the cavity
    /// deforms alike under either.
    /// </summary>
    private float CavityJawWeight(Vector3 rest) => Shapes.Smoothstep(_mouthY + 0.02f, _mouthY - 0.12f, rest.Y);

    private float LipWeight(float lat, float lon)
    {
        var x = lon / (_p.MouthHalfAngle * 1.35f);
        var y = (lat - _latMouth) / 0.17f;
        return Shapes.Falloff(MathF.Sqrt((x * x) + (y * y)));
    }

    /// <summary>Jaw opening, thrust and sideways slide, with the lips' extra closing from mouthClose.</summary>
    private Vector3 Jaw(Vector3 p, float weight, float[] w, float lipsOnly)
    {
        var open = (W(w, "jawOpen") + (0.55f * W(w, "tongueOut"))) * weight;
        // Turns the lower lip back up without moving the chin as much. At the middle of the lip,
        // jawOpen and mouthClose both at 1 leave 0.6 of the opening, 13.2 degrees instead of 22.
        open -= 0.4f * W(w, "mouthClose") * lipsOnly;
        var forward = W(w, "jawForward") * weight;
        var side = (W(w, "jawRight") - W(w, "jawLeft")) * weight;
        if (open == 0f && forward == 0f && side == 0f)
        {
            return p;
        }

        var angle = open * 22f * Deg;
        var r = p - _jawPivot;
        var (s, c) = MathF.SinCos(angle);
        // Rotates about the X axis through the pivot. A positive angle moves points in front of
        // the pivot down: one 0.9 ahead of it drops by about 0.34 at 22 degrees.
        var rotated = new Vector3(r.X, (r.Y * c) - (r.Z * s), (r.Y * s) + (r.Z * c));
        return _jawPivot + rotated + new Vector3(side * 0.09f, 0f, forward * 0.09f);
    }

    /// <summary>
    /// Sums the offsets of the skin channels, jaw movement excluded. Each offset is measured from
    /// the rest point and scales linearly with its weight, so the order of the blocks does not
    /// affect the result.
    /// </summary>
    private Vector3 SkinDisplacement(Vector3 p, float lat, float lon, bool lowerLip, float[] w)
    {
        var d = Vector3.Zero;
        var front = Shapes.Smoothstep(0.0f, 0.35f, p.Z);
        var below = lowerLip || lat > _latMouth + 1e-4f;
        var browY = _p.EyeHeight + _eyeR + 0.14f;
        var lip = LipWeight(lat, lon);
        var normal = Vector3.Normalize(p);

        float G(float cx, float cy, float sx, float sy)
        {
            var x = (p.X - cx) / sx;
            var y = (p.Y - cy) / sy;
            return Shapes.Falloff(MathF.Sqrt((x * x) + (y * y))) * front;
        }

        for (var side = 0; side < 2; side++)
        {
            var o = side == 0 ? -1f : 1f;
            var ex = o * _p.EyeSpacing;

            var bd = W(w, Sided("browDown", side));
            if (bd != 0f)
            {
                d += new Vector3(-o * 0.02f, -0.07f, -0.01f) * (bd * G(ex * 0.85f, browY, 0.28f, 0.16f));
            }

            var bo = W(w, Sided("browOuterUp", side));
            if (bo != 0f)
            {
                d += new Vector3(0f, 0.08f, 0f) * (bo * G(ex + (o * 0.1f), browY, 0.2f, 0.18f));
            }

            // A channel without sides, applied in both passes of the loop so that each inner brow
            // rises; cheekPuff works the same way.
            var bi = W(w, "browInnerUp");
            if (bi != 0f)
            {
                d += new Vector3(0f, 0.08f, 0f) * (bi * G(o * 0.12f, browY, 0.17f, 0.18f));
            }

            var cheekY = _p.EyeHeight - _eyeR - 0.1f;
            var cs = W(w, Sided("cheekSquint", side));
            if (cs != 0f)
            {
                d += new Vector3(0f, 0.05f, 0.015f) * (cs * G(ex + (o * 0.05f), cheekY, 0.24f, 0.16f));
            }

            var es = W(w, Sided("eyeSquint", side));
            if (es != 0f)
            {
                d += new Vector3(0f, 0.03f, 0f) * (es * G(ex, cheekY + 0.04f, 0.2f, 0.1f));
            }

            var cp = W(w, "cheekPuff");
            if (cp != 0f)
            {
                d += normal * (0.1f * cp * G(o * (_p.EyeSpacing + 0.08f), (_p.EyeHeight + _p.MouthHeight) * 0.5f - 0.1f, 0.3f, 0.28f));
            }

            var ns = W(w, Sided("noseSneer", side));
            if (ns != 0f)
            {
                var noseY = ((_p.EyeHeight + _p.MouthHeight) * 0.5f) + 0.04f;
                d += new Vector3(0f, 0.04f, 0.005f) * (ns * G(o * 0.08f, noseY, 0.12f, 0.16f));
            }

            // Mouth corners and halves.
            var cx = (lon - (o * _p.MouthHalfAngle)) / (_p.MouthHalfAngle * 1.2f);
            var cy = (lat - _latMouth) / 0.2f;
            var corner = Shapes.Falloff(MathF.Sqrt((cx * cx) + (cy * cy)));
            // Splits the lips between the left and right channels with a soft crossover. At lon 0
            // each side gets 0.5, so setting both channels moves the middle as far as the rest of
            // the lip.
            var half = Shapes.Smoothstep(-o * _p.MouthHalfAngle * 0.5f, o * _p.MouthHalfAngle * 0.5f, lon);
            d += new Vector3(o * 0.03f, 0.055f, -0.015f) * (W(w, Sided("mouthSmile", side)) * corner);
            d += new Vector3(o * 0.005f, -0.055f, 0f) * (W(w, Sided("mouthFrown", side)) * corner);
            d += new Vector3(o * 0.025f, 0f, -0.03f) * (W(w, Sided("mouthDimple", side)) * corner);
            d += new Vector3(o * 0.055f, -0.02f, -0.01f) * (W(w, Sided("mouthStretch", side)) * corner);
            var press = W(w, Sided("mouthPress", side)) * lip * half;
            // Moves the lips towards each other and slightly inwards, hence the opposite signs.
            d += new Vector3(0f, below ? 0.012f : -0.012f, -0.012f) * press;
            if (below)
            {
                d += new Vector3(0f, -0.06f, 0.005f) * (W(w, Sided("mouthLowerDown", side)) * lip * half);
            }
            else
            {
                d += new Vector3(0f, 0.055f, 0.005f) * (W(w, Sided("mouthUpperUp", side)) * lip * half);
            }
        }

        // Subtracting a share of p.X draws the lips towards the midline from both sides;
        // mouthPucker does so more strongly and pushes further forward.
        d += new Vector3(-p.X * 0.3f, below ? -0.035f : 0.025f, 0.05f) * (W(w, "mouthFunnel") * lip);
        d += new Vector3(-p.X * 0.4f, 0f, 0.075f) * (W(w, "mouthPucker") * lip);
        var wide = Shapes.Falloff(lon / (_p.MouthHalfAngle * 2.2f)) * Shapes.Falloff((lat - _latMouth) / 0.3f);
        d += new Vector3(0.08f * (W(w, "mouthRight") - W(w, "mouthLeft")), 0f, 0f) * wide;
        if (below)
        {
            d += new Vector3(0f, 0.015f, -0.04f) * (W(w, "mouthRollLower") * lip);
            var chin = Shapes.Falloff(lon / (_p.MouthHalfAngle * 1.7f)) * Shapes.Falloff((lat - _latMouth - 0.12f) / 0.3f);
            d += new Vector3(0f, 0.045f, 0.012f) * (W(w, "mouthShrugLower") * chin);
            d += new Vector3(0f, 0.03f, 0f) * (W(w, "mouthClose") * lip);
        }
        else
        {
            d += new Vector3(0f, -0.015f, -0.04f) * (W(w, "mouthRollUpper") * lip);
            d += new Vector3(0f, 0.035f, 0.006f) * (W(w, "mouthShrugUpper") * lip);
            d += new Vector3(0f, -0.01f, 0f) * (W(w, "mouthClose") * lip);
        }

        return d;
    }

    private Vector3 EyeRotation(int side, float[] w, Vector3 local)
    {
        // Looking in means towards the nose, which is +X for the left eye and -X for the right, so
        // the sign flips with the side.
        var o = side == 0 ? 1f : -1f;
        var yaw = 25f * Deg * ((o * W(w, Sided("eyeLookIn", side))) - (o * W(w, Sided("eyeLookOut", side))));
        var pitch = 20f * Deg * (W(w, Sided("eyeLookUp", side)) - W(w, Sided("eyeLookDown", side)));
        var (sy, cy) = MathF.SinCos(yaw);
        var (sp, cp) = MathF.SinCos(pitch);
        // Yaw is applied first, then pitch. Positive yaw turns the gaze to +X and positive pitch
        // turns it up, by at most 25 and 20 degrees for a single channel at 1.
        var q = new Vector3((local.X * cy) + (local.Z * sy), local.Y, (-local.X * sy) + (local.Z * cy));
        return new Vector3(q.X, (q.Y * cp) + (q.Z * sp), (-q.Y * sp) + (q.Z * cp));
    }

    /// <summary>The lid edge height (radians above the eye's equator) at the lid's middle.</summary>
    private float LidEdge(int side, bool upper, float[] w)
    {
        var blink = W(w, Sided("eyeBlink", side));
        var squint = W(w, Sided("eyeSquint", side));
        var wide = W(w, Sided("eyeWide", side));
        var down = W(w, Sided("eyeLookDown", side));
        var up = W(w, Sided("eyeLookUp", side));
        var cheek = W(w, Sided("cheekSquint", side));
        if (upper)
        {
            var rest = 38f;
            var closed = -14f;
            // Channels move the edge by fractions of the 52 degrees between rest and closed. A
            // full blink gives 38 - 52 = -14 degrees, and eyeWide alone gives 38 + 28.6 = 66.6.
            // Looking down lowers the lid with the eye.
            var close = (blink + (0.2f * squint) + (0.3f * down) - (0.55f * wide) - (0.2f * up)) * (rest - closed);
            return (rest - close) * Deg;
        }
        else
        {
            var rest = -34f;
            var raise = (8f * blink) + (18f * squint) + (10f * cheek) - (8f * wide);
            return (rest + raise) * Deg;
        }
    }

    private Vector3 LidPoint(int side, bool upper, float a, float f, float[] w, float radius)
    {
        var edge = LidEdge(side, upper, w);
        // Flattens the edge towards the corners for an almond-shaped opening: the factor is 1 in
        // the middle and 0.25 at either end, so the resting upper edge drops from 38 to 9.5
        // degrees.
        var shape = 1f - (0.75f * (a / LidSpan) * (a / LidSpan));
        var outer = (upper ? 88f : -88f) * Deg;
        // Interpolates from the rim, fixed at 88 degrees, to the moving edge, so the lid stretches
        // over the eye as it closes.
        var b = outer + ((edge * shape - outer) * f);
        // The rim sits 4 percent further out than the edge, and the radius factor passed in keeps
        // the lid clear of the eyeball.
        var r = _eyeR * radius * (1f + (0.04f * (1f - f)));
        var (sa, ca) = MathF.SinCos(a * 0.72f);
        var (sb, cb) = MathF.SinCos(b);
        return _eyeCenter[side] + (new Vector3(cb * sa, sb, cb * ca) * r);
    }

    private Vector3 LashPosition(LashVertex v, float[] w)
    {
        var root = LidPoint(v.Side, true, v.A, 1f, w, 1.075f);
        if (v.K == 0f)
        {
            return root;
        }

        // Repeats the edge shape from LidPoint, so the two formulas must stay equal for the lash
        // direction to suit its root.
        var edge = LidEdge(v.Side, true, w) * (1f - (0.75f * (v.A / LidSpan) * (v.A / LidSpan)));
        var (sa, ca) = MathF.SinCos(v.A * 0.72f);
        var (sb, cb) = MathF.SinCos(edge);
        var radial = new Vector3(cb * sa, sb, cb * ca);
        // The derivative of radial by the lid angle, so it points upwards along the eye's surface.
        var tangent = new Vector3(-sb * sa, cb, -sb * ca);
        var outerSide = v.Side == 0 ? -1f : 1f;
        // Goes from 0 at the corner by the nose to 1 at the outer one. Lashes grow from 0.6 to 1.2
        // times LashLength along the way, and lean outwards more.
        var outward = Shapes.Smoothstep(-LidSpan, LidSpan, v.A * outerSide);
        var length = _p.LashLength * (0.6f + (0.6f * outward));
        var dir = Vector3.Normalize(radial + (tangent * 0.8f) + new Vector3(outerSide * 0.3f * outward, 0f, 0f));
        return root + (dir * length);
    }
}
