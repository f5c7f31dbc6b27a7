using System.Text.RegularExpressions;

namespace Kestrix.Engine.Tests;

/// <summary>
/// The engine is one flat namespace, <c>Kestrix.Engine</c>: its folders sort the files for the reader,
/// but the game sees one small platform and needs one using. The only exception is the headless test
/// host, <c>Kestrix.Engine.Testing</c>, which the shipped program never references.
/// </summary>
public class NamespaceRuleTests
{
    private static string EngineSource()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kestrix.sln"))) return Path.Combine(d.FullName, "src", "Kestrix.Engine");
        throw new DirectoryNotFoundException("the repository root (Kestrix.sln) is not above the test folder");
    }

    [Fact]
    public void EveryEngineFileIsInTheFlatNamespaceOrTheTestHost()
    {
        var root = EngineSource();
        var wrong = new List<string>();
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        Assert.True(files.Count > 50, $"only {files.Count} engine files found under {root}");
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            var expected = rel.StartsWith("Testing/") ? "Kestrix.Engine.Testing" : "Kestrix.Engine";
            var declared = Regex.Matches(File.ReadAllText(file), @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)
                .Select(m => m.Groups[1].Value).ToList();
            if (declared.Count != 1 || declared[0] != expected)
                wrong.Add($"{rel}: {string.Join(", ", declared)} (expected {expected})");
        }
        Assert.True(wrong.Count == 0, "engine files outside the namespace rule:\n" + string.Join("\n", wrong));
    }
}
