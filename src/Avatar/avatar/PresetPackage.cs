using OrvyPackage;

namespace OpvCore;

/// <summary>
/// A package asked for a role before or after it exists: its load, its answer and whether it was
/// handed on. Once handed on or answered it is a small record: no asset, no callback.
/// </summary>
public sealed class PresetPackage
{
    public string package = "";

    /// <summary>The requester's callback until the request is answered or handed to the controller.</summary>
    public PvIntAction? callback;

    /// <summary>Loaded and waiting for the role.</summary>
    public bool packageReady;

    /// <summary>Already handed to the role's controller.</summary>
    public bool isOver;

    /// <summary>The callback has had its answer (a failure, or -1 when the entry was dropped).</summary>
    public bool answered;

    /// <summary>The loaded asset while the request waits for its role (one shared cached asset for every request of the package).</summary>
    public PackageAsset? mAsset;
    public long belowAvatar;

    /// <summary>The request's own repel flag; the shared cached asset's flag is never changed for it.</summary>
    public bool repel = true;
}
