using System.Reflection;
using System.Text;

namespace Stormdrop.Engine;

/// <summary>
/// Lists the component fields that cloning copies, so that each assembly can keep its list in a test
/// and every new field becomes a decision. Scene-authored data (sizes, colours, sprites, curves,
/// references set by the author) is copied; run-time state (caches, pools, handles, physics bodies,
/// counters, subscriptions) is marked [NonSerialized] and starts as a fresh component's does.
/// </summary>
public static class ClonedFields
{
    /// <summary>
    /// "Type.field" for each copied field declared on each component class of the assembly, abstract
    /// and generic bases included, sorted; an auto-property's field goes by the property's name.
    /// </summary>
    public static IReadOnlyList<string> Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetTypes()
            .Where(type => type.IsSubclassOf(typeof(Component)))
            .SelectMany(type => ObjectCloner.CopiedFieldsDeclaredOn(type).Select(field => $"{TypeName(type)}.{FieldName(field)}"))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>Throws, naming the added and removed fields, unless the assembly's copied fields are exactly the expected ones.</summary>
    public static void Verify(Assembly assembly, IEnumerable<string> expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        var actual = Of(assembly);
        var expectedSet = expected.ToHashSet(StringComparer.Ordinal);
        var added = actual.Where(name => !expectedSet.Contains(name)).ToArray();
        var removed = expectedSet.Except(actual, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (added.Length == 0 && removed.Length == 0)
        {
            return;
        }

        var message = new StringBuilder($"The fields cloning copies in {assembly.GetName().Name} differ from the list.");
        AppendSection(message, "Copied but not listed", added);
        AppendSection(message, "Listed but no longer copied", removed);
        message.AppendLine()
            .AppendLine("Decide for each field: data the scene author sets (sizes, colours, sprites, curves, references) is copied, so list it.")
            .AppendLine("Run-time state (caches, pools, handles, bodies, counters, subscriptions) gets [NonSerialized] (or [field: NonSerialized]);")
            .Append("if the clone needs its own, give it an initialiser or build it in Awake rather than sharing the source's.");
        throw new InvalidOperationException(message.ToString());
    }

    private static void AppendSection(StringBuilder message, string title, string[] names)
    {
        if (names.Length == 0)
        {
            return;
        }

        message.AppendLine().Append(title).Append(':');
        foreach (var name in names)
        {
            message.AppendLine().Append("  \"").Append(name).Append("\",");
        }
    }

    private static string TypeName(Type type)
    {
        var name = type.Name;
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            // Only the parameters this type adds; a nested type repeats its outer type's ones.
            var outerCount = type.DeclaringType?.GetGenericArguments().Length ?? 0;
            var own = type.GetGenericArguments().Skip(outerCount).Select(argument => argument.Name);
            name = $"{name[..tick]}<{string.Join(", ", own)}>";
        }

        return type.DeclaringType is { } outer ? $"{TypeName(outer)}.{name}" : name;
    }

    private static string FieldName(FieldInfo field)
    {
        var name = field.Name;
        const string suffix = ">k__BackingField";
        return name.StartsWith('<') && name.EndsWith(suffix, StringComparison.Ordinal) ? name[1..^suffix.Length] : name;
    }
}
