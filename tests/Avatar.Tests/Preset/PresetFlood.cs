using System.Globalization;
using Avatar.Tests.Avatar;
using Avatar.Tests.Bridge;
using Avatar.Tests.Native;
using Avatar.Tests.Rooms;
using Avatar.Tests.Soak;
using Engine;
using OpvCore;
using OrvyAvatar;
using OrvyPackage;

namespace Avatar.Tests.Preset;

/// <summary>
/// A host flooding the preset with package requests, run in a child process of its own so its
/// resident memory is its own: 2,000 requests for a role that has not entered, alternating two
/// packages; the role's entry, which puts them on in request order; then 2,000 put-ons through the
/// preset on the created role, alternating ten packages of one type, so each takes the last one off
/// and every package is loaded afresh each time it comes round; last, 2,000 requests for another
/// role that never enters, each with a path of its own of 100,000 characters, longer than any
/// file's. Each package keeps a large table text after it is unloaded, as template and table
/// packages keep their content. Prints the resident memory after the first 200 and after the last
/// request of each flood, and what the requests were answered.
/// </summary>
internal static class PresetFlood
{
    public const string Mode = "preset-flood";
    public const int Requests = 2000;
    public const int Early = 200;
    public const int Packages = 10;
    public const long RoleID = 1;

    /// <summary>The role of the long paths' flood, which never enters.</summary>
    public const long AbsentRoleID = 2;

    /// <summary>The length of each long path: 100,000 characters, 200 KB as a string.</summary>
    public const int LongPathChars = 100_000;

    /// <summary>The table text of each package: 128 K characters, 256 KB once loaded.</summary>
    private const int PayloadChars = 128 * 1024;

    public static int Run(TextWriter output)
    {
        string root = Directory.CreateTempSubdirectory("orvy-preset-flood-").FullName;
        try
        {
            RoomHost.Boot();
            TypeRegistry.Register(typeof(PresetFlood).Assembly);
            Application.Platform = RuntimePlatform.LinuxPlayer;
            VersionCheckUtil.ProfileSource = AnimationPackages.Profile;
            OrvyAvatarController.PartTypeSource = static name =>
                name == "OrvyAvatar.OrvyAvatarMakeupQHuman" ? typeof(FakeParts.WearingOutfit) : FakeParts.Find(name);
            var packages = Enumerable.Range(0, Packages).Select(i => WritePackage(root, i)).ToArray();
            string model = WriteModel(root);
            int room = RoomHost.CreateRoom("flood");
            new SceneObject("preset").AddComponent<OrvyAvatarPreset>();
            int preset = (int)StandIn.Call(BridgeHost.SceneObjectRecord, 3, "i(is)", BridgeHost.Find("preset"), "OpvCore.OrvyAvatarPreset").I;
            StandIn.Clear();

            int waiting = RoomHost.NewIntAction();
            var (absentEarly, absentLate, absentAnswers) = Flood(preset, waiting, i => packages[i % 2]);
            output.WriteLine(Line("absent", absentEarly, absentLate, absentAnswers));

            FakeParts.Calls.Clear();
            RoomHost.Enter(room, RoleID, model);
            var putOn = FakeParts.Calls.Where(c => c.StartsWith("put on ", StringComparison.Ordinal)).ToList();
            bool inOrder = putOn.SequenceEqual(Enumerable.Range(0, Requests).Select(i => "put on " + Path.GetFileName(packages[i % 2]) + " repel True"));
            output.WriteLine("entry " + (inOrder ? "in-order " : "out-of-order ") + Answers(waiting));
            StandIn.Clear();

            int dressing = RoomHost.NewIntAction();
            var (createdEarly, createdLate, createdAnswers) = Flood(preset, dressing, i => packages[i % Packages]);
            output.WriteLine(Line("created", createdEarly, createdLate, createdAnswers));
            output.WriteLine("records " + OrvyAvatarPresetHelper.presetPackageDic[RoleID].Count.ToString(CultureInfo.InvariantCulture));

            // Each path is made for its request and dropped after it, so only the runtime could keep it.
            int refused = RoomHost.NewIntAction();
            var (longEarly, longLate, longAnswers) = Flood(preset, refused, i => LongPath(root, i), AbsentRoleID);
            output.WriteLine(Line("long", longEarly, longLate, longAnswers));
            int kept = OrvyAvatarPresetHelper.presetPackageDic.TryGetValue(AbsentRoleID, out var queue) ? queue.Count : 0;
            output.WriteLine("refused records " + kept.ToString(CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>The requests of one flood, a frame every ten; the resident memory after the first <see cref="Early"/> and after the last, and the answers.</summary>
    private static (long Early, long Late, string Answers) Flood(int preset, int callback, Func<int, string> package, long roleID = RoleID)
    {
        long early = 0;
        var answers = new List<int>();
        for (int i = 1; i <= Requests; i++)
        {
            StandIn.Call(BridgeHost.PresetRecord, 5, "v(ilsi)", preset, roleID, package(i - 1), callback);
            if (i % 10 == 0)
            {
                RoomHost.Step();
            }

            if (i % 100 == 0)
            {
                // The stand-in keeps every log line and answer it receives: empty it as a host would its own log.
                answers.AddRange(Codes(callback));
                StandIn.Clear();
            }

            if (i == Early)
            {
                early = SoakRuns.SettledResident();
            }
        }

        return (early, SoakRuns.SettledResident(), Summary(answers));
    }

    private static List<int> Codes(int callback) =>
        StandIn.Events("PvIntAction_PvIntAction_CallBack").Where(e => (int)e.Args[0]! == callback).Select(e => (int)e.Args[1]!).ToList();

    private static string Answers(int callback) => Summary(Codes(callback));

    /// <summary>How many answers came, and which codes: "2000 0" for two thousand zeros, "0" for none.</summary>
    private static string Summary(List<int> codes) =>
        string.Join(' ', [codes.Count.ToString(CultureInfo.InvariantCulture), .. codes.Distinct().Order().Select(c => c.ToString(CultureInfo.InvariantCulture))]);

    private static string Line(string flood, long early, long late, string answers) =>
        string.Create(CultureInfo.InvariantCulture, $"{flood} {early} {late} {answers}");

    /// <summary>A path below the flood's folder of <see cref="LongPathChars"/> characters, the request's number first.</summary>
    private static string LongPath(string root, int index) =>
        string.Create(LongPathChars, (root, index), static (span, state) =>
        {
            span.Fill('p');
            string head = state.root + "/" + state.index.ToString("D4", CultureInfo.InvariantCulture) + "_";
            head.AsSpan().CopyTo(span);
        });

    private static string WritePackage(string root, int index)
    {
        string packageID = "ORVYQ_Table_Flood_" + index.ToString("D4", CultureInfo.InvariantCulture);
        var asset = new ShapeAsset { type = MakeupAssetType.FaceShape, version = "1.1", minSdkVersion = "1.0" };
        asset.configs.Add("table", new string((char)('a' + index), PayloadChars));
        var writer = new AssetArchiveWriter();
        writer.Add(asset, "table");
        writer.Write(Path.Combine(root, packageID, "table.bundle"));
        return Path.Combine(root, packageID);
    }

    private static string WriteModel(string root)
    {
        var models = new AssetArchiveWriter();
        var dancer = AnimatedRole.RoleTemplate("Dancer");
        dancer.Root.GetComponent<OrvyAvatarController>()!.enableMakeup = true;
        models.Add(dancer);
        models.Write(Path.Combine(root, "models"));
        return Path.Combine(root, "models") + "/Dancer";
    }
}
