using System.Globalization;

namespace OpvCore;

/// <summary>Time stamps for file names.</summary>
public static class TimeUtils
{
    /// <summary>1970-01-01 00:00:00 without a time zone.</summary>
    public static readonly DateTime startDataTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// The local date and time minus <see cref="startDataTime"/> in milliseconds with a fraction,
    /// written in the invariant culture (digits and one point only, so it is safe in a file name).
    /// The count runs from midnight 1970-01-01 local time.
    /// </summary>
    public static string GetTimeStampMilliseconds() => Format(DateTime.Now);

    /// <summary>The time stamp of <paramref name="localTime"/>.</summary>
    internal static string Format(DateTime localTime) =>
        (localTime - startDataTime).TotalMilliseconds.ToString(CultureInfo.InvariantCulture);
}
