using System.Numerics;
using System.Text;

namespace Engine.Raylib.Gl;

/// <summary>
/// A linked GLSL 3.30 program. Vertex inputs named <c>in_position</c>, <c>in_normal</c>, <c>in_uv0</c>
/// and <c>in_color</c> are bound to the attribute slots of <see cref="GlMeshBuffer"/>. Uniform
/// locations are looked up once per name and cached, missing names included; setting a uniform the
/// program does not have is a silent no-op, as in GL, so one material can feed several shaders.
/// </summary>
public sealed unsafe class GlProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private uint id;

    /// <summary>Compiles and links the two stages.</summary>
    /// <exception cref="GlShaderException">A stage did not compile or the program did not link; the message holds the driver's log.</exception>
    public GlProgram(string name, string vertexSource, string fragmentSource)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentException.ThrowIfNullOrWhiteSpace(vertexSource);
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        GlContext.RequireCurrent();
        Name = name;
        var vertex = Compile(name, Gl.VertexShader, "vertex", vertexSource);
        uint fragment;
        try
        {
            fragment = Compile(name, Gl.FragmentShader, "fragment", fragmentSource);
        }
        catch
        {
            Gl.DeleteShader(vertex);
            throw;
        }
        id = Link(name, vertex, fragment);
    }

    /// <summary>The name given at creation, used in error messages.</summary>
    public string Name { get; }

    /// <summary>The GL program name; 0 once disposed.</summary>
    public uint Id => id;

    /// <summary>Makes this the program later draws use.</summary>
    public void Use()
    {
        CheckAlive();
        Gl.UseProgram(id);
    }

    /// <summary>The location of a uniform, or -1 when the program has none of that name (also cached).</summary>
    public int UniformLocation(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        CheckAlive();
        if (locations.TryGetValue(name, out var location))
        {
            return location;
        }
        location = Lookup(name);
        locations[name] = location;
        return location;
    }

    /// <summary>Whether the linked program has an active uniform of that name.</summary>
    public bool HasUniform(string name) => UniformLocation(name) >= 0;

    /// <summary>Sets a float uniform.</summary>
    public void SetFloat(string name, float value)
    {
        var location = Prepare(name);
        if (location >= 0)
        {
            Gl.Uniform1f(location, value);
        }
    }

    /// <summary>Sets an int or bool uniform.</summary>
    public void SetInt(string name, int value)
    {
        var location = Prepare(name);
        if (location >= 0)
        {
            Gl.Uniform1i(location, value);
        }
    }

    /// <summary>Sets a vec4 uniform.</summary>
    public void SetVector(string name, Vector4 value)
    {
        var location = Prepare(name);
        if (location >= 0)
        {
            Gl.Uniform4f(location, value.X, value.Y, value.Z, value.W);
        }
    }

    /// <summary>
    /// Sets a mat4 uniform from a row-vector matrix (<c>v * M</c>, the System.Numerics convention); in
    /// GLSL it reads as the column-vector form, so shaders write <c>M * v</c>.
    /// </summary>
    public unsafe void SetMatrix(string name, in Matrix4x4 value)
    {
        var location = Prepare(name);
        if (location >= 0)
        {
            // The row-major memory of a row-vector matrix is exactly the column-major memory of its
            // column-vector transpose, so no transpose is needed.
            fixed (Matrix4x4* matrix = &value)
            {
                Gl.UniformMatrix4fv(location, 1, 0, (float*)matrix);
            }
        }
    }

    /// <summary>Binds a texture to a unit and points a sampler uniform at it.</summary>
    public void SetTexture(string name, uint texture, int unit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(unit);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(unit, 15);
        var location = Prepare(name);
        Gl.ActiveTexture(Gl.Texture0 + (uint)unit);
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.ActiveTexture(Gl.Texture0);
        if (location >= 0)
        {
            Gl.Uniform1i(location, unit);
        }
    }

    /// <summary>Deletes the program.</summary>
    public void Dispose()
    {
        if (id == 0)
        {
            return;
        }
        GlContext.RequireCurrent();
        Gl.DeleteProgram(id);
        id = 0;
        locations.Clear();
    }

    private int Prepare(string name)
    {
        var location = UniformLocation(name);
        Gl.UseProgram(id);
        return location;
    }

    private unsafe int Lookup(string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* text = bytes)
        {
            return Gl.GetUniformLocation(id, text);
        }
    }

    private void CheckAlive()
    {
        ObjectDisposedException.ThrowIf(id == 0, this);
        GlContext.RequireCurrent();
    }

    private static unsafe uint Compile(string name, uint kind, string stage, string source)
    {
        var shader = Gl.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* text = bytes)
        {
            var length = bytes.Length;
            var pointer = text;
            Gl.ShaderSource(shader, 1, &pointer, &length);
        }
        Gl.CompileShader(shader);
        int status;
        Gl.GetShaderiv(shader, Gl.CompileStatus, &status);
        if (status == 0)
        {
            var log = ReadLog(shader, isProgram: false);
            Gl.DeleteShader(shader);
            throw new GlShaderException(name, stage, log);
        }
        return shader;
    }

    private static unsafe uint Link(string name, uint vertex, uint fragment)
    {
        var program = Gl.CreateProgram();
        Gl.AttachShader(program, vertex);
        Gl.AttachShader(program, fragment);
        BindAttribute(program, GlMeshBuffer.PositionSlot, "in_position");
        BindAttribute(program, GlMeshBuffer.NormalSlot, "in_normal");
        BindAttribute(program, GlMeshBuffer.Uv0Slot, "in_uv0");
        BindAttribute(program, GlMeshBuffer.ColorSlot, "in_color");
        Gl.LinkProgram(program);
        // The stages are only needed until linking; deleting them now frees them with the program.
        Gl.DetachShader(program, vertex);
        Gl.DetachShader(program, fragment);
        Gl.DeleteShader(vertex);
        Gl.DeleteShader(fragment);
        int status;
        Gl.GetProgramiv(program, Gl.LinkStatus, &status);
        if (status == 0)
        {
            var log = ReadLog(program, isProgram: true);
            Gl.DeleteProgram(program);
            throw new GlShaderException(name, "link", log);
        }
        return program;
    }

    private static unsafe void BindAttribute(uint program, uint slot, string attribute)
    {
        var bytes = Encoding.ASCII.GetBytes(attribute + "\0");
        fixed (byte* text = bytes)
        {
            Gl.BindAttribLocation(program, slot, text);
        }
    }

    private static unsafe string ReadLog(uint handle, bool isProgram)
    {
        int length;
        if (isProgram)
        {
            Gl.GetProgramiv(handle, Gl.InfoLogLength, &length);
        }
        else
        {
            Gl.GetShaderiv(handle, Gl.InfoLogLength, &length);
        }
        if (length <= 1)
        {
            return "(the driver gave no log)";
        }
        var buffer = new byte[length];
        int written;
        fixed (byte* text = buffer)
        {
            if (isProgram)
            {
                Gl.GetProgramInfoLog(handle, length, &written, text);
            }
            else
            {
                Gl.GetShaderInfoLog(handle, length, &written, text);
            }
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, written));
    }
}
