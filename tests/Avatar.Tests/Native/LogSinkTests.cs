using System.Text.RegularExpressions;
using OpvCore;

namespace Avatar.Tests.Native;

[Collection(NativeCollection.Name)]
public sealed class LogSinkTests
{
    /// <summary>
    /// The fraction is optional because the header leaves it out when the time falls on a whole
    /// second.
    /// </summary>
    private const string TimeOfDay = @"\d{2}:\d{2}:\d{2}(\.\d{7})?";

    /// <summary>
    /// Both writer classes are expected to end in the same three host functions, one for each
    /// level.
    /// </summary>
    public static TheoryData<string, Action<string?, string?>, string> Writers => new()
    {
        { "PvLog.i", PvLog.i, "engineLogInfo" },
        { "PvLog.w", PvLog.w, "engineLogWarn" },
        { "PvLog.e", PvLog.e, "engineLogError" },
        { "OLog.i", OLog.i, "engineLogInfo" },
        { "OLog.w", OLog.w, "engineLogWarn" },
        { "OLog.e", OLog.e, "engineLogError" },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Each_level_reaches_its_own_sink_once_with_the_header(string writer, Action<string?, string?> write, string sink)
    {
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = writer;
        StandIn.Clear();

        write("PackageManager", "Set Can Release Asset.");

        // Takes events of every name, so a line sent to a second sink as well would fail here.
        var line = Assert.Single(StandIn.Events());
        Assert.Equal(sink, line.Name);
        Assert.Matches(new Regex($@"^\[Engine:2\.0\.0\.0, {TimeOfDay} \[PackageManager\]\] Set Can Release Asset\.$"), (string)line.Args[0]!);
    }

    [Fact]
    public void Debug_lines_never_reach_the_host()
    {
        StandIn.Clear();

        PvLog.d("PvNativeBridgeManager", "Init");
        OLog.d("APIService", "Init error: x");

        Assert.Empty(StandIn.Events());
    }

    [Fact]
    public void Null_tag_and_text_read_as_empty()
    {
        StandIn.Clear();

        PvLog.e(null, null);

        var line = Assert.Single(StandIn.Events("engineLogError"));
        // The brackets stay around an empty tag, and the space before the empty text stays too, so
        // the line ends in a space.
        Assert.Matches(new Regex($@"^\[Engine:2\.0\.0\.0, {TimeOfDay} \[\]\] $"), (string)line.Args[0]!);
    }

    /// <summary>
    /// A tick is 100 ns, so 1234567 ticks print as .1234567 and 1000000 ticks (0.1 s) as .1000000:
    /// seven digits with trailing zeros kept, or no fraction at all.
    /// </summary>
    [Theory]
    [InlineData(14, 3, 27, 0, "Engine:2.0.0.0, 14:03:27 [T]")]
    [InlineData(14, 3, 27, 1234567, "Engine:2.0.0.0, 14:03:27.1234567 [T]")]
    [InlineData(0, 0, 0, 1, "Engine:2.0.0.0, 00:00:00.0000001 [T]")]
    [InlineData(9, 5, 7, 1000000, "Engine:2.0.0.0, 09:05:07.1000000 [T]")]
    public void Header_writes_the_fraction_only_when_it_is_not_zero(int h, int m, int s, long ticks, string expected)
    {
        var time = new TimeSpan(h, m, s) + TimeSpan.FromTicks(ticks);

        Assert.Equal(expected, PvLog.FormatHeader(time, "T"));
    }

    [Fact]
    public void A_missing_sink_costs_the_line_and_leaves_a_console_message_except_for_debug()
    {
        var imports = new NativeImportTable(name => name is "engineLogInfo" or "engineLogDebug" ? 0 : OrvyAvatarNativeLibrary.Resolve(name));
        var listener = new NativePvLogListener(imports);
        var console = new List<string>();
        // The hook is static and shared by the process, so it is restored in the finally block
        // even when a call throws.
        var previous = NativePvLogListener.ConsoleMessage;
        NativePvLogListener.ConsoleMessage = console.Add;
        StandIn.Clear();
        try
        {
            listener.d("h", "debug");
            listener.i("h", "info");
            listener.w("h", "warn");
        }
        finally
        {
            NativePvLogListener.ConsoleMessage = previous;
        }

        // Only info leaves a message: the debug call is dropped silently although its function is
        // missing too.
        Assert.Equal(["log exception:orvy-avatar has no function engineLogInfo"], console);
        var warn = Assert.Single(StandIn.Events());
        // Compares texts because record equality would compare the two Args lists by reference.
        Assert.Equal(new StandInEvent("engineLogWarn", ["[h] warn"]).ToString(), warn.ToString());
    }

    [Fact]
    public void Without_a_host_library_one_notice_is_written_then_every_line_goes_to_the_console_once()
    {
        // The second argument supplies the reason the library failed to load, which the notice
        // quotes in parentheses.
        var imports = new NativeImportTable(_ => 0, () => "cannot find the native library orvy-avatar");
        var listener = new NativePvLogListener(imports);
        var console = new List<string>();
        var previous = NativePvLogListener.ConsoleMessage;
        NativePvLogListener.ConsoleMessage = console.Add;
        try
        {
            listener.i("h", "info");
            listener.w("h", "warn");
            listener.e("h", "error");
        }
        finally
        {
            NativePvLogListener.ConsoleMessage = previous;
        }

        // The first write brings out the notice ahead of its own line; the later writes add only
        // their lines.
        Assert.Equal(
            ["NativePvLogListener: no host library was found (cannot find the native library orvy-avatar); log lines go to the console.", "[h] info", "[h] warn", "[h] error"],
            console);
    }

    /// <summary>
    /// Only kinds 0 and 4 produce a report, each with its own wording; null means there is nothing
    /// to report.
    /// </summary>
    [Theory]
    [InlineData(0, "receive an Error log, condition=boom, stackTrace=at A")]
    [InlineData(4, "receive an Exception log, condition=boom, stackTrace=at A")]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, null)]
    public void Crash_reports_cover_errors_and_exceptions_only(int kind, string? expected)
    {
        Assert.Equal(expected, PvLog.CrashReportText("boom", "at A", kind));
    }
}
