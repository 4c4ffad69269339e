/*
 * Turns command-line options into a PNG of a generated character. Run parses the options, builds
 * the model and picks either Views, three turns of one pose, or ContactSheet, a grid of head
 * close-ups. Both get deformed vertices from Posed and pass them to Draw, which projects, lights
 * and textures the triangles into a DebugRasterizer. The sheet goes through DrawCell, which keeps
 * each close-up inside its own cell. Run then writes the finished pixels to the output file.
 */
using System.Globalization;
using System.Numerics;
using StbImageWriteSharp;

namespace Authoring.Procedural.Preview;

/// <summary>
/// Renders generated characters for a developer to look at: orthographic views of the skinned model in a
/// pose with blend shapes applied, and a contact sheet of every face channel.
/// </summary>
public static class HumanoidPreview
{
    private static readonly Vector3 Background = new(0.82f, 0.86f, 0.9f);

    /// <summary>Runs the "debug-humanoid" command; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        string? output = null;
        var parameters = HumanoidParameters.Default;
        var pose = "a";
        string? shape = null;
        var sheet = false;
        var face = false;
        var size = 640;
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so the value is not read again as an option. On a
            // missing value the index stays put and the message names the option; the exception
            // leaves Run instead of becoming exit code 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--out": output = Next(); break;
                case "--style": parameters = parameters with { Style = Enum.Parse<HumanoidStyle>(Next(), ignoreCase: true) }; break;
                case "--type": parameters = parameters with { Type = Enum.Parse<HumanoidType>(Next(), ignoreCase: true) }; break;
                case "--pose": pose = Next(); break;
                case "--shape": shape = Next(); break;
                case "--sheet": sheet = true; break;
                case "--face": face = true; break;
                case "--size": size = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"debug-humanoid: unknown option '{args[i]}'");
                    return 2;
            }
        }

        if (output is null)
        {
            Console.Error.WriteLine("usage: debug-humanoid --out PNG [--style realistic|cartoon|comic] [--type man|woman] [--pose t|a] [--shape NAME] [--sheet] [--face] [--size PX]");
            return 2;
        }

        var model = HumanoidBuilder.Build(parameters);
        // A sheet ignores pose, shape and face. With the default size of 640 it has 160-pixel
        // cells and measures 1280x1120, while the views measure 1920x640. Deform looks weights up
        // by shape name, so a name that no mesh has changes nothing.
        var image = sheet ? ContactSheet(model, size / 4) : Views(model, pose, shape is null ? [] : new Dictionary<string, float> { [shape] = 1f }, size, face);
        using (var stream = File.Create(output))
        {
            new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        }

        Console.WriteLine($"debug-humanoid: wrote {output} ({image.Width}x{image.Height})");
        return 0;
    }

    /// <summary>Front, three-quarter and side views of the whole character.</summary>
    internal static DebugRasterizer Views(HumanoidModel model, string pose, IReadOnlyDictionary<string, float> shapes, int size, bool face)
    {
        var r = new DebugRasterizer(size * 3, size, Background);
        var meshes = Posed(model, pose, shapes);
        // Framing uses the rest positions, so a pose or shape does not change the scale.
        var top = model.Head.Positions.Max(p => p.Y);
        var bottom = face ? model.Head.Positions.Min(p => p.Y) : 0f;
        var scale = size / ((top - bottom) * 1.08f);
        // Places the lowest framed height at 96% of the image. At size 640 that is y = 614, and
        // the top of the head lands near y = 22, since the framed height fills 1/1.08 of the
        // image.
        var baseline = (size * 0.96f) + (bottom * scale);
        for (var view = 0; view < 3; view++)
        {
            // At 90 degrees the character's +Z front turns to +X, which Draw puts on the left, so
            // the side view faces left and shows the character's left side.
            var yaw = view switch { 0 => 0f, 1 => 35f, _ => 90f } * MathF.PI / 180f;
            Draw(r, model, meshes, yaw, scale, new Vector2((view * size) + (size * 0.5f), baseline), view * size, (view + 1) * size);
        }

        return r;
    }

    /// <summary>One face close-up per channel at weight 1, in channel order, then the rest face and two side views.</summary>
    internal static DebugRasterizer ContactSheet(HumanoidModel model, int cell)
    {
        const int Columns = 8;
        // Eight columns by seven rows hold 56 cells. Three are taken by the entries appended
        // below, so FaceChannels.Names can have at most 53; with more, DrawCell would copy past
        // the end of the image.
        var r = new DebugRasterizer(cell * Columns, cell * 7, Background);
        var minY = model.Head.Positions.Min(p => p.Y);
        var maxY = model.Head.Positions.Max(p => p.Y);
        var radius = (maxY - minY) * 0.5f;
        var center = new Vector3(0f, (minY + maxY) * 0.5f, 0f);
        // The head height is twice the radius, so it fills 2/2.3 of the cell, about 139 of 160
        // pixels.
        var scale = cell / (radius * 2.3f);
        var entries = FaceChannels.Names.Select(n => (n, 0f)).Append(("", 0f)).Append(("tongueOut", 90f)).Append(("jawForward", 90f)).ToArray();
        for (var k = 0; k < entries.Length; k++)
        {
            var (name, yawDeg) = entries[k];
            // The empty name stands for the rest face and gets no weights.
            var meshes = Posed(model, "t", name.Length == 0 ? new Dictionary<string, float>() : new Dictionary<string, float> { [name] = 1f });
            var col = k % Columns;
            var row = k / Columns;
            // Draw subtracts the scaled height from the origin, so adding the head centre's scaled
            // height puts that centre in the middle of the cell.
            var origin = new Vector2((col * cell) + (cell * 0.5f), (row * cell) + (cell * 0.5f) + (center.Y * scale));
            DrawCell(r, model, meshes, yawDeg * MathF.PI / 180f, scale, origin, col * cell, (col + 1) * cell, row * cell, (row + 1) * cell);
        }

        return r;
    }

    /// <summary>
    /// Draw limits columns only, so the body below a close-up would spill into the rows beneath it;
    /// copying just y0 to y1 cuts that off. The scratch raster has the size of the target, so one
    /// offset serves both.
    /// </summary>
    private static void DrawCell(DebugRasterizer r, HumanoidModel model, List<(MeshData Mesh, Vector3[] Positions)> meshes, float yaw, float scale, Vector2 origin, int x0, int x1, int y0, int y1)
    {
        // Cells share one image: draw into a scratch raster and copy the cell across.
        var scratch = new DebugRasterizer(r.Width, r.Height, Background);
        Draw(scratch, model, meshes, yaw, scale, origin, x0, x1);
        for (var y = y0; y < y1; y++)
        {
            Array.Copy(scratch.Pixels, ((y * r.Width) + x0) * 4, r.Pixels, ((y * r.Width) + x0) * 4, (x1 - x0) * 4);
        }
    }

    private static void Draw(DebugRasterizer r, HumanoidModel model, List<(MeshData Mesh, Vector3[] Positions)> meshes, float yaw, float scale, Vector2 origin, int x0, int x1)
    {
        var rotation = Matrix4x4.CreateRotationY(yaw);
        // Normals are rotated before lighting, so this direction stays fixed to the viewer: from
        // above, in front and the right of the image.
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.6f, 1f));
        foreach (var (mesh, positions) in meshes)
        {
            var screen = positions.Select(p =>
            {
                var q = Vector3.Transform(p, rotation);
                // X is negated because the viewer looks from +Z, where the character's left side
                // (-X) appears on the right. Z stays unscaled, as it only orders depth.
                return new Vector3(origin.X - (q.X * scale), origin.Y - (q.Y * scale), q.Z);
            }).ToArray();
            for (var s = 0; s < mesh.SubMeshes.Count; s++)
            {
                var material = model.FindMaterial(mesh.MaterialNames[s]);
                // _BaseMap is tried when _MainTex is missing or empty; with neither, the surface
                // shows the plain tint.
                var texture = model.FindTexture(material?.Texture("_MainTex") ?? material?.Texture("_BaseMap"));
                var tint = material?.Color("_Color") ?? Vector4.One;
                var list = mesh.SubMeshes[s];
                for (var t = 0; t + 2 < list.Length; t += 3)
                {
                    int a = list[t], b = list[t + 1], c = list[t + 2];
                    // The normal comes from the deformed positions, not the mesh's stored normals,
                    // so the shading follows pose and shapes.
                    var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                    if (n.LengthSquared() < 1e-20f)
                    {
                        continue;
                    }

                    n = Vector3.TransformNormal(Vector3.Normalize(n), rotation);
                    // Turning the normal towards the viewer lights back faces like front faces.
                    // Shade runs from 0.45 to 1.05; a triangle squarely facing the viewer gets
                    // about 0.94.
                    var facing = n.Z < 0f ? -n : n;
                    var shade = 0.45f + (0.6f * MathF.Max(0f, Vector3.Dot(facing, light)));
                    r.Triangle(screen[a], screen[b], screen[c], mesh.Uvs[a], mesh.Uvs[b], mesh.Uvs[c], texture, tint, shade, x0, x1);
                }
            }
        }
    }

    /// <summary>Deformed positions of every mesh: blend shapes first, then linear-blend skinning in the pose.</summary>
    internal static List<(MeshData Mesh, Vector3[] Positions)> Posed(HumanoidModel model, string pose, IReadOnlyDictionary<string, float> shapes)
    {
        var skeleton = model.Skeleton;
        var world = skeleton.ComputeWorld(i => PoseRotation(skeleton.Bones[i].Name, pose));
        var skin = new Matrix4x4[world.Length];
        for (var i = 0; i < skin.Length; i++)
        {
            // With row vectors the left matrix applies first: the bind pose takes a rest point
            // into bone space, then the posed world matrix carries it out. Swapping them would
            // break posed limbs.
            skin[i] = skeleton.BindPoses[i] * world[i];
        }

        var result = new List<(MeshData, Vector3[])>();
        foreach (var mesh in new[] { model.Body, model.Head, model.Eyelash })
        {
            // The three meshes share one skin array and one set of weights, so the lashes follow
            // the head.
            result.Add((mesh, mesh.Deform(shapes, skin)));
        }

        return result;
    }

    private static Quaternion PoseRotation(string bone, string pose)
    {
        // The comparison is exact, so any value other than "a" leaves the T-pose.
        if (pose != "a")
        {
            return Quaternion.Identity;
        }

        const float Deg = MathF.PI / 180f;
        // Angles are local and ComputeWorld passes them on to child bones. The left arm points
        // along -X, so +62 degrees about Z lowers it, and the right arm needs the opposite sign.
        // Bones not named here keep their rest rotation.
        return bone switch
        {
            "lShldr" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 62f * Deg),
            "rShldr" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -62f * Deg),
            "lForeArm" => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -20f * Deg),
            "rForeArm" => Quaternion.CreateFromAxisAngle(Vector3.UnitY, 20f * Deg),
            "lThigh" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -4f * Deg),
            "rThigh" => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 4f * Deg),
            "head" => Quaternion.CreateFromAxisAngle(Vector3.UnitX, 4f * Deg),
            _ => Quaternion.Identity,
        };
    }
}
