/*
 * Checks what a host library receives while the Player starts: the registrations in order, the
 * ready notice, and the log lines when an export is absent. Every test goes through BootPlayer,
 * which runs the Player against the chosen library and turns the dump into pairs of entry name and
 * arguments. The tests then filter that list by name, so the order of events in it is the order of
 * the dump's lines.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Avatar.Tests.Native;
using OpvCore;

namespace Avatar.Tests.Bridge;

/// <summary>
/// Boots the Player headless in a child process against a stand-in variant and reads what the
/// stand-in received from its dump file, since a process loads its host library only once.
/// </summary>
public sealed class ChildProcessBootTests
{
    /// <summary>
    /// The pattern ends with an open bracket, so a user appends the tag, "]] " and the message. The
    /// seven-digit fraction is optional, so a time without one matches too.
    /// </summary>
    private const string Header = @"^\[Engine:2\.0\.0\.0, \d{2}:\d{2}:\d{2}(\.\d{7})? \[";

    [Fact]
    public void The_player_registers_every_record_then_sends_the_ready_notice()
    {
        var events = BootPlayer("liborvy-avatar.so");

        var registrations = events.Where(e => e.Name.EndsWith("_bridge_register", StringComparison.Ordinal)).ToList();
        // The comparison is ordered: a record registered twice, left out or out of turn fails
        // here.
        Assert.Equal(Enumerable.Range(1, 27).Select(n => NativeImportTable.NameOf(OrvyAvatarNative.RegistrationEntry(n))), registrations.Select(e => e.Name));
        // Position n in this list is the second argument received with record n; for example
        // record 4 comes with 27 and record 25 with 34.
        Assert.Equal(
            [6, 8, 0, 27, 2, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 12, 0, 34, 5, 3],
            registrations.Select(e => int.Parse(e.Args[1]!, System.Globalization.CultureInfo.InvariantCulture)));
        // Everything up to and including this registration is dropped. If another registration
        // followed it, that name would stay in the list and fail the next check, so this also
        // proves it is the last.
        var afterRecords = events.SkipWhile(e => e.Name != "KxCameraCaptureComponent_bridge_register").Skip(1).Select(e => e.Name);
        Assert.Equal(["VqNativeBridge_NotifyBridge_Ready"], afterRecords.Where(n => !n.StartsWith("engineLog", StringComparison.Ordinal)));

        Assert.DoesNotContain(events, e => e.Name == "engineLogDebug");
        Assert.Contains(events, e => e.Name == "engineLogError" && Regex.IsMatch(e.Args[0]!, Header + @"OrvyAvatarEngineRoot\]\] init emulatorObj\.\.\.$"));
        Assert.Contains(events, e => e.Name == "engineLogInfo" && Regex.IsMatch(e.Args[0]!, Header + @"OrvyAvatarApplicationState\]\] OnApplicationStart$"));
    }

    [Fact]
    public void A_host_without_the_ready_notice_still_gets_all_records_and_no_failure()
    {
        var events = BootPlayer("liborvy-avatar-no-ready.so");

        Assert.Equal(27, events.Count(e => e.Name.EndsWith("_bridge_register", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.Name == "VqNativeBridge_NotifyBridge_Ready");
        Assert.DoesNotContain(events, e => e.Args.Any(a => a is not null && a.Contains("receive an Exception log", StringComparison.Ordinal)));
        // The missing notice is a debug line only: the one error line is the start's own.
        var error = Assert.Single(events, e => e.Name == "engineLogError");
        Assert.EndsWith("[OrvyAvatarEngineRoot]] init emulatorObj...", error.Args[0], StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_without_the_eighth_entry_gets_seven_records_and_an_exception_report()
    {
        var events = BootPlayer("liborvy-avatar-no-eighth.so");

        // Registration stops at the first entry that cannot be found: records 1 to 7 arrive, the
        // eighth fails and the later ones are not sent.
        Assert.Equal(7, events.Count(e => e.Name.EndsWith("_bridge_register", StringComparison.Ordinal)));
        Assert.DoesNotContain(events, e => e.Name == "VqNativeBridge_NotifyBridge_Ready");
        var reports = events.Where(e => e.Name == "engineLogError" && e.Args[0]!.Contains("[]] receive an Exception log, condition=", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, reports.Count);
        Assert.Contains("PvIntSceneObjectAction_bridge_register", reports[0].Args[0], StringComparison.Ordinal);
        // The two reports carry the same failure, but their headers hold a time that may differ,
        // so only the text after the header is compared.
        Assert.Equal(TextOf(reports[0].Args[0]!), TextOf(reports[1].Args[0]!));
    }

    /// <summary>
    /// Cuts the header off and keeps the rest from "]] " on. A line without that marker makes the
    /// slice throw.
    /// </summary>
    private static string TextOf(string line) => line[line.IndexOf("]] ", StringComparison.Ordinal)..];

    /// <summary>Runs the Player headless for a few frames against a stand-in variant; without <paramref name="arguments"/> only the boot scene runs.</summary>
    internal static List<(string Name, List<string?> Args)> BootPlayer(string library, params string[] arguments)
    {
        // The unique name keeps runs that overlap from writing into one another's dump.
        var dump = Path.Combine(Path.GetTempPath(), "orvy-stand-in-" + Guid.NewGuid().ToString("N") + ".log");
        var player = Path.Combine(AppContext.BaseDirectory, "Player.dll");
        // Given arguments replace "--host none" rather than add to it, so a caller that still
        // wants it must pass it.
        string[] options = ["--headless", "--frames", "3", .. arguments.Length == 0 ? ["--host", "none"] : arguments];
        try
        {
            var (code, output, errors) = ChildProcess.Run(player, options, start =>
            {
                start.Environment[OrvyAvatarNativeLibrary.PathVariable] = StandInLocator.Library(library);
                start.Environment["ORVY_STAND_IN_LOG"] = dump;
            });
            // Checked before the dump is read, so a failed start shows the Player's own output and
            // not a missing-file error.
            Assert.True(code == 0, "the Player failed: " + output + errors);
            return File.ReadAllLines(dump).Select(line =>
            {
                // Fields are split on tabs before unescaping, so a tab inside a text, written as
                // \t, does not split it. Each argument has a two-character prefix; "n:" marks
                // null, which keeps it apart from an empty text.
                var fields = line.Split('\t');
                return (fields[0], fields.Skip(1).Select(f => f.StartsWith("n:", StringComparison.Ordinal) ? null : Unescape(f[2..])).ToList());
            }).ToList();
        }
        finally
        {
            File.Delete(dump);
        }
    }

    /// <summary>
    /// One pass handles all escapes, so an escaped backslash followed by the letter n gives a
    /// backslash and an n. Separate replacements could turn that pair into a line break.
    /// </summary>
    private static string? Unescape(string field) =>
        Regex.Replace(field, @"\\(.)", m => m.Groups[1].Value switch { "n" => "\n", "t" => "\t", var c => c });
}
