/*
 * Turns engine-level render requests into GL calls, going from engine object to GL object and then
 * to the draw. The public drawing methods first resolve their arguments through the private
 * helpers `Target`, `Program`, `MeshBuffer` and `Upload`, which build the GL object on first use
 * and park it in the engine object's `DeviceData` for the next call. A null target stands for the
 * device's own screen target, which `BeginFrame` clears and `EndFrame` presents, so camera and
 * canvas drawing meant for the window belongs between those two calls. A shader that does not
 * compile or a mesh without vertices makes its helper return null, and the caller then skips the
 * work.
 */
using System.Numerics;
using Engine.Raylib.Gl;
using Engine.Rendering;
using Engine.UI;
using GlApi = Engine.Raylib.Gl.Gl;

namespace Engine.Raylib;

/// <summary>
/// The graphics device on the OpenGL context: real drawing into GL render targets, with native ids
/// that are GL texture names. Meshes and textures are uploaded when first drawn and again only when
/// their <c>Version</c> changed; deformed vertices when the deformer's output changed; material
/// values are set at every draw from the shader's declared properties (keywords as bool uniforms,
/// textures on units from 0, unset samplers white). The screen target is a half-float linear
/// target of the window's size, shown through the sRGB curve at the end of the frame.
/// Everything runs on the context's thread.
/// </summary>
public sealed unsafe class OpenGlDevice : IGraphicsDevice
{
    private readonly GlContext _context;
    private readonly GlRenderTarget _screen;
    /// <summary>
    /// Shaders whose build threw in `Program`; membership there means null at once, with no second
    /// compile and no second log entry.
    /// </summary>
    private readonly HashSet<Shader> _failedShaders = [];
    private readonly RaylibCanvasRenderer _canvas;
    /// <summary>
    /// Made by `Unbound` the first time a property asks for a transparent default, owned by this
    /// device and destroyed in `Dispose`.
    /// </summary>
    private Texture2D? _transparent;

    /// <summary>Makes the device on an open context; the screen target takes the window's size.</summary>
    public OpenGlDevice(GlContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _screen = new GlRenderTarget(context.Width, context.Height, GlColorFormat.Rgba16F, 24);
        // Every target here holds linear colour; canvas colours are display colours.
        _canvas = new RaylibCanvasRenderer(t => (uint)GetNativeTextureId(t)) { LinearTarget = true };
    }

    public string Name => "opengl";

    /// <summary>
    /// Size of the screen target, read from the context once at construction; no method here
    /// resizes it.
    /// </summary>
    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    /// <summary>The GL name of the screen target's colour texture.</summary>
    public uint ScreenTexture => _screen.NativeId;

    /// <summary>How many mesh uploads (whole buffers) happened, for tests of the upload rule.</summary>
    public int MeshUploadCount { get; private set; }

    /// <summary>How many texture uploads happened.</summary>
    public int TextureUploadCount { get; private set; }

    /// <summary>
    /// More than a lookup: a render texture gets its GL target created and a changed `Texture2D` is
    /// uploaded before the name is returned, so the context must be usable at this point.
    /// </summary>
    public long GetNativeTextureId(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture switch
        {
            RenderTexture rt => Target(rt).NativeId,
            Texture2D t => Upload(t),
            _ => throw new NotSupportedException($"The OpenGL device has no upload for {texture.GetType().Name}."),
        };
    }

    /// <summary>
    /// Creates the target now instead of at first use, and turns failure into a logged false.
    /// `ObjectDisposedException` derives from `InvalidOperationException`, so an already destroyed
    /// texture also ends in the catch and not in the caller.
    /// </summary>
    public bool CreateRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            Target(texture);
            return true;
        }
        catch (InvalidOperationException e)
        {
            EngineConsole.LogError("Render texture \"" + texture.Name + "\" could not be created: " + e.Message);
            return false;
        }
    }

    public void ReadPixels(RenderTexture? source, Span<byte> destination)
    {
        var target = source is null ? _screen : Target(source);
        target.ReadPixels(destination);
    }

    public void RenderCamera(in CameraSetup setup, ReadOnlySpan<DrawCall> draws)
    {
        var target = setup.Target is null ? _screen : Target(setup.Target);
        BindViewport(target, setup.Viewport);
        var v = setup.Viewport;
        var b = setup.Background;
        // `glClear` ignores the viewport but obeys the scissor box. Without it, a camera covering
        // only the right half of the target would wipe the left half as well.
        GlApi.Enable(GlApi.ScissorTest);
        GlApi.Scissor(v.X, v.Y, v.Width, v.Height);
        // Clearing also obeys the write masks, so both are opened first; a depth mask left at 0 by
        // an earlier draw would keep the old depth values.
        GlApi.ColorMask(1, 1, 1, 1);
        GlApi.DepthMask(1);
        GlApi.ClearColor(b.R, b.G, b.B, b.A);
        GlApi.ClearDepth(1.0);
        GlApi.Clear(GlApi.ColorBufferBit | (target.DepthBits > 0 ? GlApi.DepthBufferBit : 0));
        // Off again before the draws, since a scissor box left enabled would also cut whatever is
        // drawn after this camera.
        GlApi.Disable(GlApi.ScissorTest);

        var worldToClip = setup.WorldToClip;
        var lighting = setup.Lighting;
        // The fourth component is 0 because this is a direction; a translation in a matrix would
        // not move it.
        var lightDirection = new Vector4(lighting.LightDirection, 0f);
        var lightColor = ToVector(lighting.LightColor);
        var ambient = ToVector(lighting.Ambient);
        foreach (ref readonly var draw in draws)
        {
            var material = draw.Material;
            var program = Program(material.Shader);
            if (program is null)
            {
                continue;
            }
            // Null for a mesh without vertices. The index test covers a draw that names a submesh
            // the buffer lacks: with 2 submeshes, 0 and 1 are drawn and 2 is skipped.
            var buffer = MeshBuffer(draw.Mesh, draw.Deformed);
            if (buffer is null || draw.SubMesh >= buffer.SubMeshCount)
            {
                continue;
            }
            // Blended surfaces are tested against depth but do not write it, so something behind
            // them that is drawn later still shows through. The state is set per draw because
            // neighbouring draws may use different shaders.
            bool blended = material.Shader.Blend == BlendMode.AlphaBlend;
            GlState.Apply(depthTest: true, depthWrite: !blended, alphaBlend: blended);
            program.Use();
            var objectToWorld = draw.ObjectToWorld;
            // Row-vector order: the object's own transform comes first, then the camera's.
            // Swapping the factors would give a different matrix.
            program.SetMatrix("_ObjectToClip", objectToWorld * worldToClip);
            program.SetMatrix("_ObjectToWorld", objectToWorld);
            program.SetVector("_LightDirection", lightDirection);
            program.SetVector("_LightColor", lightColor);
            program.SetVector("_AmbientColor", ambient);
            // Runs after the built-in values, so a shader property declared under one of those
            // names would overwrite it with the material's value.
            SetMaterial(program, material, 0, skip: null);
            buffer.Draw(draw.SubMesh);
        }
        GlApi.UseProgram(0);
        GlState.RestoreDefaults();
        GlApi.Check("rendering a camera");
    }

    /// <summary>
    /// Takes only the target and viewport from `into`; the transform comes from `objectToClip`, and
    /// nothing is cleared, so the picture already there is kept.
    /// </summary>
    public void DrawImmediate(ImmediateTopology topology, ReadOnlySpan<Vector3> points, Color color, in Matrix4x4 objectToClip, in CameraSetup into)
    {
        var target = into.Target is null ? _screen : Target(into.Target);
        BindViewport(target, into.Viewport);
        // Immediate geometry is drawn over the picture: helpers and selections must stay visible.
        GlState.Apply(depthTest: false, depthWrite: false, alphaBlend: true);
        var c = ToVector(color);
        if (topology == ImmediateTopology.Lines)
        {
            _context.Immediate.Lines(points, c, objectToClip);
        }
        else
        {
            _context.Immediate.Triangles(points, c, objectToClip);
        }
        GlState.RestoreDefaults();
    }

    public void Blit(Texture? source, RenderTexture target, Material? material)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Resolved before the source, so a destroyed target throws before any source upload is
        // done.
        var into = Target(target);
        uint from = source is null ? 0u : (uint)GetNativeTextureId(source);
        GlProgram? program = null;
        if (material is not null)
        {
            program = Program(material.Shader);
            // The shader failed to build: the blit is dropped and the target keeps its contents.
            if (program is null)
            {
                return;
            }
            // The blitter owns unit 0 for the source; the material's other samplers go above it.
            SetMaterial(program, material, 1, skip: GlBlitter.SourceName);
        }
        _context.Blitter.Blit(from, into, program);
    }

    public void Clear(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target(target).Clear(color.R, color.G, color.B, color.A);
    }

    /// <summary>
    /// The canvas renderer draws into whichever framebuffer is bound, so the target is bound before
    /// the renderer is handed out. Binding another target before the canvas pass would redirect its
    /// drawing.
    /// </summary>
    public ICanvasRenderer? BindCanvasTarget(RenderTexture? target)
    {
        (target is null ? _screen : Target(target)).Bind();
        return _canvas;
    }

    public void BeginFrame() => _screen.Clear(0f, 0f, 0f, 1f);

    public void EndFrame() => _context.Present(_screen.NativeId);

    public void Flush()
    {
        GlContext.RequireCurrent();
        // Raylib queues its vertices on the CPU. They have to become GL commands first, or
        // `glFlush` would submit everything except them.
        Rlgl_Flush();
        GlApi.Flush();
    }

    /// <summary>
    /// Releases what the device made for itself. The context was passed in and is left open, and GL
    /// objects held in the `DeviceData` of meshes, shaders and textures are not visited here.
    /// </summary>
    public void Dispose()
    {
        _canvas.Dispose();
        _screen.Dispose();
        if (_transparent.IsAlive())
        {
            EngineObject.DestroyImmediate(_transparent!);
        }
    }

    private static void Rlgl_Flush() => Raylib_cs.Rlgl.DrawRenderBatchActive();

    private static void BindViewport(GlRenderTarget target, RectInt viewport)
    {
        target.Bind();
        // The viewport is context state and does not follow the framebuffer, so it is set again
        // with each bind.
        GlApi.Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
    }

    /// <summary>
    /// Walks the shader's declared properties, not the material's values, and hands out texture
    /// units in declaration order. Starting at unit 1 with three textures, the first of them
    /// skipped, the other two land on units 1 and 2; a skipped property uses up no unit.
    /// </summary>
    private void SetMaterial(GlProgram program, Material material, int firstUnit, string? skip)
    {
        var properties = material.Shader.Properties;
        int unit = firstUnit;
        for (int i = 0; i < properties.Count; i++)
        {
            var p = properties[i];
            if (skip is not null && p.Name == skip)
            {
                continue;
            }
            switch (p.Kind)
            {
                case ShaderPropertyKind.Color:
                    program.SetVector(p.Name, ToVector(material.GetColor(p.Name)));
                    break;
                case ShaderPropertyKind.Float:
                    program.SetFloat(p.Name, material.GetFloat(p.Name));
                    break;
                case ShaderPropertyKind.Vector:
                    program.SetVector(p.Name, material.GetVector(p.Name));
                    break;
                case ShaderPropertyKind.Texture:
                    // Units 0 to 15 are used, the sixteen that GL 3.3 guarantees to a fragment
                    // shader. Texture properties beyond them are not set.
                    if (unit <= 15)
                    {
                        var texture = material.GetTexture(p.Name);
                        // A destroyed texture counts as unset, because resolving a destroyed
                        // render texture would throw in `Target` and break off the whole pass.
                        uint id = texture is null || texture.IsDestroyed ? Unbound(p) : (uint)GetNativeTextureId(texture);
                        program.SetTexture(p.Name, id, unit++);
                    }
                    break;
                case ShaderPropertyKind.Keyword:
                    program.SetInt(p.Name, material.IsKeywordEnabled(p.Name) ? 1 : 0);
                    break;
            }
        }
    }

    /// <summary>What an empty sampler reads: white, or a transparent texel where the property asks for it.</summary>
    private uint Unbound(ShaderProperty property)
    {
        if (property.Default is not TextureDefault.Transparent)
        {
            return _context.WhiteTexture;
        }
        // Checked for being alive, not just for null, so a texel destroyed from elsewhere is made
        // anew.
        if (!_transparent.IsAlive())
        {
            _transparent = new Texture2D(1, 1, TextureFormat.RGBA32, "transparent");
        }
        return (uint)GetNativeTextureId(_transparent!);
    }

    private GlProgram? Program(Shader shader)
    {
        // No version is compared here, unlike for meshes and textures: a program found in
        // `DeviceData` is used as it stands.
        if (shader.DeviceData is GlProgram program)
        {
            return program;
        }
        if (_failedShaders.Contains(shader))
        {
            return null;
        }
        // Whatever else sits in the slot is released before the slot is overwritten.
        shader.DeviceData?.Dispose();
        try
        {
            program = new GlProgram(shader.Name, shader.VertexSource, shader.FragmentSource);
        }
        catch (GlShaderException e)
        {
            // Logged once; the shader's draws are skipped instead of failing every frame.
            _failedShaders.Add(shader);
            EngineConsole.LogError(e.Message);
            return null;
        }
        shader.DeviceData = program;
        return program;
    }

    /// <summary>
    /// Plain meshes cache their buffer on the mesh, deformed ones on the `DeformedMesh`, so several
    /// deformers can share one mesh without overwriting each other's vertices.
    /// </summary>
    private GlMeshBuffer? MeshBuffer(Mesh mesh, DeformedMesh? deformed)
    {
        if (deformed is null)
        {
            if (mesh.DeviceData is GlMeshData data && data.Version == mesh.Version)
            {
                return data.Buffer;
            }
            mesh.DeviceData?.Dispose();
            var buffer = CreateBuffer(mesh, dynamic: false, default, default);
            // An empty mesh stores null, so the buffer disposed just above cannot be found again;
            // the next draw simply tries anew.
            mesh.DeviceData = buffer is null ? null : new GlMeshData(buffer, mesh.Version);
            return buffer;
        }
        // Triangles, UVs and colours come from the mesh, so the buffer is reusable only for the
        // same mesh instance at the same version.
        if (deformed.DeviceData is GlDeformedData d && ReferenceEquals(d.Mesh, mesh) && d.MeshVersion == mesh.Version)
        {
            // Only the deformer moved: going from version 7 to 8 rewrites positions and normals in
            // place and leaves `MeshUploadCount` alone. A changed mesh version rebuilds the whole
            // buffer below.
            if (d.Version != deformed.Version)
            {
                d.Buffer.UpdateDeformed(deformed.Positions, deformed.Normals);
                d.Version = deformed.Version;
            }
            return d.Buffer;
        }
        deformed.DeviceData?.Dispose();
        var fresh = CreateBuffer(mesh, dynamic: true, deformed.Positions, deformed.Normals);
        deformed.DeviceData = fresh is null ? null : new GlDeformedData(fresh, mesh, mesh.Version, deformed.Version);
        return fresh;
    }

    private GlMeshBuffer? CreateBuffer(Mesh mesh, bool dynamic, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        int n = mesh.VertexCount;
        if (n == 0)
        {
            return null;
        }
        // Empty positions mean the mesh's own vertices are wanted, which is how the undeformed
        // path calls this. Deformed normals are passed on as given.
        if (positions.IsEmpty)
        {
            positions = mesh.Vertices;
            // Optional attributes count only when there is one per vertex: 20 normals on a
            // 24-vertex mesh are passed as none. Colours and UVs follow the same rule below.
            normals = mesh.Normals.Length == n ? mesh.Normals : default;
        }
        var colors = mesh.Colors.Length == n ? new Vector4[n] : [];
        for (int i = 0; i < colors.Length; i++)
        {
            colors[i] = ToVector(mesh.Colors[i]);
        }
        var subMeshes = new int[mesh.SubMeshCount][];
        for (int s = 0; s < subMeshes.Length; s++)
        {
            subMeshes[s] = mesh.GetTriangles(s);
        }
        var uv = mesh.UV.Length == n ? mesh.UV : default;
        MeshUploadCount++;
        return new GlMeshBuffer(positions, normals, uv, colors, subMeshes, dynamic);
    }

    private uint Upload(Texture2D texture)
    {
        if (texture.DeviceData is GlTexture t && t.Version == texture.Version)
        {
            return t.Id;
        }
        // Uploads happen while a material's samplers are being bound, on the active unit: what that
        // unit holds is put back afterwards, or a sampler bound before this upload would read nothing.
        int bound;
        GlApi.GetIntegerv(GlApi.TextureBinding2D, &bound);
        // A changed texture keeps its GL name and only gets new contents, so an id handed out
        // earlier still refers to it.
        if (texture.DeviceData is not GlTexture existing)
        {
            texture.DeviceData?.Dispose();
            uint name;
            GlApi.GenTextures(1, &name);
            existing = new GlTexture(name);
            texture.DeviceData = existing;
        }
        GlApi.BindTexture(GlApi.Texture2D, existing.Id);
        // Rows follow each other without padding. Alignment is context state: if 8 were still set,
        // a 3-pixel row of 12 bytes would be read as 16.
        GlApi.PixelStorei(GlApi.UnpackAlignment, 1);
        if (texture.IsReadable)
        {
            // Pinned only for the call, which is enough because `glTexImage2D` copies client
            // memory before it returns.
            fixed (byte* pixels = texture.GetRawData())
            {
                GlApi.TexImage2D(GlApi.Texture2D, 0, GlApi.Rgba8, texture.Width, texture.Height, 0, GlApi.Rgba, GlApi.UnsignedByte, pixels);
            }
        }
        else if (existing.Version < 0)
        {
            // Without CPU pixels, storage is allocated once and its contents start undefined.
            // Later version changes skip this and refresh only the sampling settings, so what the
            // GPU holds survives.
            GlApi.TexImage2D(GlApi.Texture2D, 0, GlApi.Rgba8, texture.Width, texture.Height, 0, GlApi.Rgba, GlApi.UnsignedByte, null);
        }
        int filter = texture.FilterMode == FilterMode.Point ? GlApi.Nearest : GlApi.Linear;
        int wrap = texture.WrapMode == TextureWrapMode.Repeat ? GlApi.Repeat : GlApi.ClampToEdge;
        // Only level 0 is uploaded, so the minifying filter must be one without mipmaps; GL's
        // default expects them and would leave the texture incomplete. These settings reach GL
        // only when the version changes.
        GlApi.TexParameteri(GlApi.Texture2D, GlApi.TextureMinFilter, filter);
        GlApi.TexParameteri(GlApi.Texture2D, GlApi.TextureMagFilter, filter);
        GlApi.TexParameteri(GlApi.Texture2D, GlApi.TextureWrapS, wrap);
        GlApi.TexParameteri(GlApi.Texture2D, GlApi.TextureWrapT, wrap);
        GlApi.BindTexture(GlApi.Texture2D, (uint)bound);
        GlApi.Check("uploading a texture", texture.Name);
        // Recorded last, so an exception during the upload leaves the old version in place and the
        // next use tries again.
        existing.Version = texture.Version;
        TextureUploadCount++;
        return existing.Id;
    }

    /// <summary>
    /// Finds or makes the GL target of a render texture and throws for a destroyed one. Size,
    /// format and depth are read when the target is made, not compared on later calls.
    /// </summary>
    private static GlRenderTarget Target(RenderTexture texture)
    {
        ObjectDisposedException.ThrowIf(texture.IsDestroyed, texture);
        if (texture.DeviceData is GlRenderTarget target)
        {
            target.Create();
            return target;
        }
        texture.DeviceData?.Dispose();
        // Formats other than `RGBAHalf` get 8 bits per channel.
        var format = texture.Format == RenderTextureFormat.RGBAHalf ? GlColorFormat.Rgba16F : GlColorFormat.Rgba8;
        target = new GlRenderTarget(texture.Width, texture.Height, format, texture.Depth);
        texture.DeviceData = target;
        return target;
    }

    /// <summary>
    /// Channels are copied unchanged, with no transfer curve applied.
    /// </summary>
    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private sealed class GlMeshData(GlMeshBuffer buffer, int version) : IDisposable
    {
        public GlMeshBuffer Buffer { get; } = buffer;
        public int Version { get; } = version;
        public void Dispose() => Buffer.Dispose();
    }

    /// <summary>
    /// Remembers both versions: the mesh's is fixed for the buffer's life, while the deformer's
    /// moves on with each in-place update.
    /// </summary>
    private sealed class GlDeformedData(GlMeshBuffer buffer, Mesh mesh, int meshVersion, int version) : IDisposable
    {
        public GlMeshBuffer Buffer { get; } = buffer;
        public Mesh Mesh { get; } = mesh;
        public int MeshVersion { get; } = meshVersion;
        public int Version { get; set; } = version;
        public void Dispose() => Buffer.Dispose();
    }

    private sealed class GlTexture(uint id) : IDisposable
    {
        private uint _id = id;

        public uint Id => _id;
        /// <summary>
        /// -1 marks a name that has no storage yet; `Upload` tests for it when the texture has no
        /// readable pixels.
        /// </summary>
        public int Version { get; set; } = -1;

        public void Dispose()
        {
            // Deleting needs a current context. Without one the name is kept, so a later call can
            // still free it; after a deletion it is 0 and further calls do nothing.
            if (_id == 0 || GlContext.Current is null)
            {
                return;
            }
            uint name = _id;
            GlApi.DeleteTextures(1, &name);
            _id = 0;
        }
    }
}
