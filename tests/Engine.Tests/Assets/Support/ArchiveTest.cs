using Engine.Tests.Assets.Support;

namespace Engine.Tests.Assets;

/// <summary>
/// Base of archive tests: a fresh world, the test assembly's types known to the type registry, one
/// registered shader, no built-ins, and every archive closed afterwards.
/// </summary>
[Collection("World")]
public abstract class ArchiveTest : IDisposable
{
    public const string ShaderName = "Test/Unlit";

    protected ArchiveTest()
    {
        World.Reset();
        Resources.Reset();
        Resources.ContentRoot = null;
        TypeRegistry.Register(typeof(ArchiveTest).Assembly);
        Shader.ClearRegistry();
        Shader = new Shader(ShaderName, "", "", [new ShaderProperty("_Color", ShaderPropertyKind.Color), new ShaderProperty("_MainTex", ShaderPropertyKind.Texture)]);
        Shader.Register(Shader);
        EngineConsole.MessageReceived += (text, _, kind) => Warnings.Add(text);
    }

    protected Shader Shader { get; }

    protected List<string> Warnings { get; } = new();

    public void Dispose()
    {
        AssetArchive.UnloadAllArchives(true);
        Resources.ContentRoot = null;
        Resources.Reset();
        GC.SuppressFinalize(this);
    }

    protected static string TempFile(string name) => Path.Combine(TestContent.Folder, "scratch-" + Guid.NewGuid().ToString("N") + "-" + name);
}
