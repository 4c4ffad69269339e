using System.Globalization;

namespace Authoring.Content;

/// <summary>Runs the content builders and writes their archives, one progress line per archive.</summary>
public static class ContentBuild
{
    /// <summary>
    /// Builds everything into <paramref name="outputFolder"/> and answers how many archives were
    /// written. Throws <see cref="ContentBuildException"/> naming the builder or archive that failed.
    /// </summary>
    public static int Run(string outputFolder, IEnumerable<IContentBuilder> builders, TextWriter log)
    {
        ArgumentNullException.ThrowIfNull(outputFolder);
        var context = new ContentContext(outputFolder);
        try
        {
            Directory.CreateDirectory(context.PackagesFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentBuildException("cannot create " + context.PackagesFolder + ": " + e.Message, e);
        }
        foreach (var builder in builders)
        {
            try
            {
                builder.Build(context);
            }
            catch (Exception e)
            {
                throw new ContentBuildException("builder " + builder.Name + ": " + e.Message, e);
            }
        }
        int written = 0;
        foreach (var (relativePath, writer) in context.Archives())
        {
            string path = Path.Combine(outputFolder, relativePath);
            try
            {
                writer.Write(path);
            }
            catch (Exception e)
            {
                throw new ContentBuildException("archive " + relativePath + ": " + e.Message, e);
            }
            log.WriteLine("wrote " + relativePath + " (" + writer.Count.ToString(CultureInfo.InvariantCulture) + " objects, "
                + new FileInfo(path).Length.ToString(CultureInfo.InvariantCulture) + " bytes)");
            written++;
        }
        return written;
    }
}
