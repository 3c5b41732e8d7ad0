using System.Text.Json;

namespace Tests.Menu;

/// <summary>The shipped "Licenses" text stays true to what the game ships.</summary>
public sealed class LicensesTests
{
    [Fact]
    public void EveryShippedPackageAndFontHasItsLicenceInTheText()
    {
        var root = WindowRunner.RepoRoot();
        var deps = Path.Combine(root, "app", "bin", WindowRunner.Configuration, "net10.0", "Zr.App.deps.json");
        if (!File.Exists(deps)) { Console.WriteLine("The app is not built here; the licence check did not run."); return; }
        var text = File.ReadAllText(Path.Combine(root, "resources", "Licenses.txt"));
        using var doc = JsonDocument.Parse(File.ReadAllText(deps));
        var packages = doc.RootElement.GetProperty("libraries").EnumerateObject()
            .Where(l => l.Value.GetProperty("type").GetString() == "package").Select(l => l.Name.Replace('/', ' ')).ToList();
        Assert.NotEmpty(packages);
        // Regenerate with tools/licensetool (see tools/README.md) when this fails after a dependency change.
        Assert.All(packages, p => Assert.Contains($"==== {p} ====", text));
        foreach (var font in Directory.GetFiles(Path.Combine(root, "resources", "fonts"), "LICENSE-*.txt"))
            Assert.Contains("==== Font: " + Path.GetFileNameWithoutExtension(font)["LICENSE-".Length..] + " ====", text);
    }
}
