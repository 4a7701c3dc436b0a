using System.Reflection;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Tests.Support;

/// <summary>A store that passes every call to a real one, except the calls a test makes fail.</summary>
public class FaultyStore : DispatchProxy
{
    private ICloudStore _inner = null!;
    private Func<string, Exception?> _fault = null!;

    /// <param name="fault">Given the name of the called method, the exception it fails with, or null to pass it on.</param>
    public static ICloudStore Wrap(ICloudStore inner, Func<string, Exception?> fault)
    {
        var proxy = Create<ICloudStore, FaultyStore>();
        var faulty = (FaultyStore)(object)proxy;
        faulty._inner = inner;
        faulty._fault = fault;
        return proxy;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(targetMethod);
        if (_fault(targetMethod.Name) is not { } error)
        {
            return targetMethod.Invoke(_inner, args);
        }
        var returned = targetMethod.ReturnType;
        return returned.IsGenericType && returned.GetGenericTypeDefinition() == typeof(Task<>)
            ? typeof(Task).GetMethod(nameof(Task.FromException), 1, [typeof(Exception)])!.MakeGenericMethod(returned.GetGenericArguments()[0]).Invoke(null, [error])
            : Task.FromException(error);
    }
}
