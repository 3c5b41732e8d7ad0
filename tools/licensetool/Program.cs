using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace LicenseTool;

/// <summary>
/// Usage: LicenseTool DEPS_JSON FONTS_DIR OUTPUT [--nuget DIR]
/// Lists every package in the executable's dependency file (what the build ships), and for each one writes its
/// name, version, copyright and licence: the package's own licence file when it carries one, else the standard
/// text of every licence its SPDX expression names. Then the font licences (LICENSE-*.txt beside the fonts).
/// The output is stable: packages in ordinal name order, line ends "\n".
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("Usage: LicenseTool DEPS_JSON FONTS_DIR OUTPUT [--nuget DIR]");
            return 2;
        }
        string nuget = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        for (int i = 3; i + 1 < args.Length; i++)
            if (args[i] == "--nuget") nuget = args[++i];
        try
        {
            var text = Generate(args[0], args[1], nuget, AppContext.BaseDirectory);
            File.WriteAllText(args[2], text, new UTF8Encoding(false));
            Console.WriteLine($"Wrote {args[2]} ({text.Length} characters).");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("LicenseTool: " + e.Message);
            return 1;
        }
    }

    public sealed record PackageLicense(string Id, string Version, string Copyright, string Expression, string Body);

    public static string Generate(string depsJson, string fontsDir, string nugetRoot, string toolDir)
    {
        var packages = ShippedPackages(depsJson);
        var overrides = ReadOverrides(Path.Combine(toolDir, "overrides.json"));
        var sb = new StringBuilder();
        sb.Append("Open-source licences\n\n");
        sb.Append("This game is built on the software and fonts below. Each is used under the licence that follows its name.\n");
        // A text already written in full is named, not repeated (several packages of one project share one licence).
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (id, version) in packages)
        {
            var license = Describe(id, version, nugetRoot, toolDir, overrides);
            sb.Append("\n\n==== ").Append(license.Id).Append(' ').Append(license.Version).Append(" ====\n");
            if (license.Copyright.Length > 0) sb.Append(license.Copyright).Append('\n');
            if (license.Expression.Length > 0) sb.Append("Licence: ").Append(license.Expression).Append('\n');
            var body = license.Body.TrimEnd();
            if (written.TryGetValue(body, out var first)) sb.Append("\nThe same licence text as ").Append(first).Append(" above.\n");
            else
            {
                written[body] = license.Id;
                sb.Append('\n').Append(body).Append('\n');
            }
        }
        foreach (var file in Directory.GetFiles(fontsDir, "LICENSE-*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file)["LICENSE-".Length..];
            sb.Append("\n\n==== Font: ").Append(name).Append(" ====\n\n").Append(Normalize(File.ReadAllText(file)).TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The packages of the dependency file's runtime libraries, by ordinal id.</summary>
    public static List<(string Id, string Version)> ShippedPackages(string depsJson)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(depsJson));
        var list = new List<(string, string)>();
        foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
        {
            if (lib.Value.GetProperty("type").GetString() != "package") continue;
            var slash = lib.Name.IndexOf('/');
            if (slash <= 0) throw new InvalidDataException($"Unexpected library name \"{lib.Name}\" in {depsJson}.");
            list.Add((lib.Name[..slash], lib.Name[(slash + 1)..]));
        }
        return list.OrderBy(p => p.Item1, StringComparer.OrdinalIgnoreCase).ToList();
    }

    private static Dictionary<string, string> ReadOverrides(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(path)) return map;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var p in doc.RootElement.EnumerateObject())
            if (!p.Name.StartsWith("//", StringComparison.Ordinal)) map[p.Name] = p.Value.GetString() ?? "";
        return map;
    }

    public static PackageLicense Describe(string id, string version, string nugetRoot, string toolDir, IReadOnlyDictionary<string, string> overrides)
    {
        var folder = Path.Combine(nugetRoot, id.ToLowerInvariant(), version.ToLowerInvariant());
        var nuspecPath = Path.Combine(folder, id.ToLowerInvariant() + ".nuspec");
        if (!File.Exists(nuspecPath)) throw new IOException($"The package {id} {version} is not in {nugetRoot}; restore the solution first.");
        var nuspec = XDocument.Load(nuspecPath);
        XElement? Meta(string name) => nuspec.Descendants().FirstOrDefault(e => e.Name.LocalName == name);
        var copyright = Meta("copyright")?.Value.Trim() ?? "";
        if (copyright.Length == 0 && Meta("authors")?.Value.Trim() is { Length: > 0 } authors) copyright = "Authors: " + authors;
        var license = Meta("license");
        string expression = "", body = "";
        if (license?.Attribute("type")?.Value == "file")
        {
            var file = Path.Combine(folder, license.Value.Trim().Replace('\\', '/'));
            if (!File.Exists(file)) throw new IOException($"The licence file {license.Value} of {id} is missing.");
            body = Normalize(File.ReadAllText(file));
        }
        else if (license?.Attribute("type")?.Value == "expression") expression = license.Value.Trim();
        else if (overrides.TryGetValue(id, out var overridden)) expression = overridden;

        if (body.Length == 0)
        {
            // Prefer a licence file the package carries even when its metadata is an expression.
            var own = Directory.GetFiles(folder).FirstOrDefault(f =>
                Path.GetFileName(f).StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase));
            if (own is not null) body = Normalize(File.ReadAllText(own));
        }
        if (body.Length == 0)
        {
            if (expression.Length == 0) throw new InvalidDataException($"The package {id} names no licence; add it to overrides.json.");
            body = string.Join("\n\n", SpdxIds(expression).Select(spdx => StandardText(spdx, toolDir)));
        }
        return new PackageLicense(id, version, copyright, expression, body);
    }

    /// <summary>The licence ids of an SPDX expression ("A OR B", "(A AND B)").</summary>
    public static IEnumerable<string> SpdxIds(string expression) =>
        expression.Replace("(", " ").Replace(")", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(t => t is not ("OR" or "AND" or "WITH")).Distinct(StringComparer.Ordinal);

    private static string StandardText(string spdx, string toolDir)
    {
        var path = Path.Combine(toolDir, "texts", spdx.ToUpperInvariant() == "MS-PL" ? "MS-PL.txt" : spdx + ".txt");
        if (!File.Exists(path)) throw new IOException($"No standard text for the licence \"{spdx}\"; add texts/{spdx}.txt.");
        return Normalize(File.ReadAllText(path));
    }

    private static string Normalize(string text) => text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\t", "    ");
}
