using System.Reflection;
using System.Text.RegularExpressions;
using OpvCore;
using Player;

namespace Avatar.Tests.Bridge;

/// <summary>
/// The host authors' page, docs/host.md, against what it documents: a code, an import or a record
/// size that drifted from the runtime is a contract a host library is written against wrongly.
/// </summary>
public sealed class HostPageTests
{
    private static readonly string[] s_lines = File.ReadAllLines(
        Path.Combine(Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!, "docs", "host.md"));

    [Fact]
    public void Every_answer_code_has_a_row_with_its_value_its_name_a_meaning_and_the_requests_that_give_it()
    {
        var codes = typeof(OrvyAvatarErrorCode).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();
        Assert.NotEmpty(codes);

        foreach (var code in codes)
        {
            string start = $"| {(int)code.GetRawConstantValue()!} | `{code.Name}` |";
            var row = Assert.Single(s_lines, l => l.StartsWith(start, StringComparison.Ordinal));
            var cells = row.Trim('|').Split('|');
            Assert.True(cells.Length == 4 && cells.All(c => c.Trim().Length > 0), "incomplete row: " + row);
        }
    }

    [Fact]
    public void Every_native_import_is_listed_among_the_exports_and_the_records_in_hand_over_order_with_their_sizes()
    {
        // The C example names every export too; the lists above it must do so on their own.
        string exports = string.Join('\n', s_lines.TakeWhile(l => l != "## A minimal host in C"));
        Assert.NotEqual(string.Join('\n', s_lines), exports);

        foreach (var name in Enum.GetNames<NativeImport>())
        {
            Assert.Matches(@"(?<!\w)" + Regex.Escape(name) + @"(?!\w)", exports);
        }

        foreach (var record in BridgeFunctions.Records)
        {
            string entry = NativeImportTable.NameOf(OrvyAvatarNative.RegistrationEntry(record.Number));
            int slots = record.Slots.Length;
            string row = $"| {record.Number} | `{entry}` | `{record.BridgeClass}` | {slots} | {slots * 8} |";
            Assert.Contains(row, s_lines);
        }
    }
}
