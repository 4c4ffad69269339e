using System.Globalization;
using Engine;

namespace OpvCore;

/// <summary>
/// The runtime's log facade. Lines at or above <see cref="Level"/> get the header
/// "Engine:{version}, {time of day} [{tag}]" and go to one sink, which passes them to the host.
/// Never throws; callable from any thread; null tags and texts read as empty.
/// </summary>
public static class PvLog
{
    /// <summary>The threshold; fixed, so debug lines are dropped before any formatting.</summary>
    public static readonly PvLog_Level Level = PvLog_Level.PvLog_Level_Info;

    /// <summary>The sink every line goes to.</summary>
    internal static readonly OLogListener? sOLogImp = new NativePvLogListener();

    private static readonly LogMessageHandler s_crashHandler = Handler;

    public static void d(string? tag, string? text)
    {
        if (Level > PvLog_Level.PvLog_Level_Debug)
        {
            return;
        }

        sOLogImp?.d(Header(tag), text ?? string.Empty);
    }

    public static void i(string? tag, string? text)
    {
        if (Level > PvLog_Level.PvLog_Level_Info)
        {
            return;
        }

        sOLogImp?.i(Header(tag), text ?? string.Empty);
    }

    public static void w(string? tag, string? text)
    {
        if (Level > PvLog_Level.PvLog_Level_Warn)
        {
            return;
        }

        sOLogImp?.w(Header(tag), text ?? string.Empty);
    }

    public static void e(string? tag, string? text)
    {
        if (Level > PvLog_Level.PvLog_Level_Error)
        {
            return;
        }

        sOLogImp?.e(Header(tag), text ?? string.Empty);
    }

    /// <summary>
    /// Installs the crash-report hook: from now on every error or exception the engine logs becomes
    /// an error line with an empty tag. Installing it again keeps one subscription.
    /// </summary>
    public static void InitCrashReport()
    {
        EngineConsole.MessageReceived -= s_crashHandler;
        EngineConsole.MessageReceived += s_crashHandler;
    }

    /// <summary>Removes the crash-report hook.</summary>
    public static void UnInitCrashReport() => EngineConsole.MessageReceived -= s_crashHandler;

    /// <summary>The crash-report handler: errors and exceptions only, written with <see cref="e"/>.</summary>
    public static void Handler(string condition, string stackTrace, LogKind type)
    {
        if (CrashReportText(condition, stackTrace, (int)type) is { } text)
        {
            e(string.Empty, text);
        }
    }

    /// <summary>
    /// The header for a line written at <paramref name="timeOfDay"/>: hours, minutes and seconds in
    /// two digits each, then a point and seven digits of the fraction when it is not zero.
    /// </summary>
    internal static string FormatHeader(TimeSpan timeOfDay, string? tag) =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"Engine:{OpvVersionName.EngineCodeVersion}, {timeOfDay.ToString("c", CultureInfo.InvariantCulture)} [{tag}]");

    /// <summary>
    /// The error text for an engine log message of the engine's kind number <paramref name="type"/>
    /// (Error 0, Assert 1, Warning 2, Log 3, Exception 4), or null for kinds that are not reported.
    /// Shared by the crash-report handlers of this facade and of <see cref="OLog"/>.
    /// </summary>
    internal static string? CrashReportText(string? condition, string? stackTrace, int type) =>
        type switch
        {
            0 => "receive an Error log, condition=" + condition + ", stackTrace=" + stackTrace,
            4 => "receive an Exception log, condition=" + condition + ", stackTrace=" + stackTrace,
            _ => null,
        };

    private static string Header(string? tag) => FormatHeader(DateTime.Now.TimeOfDay, tag);
}
