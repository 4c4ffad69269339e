namespace Engine.Archives;

/// <summary>
/// Bounds applied to every archive read: archive contents are outside input, so no declared size
/// or count is trusted further than these.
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

    /// <summary>Longest object or type name.</summary>
    public const int MaxNameLength = 1024;

    /// <summary>Most pixels of one texture (an 8192 x 4096 image), checked before a PNG is decoded.</summary>
    public const long MaxTexturePixels = 8192L * 4096L;

    /// <summary>Deepest nesting of JSON, and of scene-object trees in templates.</summary>
    public const int MaxDepth = 128;
}
