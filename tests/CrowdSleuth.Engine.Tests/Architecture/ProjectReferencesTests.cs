using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace CrowdSleuth.Engine.Tests.Architecture;

/// <summary>
/// The architecture page's table of projects is the rule for project references: a reference it does not list,
/// a project it does not name, or a row for a project that no longer exists fails here.
/// </summary>
public sealed class ProjectReferencesTests
{
    [Fact]
    public void ProjectReferencesFollowTheArchitecture()
    {
        string root = RepoRoot();
        Dictionary<string, HashSet<string>> allowed = ReadTable(Path.Combine(root, "docs", "architecture.md"));
        Dictionary<string, List<string>> actual = ReadProjects(root);

        var faults = new List<string>();
        foreach ((string project, List<string> refs) in actual)
        {
            if (!allowed.TryGetValue(project, out HashSet<string>? may))
            {
                faults.Add($"{project} is not in the table of docs/architecture.md");
                continue;
            }

            faults.AddRange(refs.Where(r => !may.Contains(r)).Select(r => $"{project} references {r}, which the table does not allow"));
        }

        faults.AddRange(allowed.Keys.Where(p => !actual.ContainsKey(p)).Select(p => $"the table names {p}, which has no project"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("| `src/A` | `src/B`, `src/C` |", "src/A", "src/B,src/C")]
    [InlineData("| `src/A` | (nothing) |", "src/A", "")]
    public void A_table_row_names_the_project_and_what_it_may_reference(string row, string project, string refs)
    {
        string doc = "<!-- project-references: begin -->\n| Project | May reference |\n|---|---|\n" + row + "\n<!-- project-references: end -->\n";
        string path = Path.Combine(Path.GetTempPath(), $"arch-{Guid.NewGuid():N}.md");
        File.WriteAllText(path, doc);
        try
        {
            Dictionary<string, HashSet<string>> table = ReadTable(path);
            Assert.Equal(new[] { project }, table.Keys);
            Assert.Equal(refs.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), table[project].Order());
        }
        finally
        {
            File.Delete(path);
        }
    }

    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CrowdSleuth.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("CrowdSleuth.slnx not found above " + AppContext.BaseDirectory);
    }

    static Dictionary<string, HashSet<string>> ReadTable(string path)
    {
        string text = File.ReadAllText(path);
        Match block = Regex.Match(text, "<!-- project-references: begin -->(.*?)<!-- project-references: end -->", RegexOptions.Singleline);
        Assert.True(block.Success, $"{path} has no project-references table");
        var table = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string line in block.Groups[1].Value.Split('\n'))
        {
            string[] cells = line.Trim().Trim('|').Split('|');
            if (cells.Length != 2 || !cells[0].Contains('`'))
            {
                continue;
            }

            string project = cells[0].Trim().Trim('`');
            table[project] = Regex.Matches(cells[1], "`([^`]+)`").Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        }

        return table;
    }

    /// <summary>Every project of the repository (by folder, relative to the root) with the folders it references.</summary>
    static Dictionary<string, List<string>> ReadProjects(string root)
    {
        var projects = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (string top in new[] { "src", "tools", "tests", "bench" })
        {
            foreach (string csproj in Directory.EnumerateFiles(Path.Combine(root, top), "*.csproj", SearchOption.AllDirectories))
            {
                string dir = Path.GetDirectoryName(csproj)!;
                if (dir.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
                {
                    continue;
                }

                var refs = XDocument.Load(csproj).Descendants()
                    .Where(e => e.Name.LocalName == "ProjectReference")
                    .Select(e => e.Attribute("Include")?.Value)
                    .OfType<string>()
                    .Select(r => Relative(root, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(dir, r.Replace('\\', '/'))))!))
                    .ToList();
                projects[Relative(root, dir)] = refs;
            }
        }

        return projects;
    }

    static string Relative(string root, string dir) => Path.GetRelativePath(root, dir).Replace('\\', '/');
}
