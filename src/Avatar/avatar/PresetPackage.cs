using OrvyPackage;

namespace OpvCore;

/// <summary>A package asked for a role before or after it exists: its load, its answer and whether it was handed on.</summary>
public sealed class PresetPackage
{
    public string package = "";
    public PvIntAction? callback;

    /// <summary>Loaded and waiting for the role.</summary>
    public bool packageReady;

    /// <summary>Already handed to the role's controller.</summary>
    public bool isOver;

    /// <summary>The callback has had its answer (a failure, or -1 when the entry was dropped).</summary>
    public bool answered;

    public PackageAsset? mAsset;
    public long belowAvatar;

    /// <summary>The request's own repel flag; the shared cached asset's flag is never changed for it.</summary>
    public bool repel = true;
}
