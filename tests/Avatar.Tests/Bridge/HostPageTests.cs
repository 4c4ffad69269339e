/*
 * Compares the page's lines with the constants, import names and bridge records found in the
 * loaded assemblies, then compiles the C listing and runs the Player with the result. The page is
 * read once into s_lines and each check picks its part by literal text, such as a heading, a code
 * fence or a row's start. Rewording those markers in the page therefore breaks the tests. The last
 * test uses the same repository folder to run a shell script.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using OpvCore;
using Player;

namespace Avatar.Tests.Bridge;

/// <summary>
/// The host authors' page, docs/host.md, against what it documents: a code, an import or a record
/// size that drifted from the runtime is a contract a host library is written against wrongly, and
/// a minimal host that no longer builds or answers as shown is the first thing an author copies.
/// </summary>
public sealed class HostPageTests
{
    /// <summary>
    /// Must stay above s_lines: static fields are initialised in the order they are written, and
    /// s_lines builds its path from this one.
    /// </summary>
    private static readonly string s_repository = Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!;

    private static readonly string[] s_lines = File.ReadAllLines(Path.Combine(s_repository, "docs", "host.md"));

    [Fact]
    public void Every_answer_code_has_a_row_with_its_value_its_name_a_meaning_and_the_requests_that_give_it()
    {
        // IsLiteral keeps only the compile-time constants. Their raw value is unboxed as an int
        // below, so a constant of another type would throw.
        var codes = typeof(OrvyAvatarErrorCode).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();
        Assert.NotEmpty(codes);

        foreach (var code in codes)
        {
            string start = $"| {(int)code.GetRawConstantValue()!} | `{code.Name}` |";
            var row = Assert.Single(s_lines, l => l.StartsWith(start, StringComparison.Ordinal));
            // The outer bars are trimmed before the split, so a complete row gives four cells. A
            // bar inside the meaning would give a fifth and fail the row.
            var cells = row.Trim('|').Split('|');
            Assert.True(cells.Length == 4 && cells.All(c => c.Trim().Length > 0), "incomplete row: " + row);
        }
    }

    [Fact]
    public void Every_native_import_is_listed_among_the_exports_and_the_records_in_hand_over_order_with_their_sizes()
    {
        // The C example names every export too; the lists above it must do so on their own.
        string exports = string.Join('\n', s_lines.TakeWhile(l => l != "## A minimal host in C"));
        // If the heading were renamed, TakeWhile would return the whole page and the names in the
        // C listing would satisfy the search. This check makes that case fail.
        Assert.NotEqual(string.Join('\n', s_lines), exports);

        foreach (var name in Enum.GetNames<NativeImport>())
        {
            // The two lookarounds demand a whole word, so a name that occurs only as part of a
            // longer one does not count as listed.
            Assert.Matches(@"(?<!\w)" + Regex.Escape(name) + @"(?!\w)", exports);
        }

        foreach (var record in BridgeFunctions.Records)
        {
            string entry = NativeImportTable.NameOf(OrvyAvatarNative.RegistrationEntry(record.Number));
            int slots = record.Slots.Length;
            // The last column is the record's size at 8 bytes a slot, so 27 slots must be shown as
            // 216. The row has to match character for character.
            string row = $"| {record.Number} | `{entry}` | `{record.BridgeClass}` | {slots} | {slots * 8} |";
            Assert.Contains(row, s_lines);
        }
    }

    [Fact]
    public void The_minimal_host_builds_without_a_warning_exports_the_49_functions_and_runs_as_the_page_shows()
    {
        var folder = Directory.CreateTempSubdirectory("orvy-host-page-").FullName;
        try
        {
            string source = Path.Combine(folder, "host.c"), library = Path.Combine(folder, "libhost.so");
            // Takes the lines between the first C fence and the next closing fence, so the minimal
            // host must remain the first C listing of the page.
            File.WriteAllLines(source, s_lines.SkipWhile(l => l != "```c").Skip(1).TakeWhile(l => l != "```"));
            // Hidden visibility exports only the functions that the listing marks itself, which
            // the symbol comparison below relies on.
            var build = ChildProcess.RunProgram("cc", ["-std=c11", "-Wall", "-Wextra", "-pedantic", "-Werror", "-shared", "-fPIC", "-fvisibility=hidden", "-o", library, source]);
            Assert.True(build.Code == 0 && build.Errors.Length == 0, build.Output + build.Errors);

            var symbols = ChildProcess.RunProgram("nm", ["-D", "--defined-only", library]);
            // A line of nm output ends with the symbol's name, so the last field is taken.
            var exported = symbols.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[^1]);
            // Both sides are sorted the same way, so a missing export and an extra one both fail.
            Assert.Equal(Enum.GetNames<NativeImport>().Order(StringComparer.Ordinal), exported.Order(StringComparer.Ordinal));

            var (code, output, errors) = ChildProcess.Run(Path.Combine(AppContext.BaseDirectory, "Player.dll"), ["--host", "none", "--headless", "--frames", "30"], start =>
            {
                start.WorkingDirectory = s_repository;
                start.Environment[OrvyAvatarNativeLibrary.PathVariable] = library;
            });

            Assert.True(code == 0, output + errors);
            // Standard output must hold this line alone; the host's own lines are read from
            // standard error.
            Assert.Equal("Player: 30 frames headless.", output.Trim());
            // Handles may differ from the page's; the answer codes may not.
            var shown = s_lines.Where(l => l.StartsWith("    host: ", StringComparison.Ordinal))
                .Select(l => "^" + Regex.Replace(Regex.Escape(l.Trim()), @"(?<!answered\\ |\d)\d+", @"\d+") + "$").ToList();
            // By now the page's lines are patterns in which numbers match any digits, except one
            // straight after "answered". There the lookbehind refuses the first digit, and its \d
            // branch refuses to start in the middle, so "answered 81004" stays exact.
            var printed = errors.Split('\n').Where(l => l.StartsWith("host: ", StringComparison.Ordinal)).ToList();
            // Zip stops at the shorter list, so without this check missing or surplus lines would
            // go unnoticed.
            Assert.True(shown.Count == printed.Count, string.Join('\n', printed));
            Assert.All(shown.Zip(printed), p => Assert.Matches(p.First, p.Second));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_scripts_write_their_progress_on_standard_error()
    {
        // The relative script path needs the repository as working directory. Because of the &&, a
        // script that fails to load shows up in the exit code.
        var (code, output, errors) = ChildProcess.RunProgram("bash", ["-c", "source scripts/common.sh && log building the Player"], start => start.WorkingDirectory = s_repository);

        Assert.Equal(0, code);
        Assert.Equal("", output);
        Assert.Equal("==> building the Player\n", errors);
    }
}
