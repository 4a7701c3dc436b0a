using System.Reflection;
using System.Xml.Linq;

namespace Stormdrop.Architecture.Tests;

/// <summary>A project under src, as this test project's build names it (see the project file).</summary>
public sealed record SourceProject(string Name, string AssemblyPath, string RootNamespace)
{
    private static readonly IReadOnlyDictionary<string, string> ProjectFiles = typeof(SourceProject).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Where(a => a.Key == "SourceProject")
        .ToDictionary(a => Path.GetFileNameWithoutExtension(a.Value!), a => a.Value!);

    public static IEnumerable<string> Names => ProjectFiles.Keys.Order(StringComparer.Ordinal);

    /// <summary>The project's built assembly, beside this one, and its root namespace; both default to the project's name.</summary>
    public static SourceProject Load(string name)
    {
        var project = XDocument.Load(ProjectFiles[name]);
        string Property(string property) => project.Descendants(property).FirstOrDefault()?.Value ?? name;
        return new SourceProject(name, Path.Combine(AppContext.BaseDirectory, Property("AssemblyName") + ".dll"), Property("RootNamespace"));
    }
}
