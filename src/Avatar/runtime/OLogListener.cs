namespace OpvCore;

/// <summary>A sink for finished log lines, one operation per level; the tag is the finished header.</summary>
public interface OLogListener
{
    void d(string tag, string text);

    void i(string tag, string text);

    void w(string tag, string text);

    void e(string tag, string text);
}
