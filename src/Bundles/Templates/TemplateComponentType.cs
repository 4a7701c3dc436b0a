using System.Numerics;
using System.Reflection;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.UI;

namespace Stormdrop.Bundles.Templates;

/// <summary>A component class registered for templates: its name there and its settable fields, base class fields first.</summary>
internal sealed class TemplateComponentType
{
    // Views of other fields: writing them as well would set the same state twice, through rounding.
    private static readonly HashSet<(Type, string)> DerivedProperties =
    [
        (typeof(RectTransform), nameof(RectTransform.AnchoredPosition3D)),
        (typeof(RectTransform), nameof(RectTransform.OffsetMin)),
        (typeof(RectTransform), nameof(RectTransform.OffsetMax)),
        (typeof(Slider), nameof(Slider.NormalizedValue)),
    ];

    private readonly Dictionary<string, TemplateMember> _byName;
    private readonly Lazy<Component> _defaults;

    public TemplateComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
        Members = FindMembers(type);
        _byName = Members.ToDictionary(member => member.Name, StringComparer.Ordinal);
        _defaults = new Lazy<Component>(() => GameObject.CreateTemplate("Defaults").AddComponent(type));
    }

    public string Name { get; }

    public Type Type { get; }

    public IReadOnlyList<TemplateMember> Members { get; }

    /// <summary>A component as it starts, on a template of its own, to tell which values a hierarchy has changed.</summary>
    public Component Defaults => _defaults.Value;

    public TemplateMember? Member(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Base class fields first, then each subclass's, in declaration order; one hidden by a field of the same name further down is left out.</summary>
    private static TemplateMember[] FindMembers(Type type)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var byClass = new List<List<TemplateMember>>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var own = new List<TemplateMember>();
            foreach (var field in t.GetFields(declared).Where(IsSettable).OrderBy(field => field.MetadataToken))
            {
                if (names.Add(field.Name))
                {
                    own.Add(TemplateMember.Of(field));
                }
            }

            foreach (var property in t.GetProperties(declared).Where(property => IsSettable(t, property)).OrderBy(property => property.MetadataToken))
            {
                if (names.Add(property.Name))
                {
                    own.Add(TemplateMember.Of(property));
                }
            }

            byClass.Add(own);
        }

        byClass.Reverse();
        var members = byClass.SelectMany(own => own).ToList();
        if (type == typeof(EdgeCollider))
        {
            // The points are set as a whole through SetPoints, which checks there are at least two.
            members.Add(new TemplateMember(
                nameof(EdgeCollider.Points),
                typeof(Vector2[]),
                component => ((EdgeCollider)component).Points.ToArray(),
                (component, value) => ((EdgeCollider)component).SetPoints((Vector2[])value!)));
        }

        return [.. members];
    }

    private static bool IsSettable(FieldInfo field) =>
        !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(field.FieldType);

    private static bool IsSettable(Type declaring, PropertyInfo property) =>
        property.GetIndexParameters().Length == 0
        && property.GetMethod is { IsPublic: true }
        && property.SetMethod is { IsPublic: true }
        && !typeof(Delegate).IsAssignableFrom(property.PropertyType)
        && !DerivedProperties.Contains((declaring, property.Name));
}
