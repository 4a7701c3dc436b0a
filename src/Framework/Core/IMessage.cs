namespace TamselFramework.Runtime;

/// <summary>Marks a message class; the run-time class of a message is its identity on the bus.</summary>
#pragma warning disable CA1040 // The interface is a marker by design: messages carry only their own fields.
public interface IMessage
#pragma warning restore CA1040
{
}
