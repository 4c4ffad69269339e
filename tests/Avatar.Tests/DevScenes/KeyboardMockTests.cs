using Avatar.Tests.Bridge;
using Avatar.Tests.Content;
using Avatar.Tests.Native;
using DevScenes;
using Engine;
using Engine.Input;
using OpvCore;
using OrvyAvatar;

namespace Avatar.Tests.DevScenes;

/// <summary>The keyboard dress-up and recording emulation and the package catalogue, driven as the Player drives them.</summary>
[Collection(ContentCollection.Name)]
public sealed class KeyboardMockTests(ContentFixture content)
{
    /// <summary>
    /// The order is kept, so comparing with a list checks the sequence too. Loads are matched by
    /// prefix, removals anywhere in the line, because those begin with the role number.
    /// </summary>
    private static List<string> PackageCalls() =>
        MockScene.InfoLines().Where(l => l.StartsWith("LoadPackage packagePath:", StringComparison.Ordinal) || l.Contains("RemovePackage MakeupAssetType", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Holding_B_walks_the_five_beards_takes_the_beard_off_on_the_sixth_frame_and_starts_again_on_the_seventh()
    {
        using var scene = MockScene.Start(content, "catalog");
        scene.Wait(0.7f);
        // Stops here if the wait was too short, rather than failing later on a missing package
        // call.
        Assert.NotNull(scene.As<PackageCatalogMock>().avatarGirlComponent);
        StandInClear();

        // A held key acts once per frame. Positions 0 to 4 load the five beards, position 5 is
        // past the end and takes the beard off, and the seventh frame loads entry 0 again and
        // leaves the position at 1.
        scene.Hold(KeyCode.B, 7);

        var beard = PackageCatalogMock.Tables.Single(t => t.Key == KeyCode.B);
        string folder = DevScenesSettings.Current.CatalogFolder("Beard");
        Assert.Equal(
            [.. beard.Entries.Select(e => "LoadPackage packagePath:" + folder + e), "role:0 RemovePackage MakeupAssetType Beard", "LoadPackage packagePath:" + folder + beard.Entries[0]],
            PackageCalls());
        // The length is logged on the removal frame too, hence seven lines and not six.
        Assert.Equal(7, MockScene.InfoLines().Count(l => l == "beard length: 5"));
        Assert.Equal(1, scene.As<PackageCatalogMock>().testPackgeindex);
    }

    [Fact]
    public void The_position_is_shared_by_every_table_and_a_missing_catalogue_folder_warns_once_and_puts_nothing_on()
    {
        using var scene = MockScene.Start(content, "catalog");
        scene.Wait(0.7f);
        // Two frames on another table move the shared position from 0 to 2, which is why the next
        // key starts at `Entries[2]`.
        scene.Hold(KeyCode.C, 2);
        StandInClear();

        scene.Hold(KeyCode.A, 1);
        Assert.Equal(["LoadPackage packagePath:" + DevScenesSettings.Current.CatalogFolder("Skirt") + PackageCatalogMock.Tables[0].Entries[2]], PackageCalls());

        // The contact lenses' folder word is "missEye"; without that folder the key does nothing but warn, once.
        Directory.Move(DevScenesSettings.Current.CatalogFolder("missEye"), DevScenesSettings.Current.CatalogFolder("missEye").TrimEnd('/') + ".away");
        try
        {
            StandInClear();
            // Of these three frames two look for the missing folder, so a count of one shows that
            // the warning is not repeated.
            scene.Hold(KeyCode.Q, 3);
            // The shared position (3) is past the lenses' last entry: the first frame takes the lenses off, the others find no folder.
            Assert.Equal(["role:0 RemovePackage MakeupAssetType ContactLens"], PackageCalls());
            var warnings = BridgeHost.Lines("engineLogWarn").Where(l => l.Tag == DevScenesSettings.TAG).ToList();
            Assert.True(warnings.Count == 1, string.Join("\n", BridgeHost.Lines("engineLogWarn")));
        }
        finally
        {
            // Runs even when an assertion fails, so the folder is back under its name for whatever
            // uses it next.
            Directory.Move(DevScenesSettings.Current.CatalogFolder("missEye").TrimEnd('/') + ".away", DevScenesSettings.Current.CatalogFolder("missEye"));
        }
    }

    [Fact]
    public void Key_Q_answers_the_ten_empty_entries_with_failures_records_the_eleven_girl_actions_and_finishes_once()
    {
        using var scene = MockScene.Start(content, "dress-record");
        scene.Wait(3.2f);
        Assert.NotNull(scene.As<DressAndRecordMock>().avatarComponent);

        scene.Tap(KeyCode.Q);
        Assert.True(scene.StepUntil(() => scene.Console.Any(l => l.StartsWith("DressAndRecord KeyCode.Q RecordAnimationsGIF All Finish", StringComparison.Ordinal))));
        // Five more frames give a second finish line or a late file the chance to appear, which
        // the exact counts below would catch.
        scene.Step(5);

        var files = scene.Console.Where(l => l.StartsWith("DressAndRecord KeyCode.Q RecordAnimationsGIF errorCode:", StringComparison.Ordinal)).ToList();
        // One line per entry: the 10 empty ones with an error code other than 0 and the 11 actions
        // with code 0.
        Assert.Equal(21, files.Count);
        Assert.Equal(10, files.Count(l => !l.StartsWith("DressAndRecord KeyCode.Q RecordAnimationsGIF errorCode:0 ", StringComparison.Ordinal)));
        var recorded = files.Where(l => l.StartsWith("DressAndRecord KeyCode.Q RecordAnimationsGIF errorCode:0 ", StringComparison.Ordinal)).ToList();
        Assert.Equal(11, recorded.Count);
        // The path is all that follows the five characters of "path:", so spaces in it do no harm.
        Assert.All(recorded, l => Assert.True(File.Exists(l[(l.IndexOf("path:", StringComparison.Ordinal) + 5)..]), l));
        Assert.Single(scene.Console, l => l.StartsWith("DressAndRecord KeyCode.Q RecordAnimationsGIF All Finish", StringComparison.Ordinal));
    }

    [Fact]
    public void B_starts_a_five_second_recording_and_skips_the_lip_category_and_removal_keys_of_its_frame()
    {
        using var scene = MockScene.Start(content, "dress-record");
        scene.Wait(3.2f);
        StandInClear();

        // All five keys go down in one frame. G still sets the skin colour, while D (lip colour),
        // 1 (a beard) and I (removal) give way to B.
        scene.Tap(KeyCode.B, KeyCode.D, KeyCode.Alpha1, KeyCode.I, KeyCode.G);
        var lines = MockScene.InfoLines();
        Assert.Contains(lines, l => l.StartsWith(" SetSkinColor color:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith(" SetLipColor", StringComparison.Ordinal));
        Assert.Empty(PackageCalls());

        // The same keys without B all act.
        scene.Tap(KeyCode.D, KeyCode.Alpha1, KeyCode.I);
        lines = MockScene.InfoLines();
        Assert.Contains(lines, l => l.StartsWith(" SetLipColor color:", StringComparison.Ordinal) && l.EndsWith(",255 ", StringComparison.Ordinal));
        // Within a single frame the category key acts before the removal key, so the beard is put
        // on and then taken off.
        Assert.Equal(
            ["LoadPackage packagePath:" + DevScenesSettings.Current.Packages + "/ORVYQ_Beard_0001_0001_BaseColor", "role:0 RemovePackage MakeupAssetType Beard"],
            PackageCalls());

        // No stop key is sent: the recording has to end by itself and report through its callback.
        Assert.True(scene.StepUntil(() => scene.Console.Any(l => l.StartsWith("DressAndRecord KeyCode.B RecordAutoStopGIF", StringComparison.Ordinal))));
        Assert.StartsWith("DressAndRecord KeyCode.B RecordAutoStopGIF errorCode:0  path:", scene.Console.Single(l => l.Contains("KeyCode.B", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public void Space_leaves_the_mock_s_room_and_boots_the_scene_again_with_a_fresh_mock_whose_role_enters_again()
    {
        using var scene = MockScene.Start(content, "dress-record");
        scene.Wait(3.2f);
        // Held on to so that the old mock and its room can be checked after the reboot has
        // replaced them.
        var first = scene.As<DressAndRecordMock>();
        var firstRoom = first.avatarRoom!;

        scene.Tap(KeyCode.Space);
        scene.Step();

        Assert.False(firstRoom.IsAlive());
        Assert.False(first.IsAlive());
        Assert.NotNull(OrvyAvatarEngineRoot.GetInstance());
        // Searched for from the scene's roots, as the old reference is dead; `Single` also rules
        // out a second mock left behind.
        var fresh = Assert.Single(World.Current.Scene.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<DressAndRecordMock>()));
        Assert.Null(fresh.avatarRoom);
        scene.Wait(3.2f);
        Assert.Single(MockScene.Roles(fresh.avatarRoom));
        // Only the new room is listed, so the old one was left and not just dropped.
        Assert.Equal([fresh.avatarRoom!], scene.Host.Rooms);
    }

    [Fact]
    public void Category_keys_follow_the_cycle_and_random_draws_repeat_with_the_seed()
    {
        // Each run starts and disposes a scene of its own, so equal results come from the seed and
        // not from state carried over.
        string Run()
        {
            using var scene = MockScene.Start(content, "dress-record");
            scene.Wait(3.2f);
            scene.Tap(KeyCode.S);
            Assert.Equal(OrvyPackage.MakeupAssetType.Cap, scene.As<DressAndRecordMock>().makeupAssetType);
            // S stepped forward to Cap, so the first A returns to the starting category and the
            // second goes one before it, to LipShape.
            scene.Tap(KeyCode.A);
            scene.Tap(KeyCode.A);
            Assert.Equal(OrvyPackage.MakeupAssetType.LipShape, scene.As<DressAndRecordMock>().makeupAssetType);
            scene.Step(3);
            scene.Tap(KeyCode.G);
            return MockScene.InfoLines().Last(l => l.StartsWith(" SetSkinColor color:", StringComparison.Ordinal));
        }

        string once = Run();
        // The six colour digits are drawn at random and left open here; the last two are fixed at
        // FF.
        Assert.Matches("^ SetSkinColor color:[0-9A-F]{6}FF $", once);
        Assert.Equal(once, Run());
    }

    private static void StandInClear() => StandIn.Clear();
}
