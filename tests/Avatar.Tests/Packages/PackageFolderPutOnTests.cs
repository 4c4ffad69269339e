/*
 * Builds troublesome package folders in a scratch folder, has PackageFolderProbe put them on one
 * after another in a single child process, and turns the lines it prints back into a list of error
 * codes for each folder. All folders go onto the same role in argument order, so the sound package
 * at the end shows that the failures before it left the role usable.
 */
using System.Globalization;

using Avatar.Tests.Content;
using Avatar.Tests.Native;

using OpvCore;

using OrvyPackage;

namespace Avatar.Tests.Packages;

/// <summary>
/// Package folders that once held the main thread, put on a content role through the avatar record
/// in a child process, so that a hang is a killed child at the hang guard: each answers its
/// callback once, and the next put-on works.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed class PackageFolderPutOnTests(ContentFixture content) : IDisposable
{
    /// <summary>
    /// The broken folders carry the ID of a real package, so they differ from the good one in their
    /// contents and not in their name.
    /// </summary>
    private const string Hair = "ORVYQ_Boy_Hair_0001";

    private readonly string _scratch = Directory.CreateTempSubdirectory("orvy-package-put-on-").FullName;

    public void Dispose() => Directory.Delete(_scratch, recursive: true);

    [Fact]
    public void Folders_that_link_to_themselves_their_parent_or_everything_and_a_pipe_for_an_archive_answer_once_and_the_next_put_on_works()
    {
        string selfLinked = Package("self");
        Directory.CreateSymbolicLink(Path.Combine(selfLinked, "again"), selfLinked);
        // With two links back to itself, a walk that followed links blindly would double its paths
        // at each level, not just go deeper.
        Directory.CreateSymbolicLink(Path.Combine(selfLinked, "and-again"), selfLinked);
        string parentLinked = Package("parent");
        Directory.CreateSymbolicLink(Path.Combine(parentLinked, "up"), "..");
        string piped = Package("pipe");
        NamedPipe.Create(Path.Combine(piped, Hair.ToLowerInvariant() + ".bundle"));
        string everything = Package("everything");
        string many = Directory.CreateDirectory(Path.Combine(_scratch, "many")).FullName;
        // This folder alone reaches the search limit, and the link that leads to it is one entry
        // more.
        for (int i = 0; i < PackageManager.MaxListedEntries; i++)
        {
            File.WriteAllText(Path.Combine(many, i.ToString(CultureInfo.InvariantCulture)), "");
        }
        Directory.CreateSymbolicLink(Path.Combine(everything, "all"), many);
        string real = Path.Combine(content.Root, Engine.Resources.PackagesFolderName, Hair);

        var answers = PutOn(selfLinked, parentLinked, piped, everything, real);

        // Comparing whole lists checks the count too: a callback that came twice, or never, would
        // change the length of its inner list.
        Assert.Equal(
            [[OrvyAvatarErrorCode.ASSET_LOAD_ERROR], [OrvyAvatarErrorCode.ASSET_LOAD_ERROR], [OrvyAvatarErrorCode.ASSET_LOAD_ERROR], [OrvyAvatarErrorCode.ASSET_LOAD_ERROR], [OrvyAvatarErrorCode.SUCCESS]],
            answers);
    }

    /// <summary>A package folder of the hair's ID in a folder of its own.</summary>
    private string Package(string name) => Directory.CreateDirectory(Path.Combine(_scratch, name, Hair)).FullName;

    private List<List<int>> PutOn(params string[] packages)
    {
        var (code, output, errors) = ChildProcess.Run(typeof(PackageFolderProbe).Assembly.Location, [PackageFolderProbe.Mode, content.Root, .. packages],
            start => start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library("liborvy-avatar.so"));
        // Checked before parsing, so that a crashed or killed child reports its own output and not
        // a confusing mismatch of answers.
        Assert.True(code == 0, "the child failed: " + output + errors);
        var answers = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith(PackageFolderProbe.AnswerPrefix, StringComparison.Ordinal))
            .Select(l => l[PackageFolderProbe.AnswerPrefix.Length..].Split(' '))
            .ToList();
        // Indexes must run from 0 without gaps, so a missing or repeated line cannot shift one
        // folder's codes onto another.
        Assert.Equal(Enumerable.Range(0, packages.Length).Select(i => i.ToString(CultureInfo.InvariantCulture)), answers.Select(a => a[0]));
        // A line "answer 2 7,8" has become "2" and "7,8" and gives [7, 8]. If no callback came,
        // the probe's trailing space is trimmed away, only the index is left, and the result is an
        // empty list.
        return answers.Select(a => a.Length > 1 && a[1].Length > 0 ? a[1].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToList() : []).ToList();
    }
}
