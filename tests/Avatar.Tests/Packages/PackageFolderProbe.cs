using System.Globalization;
using Avatar.Tests.Outfits;

namespace Avatar.Tests.Packages;

/// <summary>
/// What a child process does with package folders a test made: enters the content's boy in a room
/// and puts each folder on through the avatar record, as a host does, in order.
/// </summary>
internal static class PackageFolderProbe
{
    public const string Mode = "package-folders";
    public const string AnswerPrefix = "answer ";

    /// <summary>Writes "answer INDEX CODES" for each folder: the codes its callback got, in order, comma-separated.</summary>
    public static int Run(string contentRoot, IReadOnlyList<string> packages, TextWriter output)
    {
        using var room = new OutfitRoom(contentRoot);
        var role = room.Enter(1);
        for (int i = 0; i < packages.Count; i++)
        {
            var codes = role.PutOnPath(packages[i]);
            output.WriteLine(AnswerPrefix + i.ToString(CultureInfo.InvariantCulture) + " " + string.Join(",", codes.Select(c => c.ToString(CultureInfo.InvariantCulture))));
        }
        return 0;
    }
}
