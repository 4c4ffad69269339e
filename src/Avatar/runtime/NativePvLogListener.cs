namespace OpvCore;

/// <summary>
/// The log sink that hands each line, as "[" + header + "] " + text, to the host's log function of
/// its level. Never throws: a failure costs the line, and for info, warning and error lines leaves
/// a "log exception:" message on the console.
/// </summary>
public sealed class NativePvLogListener : OLogListener
{
    private readonly NativeImportTable _imports;

    public NativePvLogListener()
        : this(NativeImportTable.Process)
    {
    }

    internal NativePvLogListener(NativeImportTable imports) => _imports = imports;

    /// <summary>
    /// Where the sink reports its own failures. The engine console takes this over once it exists;
    /// until then the process's standard output stands in for it.
    /// </summary>
    internal static Action<string> ConsoleMessage { get; set; } = Console.WriteLine;

    public void d(string tag, string text)
    {
        try
        {
            OrvyAvatarNative.Log(_imports, NativeImport.engineLogDebug, Line(tag, text));
        }
        catch (Exception)
        {
            // A lost debug line is not worth a console message.
        }
    }

    public void i(string tag, string text) => Write(NativeImport.engineLogInfo, tag, text);

    public void w(string tag, string text) => Write(NativeImport.engineLogWarn, tag, text);

    public void e(string tag, string text) => Write(NativeImport.engineLogError, tag, text);

    private void Write(NativeImport sink, string tag, string text)
    {
        try
        {
            OrvyAvatarNative.Log(_imports, sink, Line(tag, text));
        }
        catch (Exception failure)
        {
            try
            {
                ConsoleMessage("log exception:" + failure.Message);
            }
            catch (Exception)
            {
                // Logging never throws to its caller, even when the console fails too.
            }
        }
    }

    private static string Line(string tag, string text) => "[" + tag + "] " + text;
}
