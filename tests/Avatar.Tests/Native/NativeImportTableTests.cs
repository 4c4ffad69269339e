/*
 * Checks how NativeImportTable finds host functions and how it reports those it cannot find. Most
 * tests pass a lookup delegate that returns 0 for chosen names, then compare Find, Require and
 * RequireNotice by the exception they raise and the lines they log. The last test uses real
 * library files, each built without one export.
 */
using System.Runtime.InteropServices;
using OpvCore;

namespace Avatar.Tests.Native;

[Collection(NativeCollection.Name)]
public sealed class NativeImportTableTests
{
    [Fact]
    public void Each_function_is_looked_up_once_whether_found_or_missing()
    {
        var lookups = new List<string>();
        var imports = new NativeImportTable(name =>
        {
            lookups.Add(name);
            return name == "PvIntAction_PvIntAction_CallBack" ? 0 : OrvyAvatarNativeLibrary.Resolve(name);
        });

        // Asks three times, yet the delegate must run once per name: a result of 0 has to be
        // remembered just like a found address.
        for (var i = 0; i < 3; i++)
        {
            Assert.NotEqual(0, imports.Find(NativeImport.PvComponent_OnDestroy));
            Assert.Equal(0, imports.Find(NativeImport.PvIntAction_PvIntAction_CallBack));
        }

        Assert.Equal(["PvComponent_OnDestroy", "PvIntAction_PvIntAction_CallBack"], lookups);
    }

    [Fact]
    public void A_missing_callback_entry_writes_one_error_line_then_stays_silent()
    {
        var imports = new NativeImportTable(name => name == "PvStringStringAction_PvStringStringAction_CallBack" ? 0 : OrvyAvatarNativeLibrary.Resolve(name));
        StandIn.Clear();

        for (var i = 0; i < 3; i++)
        {
            // The exception comes every time; only the error line is limited to the first failure.
            Assert.Throws<EntryPointNotFoundException>(() => imports.RequireNotice(NativeImport.PvStringStringAction_PvStringStringAction_CallBack));
        }

        var line = Assert.Single(StandIn.Events());
        Assert.Equal("engineLogError", line.Name);
        // Matches the end only, because the header before it contains the time.
        Assert.EndsWith("[NativeBridge]] orvy-avatar has no function PvStringStringAction_PvStringStringAction_CallBack", (string)line.Args[0]!);
    }

    [Fact]
    public void A_missing_registration_entry_throws_without_a_line()
    {
        var imports = new NativeImportTable(_ => 0);
        StandIn.Clear();

        // Require raises the same exception type as RequireNotice but logs nothing.
        Assert.Throws<EntryPointNotFoundException>(() => imports.Require(NativeImport.PvIntSceneObjectAction_bridge_register));
        Assert.Empty(StandIn.Events());
    }

    [Fact]
    public void Without_the_library_every_function_reports_the_load_failure()
    {
        var imports = new NativeImportTable(_ => 0, () => "cannot find the native library orvy-avatar");

        // With a load failure given, the exception is DllNotFoundException carrying that reason,
        // not EntryPointNotFoundException.
        var failure = Assert.Throws<DllNotFoundException>(() => imports.Require(NativeImport.SceneObject_bridge_register));
        Assert.Contains("cannot find the native library orvy-avatar", failure.Message);
    }

    [Theory]
    [InlineData("liborvy-avatar-no-ready.so", "VqNativeBridge_NotifyBridge_Ready")]
    [InlineData("liborvy-avatar-no-eighth.so", "PvIntSceneObjectAction_bridge_register")]
    public void Each_variant_host_lacks_exactly_its_one_export(string file, string omitted)
    {
        var handle = NativeLibrary.Load(StandInLocator.Library(file));
        var imports = new NativeImportTable(name => NativeLibrary.TryGetExport(handle, name, out var a) ? a : 0);

        // Walks the whole enum, so a function newly added to it but absent from a variant library
        // makes this fail.
        var missing = Enum.GetValues<NativeImport>().Where(i => imports.Find(i) == 0);

        Assert.Equal([omitted], missing.Select(NativeImportTable.NameOf));
    }
}
