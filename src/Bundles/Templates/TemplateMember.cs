using System.Reflection;
using System.Runtime.ExceptionServices;
using Stormdrop.Engine;

namespace Stormdrop.Bundles.Templates;

/// <summary>
/// A settable field of a registered component: a public field or a property with a public getter
/// and setter. <see cref="IsSupported"/> is false when its type has no data form; such a field is
/// named in errors but neither read nor written.
/// </summary>
internal sealed class TemplateMember
{
    private readonly Func<Component, object?> _get;
    private readonly Action<Component, object?> _set;

    public TemplateMember(string name, Type valueType, Func<Component, object?> get, Action<Component, object?> set)
    {
        Name = name;
        ValueType = valueType;
        IsSupported = TemplateValues.IsSupported(valueType);
        _get = get;
        _set = set;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public bool IsSupported { get; }

    public static TemplateMember Of(PropertyInfo property) =>
        new(property.Name, property.PropertyType, property.GetValue, property.SetValue);

    public static TemplateMember Of(FieldInfo field) =>
        new(field.Name, field.FieldType, field.GetValue, field.SetValue);

    public object? Get(Component component)
    {
        try
        {
            return _get(component);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }

    public void Set(Component component, object? value)
    {
        try
        {
            _set(component, value);
        }
        catch (TargetInvocationException e) when (e.InnerException is { } inner)
        {
            ExceptionDispatchInfo.Throw(inner);
            throw;
        }
    }
}
