namespace OpvCore;

/// <summary>The older log facade: every call goes unchanged to the <see cref="PvLog"/> operation of the same letter.</summary>
public static class OLog
{
    public static void d(string? tag, string? text) => PvLog.d(tag, text);

    public static void i(string? tag, string? text) => PvLog.i(tag, text);

    public static void w(string? tag, string? text) => PvLog.w(tag, text);

    public static void e(string? tag, string? text) => PvLog.e(tag, text);
}
