namespace Engine.Archives;

/// <summary>
/// What decoding one archive entry costs. <see cref="Counted"/> goes against the archive's budget
/// of decoded bytes (<see cref="ArchiveLimits.MaxArchiveDecodedBytes"/>); <see cref="Held"/> is
/// the most the decoder holds at once, the entry's own bytes not included: at least the count, and
/// at most <see cref="ArchiveLimits.MaxDecodeTransientBytes"/> more.
/// </summary>
public readonly record struct DecodeCost(long Counted, long Held);
