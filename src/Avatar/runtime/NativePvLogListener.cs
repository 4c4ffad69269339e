namespace OpvCore;

/// <summary>
/// The log sink that hands each line, as "[" + header + "] " + text, to the host's log function of
/// its level. Without a host library at all (a program run on its own) the first line writes one
/// notice that none was found, and every line goes to the console instead, once. Never throws: any
/// other failure costs the line, and for info, warning and error lines leaves a "log exception:"
/// message on the console.
/// </summary>
public sealed class NativePvLogListener : OLogListener
{
    private readonly NativeImportTable _imports;

    public NativePvLogListener()
        : this(NativeImportTable.Process)
    {
    }

    private int _consoleNoticeWritten;

    internal NativePvLogListener(NativeImportTable imports) => _imports = imports;

    /// <summary>
    /// Where the sink reports its own failures. The engine console takes this over once it exists;
    /// until then the process's standard output stands in for it.
    /// </summary>
    internal static Action<string> ConsoleMessage { get; set; } = Console.WriteLine;

    public void d(string tag, string text)
    {
        if (WroteToConsole(tag, text))
        {
            return;
        }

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
        if (WroteToConsole(tag, text))
        {
            return;
        }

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

    /// <summary>Without a host library, writes the line to the console (after the one notice) and answers true.</summary>
    private bool WroteToConsole(string tag, string text)
    {
        if (_imports.LibraryFailure is not { } failure)
        {
            return false;
        }

        try
        {
            if (Interlocked.Exchange(ref _consoleNoticeWritten, 1) == 0)
            {
                ConsoleMessage("NativePvLogListener: no host library was found (" + failure + "); log lines go to the console.");
            }

            ConsoleMessage(Line(tag, text));
        }
        catch (Exception)
        {
            // Logging never throws to its caller, even when the console fails.
        }

        return true;
    }

    private static string Line(string tag, string text) => "[" + tag + "] " + text;
}
