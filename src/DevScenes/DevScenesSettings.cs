using System.Text.Json;
using Engine;
using OpvCore;

namespace DevScenes;

/// <summary>
/// Where the host emulations find their developer assets: the asset root (model templates under
/// <see cref="ModelFolder"/>, packages under "Packages"), the second root, the developer package
/// folders and the seed of their random draws. Read from <see cref="FileName"/> in the content
/// folder; relative folders there count from the content folder, and every folder left out has
/// a default inside the content folder (the package folders inside the asset root). The Player's
/// "--dev-assets DIR" replaces the asset root.
/// </summary>
public sealed class DevScenesSettings
{
    public const string TAG = "DevScenesSettings";

    /// <summary>The settings file in the content folder.</summary>
    public const string FileName = "devscenes.json";

    /// <summary>The asset root's default, relative to the content folder.</summary>
    public const string DefaultAssetRoot = "dev-assets";

    /// <summary>The second root's default, relative to the content folder.</summary>
    public const string DefaultSecondAssetRoot = "dev-assets-second";

    /// <summary>The model template archive below an asset root; a model is opened as this path + "/" + template name.</summary>
    public const string ModelFolder = "qhuman.bundle/AssetArchives/bundle/qbody";

    /// <summary>The package folder below an asset root.</summary>
    public const string PackagesFolder = "Packages";

    /// <summary>The folder below an asset root whose sub-folders the W key of the knead room walks.</summary>
    public const string PackageTestFolder = "AssetPackageTest";

    /// <summary>The catalogue folder's default below the asset root; its segment "temp" stands for the category's folder word.</summary>
    public const string DefaultTextureRebuild = "catalog/temp/ios/Packages/";

    /// <summary>The placeholder segment of <see cref="TextureRebuild"/>.</summary>
    public const string CategoryPlaceholder = "temp";

    public const int DefaultSeed = 24;

    /// <summary>The default of the knead panel's data folder (its test files), relative to the content folder.</summary>
    public const string DefaultDataFolder = "dev-data";

    private static DevScenesSettings? s_current;

    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    // The catalogue folder as the folder its setting counts from and the setting's own text, so that
    // only the setting's segments can be the placeholder.
    private readonly string _rebuildBase;
    private readonly string _rebuildSetting;

    private DevScenesSettings(string assetRoot, string secondAssetRoot, string pantsPackages, string dancePackages, (string Base, string Setting) textureRebuild, int seed)
    {
        AssetRoot = assetRoot;
        SecondAssetRoot = secondAssetRoot;
        PantsPackages = pantsPackages;
        DancePackages = dancePackages;
        (_rebuildBase, _rebuildSetting) = textureRebuild;
        TextureRebuild = _rebuildBase + _rebuildSetting;
        Seed = seed;
    }

    /// <summary>The root of the model templates and the "Packages" folder.</summary>
    public string AssetRoot { get; }

    /// <summary>The second asset root; kept for the catalogue, which never reads it.</summary>
    public string SecondAssetRoot { get; }

    /// <summary>The folder of the pants variants the pants mock puts on.</summary>
    public string PantsPackages { get; }

    /// <summary>The folder of the dance-for-two packages the two-room mock presets.</summary>
    public string DancePackages { get; }

    /// <summary>The catalogue's package folder, its <see cref="CategoryPlaceholder"/> segment standing for the category; ends in "/".</summary>
    public string TextureRebuild { get; }

    /// <summary>The seed of every mock's random draws, so runs repeat.</summary>
    public int Seed { get; }

    /// <summary>The application data folder of the developer panels: the knead panel's test files live below it.</summary>
    public string DataFolder { get; private set; } = "";

    /// <summary>The knead panel's package root, ending in "/": a package path is this plus a folder name.</summary>
    public string PanelPackages { get; private set; } = "";

    /// <summary>The settings in use: those set last, else (also after null is set) those of <see cref="Resources.ContentRoot"/>.</summary>
    public static DevScenesSettings Current
    {
        get => s_current ??= Load(Resources.ContentRoot, null);
        set => s_current = value;
    }

    /// <summary>The package folder of the asset root, ending without a separator.</summary>
    public string Packages => AssetRoot + "/" + PackagesFolder;

    /// <summary>The path of a model template of the asset root, as a host gives it.</summary>
    public string ModelPath(string templateName) => AssetRoot + "/" + ModelFolder + "/" + templateName;

    /// <summary>
    /// Reads the settings of a content folder (defaults where the file or a key is missing; a file
    /// that cannot be read, or whose folders cannot be paths, gives one warning and the defaults);
    /// <paramref name="assetRoot"/>, when given, replaces the asset root.
    /// </summary>
    public static DevScenesSettings Load(string? contentFolder, string? assetRoot)
    {
        string content = Path.GetFullPath(string.IsNullOrEmpty(contentFolder) ? "." : contentFolder);
        string? root = string.IsNullOrEmpty(assetRoot) ? null : Path.GetFullPath(assetRoot).TrimEnd('/');
        string path = Path.Combine(content, FileName);
        if (ReadFile(path) is { } text)
        {
            if (JsonText.TryRead(text, t => Build(content, Values(t), root), out var settings, out var error))
            {
                return settings;
            }

            PvLog.w(TAG, "cannot read " + path + ", using the defaults: " + error);
        }

        return Build(content, null, root);
    }

    /// <summary>
    /// The catalogue folder of a category: <see cref="TextureRebuild"/> with the placeholder
    /// segments of its setting replaced by <paramref name="folderWord"/> (never a "temp" of the
    /// folders a relative setting counts from).
    /// </summary>
    public string CatalogFolder(string folderWord)
    {
        var parts = _rebuildSetting.Split('/');
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == CategoryPlaceholder)
            {
                parts[i] = folderWord;
            }
        }

        return _rebuildBase + string.Join('/', parts);
    }

    /// <summary>
    /// True when <paramref name="folder"/> exists; otherwise one warning per folder (naming what
    /// needs it) and false, so the key that needs it does nothing.
    /// </summary>
    public bool HasFolder(string folder, string usedBy)
    {
        if (Directory.Exists(folder))
        {
            return true;
        }

        if (_warned.Add(folder))
        {
            PvLog.w(TAG, "developer folder missing for " + usedBy + ": " + folder);
        }

        return false;
    }

    /// <summary>A generator seeded with <see cref="Seed"/>.</summary>
    public Random NewRandom() => new(Seed);

    /// <summary>The settings of the file's <paramref name="values"/> (none: all defaults), the asset root replaced by <paramref name="assetRoot"/> when given.</summary>
    private static DevScenesSettings Build(string content, JsonElement? values, string? assetRoot)
    {
        string Resolve(string? value, string baseFolder, string fallback) =>
            Path.GetFullPath(Path.Combine(baseFolder, string.IsNullOrEmpty(value) ? fallback : value)).TrimEnd('/');

        string root = assetRoot ?? Resolve(Text(values, "assetRoot"), content, DefaultAssetRoot);
        string? rebuild = Text(values, "textureRebuild");
        string rebuildBase = string.IsNullOrEmpty(rebuild) ? root : content;
        // The placeholder is a segment of the setting, so only the setting's own segments are
        // replaced, never a "temp" that happens to be in the folders above it.
        string setting = string.IsNullOrEmpty(rebuild) ? DefaultTextureRebuild : rebuild;
        if (!setting.EndsWith('/'))
        {
            setting += "/";
        }

        var textureRebuild = Path.IsPathRooted(setting) ? ("", setting) : (rebuildBase.TrimEnd('/') + "/", setting);
        // Kept as written for its placeholder, but it must be a path as much as the resolved folders.
        _ = Path.GetFullPath(textureRebuild.Item1 + setting);

        int seed = values is { } v && v.TryGetProperty("seed", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt32(out int n) ? n : DefaultSeed;
        var settings = new DevScenesSettings(
            root,
            Resolve(Text(values, "secondAssetRoot"), content, DefaultSecondAssetRoot),
            Text(values, "pantsPackages") is { Length: > 0 } pants ? Resolve(pants, content, pants) : root + "/" + PackagesFolder,
            Text(values, "dancePackages") is { Length: > 0 } dance ? Resolve(dance, content, dance) : root + "/" + PackagesFolder,
            textureRebuild,
            seed);
        settings.DataFolder = Resolve(Text(values, "dataFolder"), content, DefaultDataFolder);
        settings.PanelPackages = (Text(values, "panelPackages") is { Length: > 0 } panel ? Resolve(panel, content, panel) : root + "/" + PackagesFolder) + "/";
        return settings;
    }

    /// <summary>The file's text, or null when there is no file or it cannot be read (with one warning).</summary>
    private static string? ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PvLog.w(TAG, "cannot read " + path + ", using the defaults: " + e.Message);
            return null;
        }
    }

    /// <summary>The settings object of a file's text; a text that is no object fails.</summary>
    private static JsonElement Values(string text)
    {
        using var document = JsonDocument.Parse(text);
        return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : throw new JsonException("not an object");
    }

    private static string? Text(JsonElement? values, string key) =>
        values is { } v && v.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
