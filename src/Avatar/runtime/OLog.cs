using Engine;

namespace OpvCore;

/// <summary>The older log facade: every call goes unchanged to the <see cref="PvLog"/> operation of the same letter.</summary>
public static class OLog
{
    private static readonly LogMessageHandler s_crashHandler = Handler;

    public static void d(string? tag, string? text) => PvLog.d(tag, text);

    public static void i(string? tag, string? text) => PvLog.i(tag, text);

    public static void w(string? tag, string? text) => PvLog.w(tag, text);

    public static void e(string? tag, string? text) => PvLog.e(tag, text);

    /// <summary>Installs this facade's crash-report hook (the room manager's); installing it again keeps one subscription.</summary>
    public static void InitCrashReport()
    {
        EngineConsole.MessageReceived -= s_crashHandler;
        EngineConsole.MessageReceived += s_crashHandler;
    }

    /// <summary>Removes this facade's crash-report hook.</summary>
    public static void UnInitCrashReport() => EngineConsole.MessageReceived -= s_crashHandler;

    /// <summary>The crash-report handler: errors and exceptions only, written with <see cref="e"/> and an empty tag.</summary>
    public static void Handler(string condition, string stackTrace, LogKind type)
    {
        if (PvLog.CrashReportText(condition, stackTrace, (int)type) is { } text)
        {
            e(string.Empty, text);
        }
    }
}
