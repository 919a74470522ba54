/*
 * Reads one assembly's metadata and IL, without loading it for execution, into a directed graph of
 * namespaces in which loops can be found. Read opens the file and has Reader walk the type
 * definitions under the prefix; its Use methods and the SignatureTypes callbacks end in
 * UseDefinition, which calls Add. Reader keeps the namespace and type being read in two fields
 * that those callbacks depend on, so they are set before a type is read. After that the graph
 * needs no file: Uses, UsesBehind and DescribeLoops work from _edges alone.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Tamsi.Desktop.Tests;

/// <summary>
/// Which namespace of one compiled assembly uses which other namespace of the same assembly, read from its
/// metadata: base types, interfaces, generic constraints, fields, properties, events, method signatures and
/// locals, attributes, and every type, method and field a method body names. A use is credited to the
/// namespace of the outermost type around it, so compiler-made types (closures, iterators, state machines)
/// count for the type they were made from.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>
    /// Maps IL opcodes to their operand kind, which tells ReadInstructions how many bytes to step
    /// over. The fields of OpCodes are static, hence GetValue(null). Two-byte opcodes have negative
    /// keys: 0xFE16 as a short is -490.
    /// </summary>
    private static readonly Dictionary<short, OperandType> OperandTypes = typeof(OpCodes)
        .GetFields()
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value, code => code.OperandType);

    // namespace → used namespace → the uses behind it ("Type → UsedType").
    private readonly SortedDictionary<string, SortedDictionary<string, SortedSet<string>>> _edges = new(StringComparer.Ordinal);

    private NamespaceGraph()
    {
    }

    /// <summary>Each namespace and the namespaces it uses (itself excluded).</summary>
    public IReadOnlyDictionary<string, IReadOnlyCollection<string>> Uses =>
        _edges.ToDictionary(pair => pair.Key, pair => (IReadOnlyCollection<string>)pair.Value.Keys.ToList(), StringComparer.Ordinal);

    /// <summary>The type uses behind one namespace's use of another, each as "UsingType → UsedType".</summary>
    public IReadOnlyCollection<string> UsesBehind(string from, string to) =>
        _edges.TryGetValue(from, out var targets) && targets.TryGetValue(to, out var uses) ? uses : Array.Empty<string>();

    /// <summary>Reads the assembly at <paramref name="path"/>; only namespaces starting with <paramref name="prefix"/> take part.</summary>
    public static NamespaceGraph Read(string path, string prefix)
    {
        // File and reader must stay open until ReadAll ends, since names and method bodies are
        // fetched as they are needed. The graph keeps only strings, so it outlives both.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var graph = new NamespaceGraph();
        new Reader(pe, pe.GetMetadataReader(), prefix, graph).ReadAll();
        return graph;
    }

    /// <summary>
    /// Every group of namespaces that use each other in a circle, each shown as its shortest circles
    /// (one through every namespace of the group), with the type uses behind each step.
    /// </summary>
    public IReadOnlyList<string> DescribeLoops()
    {
        var loops = new List<string>();
        // Add drops uses within one namespace, so a group of one is no loop.
        foreach (var group in StronglyConnectedGroups().Where(group => group.Count > 1))
        {
            var members = group.ToHashSet(StringComparer.Ordinal);
            var circles = new SortedSet<string>(StringComparer.Ordinal);
            // Holds only the edges on the circles found, once each even when circles share them;
            // other edges inside the group stay out of the text.
            var steps = new SortedSet<(string From, string To)>();
            foreach (var start in group.Order(StringComparer.Ordinal))
            {
                var circle = ShortestCircle(start, members);
                // Rotating turns equal circles into equal strings, so A → B → A is kept once
                // though it is found from both A and B.
                circles.Add(string.Join(" → ", FromItsFirstName(circle)));
                // The circle repeats its start at the end, so A, B, A gives the steps A → B and B
                // → A.
                for (var i = 0; i + 1 < circle.Count; i++)
                    steps.Add((circle[i], circle[i + 1]));
            }

            var text = new System.Text.StringBuilder();
            text.AppendLine(string.Join(Environment.NewLine, circles));
            foreach (var (from, to) in steps)
            {
                // The entry exists for each step, because ShortestCircle follows recorded edges
                // only. Six uses print as the first four in ordinal order and then (+2).
                var uses = _edges[from][to];
                text.AppendLine($"  {from} → {to}: {string.Join(", ", uses.Take(4))}{(uses.Count > 4 ? $" (+{uses.Count - 4})" : "")}");
            }

            loops.Add(text.ToString());
        }

        return loops;
    }

    /// <summary>
    /// Records one use. The sorted collections drop repeats and keep the text the same whatever
    /// order the metadata comes in.
    /// </summary>
    private void Add(string fromNamespace, string fromType, string toNamespace, string toType)
    {
        if (fromNamespace == toNamespace)
            return;
        if (!_edges.TryGetValue(fromNamespace, out var targets))
            _edges[fromNamespace] = targets = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        if (!targets.TryGetValue(toNamespace, out var uses))
            targets[toNamespace] = uses = new SortedSet<string>(StringComparer.Ordinal);
        uses.Add($"{fromType} → {toType}");
    }

    /// <summary>
    /// A namespace that is used but uses no other has no entry in _edges and gives an empty
    /// sequence, which lets the searches treat it as a dead end.
    /// </summary>
    private IEnumerable<string> Targets(string from) =>
        _edges.TryGetValue(from, out var targets) ? targets.Keys : Enumerable.Empty<string>();

    // The shortest path from start back to start inside the group, found breadth first.
    private List<string> ShortestCircle(string start, HashSet<string> members)
    {
        // Holds the namespace each one was first reached from, and doubles as the visited set. The
        // start never becomes a key, and the walk back below stops there.
        var cameFrom = new Dictionary<string, string>(StringComparer.Ordinal);
        var queue = new Queue<string>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var node = queue.Dequeue();
            // Staying inside the group loses no circle: whatever lies on a way from start back to
            // start is in the same group.
            foreach (var next in Targets(node).Where(members.Contains))
            {
                // Namespaces leave the queue in order of distance, so the first edge back to start
                // closes a shortest circle.
                if (next == start)
                {
                    var circle = new List<string>();
                    // For A → B → C → A this collects C and B; adding A, reversing and adding A
                    // again gives A, B, C, A.
                    for (var at = node; at != start; at = cameFrom[at])
                        circle.Add(at);
                    circle.Add(start);
                    circle.Reverse();
                    circle.Add(start);
                    return circle;
                }

                // TryAdd fails for a namespace already reached, so each is queued at most once and
                // the search ends.
                if (cameFrom.TryAdd(next, node))
                    queue.Enqueue(next);
            }
        }

        throw new InvalidOperationException($"{start} is in a loop but no way back to it was found");
    }

    // The same circle found from another of its namespaces reads the same: it starts at its first name.
    private static List<string> FromItsFirstName(List<string> circle)
    {
        // The repeated end must go before rotating: C, A, B, C becomes C, A, B, then A, B, C, and
        // gets its first name again at the end.
        var names = circle.Take(circle.Count - 1).ToList();
        var first = names.IndexOf(names.Min(StringComparer.Ordinal)!);
        var rotated = names.Skip(first).Concat(names.Take(first)).ToList();
        rotated.Add(rotated[0]);
        return rotated;
    }

    // Tarjan's algorithm: the groups of namespaces reachable from each other.
    private List<List<string>> StronglyConnectedGroups()
    {
        // Takes in namespaces that appear only as targets, and sorts them so that the groups come
        // out in a stable order.
        var nodes = _edges.Keys.Concat(_edges.Values.SelectMany(targets => targets.Keys)).Distinct().Order(StringComparer.Ordinal).ToList();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // The smallest index a namespace is known to reach; it equals the namespace's own index
        // when no earlier one on the stack can be reached.
        var lowLink = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<List<string>>();

        void Visit(string node)
        {
            // The count is read before the new entry goes in, so indexes run 0, 1, 2 in visiting
            // order.
            index[node] = lowLink[node] = index.Count;
            stack.Push(node);
            onStack.Add(node);
            foreach (var next in Targets(node))
            {
                if (!index.ContainsKey(next))
                {
                    Visit(next);
                    lowLink[node] = Math.Min(lowLink[node], lowLink[next]);
                }
                else if (onStack.Contains(next))
                {
                    // Only namespaces still on the stack count. One that has left it belongs to a
                    // finished group with no way back here, and using its index would spoil the
                    // test below.
                    lowLink[node] = Math.Min(lowLink[node], index[next]);
                }
            }

            // A smaller value means an earlier namespace can be reached, so this one stays on the
            // stack for that group to collect.
            if (lowLink[node] != index[node])
                return;
            var group = new List<string>();
            string member;
            do
            {
                // What lies above node on the stack was reached from it and leads back to it, so
                // popping down to node takes exactly its group.
                member = stack.Pop();
                onStack.Remove(member);
                group.Add(member);
            }
            while (member != node);
            groups.Add(group);
        }

        // The filter is evaluated lazily between visits, so namespaces reached by an earlier Visit
        // are skipped. Making a list of it first would visit them again.
        foreach (var node in nodes.Where(node => !index.ContainsKey(node)))
            Visit(node);
        return groups;
    }

    private sealed class Reader
    {
        private readonly PEReader _pe;
        private readonly MetadataReader _metadata;
        private readonly string _prefix;
        private readonly NamespaceGraph _graph;
        private readonly SignatureTypes _signatureTypes;
        /// <summary>
        /// The outermost type around the one being read, and its namespace; each recorded edge
        /// starts from these two.
        /// </summary>
        private string _fromNamespace = "";
        private string _fromType = "";

        public Reader(PEReader pe, MetadataReader metadata, string prefix, NamespaceGraph graph)
        {
            _pe = pe;
            _metadata = metadata;
            _prefix = prefix;
            _graph = graph;
            _signatureTypes = new SignatureTypes(this);
        }

        public void ReadAll()
        {
            // Nested types have rows of their own in this table, so the flat loop reaches them and
            // ReadType need not descend.
            foreach (var handle in _metadata.TypeDefinitions)
            {
                var definition = _metadata.GetTypeDefinition(handle);
                _fromNamespace = NamespaceOf(handle);
                // This is a plain text comparison: the prefix A.B lets A.Bc through as well as
                // A.B.C.
                if (!_fromNamespace.StartsWith(_prefix, StringComparison.Ordinal))
                    continue;
                _fromType = NameOf(handle);
                ReadType(definition);
            }
        }

        private void ReadType(TypeDefinition type)
        {
            UseType(type.BaseType);
            foreach (var handle in type.GetInterfaceImplementations())
                UseType(_metadata.GetInterfaceImplementation(handle).Interface);
            UseGenericParameters(type.GetGenericParameters());
            UseAttributes(type.GetCustomAttributes());

            foreach (var handle in type.GetFields())
            {
                var field = _metadata.GetFieldDefinition(handle);
                // The result is thrown away; the call matters for the types it reports to
                // _signatureTypes. The context is null because type parameters are not resolved.
                field.DecodeSignature(_signatureTypes, null);
                UseAttributes(field.GetCustomAttributes());
            }

            foreach (var handle in type.GetProperties())
            {
                var property = _metadata.GetPropertyDefinition(handle);
                property.DecodeSignature(_signatureTypes, null);
                // Accessors come up again among the methods, but attributes on the property itself
                // are found only here.
                UseAttributes(property.GetCustomAttributes());
            }

            foreach (var handle in type.GetEvents())
            {
                var @event = _metadata.GetEventDefinition(handle);
                UseType(@event.Type);
                UseAttributes(@event.GetCustomAttributes());
            }

            // An explicit implementation names the method it implements, and through it the type
            // that declares that method.
            foreach (var handle in type.GetMethodImplementations())
                UseMethod(_metadata.GetMethodImplementation(handle).MethodDeclaration);

            foreach (var handle in type.GetMethods())
                ReadMethod(_metadata.GetMethodDefinition(handle));
        }

        private void ReadMethod(MethodDefinition method)
        {
            method.DecodeSignature(_signatureTypes, null);
            UseGenericParameters(method.GetGenericParameters());
            UseAttributes(method.GetCustomAttributes());
            foreach (var handle in method.GetParameters())
                UseAttributes(_metadata.GetParameter(handle).GetCustomAttributes());

            // An address of zero means there is no IL to read, as for an abstract method.
            if (method.RelativeVirtualAddress == 0)
                return;
            var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                _metadata.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_signatureTypes, null);
            ReadInstructions(body.GetILReader());
        }

        /// <summary>
        /// Each operand must be passed at its exact size, or its bytes would be taken for opcodes.
        /// Opcodes without an operand match no case and need no step.
        /// </summary>
        private void ReadInstructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // 0xFE announces a two-byte opcode; the cast gives the same negative short that
                // OperandTypes has as its key.
                if (code == 0xFE)
                    code = (short)(0xFE00 | il.ReadByte());
                switch (OperandTypes[code])
                {
                    case OperandType.InlineType:
                    case OperandType.InlineMethod:
                    case OperandType.InlineField:
                    case OperandType.InlineTok:
                    case OperandType.InlineSig:
                        // These operands are four-byte metadata tokens. The top byte names the
                        // table, which gives the handle kind UseToken chooses by.
                        UseToken(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        var targets = il.ReadInt32();
                        // The count is followed by one four-byte offset per target: three targets
                        // mean 12 bytes to pass over.
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineBrTarget:
                    case OperandType.InlineI:
                    case OperandType.InlineString:
                    case OperandType.ShortInlineR:
                        // A string operand is a token too, but it points to a literal and names no
                        // type.
                        il.Offset += 4;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                }
            }
        }

        private void UseToken(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                case HandleKind.TypeReference:
                case HandleKind.TypeSpecification:
                    UseType(handle);
                    break;
                case HandleKind.MethodDefinition:
                case HandleKind.MemberReference:
                case HandleKind.MethodSpecification:
                    UseMethod(handle);
                    break;
                case HandleKind.FieldDefinition:
                    var field = _metadata.GetFieldDefinition((FieldDefinitionHandle)handle);
                    UseType(field.GetDeclaringType());
                    field.DecodeSignature(_signatureTypes, null);
                    break;
                case HandleKind.StandaloneSignature:
                    // This is the signature of an indirect call, which has parameter and return
                    // types but no declaring type.
                    _metadata.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(_signatureTypes, null);
                    break;
            }
        }

        private void UseMethod(EntityHandle handle)
        {
            switch (handle.Kind)
            {
                case HandleKind.MethodDefinition:
                    var method = _metadata.GetMethodDefinition((MethodDefinitionHandle)handle);
                    // For a call to Target.Size() this records Target; the signature then adds the
                    // parameter and return types.
                    UseType(method.GetDeclaringType());
                    method.DecodeSignature(_signatureTypes, null);
                    break;
                case HandleKind.MemberReference:
                    var member = _metadata.GetMemberReference((MemberReferenceHandle)handle);
                    // A vararg call can have a method definition as its parent. Otherwise the
                    // parent is usually a type, such as List<Target> for its Count.
                    if (member.Parent.Kind is HandleKind.MethodDefinition)
                        UseMethod(member.Parent);
                    else
                        UseType(member.Parent);
                    // Fields and methods share this handle kind but encode their signatures
                    // differently, so the decoder must match.
                    if (member.GetKind() == MemberReferenceKind.Method)
                        member.DecodeMethodSignature(_signatureTypes, null);
                    else
                        member.DecodeFieldSignature(_signatureTypes, null);
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = _metadata.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic call counts twice over: first the method itself, then the type
                    // arguments it is given.
                    UseMethod(instantiation.Method);
                    instantiation.DecodeSignature(_signatureTypes, null);
                    break;
            }
        }

        private void UseGenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var handle in parameters)
            {
                var parameter = _metadata.GetGenericParameter(handle);
                // The constraint in ByConstraint, where T is a Target, is recorded here even if no
                // member mentions T.
                foreach (var constraint in parameter.GetConstraints())
                    UseType(_metadata.GetGenericParameterConstraint(constraint).Type);
                UseAttributes(parameter.GetCustomAttributes());
            }
        }

        /// <summary>
        /// Metadata stores an attribute as a reference to its constructor, so [Mark] leads through
        /// that constructor to MarkAttribute.
        /// </summary>
        private void UseAttributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var handle in attributes)
                UseMethod(_metadata.GetCustomAttribute(handle).Constructor);
        }

        private void UseType(EntityHandle handle)
        {
            // A type without a base type, such as an interface, arrives here with a nil handle.
            if (handle.IsNil)
                return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    UseDefinition((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // Constructed types such as List<Target> or Target[] are taken apart by the
                    // decoder, which reports their parts to SignatureTypes.
                    _metadata.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_signatureTypes, null);
                    break;
            }
        }

        // Types of other assemblies are references and never make a loop inside this one.
        public void UseDefinition(TypeDefinitionHandle handle)
        {
            var used = NamespaceOf(handle);
            // ReadAll has checked the using side against the prefix; this is the same test for the
            // used side.
            if (used.StartsWith(_prefix, StringComparison.Ordinal))
                _graph.Add(_fromNamespace, _fromType, used, NameOf(handle));
        }

        private string NamespaceOf(TypeDefinitionHandle handle)
        {
            var type = _metadata.GetTypeDefinition(handle);
            var outer = type.GetDeclaringType();
            // A nested type's own namespace is empty in metadata, so the recursion asks the
            // outermost type. A closure class inside ByClosure thus gets ByClosure's namespace.
            return outer.IsNil ? _metadata.GetString(type.Namespace) : NamespaceOf(outer);
        }

        /// <summary>
        /// Follows the same outward path as NamespaceOf, so that the name and namespace of an edge
        /// belong to the same type.
        /// </summary>
        private string NameOf(TypeDefinitionHandle handle)
        {
            var type = _metadata.GetTypeDefinition(handle);
            var outer = type.GetDeclaringType();
            return outer.IsNil ? _metadata.GetString(type.Name) : NameOf(outer);
        }
    }

    // Signature decoding that records the assembly's own types it meets and builds nothing.
    private sealed class SignatureTypes(Reader reader) : ISignatureTypeProvider<int, object?>
    {
        /// <summary>
        /// The decoder calls this for a type defined in the same assembly. Recording it is the
        /// whole effect; the returned 0 carries no information.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader metadata, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            reader.UseDefinition(handle);
            return 0;
        }

        /// <summary>
        /// Decoding goes on with this same provider, so types inside the specification are reported
        /// as well.
        /// </summary>
        public int GetTypeFromSpecification(MetadataReader metadata, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            metadata.GetTypeSpecification(handle).DecodeSignature(this, context);

        public int GetTypeFromReference(MetadataReader metadata, TypeReferenceHandle handle, byte rawTypeKind) => 0;

        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;

        /// <summary>
        /// The element type was decoded, and so recorded, before this call: Target[] goes through
        /// GetTypeFromDefinition first.
        /// </summary>
        public int GetSZArrayType(int elementType) => 0;

        public int GetArrayType(int elementType, ArrayShape shape) => 0;

        public int GetByReferenceType(int elementType) => 0;

        public int GetPointerType(int elementType) => 0;

        public int GetPinnedType(int elementType) => 0;

        /// <summary>
        /// The generic type and its arguments have been visited by now, so List&lt;Target&gt; has
        /// already recorded Target.
        /// </summary>
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;

        public int GetGenericMethodParameter(object? context, int index) => 0;

        /// <summary>
        /// A type parameter names no type by itself, so the null context is never looked into;
        /// UseGenericParameters reads its constraints.
        /// </summary>
        public int GetGenericTypeParameter(object? context, int index) => 0;

        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;

        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
    }
}
