using System.Globalization;
using Engine;
using Engine.Rendering;
using OpvCore;

namespace OrvyAvatar;

/// <summary>
/// The face texture combiner: up to three layers (face paint, beard, lip shape) per face material,
/// each a mask texture and a colour, rendered through the combine shader into a render texture that
/// becomes the material's "_MakeupTex" whenever a layer changes. State is kept per material
/// instance for the whole process (a fresh world starts empty), so layers of different roles never
/// mix; the input and output textures of a material are made once, at the size of its "_MainTex",
/// and kept until <see cref="Release"/>. Main thread only: the combine material is shared and set
/// just before each render.
/// </summary>
public sealed class MakeupCombiner
{
    /// <summary>The layers; a layer's value is its index in "_Tex" + i and "_Color" + i.</summary>
    public enum SupportType
    {
        FacePaint = 0,
        Beard = 1,
        LipShape = 2,
    }

    public const string TAG = "MakeupCombiner";
    public const string TARGET_MATERIAL_REF_TEXTURE_NAME = "_MainTex";
    public const string TARGET_MATERIAL_OUTPUT_TEXTURE_NAME = "_MakeupTex";
    public const string CombineShaderName = "Pipeline/Tools/TexturesCombiner";

    /// <summary>Layers drawn only while they have a non-zero colour.</summary>
    public static readonly SupportType[] NoColorNoCombineSupportTypes = [SupportType.LipShape];

    private static readonly SupportType[] Layers = [SupportType.FacePaint, SupportType.Beard, SupportType.LipShape];
    private static readonly string[] TexNames = ["_Tex0", "_Tex1", "_Tex2"];
    private static readonly string[] ColorNames = ["_Color0", "_Color1", "_Color2"];

    private static readonly Dictionary<Material, Dictionary<SupportType, Texture?>> dicMatTexture = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Material, Dictionary<SupportType, Color>> dicMatColor = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Material, RenderTexture> inputTextureDic = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Material, RenderTexture> outputTextureDic = new(ReferenceEqualityComparer.Instance);
    private static World? s_world;

    private Material? combineMaterial;
    private bool _shaderMissing;
    private int texWidth = 64;
    private int texHeight = 64;

    /// <summary>Makes the combiner and its combine material; without the shader it renders nothing (errors logged once here).</summary>
    public MakeupCombiner() => combineMaterial = MakeCombineMaterial(out _shaderMissing);

    #region state

    /// <summary>How many materials the combiner holds anything for.</summary>
    public static int MaterialCount
    {
        get
        {
            CheckWorld();
            return dicMatTexture.Keys.Concat(dicMatColor.Keys).Concat(inputTextureDic.Keys).Concat(outputTextureDic.Keys).Distinct(ReferenceEqualityComparer.Instance).Count();
        }
    }

    /// <summary>Whether the combiner holds anything for <paramref name="material"/>.</summary>
    public static bool Holds(Material material)
    {
        CheckWorld();
        return dicMatTexture.ContainsKey(material) || dicMatColor.ContainsKey(material) || inputTextureDic.ContainsKey(material) || outputTextureDic.ContainsKey(material);
    }

    /// <summary>The material's input and output textures, or null.</summary>
    public static (RenderTexture? Input, RenderTexture? Output) TexturesOf(Material material)
    {
        CheckWorld();
        return (inputTextureDic.GetValueOrDefault(material), outputTextureDic.GetValueOrDefault(material));
    }

    /// <summary>The shared combine material, or null when the shader was missing.</summary>
    public Material? CombineMaterial => combineMaterial;

    #endregion

    #region operations

    /// <summary>Sets the layer's texture (null allowed) and, when <paramref name="render"/>, renders the material.</summary>
    public void SetTexture(Material mat, SupportType type, Texture? texture, bool render)
    {
        ArgumentNullException.ThrowIfNull(mat);
        TexturesFor(mat)[type] = texture;
        if (render)
        {
            DoCombine(mat);
        }
    }

    /// <summary>Sets the layer's texture; renders only when the layer has a colour.</summary>
    public void SetTextureIfExistColor(Material mat, SupportType type, Texture? texture)
    {
        ArgumentNullException.ThrowIfNull(mat);
        TexturesFor(mat)[type] = texture;
        if (ColorsFor(mat).ContainsKey(type))
        {
            DoCombine(mat);
        }
    }

    /// <summary>Sets the layer's colour; renders when the layer has a texture entry, else warns (the colour stays for the next render).</summary>
    public void SetColor(Material mat, SupportType type, Color color)
    {
        ArgumentNullException.ThrowIfNull(mat);
        ColorsFor(mat)[type] = color;
        if (TexturesFor(mat).ContainsKey(type))
        {
            DoCombine(mat);
        }
        else
        {
            PvLog.w(TAG, string.Format(CultureInfo.InvariantCulture, "SetTextureCombineColor -- Texture Dic Not Exist Type:{0}", type));
        }
    }

    /// <summary>Forgets the layer's texture and colour without rendering; "_MakeupTex" keeps the last picture until the next render.</summary>
    public void ClearData(Material mat, SupportType type)
    {
        ArgumentNullException.ThrowIfNull(mat);
        CheckWorld();
        if (dicMatTexture.TryGetValue(mat, out var textures))
        {
            textures.Remove(type);
        }

        if (dicMatColor.TryGetValue(mat, out var colors))
        {
            colors.Remove(type);
        }
    }

    /// <summary>
    /// Gives <paramref name="to"/> the layers of <paramref name="from"/> (the same layer textures and
    /// colours) and, when <paramref name="from"/> has a combined picture, renders them into input and
    /// output textures of its own, so <paramref name="to"/> shows the same face layers and keeps them
    /// when <paramref name="from"/> changes or is released. Nothing for a material the combiner holds
    /// nothing of. The layer textures stay shared: they belong to packages or templates.
    /// </summary>
    public void CopyLayers(Material from, Material to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        CheckWorld();
        if (ReferenceEquals(from, to))
        {
            return;
        }

        if (dicMatTexture.TryGetValue(from, out var textures))
        {
            dicMatTexture[to] = new Dictionary<SupportType, Texture?>(textures);
        }

        if (dicMatColor.TryGetValue(from, out var colors))
        {
            dicMatColor[to] = new Dictionary<SupportType, Color>(colors);
        }

        if (outputTextureDic.ContainsKey(from))
        {
            DoCombine(to);
        }
    }

    /// <summary>
    /// Forgets the material: its layer maps, its input texture (destroyed) and its output texture
    /// (GPU memory freed). The layer textures are not touched: they belong to packages or templates
    /// other roles may be using.
    /// </summary>
    public static void Release(Material? material)
    {
        PvLog.i(TAG, "Release");
        CheckWorld();
        if (material is null)
        {
            return;
        }

        dicMatTexture.Remove(material);
        dicMatColor.Remove(material);
        if (inputTextureDic.Remove(material, out var input) && input.IsAlive())
        {
            EngineObject.DestroyImmediate(input);
        }

        if (outputTextureDic.Remove(material, out var output) && output.IsAlive())
        {
            output.Release();
        }
    }

    /// <summary>Renders the material's layers into its output texture and puts that into its "_MakeupTex".</summary>
    public void DoCombine(Material? mat)
    {
        PvLog.i(TAG, "DoCombine");
        var target = InitMaterial(mat);
        var material = combineMaterial.IsAlive() ? combineMaterial : null;
        int useful = 0;
        var textures = mat is null ? null : dicMatTexture.GetValueOrDefault(mat);
        var colors = mat is null ? null : dicMatColor.GetValueOrDefault(mat);
        foreach (var layer in Layers)
        {
            int i = (int)layer;
            if (textures is null || !textures.TryGetValue(layer, out var texture))
            {
                PvLog.i(TAG, layer + " mask texture nonexistent.");
                material?.SetTexture(TexNames[i], null);
                continue;
            }

            bool hasColor = colors is not null && colors.TryGetValue(layer, out _);
            var color = hasColor ? colors![layer] : default;
            if (Array.IndexOf(NoColorNoCombineSupportTypes, layer) >= 0 && (!hasColor || IsZero(color)))
            {
                PvLog.i(TAG, layer + " NoColorNoCombine color nonexistent.");
                material?.SetTexture(TexNames[i], null);
                continue;
            }

            material?.SetTexture(TexNames[i], texture);
            if (hasColor)
            {
                PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} set color {1}.", layer, color));
                material?.SetColor(ColorNames[i], color);
            }
            else
            {
                var none = new Color(0f, 0f, 0f, 0f);
                PvLog.i(TAG, string.Format(CultureInfo.InvariantCulture, "{0} color nonexistent. Set color {1}.", layer, none));
                material?.SetColor(ColorNames[i], none);
            }

            if (texture is not null)
            {
                useful++;
            }
        }

        PvLog.i(TAG, "Do combineMaterial finish, usefulTexCount " + useful.ToString(CultureInfo.InvariantCulture));
        if (target is null || !inputTextureDic.TryGetValue(target, out var input) || !input.IsAlive())
        {
            PvLog.w(TAG, "inputTexture is null");
            return;
        }

        if (!outputTextureDic.TryGetValue(target, out var output) || !output.IsAlive())
        {
            PvLog.w(TAG, "outputTexture is null");
            return;
        }

        if (material is null)
        {
            PvLog.w(TAG, "combineMaterial is null");
            return;
        }

        try
        {
            Graphics.Blit(input, output, material);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            PvLog.e(TAG, "DoCombine Error -- " + e.Message);
        }

        target.SetTexture(TARGET_MATERIAL_OUTPUT_TEXTURE_NAME, output);
    }

    #endregion

    /// <summary>The target ready to render: its size taken from "_MainTex", its input (cleared to transparent) and output made when missing; null with a warning otherwise.</summary>
    private Material? InitMaterial(Material? mat)
    {
        CheckWorld();
        if (!mat.IsAlive())
        {
            PvLog.w(TAG, "Init error, target material not found!");
            return null;
        }

        if (mat!.GetTexture(TARGET_MATERIAL_REF_TEXTURE_NAME) is not { } reference || reference.IsDestroyed)
        {
            PvLog.w(TAG, "Init error, ref tex not found!");
            return null;
        }

        texWidth = reference.Width;
        texHeight = reference.Height;
        if (!inputTextureDic.TryGetValue(mat, out var input) || !input.IsAlive())
        {
            input = new RenderTexture(texWidth, texHeight, 0, RenderTextureFormat.RGBA8, "combine_input_tex");
            // A new GPU texture holds whatever was there; the combine starts from transparent.
            Graphics.Clear(input, new Color(0f, 0f, 0f, 0f));
            inputTextureDic[mat] = input;
        }

        if (!outputTextureDic.TryGetValue(mat, out var output) || !output.IsAlive())
        {
            outputTextureDic[mat] = new RenderTexture(texWidth, texHeight, 0, RenderTextureFormat.RGBA8, "combine_output_tex");
        }

        if (_shaderMissing is false && !combineMaterial.IsAlive())
        {
            combineMaterial = MakeCombineMaterial(out _shaderMissing);
        }

        return mat;
    }

    private static Material? MakeCombineMaterial(out bool missing)
    {
        missing = false;
        var shader = Shader.Find(CombineShaderName);
        if (shader is null)
        {
            PvLog.e(TAG, "Init error, combineShader not found!");
            missing = true;
            return null;
        }

        return new Material(shader, "TexturesCombiner");
    }

    /// <summary>Below the 32-bit float next to 1e-10 in squared length counts as no colour.</summary>
    private static bool IsZero(Color c) => (c.R * c.R) + (c.G * c.G) + (c.B * c.B) + (c.A * c.A) < 9.9999994e-11f;

    private static Dictionary<SupportType, Texture?> TexturesFor(Material mat)
    {
        CheckWorld();
        if (!dicMatTexture.TryGetValue(mat, out var map))
        {
            dicMatTexture[mat] = map = [];
        }

        return map;
    }

    private static Dictionary<SupportType, Color> ColorsFor(Material mat)
    {
        CheckWorld();
        if (!dicMatColor.TryGetValue(mat, out var map))
        {
            dicMatColor[mat] = map = [];
        }

        return map;
    }

    /// <summary>A fresh world's roles are new materials; what the old world's held goes.</summary>
    private static void CheckWorld()
    {
        var current = World.Current;
        if (ReferenceEquals(s_world, current))
        {
            return;
        }

        s_world = current;
        dicMatTexture.Clear();
        dicMatColor.Clear();
        inputTextureDic.Clear();
        outputTextureDic.Clear();
    }
}
