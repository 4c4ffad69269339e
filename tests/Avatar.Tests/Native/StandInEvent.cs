namespace Avatar.Tests.Native;

/// <summary>
/// One call the stand-in received: the function's name and its arguments as int (int32), long
/// (int64), float, or string (null for a null text).
/// </summary>
public sealed record StandInEvent(string Name, IReadOnlyList<object?> Args)
{
    public override string ToString() => Name + "(" + string.Join(", ", Args.Select(a => a is string s ? "\"" + s + "\"" : a?.ToString() ?? "null")) + ")";
}
