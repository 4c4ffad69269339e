using System.Globalization;
using System.Text.Json;
using Engine.Animation;

namespace Engine.Archives;

/// <summary>
/// Bounds applied to every archive read: archive contents are outside input, so no declared size
/// or count is trusted further than these. Every budget is checked here, before the memory it
/// guards is taken, and a load over one fails as a broken file does, with a message naming the
/// budget. The figures and why they were chosen are on the architecture page.
/// </summary>
public static class ArchiveLimits
{
    /// <summary>Most entries a zip may list.</summary>
    public const int MaxEntries = 100_000;

    /// <summary>Most objects a catalogue may list.</summary>
    public const int MaxObjects = 50_000;

    /// <summary>Most bytes of the catalogue.</summary>
    public const int MaxCatalogueBytes = 16 * 1024 * 1024;

    /// <summary>Most bytes of one object's entry once inflated.</summary>
    public const int MaxEntryBytes = 128 * 1024 * 1024;

    /// <summary>Most bytes all entries of one archive may inflate to, together.</summary>
    public const long MaxArchiveBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Most bytes the JSON entries of one archive may inflate to, together. A JSON entry costs
    /// several times its size while it is read (its parsed document) and built (templates and
    /// serialised fields), so it has a budget of its own below the archive's.
    /// </summary>
    public const long MaxArchiveJsonBytes = 16L * 1024 * 1024;

    /// <summary>Longest object or type name.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Most pixels of one texture (an 8192 x 4096 image), checked before a PNG is decoded.</summary>
    public const long MaxTexturePixels = 8192L * 4096L;

    /// <summary>
    /// Most bytes of a texture's settings (the text of its "orvy-texture" chunk): about 20 times
    /// the longest the writer makes ("format=RGBAHalf filter=Trilinear wrap=Repeat", 45 bytes).
    /// </summary>
    public const int MaxTextureSettingsBytes = 1024;

    /// <summary>Deepest nesting of JSON, and of scene-object trees in templates.</summary>
    public const int MaxDepth = 128;

    /// <summary>Most scene objects of one template tree, its root included.</summary>
    public const int MaxTemplateNodes = 10_000;

    /// <summary>Most components written for one scene object of a template (its transform not counted).</summary>
    public const int MaxComponentsPerNode = 64;

    /// <summary>
    /// Most scene objects and components the templates of one archive build together, each template
    /// counted once (transforms not counted): the nodes and components budgets alone would let one
    /// archive build millions.
    /// </summary>
    public const int MaxArchiveTemplateObjects = 100_000;

    /// <summary>Most blend shapes of one mesh.</summary>
    public const int MaxBlendShapes = 32_768;

    /// <summary>Most frames of one blend shape.</summary>
    public const int MaxFramesPerShape = 256;

    /// <summary>Most blend-shape frames of one mesh, all shapes together.</summary>
    public const int MaxFramesPerMesh = 65_536;

    /// <summary>
    /// Most bytes the blend-shape frames of one mesh take once decoded. Sparse frames store only
    /// their moved vertices, so the entry's size no longer bounds them.
    /// </summary>
    public const long MaxMeshShapeBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Most bytes the textures, meshes and texts of one archive take once decoded, together, each
    /// object counted once, before it decodes: texture pixels (width x height x 4 from the PNG
    /// header) with whatever their decoding holds past <see cref="MaxDecodeTransientBytes"/> (see
    /// <see cref="Archives.TextureCodec.CheckAhead"/>); every array of a mesh, its blend-shape
    /// frames spread to one row per vertex; and a text's string, 2 bytes per UTF-16 code unit,
    /// twice its entry for ASCII and two thirds of it for three-byte characters. The inflated
    /// budget counts the bytes of the files, and a plain 8192 x 4096 image is a few kilobytes of
    /// PNG but 128 MB of pixels; a mesh's arrays are about its entry and a text up to twice it, so
    /// without this count the two budgets would add up. Twice the largest archive the content
    /// build writes (the resources archive, 128 MB decoded, most of it blend shapes); two plain
    /// 8-bit images at the pixel limit fill it, and so does a text of 128 MB of ASCII (the
    /// content's largest text, a role's deformation configuration, is 9 KB and holds 18 KB).
    /// </summary>
    public const long MaxArchiveDecodedBytes = 256L * 1024 * 1024;

    /// <summary>
    /// Most bytes one decode may hold for a moment on top of what it counts against
    /// <see cref="MaxArchiveDecodedBytes"/>, its entry's bytes included: what decoding a plain
    /// 8-bit RGBA image at the pixel limit holds besides its 128 MB of pixels (as many again, its
    /// inflated rows and then its pixels' copy out of the decoder), and 16 MB for its PNG bytes.
    /// A mesh or a text holds its entry besides what it counts, at most <see cref="MaxEntryBytes"/>,
    /// within it.
    /// Decodes ahead run together only while what they hold stays within it. So an archive within
    /// every budget, however its entries are made, holds at most 256 + 144 MB while it loads, and
    /// 32 MB of entries read and used up (<see cref="MaxUncollectedEntryBytes"/>): about 470 MB
    /// with the runtime, and under 500 MB measured (at most 423 MB in the child-process tests).
    /// </summary>
    public const long MaxDecodeTransientBytes = MaxTexturePixels * 4 + 16L * 1024 * 1024;

    /// <summary>
    /// Most bytes of entries an archive reads before it collects what of them is garbage (an
    /// entry's bytes are, once its object is built): the collector would keep large arrays in the
    /// process until its own budget ran out. The content build's archives stay below it (29 MB
    /// inflated at most), so they load without a collection.
    /// </summary>
    public const long MaxUncollectedEntryBytes = 32L * 1024 * 1024;

    /// <summary>Most keys of one animation curve.</summary>
    public const int MaxCurveKeys = 100_000;

    /// <summary>Most bones of one rig (skeleton entries, human-map entries and built bones each).</summary>
    public const int MaxRigBones = 1_024;

    /// <summary>Budget names, as the refusal texts give them.</summary>
    public const string ArchiveBytesBudget = "inflated bytes per archive";
    public const string ArchiveJsonBytesBudget = "JSON bytes per archive";
    public const string ObjectsBudget = "objects per archive";
    public const string NodesBudget = "nodes per template";
    public const string ComponentsBudget = "components per node";
    public const string TemplateObjectsBudget = "scene objects and components per archive";
    public const string BlendShapesBudget = "blend shapes per mesh";
    public const string FramesPerShapeBudget = "frames per blend shape";
    public const string FramesPerMeshBudget = "blend-shape frames per mesh";
    public const string MeshShapeBytesBudget = "decoded blend-shape bytes per mesh";
    public const string ArchiveDecodedBytesBudget = "decoded bytes per archive";
    public const string CurveKeysBudget = "keys per curve";
    public const string RigBonesBudget = "bones per rig";
    public const string TextureSettingsBudget = "bytes of settings per texture";

    /// <summary>
    /// Throws the refusal of <paramref name="budget"/> when <paramref name="count"/> is above
    /// <paramref name="limit"/>; <paramref name="source"/> says where in the archive.
    /// </summary>
    public static void Check(long count, long limit, string budget, string source)
    {
        if (count > limit)
        {
            throw Exceeded(budget, limit, source);
        }
    }

    /// <summary>The refusal of a budget: an <see cref="InvalidDataException"/> naming it and its limit.</summary>
    public static InvalidDataException Exceeded(string budget, long limit, string source) =>
        new(source + ": over the budget of " + limit.ToString(CultureInfo.InvariantCulture) + " " + budget + ".");

    /// <summary>
    /// Checks the length of a serialised array or list before it is made: curve keys and rig bones
    /// have budgets of their own; other arrays are bounded by the size of their entry.
    /// </summary>
    public static void CheckArray(Type elementType, int count, string source)
    {
        if (typeof(ITimedKey).IsAssignableFrom(elementType))
        {
            Check(count, MaxCurveKeys, CurveKeysBudget, source);
        }
        else if (elementType == typeof(RigBone) || elementType == typeof(SkeletonBone) || elementType == typeof(HumanBoneMapping))
        {
            Check(count, MaxRigBones, RigBonesBudget, source);
        }
    }

    /// <summary>
    /// Counts the scene objects and components of a template's JSON tree before any is built,
    /// refusing a tree over <see cref="MaxTemplateNodes"/>, a node over <see cref="MaxComponentsPerNode"/>,
    /// or a tree that would take the archive's templates, <paramref name="archiveObjects"/> so far,
    /// over <see cref="MaxArchiveTemplateObjects"/>. Answers the tree's count. Malformed parts are
    /// left for the builder to report.
    /// </summary>
    public static long CheckTemplateTree(JsonElement root, string source, long archiveObjects)
    {
        var pending = new Stack<JsonElement>();
        pending.Push(root);
        long nodes = 0;
        long objects = 0;
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            Check(++nodes, MaxTemplateNodes, NodesBudget, source);
            Check(archiveObjects + ++objects, MaxArchiveTemplateObjects, TemplateObjectsBudget, source);
            if (node.ValueKind != JsonValueKind.Object)
            {
                continue;
            }
            if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
            {
                Check(components.GetArrayLength(), MaxComponentsPerNode, ComponentsBudget, source);
                objects += components.GetArrayLength();
                Check(archiveObjects + objects, MaxArchiveTemplateObjects, TemplateObjectsBudget, source);
            }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                Check(nodes + pending.Count + children.GetArrayLength(), MaxTemplateNodes, NodesBudget, source);
                foreach (var child in children.EnumerateArray())
                {
                    pending.Push(child);
                }
            }
        }
        return objects;
    }
}
