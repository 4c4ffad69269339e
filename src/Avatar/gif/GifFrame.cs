namespace OrvyAvatar.Gif;

/// <summary>
/// One captured image waiting to be encoded: <paramref name="Width"/> x <paramref name="Height"/>
/// pixels as R, G, B, A bytes (four per pixel), row 0 at the top, rows top to bottom, pixels left
/// to right.
/// </summary>
public sealed record GifFrame(int Width, int Height, byte[] Data);
