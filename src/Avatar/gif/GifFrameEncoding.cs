namespace OrvyAvatar.Gif;

/// <summary>What the colour values of the frames handed to a <see cref="GifEncoder"/> mean.</summary>
public enum GifFrameEncoding
{
    /// <summary>Linear light: the palette is learnt from the values and written through the 1/2.2 curve.</summary>
    Linear,

    /// <summary>Already display-encoded (the 1/2.2 curve applied before the 8-bit cut): learnt, mapped and written as they are.</summary>
    Display,
}
