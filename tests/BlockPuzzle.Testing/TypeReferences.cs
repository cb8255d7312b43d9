/*
 * Builds a dependency graph of an assembly by reflection and by reading the IL of its methods.
 * Edges takes each type, gathers what it mentions through Used, breaks composite types apart with
 * Expand and lifts both ends to their outermost type. Used gets signatures from reflection and
 * body references from InBody, which maps the members found by NamedInBody to types. Calls uses
 * the same IL reader but keeps the methods themselves.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace BlockPuzzle.Testing;

/// <summary>
/// Which types a type's code uses: its base type and interfaces, the types of its fields,
/// properties and method signatures, and every type, method and field its method bodies name.
/// Nested types (lambdas and routines included) count as their outermost type.
/// </summary>
public static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly leaves inherited members out, so they count for the type that declares them and
    /// not for each subclass.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public
        | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Keyed by the opcode's signed 16-bit value, so two-byte opcodes have negative keys: 0xFE01 is
    /// -511.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The outermost type that declares <paramref name="type"/>.</summary>
    public static Type Outermost(Type type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>Each (user, used) pair of outermost types of <paramref name="assembly"/>, once.</summary>
    public static HashSet<(Type from, Type to)> Edges(Assembly assembly)
    {
        var edges = new HashSet<(Type, Type)>();
        foreach (var type in assembly.GetTypes())
        {
            var from = Outermost(type);
            foreach (var used in Used(type))
                foreach (var part in Expand(used))
                {
                    var to = Outermost(part);
                    // Drops types of other assemblies and self-references, such as a method using
                    // its own lambda class.
                    if (to.Assembly == assembly && to != from) edges.Add((from, to));
                }
        }
        return edges;
    }

    /// <summary>
    /// Reduces a type to plain definitions. Dictionary&lt;string, Foo[]&gt; gives string, Foo and
    /// Dictionary&lt;,&gt;: the array is stripped to its element and each argument is expanded in
    /// turn. A bare type parameter T gives nothing.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        if (type.HasElementType) return Expand(type.GetElementType()!);
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            return type.GetGenericArguments().SelectMany(Expand).Append(type.GetGenericTypeDefinition());
        return type.IsGenericParameter ? [] : [type];
    }

    private static IEnumerable<Type> Used(Type type)
    {
        if (type.BaseType != null) yield return type.BaseType;
        // GetInterfaces also returns interfaces inherited from the base type, so those count as
        // used here too.
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(Declared)) yield return f.FieldType;
        foreach (var p in type.GetProperties(Declared)) yield return p.PropertyType;
        foreach (var e in type.GetEvents(Declared)) if (e.EventHandlerType != null) yield return e.EventHandlerType;
        // GetMethods does not return constructors, so they are added; the Static flag brings in
        // static constructors, which hold static field initialisers.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in InBody(m)) yield return t;
        }
    }

    /// <summary>Each method of <paramref name="assembly"/> (lambdas and routines included) with every method its body calls.</summary>
    public static IEnumerable<(MethodBase caller, MethodBase called)> Calls(Assembly assembly) =>
        from type in assembly.GetTypes()
        from m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared))
        from called in NamedInBody(m).OfType<MethodBase>()
        select (m, called);

    /// <summary>The declaring types of what the method body names (types, methods, fields).</summary>
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        foreach (var member in NamedInBody(method))
            switch (member)
            {
                case Type t: yield return t; break;
                // A field access counts both the type that owns the field and the type of its
                // value.
                case FieldInfo f: yield return f.DeclaringType!; yield return f.FieldType; break;
                case MethodBase m:
                    if (m.DeclaringType != null) yield return m.DeclaringType;
                    // Type arguments of a generic call appear only on the method, so a call such
                    // as Add<Foo>() would otherwise miss Foo.
                    if (m is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) yield return a;
                    break;
            }
    }

    /// <summary>The types, methods and fields the method body names.</summary>
    private static IEnumerable<MemberInfo> NamedInBody(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        // Abstract and extern methods have no IL body and name nothing.
        if (il == null) yield break;
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, which ResolveMember can resolve
        // only when given these arguments.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE is the first byte of a two-byte opcode: FE 01 is joined to 0xFE01, and the cast
            // to short matches the table's keys.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            // Only these operand kinds hold a token for a type, method or field; zero marks the
            // rest, including string literals and branch targets.
            var token = op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok
                ? BitConverter.ToInt32(il, i) : 0;
            // The operand is skipped before any continue, as its bytes would otherwise be read as
            // opcodes.
            i += OperandSize(op, il, i);
            if (token == 0) continue;
            MemberInfo? member;
            // A token that cannot be resolved in this context is passed over and the scan goes on.
            try { member = module.ResolveMember(token, typeArgs, methodArgs); }
            catch (ArgumentException) { continue; }
            if (member != null) yield return member;
        }
    }

    /// <summary>
    /// Gives the operand's length in bytes. A switch holds a four-byte count and then four bytes a
    /// target, so three targets take 4 + 4 * 3 = 16. The default of 4 covers tokens, strings, int
    /// constants, long branches and 32-bit floats.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
