using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using DevScenes;

namespace Avatar.Tests.DevScenes;

/// <summary>The Player runs a host emulation on the default developer settings when its settings file cannot be read.</summary>
[Collection(ContentCollection.Name)]
public sealed class UnreadableSettingsPlayerTests(ContentFixture content)
{
    [Theory]
    [InlineData("""{"assetRoot":"\ud800"}""")]
    [InlineData("""{"assetRoot":"dev-assets","dancePackages":"dance\u0000"}""")]
    public void One_warning_and_the_host_scene_runs(string settings)
    {
        // The content as built, but for its settings file; the defaults name the same folders.
        string folder = Directory.CreateTempSubdirectory("orvy-hostile-settings-").FullName;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(content.Root))
            {
                if (Path.GetFileName(entry) != DevScenesSettings.FileName)
                {
                    File.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(entry)), entry);
                }
            }

            File.WriteAllText(Path.Combine(folder, DevScenesSettings.FileName), settings);

            // The staggered host lets its first role in after one second (60 headless frames).
            var events = ChildProcessBootTests.BootPlayer("liborvy-avatar.so", "--content", folder, "--host", "staggered", "--frames", "90");

            var warnings = events.Where(e => e.Name == "engineLogWarn" && e.Args[0]!.Contains("[" + DevScenesSettings.TAG + "]]", StringComparison.Ordinal)).ToList();
            Assert.Contains(", using the defaults: ", Assert.Single(warnings).Args[0], StringComparison.Ordinal);
            Assert.Contains(events, e => e.Name == "engineLogInfo" && e.Args[0]!.EndsWith("createRoleFromRecord: addto _currentRoleComps1", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
