/*
 * Holds the README's "Scene files" section to what the program does, so that the text cannot drift
 * from the code. Section cuts that part out of the README, TableRows picks one table from it and
 * Ticked takes the names between backticks. The tables are compared with the built resources
 * catalogue and with the serializer's field lists, and the example scene is run in the Player. A
 * last test asks the serializer to describe the types that scenes and archives may hold and
 * gathers its refusals.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.RegularExpressions;
using Avatar.Tests.Content;
using Engine;
using Engine.Serialization;
using Player;

namespace Avatar.Tests.Player;

/// <summary>
/// What the README's "Scene files" section tells a user who writes a scene: the content's assets
/// a scene may name, as the content build's resources catalogue holds them, and the fields of the
/// components it lists, as the scene loader takes them.
/// </summary>
[Collection(ContentCollection.Name)]
public sealed partial class SceneFileReadmeTests
{
    private readonly ContentFixture _content;

    public SceneFileReadmeTests(ContentFixture content)
    {
        _content = content;
    }

    [Fact]
    public void The_readme_lists_the_contents_assets_by_type_as_the_resources_catalogue_holds_them()
    {
        using var archive = ZipFile.OpenRead(Path.Combine(_content.Root, Resources.ArchiveFileName));
        using var catalogue = JsonDocument.Parse(archive.GetEntry(AssetArchive.CatalogueEntryName)!.Open());
        // Ordinal sorting makes the expected table independent of catalogue order and culture. The
        // inner set also merges assets that share a type and a name, so such a pair is listed
        // once.
        var byType = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var entry in catalogue.RootElement.GetProperty("objects").EnumerateArray())
        {
            string type = entry.GetProperty("type").GetString()!;
            if (!byType.TryGetValue(type, out var names))
            {
                byType[type] = names = new SortedSet<string>(StringComparer.Ordinal);
            }
            names.Add(entry.GetProperty("name").GetString()!);
        }

        // On a change of the content, the expected rows are the README's new table.
        var expected = byType.Select(t => "| `" + t.Key + "` | " + string.Join(", ", t.Value.Select(n => "`" + n + "`")) + " |");
        // Rows are compared as one text, so order, spacing and backticks count: a type T with
        // assets B and A must read "| `T` | `A`, `B` |".
        Assert.Equal(string.Join("\n", expected), string.Join("\n", TableRows("| type | names |")));
    }

    [Fact]
    public void The_readme_lists_the_fields_of_its_components_by_the_names_scene_files_take()
    {
        var rows = TableRows("| component |");
        // Without this check a renamed header would give no rows, and the loop below would pass
        // without testing anything.
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            // The outer bars yield empty pieces that are dropped, so "| `X` | `a`, `b` |" gives
            // the cells "`X`" and "`a`, `b`".
            var cells = row.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            string typeName = Ticked(cells[0]).Single();
            var type = TypeRegistry.FindType(typeName);
            Assert.True(type is not null, typeName);
            // Type names in the cell say what a reference takes; field names have no dot.
            var listed = Ticked(cells[1]).Where(t => !t.Contains('.', StringComparison.Ordinal));
            // Fields declared by Behaviour itself are left out of the comparison, so the README
            // must not list them for a component. An alias wins over the field's name because it
            // is the name a scene file takes.
            var fields = SerializedType.Get(type!).Fields.Where(f => f.DeclaringType != typeof(Behaviour)).Select(f => f.Alias ?? f.Name);
            Assert.Equal(string.Join(", ", fields), string.Join(", ", listed));
        }
    }

    [Fact]
    public void The_readmes_example_scene_loads_in_the_player()
    {
        string section = Section();
        int at = section.IndexOf("For example a lit cube", StringComparison.Ordinal);
        Assert.True(at >= 0, "the section has its example scene");
        // The example is the indented block that follows, up to the first blank line.
        var block = section[at..].Split('\n').SkipWhile(l => !l.StartsWith("      {", StringComparison.Ordinal)).TakeWhile(l => l.Trim().Length > 0);
        var folder = Directory.CreateTempSubdirectory("orvy-readme-scene-").FullName;
        try
        {
            string scene = Path.Combine(folder, "example.scene.json");
            // The block keeps its README indentation, which JSON ignores.
            File.WriteAllText(scene, string.Join("\n", block));

            // No host is started, so the outcome depends on the example scene alone.
            var (code, output, errors) = PlayerProcess.Run(folder, "--headless", "--host", "none", "--frames", "2", "--content", _content.Root, "--scene", scene);

            Assert.True(code == 0, output + errors);
            Assert.DoesNotContain("Player: --scene", errors, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_type_a_scene_file_or_an_archive_may_hold_has_one_field_for_each_name()
    {
        var failures = new List<string>();
        foreach (var assembly in new[] { typeof(EngineObject).Assembly, typeof(Engine.Raylib.OpenGlDevice).Assembly, typeof(OpvCore.OrvyAvatarEngineRoot).Assembly, typeof(global::DevScenes.DevScenesSettings).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                // Kept are concrete engine objects and the types the serializer accepts as nested
                // values. Open generic definitions are skipped in the next step.
                bool kept = (typeof(EngineObject).IsAssignableFrom(type) && !type.IsAbstract) || SerializedType.IsNestedType(type);
                if (!kept || type.IsGenericTypeDefinition)
                {
                    continue;
                }
                try
                {
                    // Called for its exception alone. Messages are collected and not thrown at
                    // once, so that one run names the offending types of all four assemblies.
                    SerializedType.Get(type);
                }
                catch (InvalidOperationException e)
                {
                    failures.Add(e.Message);
                }
            }
        }

        Assert.Empty(failures);
    }

    /// <summary>The rows of the table whose header starts with <paramref name="header"/> in the README's "Scene files" section, trimmed.</summary>
    private static List<string> TableRows(string header)
    {
        // A header line opens the table and any line that does not start with a bar closes it. So
        // for header, "|---|---|", row, blank line, only the row is returned; rows of tables with
        // another header are passed over.
        var rows = new List<string>();
        bool inTable = false;
        foreach (var raw in Section().Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith(header, StringComparison.Ordinal))
            {
                inTable = true;
            }
            else if (!line.StartsWith('|'))
            {
                inTable = false;
            }
            else if (inTable && !line.StartsWith("|---", StringComparison.Ordinal))
            {
                rows.Add(line);
            }
        }
        return rows;
    }

    /// <summary>The README's "Scene files" section.</summary>
    private static string Section()
    {
        // The default content folder is "content" beside the repository's marker, so its parent is
        // the root. This holds only while the tests run from somewhere below that root.
        string root = Path.GetDirectoryName(ContentFolder.Default(AppContext.BaseDirectory))!;
        string readme = File.ReadAllText(Path.Combine(root, "README.md"));
        // The line breaks on both sides demand the whole heading, so a longer title that begins
        // the same way does not match.
        int start = readme.IndexOf("\n## Scene files\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "the README has a section \"Scene files\"");
        // The search starts one character on, past the section's own heading. "\n## " does not
        // match "\n### ", so subsections stay inside; with no later heading the section runs to
        // the end of the file.
        int end = readme.IndexOf("\n## ", start + 1, StringComparison.Ordinal);
        return readme[start..(end < 0 ? readme.Length : end)];
    }

    private static IEnumerable<string> Ticked(string cell) => TickedText().Matches(cell).Select(m => m.Groups[1].Value);

    /// <summary>
    /// Group 1 is a non-empty run without backticks, so the ticks themselves are dropped.
    /// </summary>
    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex TickedText();
}
