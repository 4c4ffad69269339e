namespace OrvyAvatar.Gif;

/// <summary>
/// How the encoder organises its work. Every setting gives the same bytes; the plain one is the
/// algorithm done one step after the other, kept for comparison.
/// </summary>
/// <param name="IndexMemo">Map each distinct colour once per file instead of every pixel.</param>
/// <param name="VectorSearch">Search the learning winner over eight neurons at a time.</param>
/// <param name="InPlaceSample">Learn from the frames in place instead of a copied sample buffer.</param>
/// <param name="DirectDictionary">Keep the LZW dictionary in a sparse stamped table instead of the 5003-entry hash table.</param>
/// <param name="Threads">Frames mapped and coded at once on the encoders' shared threads; 1 does everything on the caller's thread as each frame is added.</param>
internal readonly record struct GifTuning(bool IndexMemo, bool VectorSearch, bool InPlaceSample, bool DirectDictionary, int Threads)
{
    public static GifTuning Fast => new(true, true, true, true, GifWorkPool.Size);

    public static GifTuning Plain => new(false, false, false, false, 1);
}
