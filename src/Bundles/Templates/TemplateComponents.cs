using System.Diagnostics.CodeAnalysis;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// The component classes a template can hold, by the name templates use for them. Every public
/// component class of the engine that can be added by code is registered under its class name
/// ("SpriteRenderer", "BoxCollider", ...); a game registers its own with <see cref="Register{T}"/>.
/// </summary>
public static class TemplateComponents
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, TemplateComponentType> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, TemplateComponentType> ByType = [];

    static TemplateComponents()
    {
        var engineComponents = typeof(Component).Assembly.GetExportedTypes()
            .Where(type => type.IsSubclassOf(typeof(Component)) && !type.IsAbstract && !type.IsGenericTypeDefinition
                && type.GetConstructor(Type.EmptyTypes) is not null)
            .OrderBy(type => type.Name, StringComparer.Ordinal);
        foreach (var type in engineComponents)
        {
            Add(type.Name, type);
        }
    }

    /// <summary>
    /// Lets templates hold components of class <typeparamref name="T"/> under <paramref name="name"/>,
    /// with its public fields and public get-and-set properties as their fields. Registering the same
    /// class under the same name again does nothing.
    /// </summary>
    /// <exception cref="ArgumentException">The name is not a plain identifier.</exception>
    /// <exception cref="InvalidOperationException">The name stands for another class, or the class has another name.</exception>
    public static void Register<T>(string name)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsComponentName(name))
        {
            throw new ArgumentException($"\"{name}\" is not a component name: use letters, digits, '_' and '.', starting with a letter.", nameof(name));
        }

        lock (Gate)
        {
            Add(name, typeof(T));
        }
    }

    internal static bool TryGet(string name, [NotNullWhen(true)] out TemplateComponentType? type)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(name, out type);
        }
    }

    internal static bool TryGet(Type componentType, [NotNullWhen(true)] out TemplateComponentType? type)
    {
        lock (Gate)
        {
            return ByType.TryGetValue(componentType, out type);
        }
    }

    private static void Add(string name, Type type)
    {
        if (ByName.TryGetValue(name, out var known))
        {
            if (known.Type == type)
            {
                return;
            }

            throw new InvalidOperationException($"The template component name \"{name}\" already stands for {known.Type.FullName}.");
        }

        if (ByType.TryGetValue(type, out known))
        {
            throw new InvalidOperationException($"{type.FullName} is already registered for templates as \"{known.Name}\".");
        }

        var registered = new TemplateComponentType(name, type);
        ByName.Add(name, registered);
        ByType.Add(type, registered);
    }

    private static bool IsComponentName(string name) =>
        name.Length > 0 && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '.');
}
