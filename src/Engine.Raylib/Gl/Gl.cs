/*
 * Holds OpenGL constants and a table of unmanaged function pointers that the rest of the layer
 * calls without any marshalling. Load fills the table by passing each name to Resolve, which reads
 * the address out of a variable exported by the Raylib library and throws if it is absent or
 * empty. The pointers are static and shared by the whole process, so they describe the context
 * that was current when Load last ran. Check sits beside them: callers run it after a group of GL
 * calls to turn the driver's recorded error into an exception.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib.Gl;

/// <summary>
/// The OpenGL entry points this layer calls directly, taken from the loader tables inside the Raylib
/// native library so they belong to the very context Raylib created. Filled once by <see cref="Load"/>
/// after the window exists; calling any of them before that crashes, which is why only
/// <see cref="GlContext"/> loads them.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// These values are fixed by the OpenGL standard and go to the driver unchanged, so a wrong
    /// digit still compiles and shows up only as a GL error or wrong rendering.
    /// </summary>
    public const uint NoError = 0;
    public const uint Texture2D = 0x0DE1;
    public const uint TextureBinding2D = 0x8069;
    /// <summary>
    /// Further units follow consecutively: unit n is Texture0 + n, so unit 1 is 0x84C1. Samplers
    /// take the plain number n instead.
    /// </summary>
    public const uint Texture0 = 0x84C0;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureMagFilter = 0x2800;
    public const uint TextureWrapS = 0x2802;
    public const uint TextureWrapT = 0x2803;
    /// <summary>
    /// Filter and wrap values are int, not uint, because they go into the last parameter of
    /// TexParameteri, which is signed; the parameter names above go into its unsigned second one.
    /// </summary>
    public const int Linear = 0x2601;
    public const int Nearest = 0x2600;
    public const int ClampToEdge = 0x812F;
    public const int Repeat = 0x2901;
    public const uint Rgba = 0x1908;
    /// <summary>
    /// Sized internal formats are int to match the third parameter of TexImage2D, whereas the pixel
    /// layout Rgba is uint to match its seventh.
    /// </summary>
    public const int Rgba8 = 0x8058;
    public const int Rgba16F = 0x881A;
    public const uint UnsignedByte = 0x1401;
    public const uint UnsignedInt = 0x1405;
    public const uint Float = 0x1406;
    public const uint HalfFloat = 0x140B;
    /// <summary>
    /// Binding to this target sets both the read and the draw framebuffer; the next two constants
    /// set one side and leave the other as it was.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint FramebufferComplete = 0x8CD5;
    public const uint Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0;
    public const uint DepthAttachment = 0x8D00;
    /// <summary>
    /// The depth formats are uint because RenderbufferStorage takes its format unsigned; passing
    /// one to TexImage2D would need a cast to int.
    /// </summary>
    public const uint DepthComponent16 = 0x81A5;
    public const uint DepthComponent24 = 0x81A6;
    /// <summary>
    /// The buffer bits are flags that can be joined for a single Clear: 0x4000 | 0x0100 gives
    /// 0x4100, colour and depth together.
    /// </summary>
    public const uint ColorBufferBit = 0x4000;
    public const uint DepthBufferBit = 0x0100;
    /// <summary>
    /// Row alignment in client memory is 4 bytes by default, for reading back (pack) and uploading
    /// (unpack) alike. A row of 3 pixels at 3 bytes takes 9 bytes but is stepped as 12, so tightly
    /// packed data of that kind needs alignment 1.
    /// </summary>
    public const uint PackAlignment = 0x0D05;
    public const uint UnpackAlignment = 0x0CF5;
    public const uint Back = 0x0405;
    public const uint ArrayBuffer = 0x8892;
    /// <summary>
    /// The index buffer binding is stored in the bound vertex array, unlike ArrayBuffer, so
    /// unbinding it while a vertex array is bound removes the indices from that array.
    /// </summary>
    public const uint ElementArrayBuffer = 0x8893;
    public const uint StaticDraw = 0x88E4;
    public const uint DynamicDraw = 0x88E8;
    public const uint Triangles = 0x0004;
    public const uint VertexShader = 0x8B31;
    public const uint FragmentShader = 0x8B30;
    public const uint CompileStatus = 0x8B81;
    public const uint LinkStatus = 0x8B82;
    /// <summary>
    /// The length reported for this includes the terminating zero byte, and is 0 when there is no
    /// log.
    /// </summary>
    public const uint InfoLogLength = 0x8B84;
    public const uint DepthTest = 0x0B71;
    public const uint Blend = 0x0BE2;
    public const uint CullFace = 0x0B44;
    public const uint ScissorTest = 0x0C11;
    /// <summary>
    /// Used as source and destination factors, this pair gives source × a + destination × (1 − a);
    /// with a = 0.25 the result is a quarter new colour and three quarters old.
    /// </summary>
    public const uint SrcAlpha = 0x0302;
    public const uint OneMinusSrcAlpha = 0x0303;
    public const uint Less = 0x0201;
    public const uint LessOrEqual = 0x0203;
    /// <summary>
    /// The binding queries are read through GetIntegerv, which writes a signed int, so the object
    /// name has to be cast back to uint before it is bound again.
    /// </summary>
    public const uint FramebufferBinding = 0x8CA6;
    public const uint CurrentProgram = 0x8B8D;
    public const uint VertexArrayBinding = 0x85B5;

    /// <summary>
    /// Each field is null until Load runs, and its signature must match the native function
    /// exactly, because nothing converts or checks arguments. GL booleans are therefore byte (0 or
    /// 1), buffer sizes and offsets are nint, and strings are pointers to bytes that the caller
    /// must keep pinned during the call.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, uint> CreateShader;
    /// <summary>
    /// The last argument holds the string lengths; when it is null, each source must end in a zero
    /// byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, uint, void> DetachShader;
    /// <summary>
    /// Takes effect at the next LinkProgram, so it must be called before linking; a program already
    /// linked keeps its old locations.
    /// </summary>
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, uint, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// Answers -1 for a name that is not an active uniform, including one the shader compiler
    /// removed as unused. The Uniform calls silently ignore location -1.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The third argument is the transpose flag: 0 means the 16 floats are already in column order.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<uint, uint, void> BindBuffer;
    /// <summary>
    /// Replaces the whole storage of the bound buffer; null data reserves the size with undefined
    /// contents. BufferSubData only overwrites a range inside storage that already exists.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public static delegate* unmanaged<uint, nint, nint, void*, void> BufferSubData;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    /// <summary>
    /// With a buffer bound to ArrayBuffer, the last argument is a byte offset into it, not an
    /// address. For a vertex of three position floats and two texture floats the stride is 20 and
    /// the texture offset is 12. The buffer bound at the time of the call is the one remembered.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    /// <summary>
    /// The last argument is likewise a byte offset into the bound index buffer; with UnsignedInt
    /// indices, starting at index 6 means offset 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public static delegate* unmanaged<uint, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<uint, uint, void> BindTexture;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    public static delegate* unmanaged<uint, void> ActiveTexture;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<uint, void> Clear;
    /// <summary>
    /// Writes straight into the caller's memory without knowing its size, and the bottom row comes
    /// first. Reading 1280 × 720 as Rgba and UnsignedByte needs 3,686,400 bytes.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    public static delegate* unmanaged<uint, void> ReadBuffer;
    public static delegate* unmanaged<uint, void> Enable;
    public static delegate* unmanaged<uint, void> Disable;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    /// <summary>
    /// This mask also governs Clear: while depth writes are off, clearing the depth buffer does
    /// nothing. ColorMask affects colour clears in the same way.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<uint, void> DepthFunc;
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<void> Flush;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;

    /// <summary>
    /// Resolves every entry point; needs a current context made by Raylib. Raylib reloads its table for
    /// every window it opens, so this runs again for each new context rather than trusting old addresses.
    /// </summary>
    public static void Load()
    {
        // Passing the binding's own assembly makes the lookup follow that assembly's probing
        // rules, so it should reach the library Raylib's own calls use. A separate copy would have
        // its own loader variables, never filled by Raylib.
        var library = NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
        // Each cast must repeat the signature of its field, and the name is given without its "gl"
        // prefix, which Resolve adds. The first failure throws and leaves the remaining fields as
        // they were, so the table counts as usable only after Load returns. To add an entry point,
        // declare its field and resolve it here.
        GetError = (delegate* unmanaged<uint>)Resolve(library, "GetError");
        CreateShader = (delegate* unmanaged<uint, uint>)Resolve(library, "CreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Resolve(library, "ShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Resolve(library, "CompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Resolve(library, "GetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Resolve(library, "GetShaderInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)Resolve(library, "DeleteShader");
        CreateProgram = (delegate* unmanaged<uint>)Resolve(library, "CreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Resolve(library, "AttachShader");
        DetachShader = (delegate* unmanaged<uint, uint, void>)Resolve(library, "DetachShader");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Resolve(library, "BindAttribLocation");
        LinkProgram = (delegate* unmanaged<uint, void>)Resolve(library, "LinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Resolve(library, "GetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Resolve(library, "GetProgramInfoLog");
        DeleteProgram = (delegate* unmanaged<uint, void>)Resolve(library, "DeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Resolve(library, "UseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Resolve(library, "GetUniformLocation");
        Uniform1f = (delegate* unmanaged<int, float, void>)Resolve(library, "Uniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)Resolve(library, "Uniform1i");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Resolve(library, "Uniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Resolve(library, "UniformMatrix4fv");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve(library, "GenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)Resolve(library, "BindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Resolve(library, "DeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "GenBuffers");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Resolve(library, "BindBuffer");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Resolve(library, "BufferData");
        BufferSubData = (delegate* unmanaged<uint, nint, nint, void*, void>)Resolve(library, "BufferSubData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "DeleteBuffers");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Resolve(library, "EnableVertexAttribArray");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Resolve(library, "VertexAttribPointer");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Resolve(library, "DrawElements");
        DrawArrays = (delegate* unmanaged<uint, int, int, void>)Resolve(library, "DrawArrays");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Resolve(library, "GenTextures");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Resolve(library, "BindTexture");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Resolve(library, "TexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Resolve(library, "TexParameteri");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Resolve(library, "DeleteTextures");
        ActiveTexture = (delegate* unmanaged<uint, void>)Resolve(library, "ActiveTexture");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "GenFramebuffers");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Resolve(library, "BindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Resolve(library, "FramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Resolve(library, "CheckFramebufferStatus");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "DeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "GenRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Resolve(library, "BindRenderbuffer");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Resolve(library, "RenderbufferStorage");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Resolve(library, "FramebufferRenderbuffer");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Resolve(library, "DeleteRenderbuffers");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Resolve(library, "Viewport");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Resolve(library, "ClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)Resolve(library, "ClearDepth");
        Clear = (delegate* unmanaged<uint, void>)Resolve(library, "Clear");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Resolve(library, "ReadPixels");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Resolve(library, "PixelStorei");
        ReadBuffer = (delegate* unmanaged<uint, void>)Resolve(library, "ReadBuffer");
        Enable = (delegate* unmanaged<uint, void>)Resolve(library, "Enable");
        Disable = (delegate* unmanaged<uint, void>)Resolve(library, "Disable");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)Resolve(library, "BlendFunc");
        DepthMask = (delegate* unmanaged<byte, void>)Resolve(library, "DepthMask");
        DepthFunc = (delegate* unmanaged<uint, void>)Resolve(library, "DepthFunc");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Resolve(library, "ColorMask");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Resolve(library, "GetIntegerv");
        Flush = (delegate* unmanaged<void>)Resolve(library, "Flush");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Resolve(library, "Scissor");
    }

    /// <summary>
    /// Throws when the driver recorded an error since the last check. The subject (a program's name,
    /// say) is only formatted into the message on failure, so checking stays free of allocations.
    /// </summary>
    public static void Check(string operation, string? subject = null)
    {
        // GetError returns one recorded error and clears it. That error may come from any GL call
        // since the last check, so the operation in the message says where it was noticed, not
        // necessarily which call caused it.
        var error = GetError();
        if (error == NoError)
        {
            return;
        }
        // Drain any further queued errors so the next check reports only its own.
        while (GetError() != NoError)
        {
        }
        // Error 0x0502 with operation "blitting through" and subject "copy" reads: OpenGL error
        // 0x0502 in blitting through 'copy'. Without a subject the operation stands alone.
        var what = subject == null ? operation : operation + " '" + subject + "'";
        throw new InvalidOperationException($"OpenGL error 0x{error:X4} in {what}.");
    }

    /// <summary>
    /// Turns a short name into a callable address, never returning zero: "Clear" is looked up as
    /// the export "glad_glClear".
    /// </summary>
    private static nint Resolve(nint library, string name)
    {
        // The loader keeps each entry point in an exported variable; the variable holds the address.
        if (!NativeLibrary.TryGetExport(library, "glad_gl" + name, out var slot))
        {
            // Reached when the library has no such variable at all, which points to the library
            // build rather than to the driver.
            throw new InvalidOperationException($"The Raylib native library does not export the loader slot for gl{name}.");
        }
        // The export's address is where the variable lives, so it takes one more read to get the
        // function. Casting the slot itself to a function pointer would jump into data.
        var address = *(nint*)slot;
        if (address == 0)
        {
            // The variable exists but the loader put no address in it for this context. Throwing
            // here names the function, where calling a null pointer later would crash the process.
            throw new InvalidOperationException($"gl{name} is not available in this OpenGL context.");
        }
        return address;
    }
}
