using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace BlockPuzzle.Engine.Hosting;

/// <summary>
/// Compiles the methods of the given assemblies on background threads, so that the first frames
/// that call them do not wait on the JIT: for a start with no record of an earlier one. What cannot
/// be compiled without its type arguments (generic code) is compiled on first call, as without it.
/// In a trimmed build it compiles what the trimmer kept: what it removed is never called, so has nothing to compile.
/// </summary>
[UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Only compiles ahead what the build kept; a type, member or local the trimmer removed needs no compiling.")]
[UnconditionalSuppressMessage("Trimming", "IL2065", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "As above.")]
[UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "As above.")]
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Compiles each group on a thread of its own, each in the order given.</summary>
    public static void Start(params Assembly[][] groups)
    {
        foreach (var group in groups)
        {
            var thread = new Thread(() =>
            {
                BackgroundPriority.Lower();
                Compile(group);
            })
            { IsBackground = true, Name = "code warm-up" };
            thread.Start();
        }
    }

    private static void Compile(Assembly[] assemblies)
    {
        // Collections and the like over the app's own value types (a list of points, a table keyed by an
        // enum) have code of their own too: the ones the app's fields, locals and signatures name come after.
        var instantiations = new HashSet<Type>();
        foreach (var assembly in assemblies)
        {
            foreach (var type in TypesOf(assembly))
            {
                // Open generics have no code of their own until instantiated.
                if (type.ContainsGenericParameters || type.IsInterface) continue;
                foreach (var field in type.GetFields(Declared)) Note(field.FieldType, instantiations);
                foreach (var method in type.GetMethods(Declared))
                {
                    Prepare(method);
                    NoteUsed(method, instantiations);
                }
                foreach (var ctor in type.GetConstructors(Declared))
                {
                    Prepare(ctor);
                    NoteUsed(ctor, instantiations);
                }
            }
        }
        foreach (var type in instantiations)
        {
            foreach (var method in type.GetMethods(Declared)) Prepare(method);
            foreach (var ctor in type.GetConstructors(Declared)) Prepare(ctor);
        }
    }

    private static void NoteUsed(MethodBase method, HashSet<Type> into)
    {
        foreach (var parameter in method.GetParameters()) Note(parameter.ParameterType, into);
        if (method is MethodInfo info) Note(info.ReturnType, into);
        try
        {
            if (method.GetMethodBody() is { } body)
                foreach (var local in body.LocalVariables) Note(local.LocalType, into);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or BadImageFormatException)
        {
            // No body to read: nothing to note.
        }
    }

    /// <summary>Notes a constructed generic type with a value type among its arguments: code that is not shared with other instantiations.</summary>
    private static void Note(Type type, HashSet<Type> into)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || type.IsInterface) return;
        var args = type.GetGenericArguments();
        if (!args.Any(a => a.IsValueType)) return;
        if (!into.Add(type)) return;
        foreach (var arg in args) Note(arg, into);
    }

    private static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return;
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try
        {
            // An interface method's implementation has no entry point until asked for one, and is not compiled without it.
            _ = method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or FileNotFoundException or NotSupportedException or InvalidOperationException)
        {
            // Compiled on first call instead.
        }
    }

    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }
}
