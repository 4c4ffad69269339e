using StbImageSharp;

namespace Rendering.Tests.Gl;

internal static class Png
{
    /// <summary>Loads a PNG as RGBA8, top row first.</summary>
    public static (byte[] Data, int Width, int Height) Load(string path)
    {
        using var stream = File.OpenRead(path);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return (image.Data, image.Width, image.Height);
    }
}
