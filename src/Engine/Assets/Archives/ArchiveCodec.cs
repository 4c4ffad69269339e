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

    /// <summary>Second step: fills fields that refer to other objects. Runs once every object it may need exists.</summary>
    public virtual void Fill(EngineObject obj, object? pending, ArchiveReadContext context)
    {
    }
}
