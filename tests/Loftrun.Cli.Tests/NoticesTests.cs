using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Loftrun.Cli.Tests;

/// <summary>
/// THIRD-PARTY-NOTICES.md names every NuGet package a download carries, at the version it carries. What ships is
/// what the projects under src/ reference (and what those packages bring in); a reference marked
/// <c>PrivateAssets="all"</c> is a build tool, and the packages only tests and benches reference stay at home.
/// </summary>
public sealed partial class NoticesTests
{
    [GeneratedRegex(@"^### (\S+) (\S+)\s*$", RegexOptions.Multiline)]
    private static partial Regex EntryHeading();

    private static Dictionary<string, string> Entries(string notices) =>
        EntryHeading().Matches(notices).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value, StringComparer.OrdinalIgnoreCase);

    private static Dictionary<string, string> NoticesEntries() => Entries(File.ReadAllText(ReleaseFiles.Path("THIRD-PARTY-NOTICES.md")));

    /// <summary>Each package id referenced by a project file, with whether some project under src/ ships it.</summary>
    private static Dictionary<string, bool> References()
    {
        var references = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in new[] { "src", "tests", "bench" })
        foreach (var project in Directory.EnumerateFiles(ReleaseFiles.Path(folder), "*.csproj", SearchOption.AllDirectories)
                     .Append(ReleaseFiles.Path(folder, "Directory.Build.props")).Where(File.Exists))
        foreach (var reference in XDocument.Load(project).Descendants("PackageReference"))
        {
            var id = (string?)reference.Attribute("Include");
            if (id == null) continue;
            var buildOnly = string.Equals((string?)reference.Attribute("PrivateAssets"), "all", StringComparison.OrdinalIgnoreCase);
            var ships = folder == "src" && !buildOnly;
            references[id] = references.GetValueOrDefault(id) || ships;
        }
        return references;
    }

    [Fact]
    public void Every_package_in_the_central_versions_is_shipped_with_a_notices_entry_or_used_only_by_tests_and_tools()
    {
        var entries = NoticesEntries();
        var references = References();
        var central = XDocument.Load(ReleaseFiles.Path("Directory.Packages.props")).Descendants("PackageVersion")
            .Select(p => ((string)p.Attribute("Include")!, (string)p.Attribute("Version")!)).ToList();
        Assert.NotEmpty(central);

        var faults = new List<string>();
        foreach (var (id, version) in central)
        {
            // A package no project names directly is pinned for one that ships, so it ships too.
            var ships = !references.TryGetValue(id, out var referencedBySrc) || referencedBySrc;
            if (!ships) continue;
            if (!entries.TryGetValue(id, out var listed))
                faults.Add($"{id} ships but THIRD-PARTY-NOTICES.md has no \"### {id} {version}\" entry (only packages referenced by tests, benches or with PrivateAssets=\"all\" need none)");
            else if (listed != version)
                faults.Add($"{id} ships at {version} but THIRD-PARTY-NOTICES.md lists {listed}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_package_the_program_is_built_from_has_an_entry_at_its_version_and_no_entry_is_left_over()
    {
        // The program's restore graph holds what its packages bring in too (SkiaSharp's native libraries, ...).
        var assets = ReleaseFiles.Path("src", "Loftrun", "obj", "project.assets.json");
        using var graph = JsonDocument.Parse(File.ReadAllText(assets));
        var root = graph.RootElement;
        var buildOnly = root.GetProperty("project").GetProperty("frameworks").EnumerateObject()
            .SelectMany(f => f.Value.TryGetProperty("dependencies", out var d) ? d.EnumerateObject() : Enumerable.Empty<JsonProperty>())
            .Where(d => d.Value.TryGetProperty("suppressParent", out var s) && s.GetString() == "All")
            .Select(d => d.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var shipped = root.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package")
            .Select(l => l.Name.Split('/'))
            .Where(p => !buildOnly.Contains(p[0]))
            .ToDictionary(p => p[0], p => p[1], StringComparer.OrdinalIgnoreCase);
        Assert.Contains("Raylib-cs", shipped.Keys);

        var entries = NoticesEntries();
        var missing = shipped.Where(p => !entries.TryGetValue(p.Key, out var v) || v != p.Value).Select(p => $"{p.Key} {p.Value}");
        var leftOver = entries.Keys.Where(id => !shipped.ContainsKey(id));
        Assert.Empty(missing);
        Assert.Empty(leftOver);
    }

    [Fact]
    public void An_entry_is_read_only_from_a_package_heading()
    {
        var entries = Entries("### Raylib-cs 7.0.2\nLicence: zlib.\n## Licence texts\n### MIT\n#### Nested 1.0\n### Two words here\n");
        Assert.Equal(new Dictionary<string, string> { ["Raylib-cs"] = "7.0.2" }, entries);
    }
}
