namespace Engine.Archives;

/// <summary>
/// How one kind of object is kept in an archive: written to the bytes of one entry, and read back
/// in two steps, so that objects of one archive can refer to each other in any order. Codecs are
/// listed in <see cref="ArchiveCodecs"/>; nothing else can be built from an archive.
/// </summary>
public abstract class ArchiveCodec
{
    /// <summary>The file extension of the object's entry, without the dot ("json", "mesh", "png").</summary>
    public abstract string Extension { get; }

    /// <summary>The bytes of the entry for <paramref name="obj"/>; references go through <paramref name="context"/>.</summary>
    public abstract byte[] Write(EngineObject obj, ArchiveWriteContext context);

    /// <summary>
    /// Builds the object from its entry without resolving references yet. Whatever the second step
    /// needs goes into <paramref name="pending"/>. Throws <see cref="InvalidDataException"/> (or any
    /// exception) for bad data; the archive then answers none and destroys what it built.
    /// </summary>
    public abstract EngineObject Create(byte[] data, string name, Type type, ArchiveReadContext context, out object? pending);

    /// <summary>
    /// True when the codec splits reading into <see cref="CheckAhead"/>, <see cref="DecodeAhead"/>
    /// and <see cref="CreateDecoded"/>, so an archive can decode many entries on worker threads
    /// and build the objects afterwards on the main thread.
    /// </summary>
    public virtual bool DecodesAhead => false;

    /// <summary>
    /// Checks every size and budget of the entry without decoding it and answers what decoding it
    /// costs: what it counts against the archive's budget of decoded bytes
    /// (<see cref="ArchiveLimits.MaxArchiveDecodedBytes"/>), as <see cref="Create"/> counts it
    /// through <see cref="ArchiveReadContext.CountDecodedBytes"/>, and what its decoder holds at
    /// once; throws as <see cref="Create"/> would. Runs on the main thread before any decoding starts.
    /// </summary>
    public virtual DecodeCost CheckAhead(byte[] data, string source) => default;

    /// <summary>
    /// Decodes the entry into plain data (arrays, no engine objects), safe on any thread; throws as
    /// <see cref="Create"/> would for bad data.
    /// </summary>
    public virtual object DecodeAhead(byte[] data, string source) =>
        throw new NotSupportedException(GetType().Name + " does not decode ahead.");

    /// <summary>Builds the object from what <see cref="DecodeAhead"/> answered for the same entry; main thread.</summary>
    public virtual EngineObject CreateDecoded(byte[] data, object decoded, string name, Type type, ArchiveReadContext context, out object? pending) =>
        Create(data, name, type, context, out pending);

    /// <summary>Second step: fills fields that refer to other objects. Runs once every object it may need exists.</summary>
    public virtual void Fill(EngineObject obj, object? pending, ArchiveReadContext context)
    {
    }
}
