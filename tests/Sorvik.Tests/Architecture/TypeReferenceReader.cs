/*
 * Builds a list of type-to-type uses within one assembly by walking its metadata tables and the IL
 * of its method bodies. Read first maps nested types to their outermost type and gathers source
 * files per outermost type. It then drives one shared Collector over the members. The Collector
 * returns no useful values: it adds definition handles to its Found set as a side effect, and Read
 * clears that set, fills it and flushes it once for the type-level members and once per method.
 * Type-level uses therefore carry the type's file, while uses in a method carry that method's
 * file.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Sorvik.Tests.Architecture;

/// <summary>
/// Reads, from a compiled assembly and its portable PDB, which of the assembly's own types each of its
/// types refers to: base types, interfaces, generic constraints, fields, properties, events, method
/// signatures, locals, every token in method bodies, and attribute constructors. Nested and
/// compiler-generated types (closures, state machines) count as their outermost declaring type. Constants
/// and <c>nameof</c> are folded into literals by the compiler, so a use of them alone leaves no trace.
/// </summary>
internal static class TypeReferenceReader
{
    /// <summary>One use of an own type by another, with the source file the use sits in.</summary>
    internal readonly record struct TypeReference(string FromType, string FromNamespace, string ToType, string ToNamespace, string File);

    /// <summary>A defined type's outermost name and namespace, and the source files of its methods.</summary>
    internal readonly record struct DefinedType(string Name, string Namespace, IReadOnlyList<string> Files);

    /// <summary>
    /// The portable PDB must sit beside the assembly under the same base name, because its path is
    /// derived by swapping the extension; a missing one makes File.OpenRead throw. Both results
    /// hold only strings, so they stay usable after the two readers are disposed on return.
    /// </summary>
    internal static IReadOnlyList<TypeReference> Read(string assemblyPath, out IReadOnlyList<DefinedType> types)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        var md = pe.GetMetadataReader();
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assemblyPath, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();

        // This map must be complete before the next loop runs, since the file sets, the name
        // helpers and Flush all index it directly.
        var outer = new Dictionary<TypeDefinitionHandle, TypeDefinitionHandle>();
        var files = new Dictionary<TypeDefinitionHandle, SortedSet<string>>();
        foreach (var handle in md.TypeDefinitions)
        {
            var root = handle;
            while (!md.GetTypeDefinition(root).GetDeclaringType().IsNil) root = md.GetTypeDefinition(root).GetDeclaringType();
            outer[handle] = root;
        }
        foreach (var handle in md.TypeDefinitions)
        {
            // The first type met in a family creates and stores the set, and later members of the
            // family add to the same one. Ordinal ordering makes Min, used below as the type's
            // file, independent of culture and of method order.
            var set = files.TryGetValue(outer[handle], out var s) ? s : files[outer[handle]] = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var method in md.GetTypeDefinition(handle).GetMethods())
                foreach (var file in MethodFiles(pdb, method)) set.Add(file);
            foreach (var file in TypeDocuments(pdb, handle)) set.Add(file);
        }

        // Names come straight from metadata, so a generic type keeps its arity suffix: Box<T>
        // reads as Box, a backtick and 1.
        string NameOf(TypeDefinitionHandle h) => md.GetString(md.GetTypeDefinition(outer[h]).Name);
        // The outermost type is asked because metadata stores no namespace on a nested type.
        string NamespaceOf(TypeDefinitionHandle h) => md.GetString(md.GetTypeDefinition(outer[h]).Namespace);

        var collector = new Collector();
        var results = new HashSet<TypeReference>();
        foreach (var handle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(handle);
            var typeFiles = files[outer[handle]];
            string typeFile = typeFiles.Count > 0 ? typeFiles.Min! : "";

            // Clearing here stops the previous type's last method from leaking its finds into this
            // type.
            collector.Found.Clear();
            collector.Entity(md, type.BaseType);
            foreach (var iface in type.GetInterfaceImplementations()) collector.Entity(md, md.GetInterfaceImplementation(iface).Interface);
            foreach (var gp in type.GetGenericParameters()) collector.Constraints(md, gp);
            collector.Attributes(md, type.GetCustomAttributes());
            foreach (var f in type.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded result is dropped; the call matters because decoding reports the own
                // types it meets back to the collector.
                field.DecodeSignature(collector, null);
                collector.Attributes(md, field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(collector, null);
                collector.Attributes(md, property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents()) collector.Entity(md, md.GetEventDefinition(e).Type);
            // This has to come before the method loop, which clears Found for each method.
            Flush(handle, typeFile);

            foreach (var m in type.GetMethods())
            {
                collector.Found.Clear();
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(collector, null);
                collector.Attributes(md, method.GetCustomAttributes());
                foreach (var gp in method.GetGenericParameters()) collector.Constraints(md, gp);
                foreach (var p in method.GetParameters()) collector.Attributes(md, md.GetParameter(p).GetCustomAttributes());
                // An address of zero means there is no IL, as with abstract, interface and extern
                // methods, so only their signatures and attributes count.
                if (method.RelativeVirtualAddress != 0)
                {
                    var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                    if (!body.LocalSignature.IsNil) md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(collector, null);
                    var il = body.GetILReader();
                    collector.Body(md, ref il);
                }
                var methodFiles = MethodFiles(pdb, m);
                // A method without sequence points has no file of its own and falls back to the
                // type's ordinally first file. One that spans several files is filed under the
                // first in sequence point order.
                Flush(handle, methodFiles.Count > 0 ? methodFiles[0] : typeFile);
            }
        }

        // Types without any known file are listed too, with an empty file list.
        types = files.Select(kv => new DefinedType(NameOf(kv.Key), NamespaceOf(kv.Key), kv.Value.ToArray())).ToArray();
        return results.ToArray();

        void Flush(TypeDefinitionHandle from, string file)
        {
            foreach (var to in collector.Found)
            {
                // Uses inside one family are dropped: a closure nested in A that touches A
                // compares A with A and adds nothing.
                if (outer[to] == outer[from]) continue;
                // Record equality in the set merges repeats. Two methods in one file that use the
                // same type give one entry, while uses from two files give two.
                results.Add(new TypeReference(NameOf(from), NamespaceOf(from), NameOf(to), NamespaceOf(to), file));
            }
        }
    }

    // Types without method bodies (enums, interfaces, plain structs) name their files in this record.
    static readonly Guid typeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    static IEnumerable<string> TypeDocuments(MetadataReader pdb, TypeDefinitionHandle type)
    {
        foreach (var handle in pdb.GetCustomDebugInformation(type))
        {
            var info = pdb.GetCustomDebugInformation(handle);
            // Other kinds of debug record can hang on the same type with a different blob layout,
            // so the kind is checked before the blob is read.
            if (pdb.GetGuid(info.Kind) != typeDefinitionDocuments) continue;
            // The blob is a run of compressed integers, each a row number in the document table.
            // Bytes 01 03 yield documents 1 and 3, and reading advances the blob until it is used
            // up.
            var blob = pdb.GetBlobReader(info.Value);
            while (blob.RemainingBytes > 0)
                yield return pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name);
        }
    }

    static List<string> MethodFiles(MetadataReader pdb, MethodDefinitionHandle method)
    {
        var list = new List<string>();
        var info = pdb.GetMethodDebugInformation(method.ToDebugInformationHandle());
        // The PDB leaves Document nil both for a method spread over several files and for one
        // without sequence points. Only the first has a sequence points blob, whose points then
        // name the files; the second returns an empty list.
        if (!info.Document.IsNil) list.Add(pdb.GetString(pdb.GetDocument(info.Document).Name));
        else if (!info.SequencePointsBlob.IsNil)
            foreach (var point in info.GetSequencePoints())
            {
                var name = pdb.GetString(pdb.GetDocument(point.Document).Name);
                // A list with a Contains check, not a set, keeps the order of first appearance,
                // which Read relies on when it takes element 0.
                if (!list.Contains(name)) list.Add(name);
            }
        return list;
    }

    /// <summary>Collects the own type definitions met in signatures, tokens and attributes.</summary>
    sealed class Collector : ISignatureTypeProvider<int, object?>
    {
        internal readonly HashSet<TypeDefinitionHandle> Found = [];

        /// <summary>
        /// Maps an opcode's value to its operand kind, which tells Body how many bytes follow.
        /// Reflecting over OpCodes avoids a hand-written table.
        /// </summary>
        static readonly Dictionary<short, OperandType> operands = typeof(OpCodes)
            .GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (OpCode)f.GetValue(null)!)
            .ToDictionary(op => op.Value, op => op.OperandType);

        /// <summary>
        /// Adds the own types behind any handle, recursing where one handle wraps another. Kinds
        /// without a case, such as a TypeReference to another assembly's type, add nothing.
        /// </summary>
        internal void Entity(MetadataReader md, EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Found.Add((TypeDefinitionHandle)handle); break;
                case HandleKind.TypeSpecification: md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null); break;
                case HandleKind.FieldDefinition: Found.Add(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.MethodDefinition: Found.Add(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()); break;
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // The parent can be the only place an own type shows. In a call to
                    // List<Foo>.Add the parameter is written as type parameter 0, so Foo is found
                    // only by decoding the parent specification.
                    Entity(md, member.Parent);
                    // Method and field signatures are encoded differently, so the decoder has to
                    // match the member's kind.
                    if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                    else member.DecodeFieldSignature(this, null);
                    break;
                case HandleKind.MethodSpecification:
                    var spec = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // For a call such as Make<Foo>(), this records the type that declares Make,
                    // and decoding the specification then records the type argument Foo.
                    Entity(md, spec.Method);
                    spec.DecodeSignature(this, null);
                    break;
            }
        }

        internal void Constraints(MetadataReader md, GenericParameterHandle handle)
        {
            foreach (var c in md.GetGenericParameter(handle).GetConstraints()) Entity(md, md.GetGenericParameterConstraint(c).Type);
        }

        internal void Attributes(MetadataReader md, CustomAttributeHandleCollection attributes)
        {
            // The constructor leads to the attribute class: a definition gives its declaring type,
            // a member reference its parent.
            foreach (var a in attributes) Entity(md, md.GetCustomAttribute(a).Constructor);
        }

        /// <summary>
        /// Expects the reader at the start of an instruction. Each case must consume exactly its
        /// operand, or the following operand bytes would be taken for opcodes.
        /// </summary>
        internal void Body(MetadataReader md, ref BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                short code = il.ReadByte();
                // FE prefixes two-byte opcodes, whose Value is a negative short. For ceq, FE 01
                // becomes 0xFE01, which wraps to -511 and matches the table key; unchecked keeps
                // that wrap from throwing in a checked build.
                if (code == 0xFE) code = unchecked((short)(0xFE00 | il.ReadByte()));
                switch (operands[code])
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar: il.Offset += 1; break;
                    case OperandType.InlineVar: il.Offset += 2; break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR: il.Offset += 8; break;
                    // A switch holds a count followed by that many four-byte offsets, so three
                    // targets take 4 + 12 = 16 bytes.
                    case OperandType.InlineSwitch: int targets = il.ReadInt32(); il.Offset += 4 * targets; break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType: Entity(md, MetadataTokens.EntityHandle(il.ReadInt32())); break;
                    // The remaining kinds all take four bytes: long branches, int and float
                    // constants, and string or signature tokens, which are skipped without being
                    // followed.
                    default: il.Offset += 4; break;
                }
            }
        }

        /// <summary>
        /// Signature decoding reaches Found through this method; the other callbacks only satisfy
        /// the decoder or, for a specification, decode further.
        /// </summary>
        public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Found.Add(handle); return 0; }
        public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => 0;
        public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        /// <summary>
        /// Composite types can return 0 because the decoder visits their parts first. For Foo[],
        /// Foo has already been recorded by the time the array callback runs.
        /// </summary>
        public int GetArrayType(int elementType, ArrayShape shape) => 0;
        public int GetByReferenceType(int elementType) => 0;
        public int GetFunctionPointerType(MethodSignature<int> signature) => 0;
        public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;
        public int GetGenericMethodParameter(object? genericContext, int index) => 0;
        public int GetGenericTypeParameter(object? genericContext, int index) => 0;
        public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;
        public int GetPinnedType(int elementType) => 0;
        public int GetPointerType(int elementType) => 0;
        public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;
        public int GetSZArrayType(int elementType) => 0;
    }
}
