/*
 * Saves the bytes from FaceSampleStream.Build under the context's output folder, overwriting any
 * earlier copy.
 */
using Authoring.Content;

namespace Authoring.Avatars;

/// <summary>Writes the scripted face-tracking session to <see cref="FaceSampleStream.RelativePath"/>.</summary>
public sealed class FaceSampleStreamBuilder : IContentBuilder
{
    public string Name => "face sample stream";

    public void Build(ContentContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        string path = Path.Combine(context.OutputFolder, FaceSampleStream.RelativePath);
        // WriteAllBytes creates no folders, so "face" must exist first; an existing folder is no
        // error.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, FaceSampleStream.Build());
    }
}
