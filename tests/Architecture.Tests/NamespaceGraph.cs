/*
 * Collects from an assembly's metadata and IL, without loading it for execution, which namespace
 * names which, and finds the rings among them. Read has the nested Reader walk the type
 * definitions; Reader keeps the namespace of the current type in _user and reports what that type
 * names through graph.Add. Uses reach Add by two routes: UseEntity follows metadata handles, and
 * the signature decoder calls back into Reader, whose callbacks record as a side effect and return
 * null. UsedBy and Cycles then need only the finished _uses map.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Stormdrop.Architecture.Tests;

/// <summary>
/// Which areas of one compiled assembly use which others. An area is a namespace below the
/// project's root namespace; the root holds the project's core (the engine's objects and scenes,
/// the service's start-up), which the areas build on, and is left out, as are namespaces outside
/// the root (generated code). A type uses another when it names it anywhere the compiler keeps: its
/// base types, member signatures, attributes, generic constraints, locals or method bodies. A
/// nested type belongs to its outermost type's namespace. Only types defined in the assembly count.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>
    /// Tells ReadInstructions how long each operand is. The key is the opcode's value as a signed
    /// short: call is 0x28, while the two-byte ceq, 0xFE01, is stored as -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// From each area to the areas it uses, never itself. An area that is only used is a key too,
    /// with an empty set, and the sorted sets keep walks and messages in a stable order.
    /// </summary>
    private readonly Dictionary<string, SortedSet<string>> _uses = new(StringComparer.Ordinal);
    private readonly string _areaPrefix;

    private NamespaceGraph(string rootNamespace) => _areaPrefix = rootNamespace + ".";

    public IEnumerable<string> Namespaces => _uses.Keys;

    public static NamespaceGraph Read(string assemblyPath, string rootNamespace)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var graph = new NamespaceGraph(rootNamespace);
        // Has to finish while the stream and the PE reader are open; the graph keeps only strings
        // and outlives them.
        new Reader(pe, graph).ReadAll();
        return graph;
    }

    /// <summary>The namespaces that <paramref name="ns"/> uses, itself excluded.</summary>
    public IReadOnlySet<string> UsedBy(string ns) => _uses.TryGetValue(ns, out var used) ? used : [];

    /// <summary>
    /// Every set of namespaces that use each other in a ring, largest first; each set in name
    /// order. Empty when the namespaces form layers.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        // Tarjan's strongly connected components; a component of more than one namespace is a cycle.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // The lowest index known to be reachable from a namespace among those still on the stack.
        // Where it equals the namespace's own index, that namespace was the first of its component
        // to be visited.
        var lowLink = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var cycles = new List<IReadOnlyList<string>>();

        void Visit(string ns)
        {
            // The count is read before either entry is stored, so namespaces are numbered 0, 1, 2
            // in the order of their first visit.
            index[ns] = lowLink[ns] = index.Count;
            stack.Push(ns);
            onStack.Add(ns);
            foreach (var used in UsedBy(ns))
            {
                if (!index.ContainsKey(used))
                {
                    Visit(used);
                    lowLink[ns] = Math.Min(lowLink[ns], lowLink[used]);
                }
                else if (onStack.Contains(used))
                {
                    // A visited namespace that has left the stack belongs to a finished component
                    // and is passed over; counting it would tie ns to a ring that it only uses.
                    lowLink[ns] = Math.Min(lowLink[ns], index[used]);
                }
            }

            // ns can reach an earlier namespace, so it stays on the stack for that one to pop. In
            // the test fixture Left gets 0 and Right 1; Right sees Left on the stack, drops to 0
            // and returns here, and Left then pops both as one component.
            if (lowLink[ns] != index[ns])
            {
                return;
            }

            var component = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                onStack.Remove(member);
                component.Add(member);
            }
            while (member != ns);

            // Add stores no use of a namespace by itself, so a component of one is never a ring.
            if (component.Count > 1)
            {
                // The pop order depends on the walk. Sorting makes the result stable and puts the
                // first name at c[0], which breaks ties between rings of equal size below.
                component.Sort(StringComparer.Ordinal);
                cycles.Add(component);
            }
        }

        // One start may not reach every namespace, so each one not yet visited starts a walk of
        // its own.
        foreach (var ns in _uses.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(ns))
            {
                Visit(ns);
            }
        }

        return [.. cycles.OrderByDescending(c => c.Count).ThenBy(c => c[0], StringComparer.Ordinal)];
    }

    /// <summary>
    /// Both ends must be areas or nothing is recorded. Adding a namespace to itself only registers
    /// it as a key.
    /// </summary>
    private void Add(string from, string to)
    {
        if (!IsArea(from) || !IsArea(to))
        {
            return;
        }

        if (!_uses.TryGetValue(from, out var used))
        {
            _uses[from] = used = new SortedSet<string>(StringComparer.Ordinal);
        }

        if (to != from)
        {
            used.Add(to);
            // TryAdd leaves the set alone when the used area already has one.
            _uses.TryAdd(to, new SortedSet<string>(StringComparer.Ordinal));
        }
    }

    /// <summary>
    /// The dot at the end of the prefix keeps out the root itself and names that merely begin like
    /// it: for the root Stormdrop.Cloud, Stormdrop.Cloud.Runs is an area, but Stormdrop.Cloud and
    /// Stormdrop.CloudTools are not.
    /// </summary>
    private bool IsArea(string ns) => ns.StartsWith(_areaPrefix, StringComparison.Ordinal);

    /// <summary>
    /// The decoder wants a type for its results, but only the calls matter here, so object? stands
    /// in and every result is null.
    /// </summary>
    private sealed class Reader(PEReader pe, NamespaceGraph graph) : ISignatureTypeProvider<object?, object?>
    {
        private readonly MetadataReader _metadata = pe.GetMetadataReader();
        /// <summary>
        /// The namespace charged with each use; ReadAll must set it before it reads a type.
        /// </summary>
        private string _user = "";

        public void ReadAll()
        {
            // Nested types have entries of their own in this table, so ReadType does not go down
            // into them.
            foreach (var handle in _metadata.TypeDefinitions)
            {
                var type = _metadata.GetTypeDefinition(handle);
                if (_metadata.GetString(type.Name) == "<Module>")
                {
                    continue;
                }

                _user = NamespaceOf(handle);
                // Registers the area even if its types turn out to use no other.
                graph.Add(_user, _user);
                ReadType(type);
            }
        }

        private void ReadType(TypeDefinition type)
        {
            // Nil for an interface, which UseEntity ignores.
            UseEntity(type.BaseType);
            foreach (var implementation in type.GetInterfaceImplementations())
            {
                UseEntity(_metadata.GetInterfaceImplementation(implementation).Interface);
            }

            UseAttributes(type.GetCustomAttributes());
            UseGenericParameters(type.GetGenericParameters());
            foreach (var handle in type.GetFields())
            {
                var field = _metadata.GetFieldDefinition(handle);
                // Called for its callbacks, which record the types in the signature; the result is
                // dropped, as with the other decoding calls.
                field.DecodeSignature(this, null);
                UseAttributes(field.GetCustomAttributes());
            }

            foreach (var handle in type.GetProperties())
            {
                var property = _metadata.GetPropertyDefinition(handle);
                property.DecodeSignature(this, null);
                UseAttributes(property.GetCustomAttributes());
            }

            foreach (var handle in type.GetEvents())
            {
                UseEntity(_metadata.GetEventDefinition(handle).Type);
            }

            foreach (var handle in type.GetMethods())
            {
                ReadMethod(_metadata.GetMethodDefinition(handle));
            }
        }

        private void ReadMethod(MethodDefinition method)
        {
            method.DecodeSignature(this, null);
            UseAttributes(method.GetCustomAttributes());
            UseGenericParameters(method.GetGenericParameters());
            foreach (var handle in method.GetParameters())
            {
                UseAttributes(_metadata.GetParameter(handle).GetCustomAttributes());
            }

            // Zero means that there is no IL to read, as for abstract and extern methods.
            if (method.RelativeVirtualAddress == 0)
            {
                return;
            }

            var body = pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
            {
                _metadata.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(this, null);
            }

            foreach (var region in body.ExceptionRegions)
            {
                // Only a typed catch has a type here; a finally region gives a nil handle, which
                // is ignored.
                UseEntity(region.CatchType);
            }

            ReadInstructions(body.GetILReader());
        }

        private void ReadInstructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode. Followed by 0x01 it becomes 0xFE01, and the
                // unchecked cast turns that into -511, the key in OperandTypes.
                if (code == 0xFE)
                {
                    code = unchecked((short)(0xFE00 | il.ReadByte()));
                }

                // Each case must consume exactly its operand's bytes, or the rest would be read as
                // opcodes. Instructions without an operand match no case and consume nothing.
                switch (OperandTypes[code])
                {
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                        UseEntity(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSig:
                        il.ReadInt32();
                        break;
                    case OperandType.InlineSwitch:
                        // A switch holds a count and then one four-byte offset for each target:
                        // with 3 targets, 4 + 12 = 16 bytes.
                        var targets = il.ReadInt32();
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineI8 or OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    // ShortInlineR is a four-byte float, so it belongs here and not with the
                    // one-byte operands. A string's token names no type and is skipped.
                    case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.InlineString or OperandType.ShortInlineR:
                        il.Offset += 4;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                }
            }
        }

        private void UseAttributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var handle in attributes)
            {
                // The constructor leads UseEntity to the attribute's type.
                UseEntity(_metadata.GetCustomAttribute(handle).Constructor);
            }
        }

        private void UseGenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var handle in parameters)
            {
                foreach (var constraint in _metadata.GetGenericParameter(handle).GetConstraints())
                {
                    UseEntity(_metadata.GetGenericParameterConstraint(constraint).Type);
                }
            }
        }

        private void UseEntity(EntityHandle handle)
        {
            if (handle.IsNil)
            {
                return;
            }

            // A TypeReference matches no case and is dropped, since it points outside the types
            // defined here.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    graph.Add(_user, NamespaceOf((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as a generic instance or an array: decoding it
                    // reaches the definitions inside, so a List of Caller records Caller although
                    // List is foreign.
                    _metadata.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.FieldDefinition:
                    UseEntity(_metadata.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    UseEntity(_metadata.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    var member = _metadata.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent may be a constructed generic type whose arguments are the
                    // assembly's own, so it is followed as well as the signature.
                    UseEntity(member.Parent);
                    if (member.GetKind() == MemberReferenceKind.Method)
                    {
                        member.DecodeMethodSignature(this, null);
                    }
                    else
                    {
                        member.DecodeFieldSignature(this, null);
                    }

                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = _metadata.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // Records the generic method's declaring type; the decoding after it records
                    // the type arguments of the call.
                    UseEntity(instantiation.Method);
                    instantiation.DecodeSignature(this, null);
                    break;
            }
        }

        private string NamespaceOf(TypeDefinitionHandle handle)
        {
            var type = _metadata.GetTypeDefinition(handle);
            // A nested type has no namespace of its own in metadata, so the climb goes on to the
            // outermost type: Part leads to Callee, which gives Right.
            while (type.IsNested)
            {
                type = _metadata.GetTypeDefinition(type.GetDeclaringType());
            }

            return _metadata.GetString(type.Namespace);
        }

        // The signature decoder calls these for every type a signature names; only the assembly's own types matter.
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            graph.Add(_user, NamespaceOf(handle));
            return null;
        }

        public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            UseEntity(handle);
            return null;
        }

        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => null;

        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;

        /// <summary>
        /// The decoder has already passed the element type to the callbacks above, so this and the
        /// other wrappers have nothing left to record.
        /// </summary>
        public object? GetSZArrayType(object? elementType) => null;

        public object? GetArrayType(object? elementType, ArrayShape shape) => null;

        public object? GetByReferenceType(object? elementType) => null;

        public object? GetPointerType(object? elementType) => null;

        public object? GetPinnedType(object? elementType) => null;

        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;

        public object? GetGenericMethodParameter(object? genericContext, int index) => null;

        public object? GetGenericTypeParameter(object? genericContext, int index) => null;

        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;

        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }
}
