namespace TamselFramework.Runtime;

/// <summary>
/// Bus keys of message classes: the hash of the class, moved on to the next free value in the rare
/// case that two classes in use hash alike, so that every class keeps one key of its own for the run.
/// </summary>
internal static class MessageKeys
{
    private static readonly Dictionary<Type, int> Keys = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<int> Taken = [];

    public static int Of(Type messageType)
    {
        if (Keys.TryGetValue(messageType, out var key))
        {
            return key;
        }

        key = messageType.GetHashCode();
        while (!Taken.Add(key))
        {
            key++;
        }

        Keys.Add(messageType, key);
        return key;
    }
}
