/*
 * Guards the static reset methods by reflection. MutableStatics lists the changeable static fields
 * of the assemblies in Ours; for those not named in Deliberate, CheckOne compares the value with
 * the one FreshLoad reads from a second load of the assembly, changes the field through Dirty or
 * DirtyValue, runs the resets and compares again with SameAsFresh. The changes are made to the
 * live process, so the order matters: reset, compare, change, reset, compare. A new mutable static
 * needs either a reset or an entry in Deliberate with its reason.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using BlockPuzzle.Desktop.Hosting;
using BlockPuzzle.Engine.Core;
using BlockPuzzle.Game.scenes;
using BlockPuzzle.Sdk.composition;
using BlockPuzzle.StandIns;
using BlockPuzzle.Warehouse;

namespace BlockPuzzle.Desktop.Tests;

/// <summary>
/// Every mutable static of our assemblies goes back to its process-start value through the
/// resets: each one is dirtied, the resets run, and the value is compared with the one a fresh
/// load of the assembly gives.
/// </summary>
[Collection(WholeProcess.Name)]
public sealed class StaticStateTests
{
    /// <summary>Statics that a reset must not touch, with the reason a developer can check.</summary>
    private static readonly Dictionary<string, string> Deliberate = new()
    {
        ["BlockPuzzle.Engine.Logging.Log.s_sinks"] = "owned by whoever added a sink (the host's logging, a test's capture), which removes it",
        ["BlockPuzzle.Engine.Logging.Log.MinimumLevel"] = "set by the host's logging before any run starts",
        ["BlockPuzzle.Engine.Platform.AppServices.Http"] = "one client for the process, as the client is meant to be used",
        ["BlockPuzzle.Engine.Core.LifecycleReflection.Cache"] = "a pure cache of what a type declares",
        ["BlockPuzzle.Engine.Core.GameEngine.FieldCache"] = "a pure cache of what a type declares",
        ["BlockPuzzle.Engine.Core.GameEngine.s_flowCurrent"] = "each flow of control's own engine; the engine's reset clears it for the flow that resets",
        ["BlockPuzzle.Engine.Core.EngineSlots.s_types"] = "a count of the types kept per engine, which fixes each type's slot for the process",
        ["BlockPuzzle.Engine.Logging.FlowSink.s_open"] = "a count of the runs' sinks open, which each takes back when it is disposed",
        ["BlockPuzzle.Engine.Logging.LogCapture.s_scope"] = "each flow of control's own mark for its log captures and run sinks, which hold nothing once disposed",
        ["BlockPuzzle.Engine.UI.Canvas.s_sequence"] = "a count only ever compared, rising for every engine of the process",
        ["BlockPuzzle.Game.screens.ScreenTextures.Cache"] = "a pure cache: generated artwork depends only on its key",
        ["Talvo.TalvoTrackingHelper.mediationDict"] = "a fixed table behind a read-only interface",
        ["BlockPuzzle.Game.screens.PZ_Block_LostScript.StepWait"] = "a wait holds no routine state",
        ["BlockPuzzle.Game.presentation.PresentationData.acScale"] = "a curve built once and only read",
        ["BlockPuzzle.Warehouse.SummaryReport.s_fontFile"] = "the font last handed to the plotting library's process-wide registry, where it stays",
        ["BlockPuzzle.Sdk.remote.ByLevelJsonContext.Default"] = "the JSON reader's generated metadata, the same for every run",
        ["BlockPuzzle.Sdk.analytics.AttributionSettingsJson.Default"] = "generated JSON metadata, the same for every run",
        ["BlockPuzzle.StandIns.Analytics.AnalyticsStoreReport.ListJson.Default"] = "generated JSON metadata, the same for every run",
        ["BlockPuzzle.StandIns.Ads.AdNetworkSettings.FileJson.Default"] = "generated JSON metadata, the same for every run",
        ["BlockPuzzle.Warehouse.ExportRowJson.Default"] = "generated JSON metadata, the same for every run",
        ["BlockPuzzle.Warehouse.EventExport.NdjsonRow"] = "generated JSON metadata with fixed options, the same for every run",
        ["BlockPuzzle.Warehouse.SummaryJson.Default"] = "generated JSON metadata, the same for every run",
    };

    /// <summary>The assemblies whose statics the resets own, with the entry point that resets each.</summary>
    private static readonly (Assembly assembly, string reset)[] Ours =
    [
        (typeof(GameEngine).Assembly, $"{nameof(EngineStatics)}.{nameof(EngineStatics.ResetAll)}"),
        (typeof(SdkStatics).Assembly, $"{nameof(SdkStatics)}.{nameof(SdkStatics.ResetAll)}"),
        (typeof(GameStatics).Assembly, $"{nameof(GameStatics)}.{nameof(GameStatics.ResetAll)}"),
        (typeof(StandInsStatics).Assembly, $"{nameof(StandInsStatics)}.{nameof(StandInsStatics.ResetAll)}"),
        (typeof(WarehouseStatics).Assembly, $"{nameof(WarehouseStatics)}.{nameof(WarehouseStatics.ResetAll)}"),
        (typeof(AppStatics).Assembly, $"{nameof(AppStatics)}.{nameof(AppStatics.ResetAll)}"),
    ];

    /// <summary>
    /// Problems are collected over the fields and asserted once at the end, so a single run reports
    /// them together instead of stopping at the first.
    /// </summary>
    [Fact]
    public void Every_mutable_static_is_put_back_by_the_resets()
    {
        using var fresh = new FreshLoad();
        var problems = new List<string>();
        // Earlier tests in the process may have left statics changed; without this first reset,
        // CheckOne would report their leftovers as wrong reset values.
        AppStatics.ResetAll();
        foreach (var (assembly, reset) in Ours)
            foreach (var field in MutableStatics(assembly))
            {
                var name = NameOf(field);
                if (Deliberate.ContainsKey(name)) continue;
                // The fresh value comes from a separate load with its own statics, so changing the
                // live field does not alter what it is compared with.
                var problem = CheckOne(field, fresh.ValueOf(field), reset);
                if (problem != null) problems.Add($"{name}: {problem}");
            }
        // The checks changed live statics, so the process is reset once more before other tests
        // use it.
        AppStatics.ResetAll();
        Assert.True(problems.Count == 0,
            "Process-wide state that the resets do not put back (add each to the reset of its assembly, or, when it is " +
            $"deliberate, to {nameof(Deliberate)} in {nameof(StaticStateTests)} with the reason):\n  " + string.Join("\n  ", problems));
    }

    /// <summary>
    /// A renamed or removed static, or one that MutableStatics now filters out as unchangeable,
    /// makes its entry here stale and fails the test. The keys must be spelled the way NameOf
    /// spells them.
    /// </summary>
    [Fact]
    public void The_allow_list_names_only_statics_that_exist()
    {
        var all = Ours.SelectMany(o => MutableStatics(o.assembly)).Select(NameOf).ToHashSet();
        Assert.All(Deliberate.Keys, k => Assert.Contains(k, all));
    }

    /// <summary>
    /// Tests the guard itself. Counter is 0 and so is the given fresh value, so the first
    /// comparison passes; DirtyValue then makes it 17, no reset touches it, and CheckOne must
    /// return its hint.
    /// </summary>
    [Fact]
    public void The_guard_sees_a_static_that_no_reset_puts_back()
    {
        var field = typeof(Unreset).GetField(nameof(Unreset.Counter))!;
        Assert.Contains("stays changed after the resets", CheckOne(field, 0, "X.ResetAll"));
        Unreset.Counter = 0;
    }

    /// <summary>
    /// Sits in the test assembly, which Ours does not list, so the main test does not meet this
    /// deliberately leaking field.
    /// </summary>
    private static class Unreset
    {
        public static int Counter;
    }

    /// <summary>Null when the field comes back to its fresh value after being dirtied and reset.</summary>
    private static string? CheckOne(FieldInfo field, object? freshValue, string reset)
    {
        var hint = $"stays changed after the resets: put it back in a reset of {field.DeclaringType!.Name} that {reset} calls";
        // The caller has already run the resets, so a difference here means that a reset sets the
        // wrong value, which is a different mistake from leaving the field alone and gets its own
        // message.
        var current = field.GetValue(null);
        if (!SameAsFresh(current, freshValue))
            return $"after the resets it is {Show(current)}, a fresh start gives {Show(freshValue)}: set it in {reset} to its initial value";
        object? dirty = null;
        // Reflection cannot assign a static read-only field once its type is initialized, so the
        // object it holds is changed in place. In this branch dirty stays null, and the last check
        // rests on SameAsFresh alone.
        if (field.IsInitOnly)
        {
            bool changed;
            // These exceptions mean that no suitable sample could be made or added; they become a
            // message about this field, so the remaining fields are still checked.
            try { changed = Dirty(current); }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or MemberAccessException or TargetInvocationException) { changed = false; }
            if (!changed)
                return $"a read-only static of a mutable type ({field.FieldType.Name}) that the guard cannot change: " +
                       $"make it a field that {reset} re-creates, or list it as deliberate";
        }
        else
        {
            try { dirty = DirtyValue(field.FieldType, current); }
            catch (Exception e) when (e is NotSupportedException or ArgumentException or MemberAccessException or TargetInvocationException)
            {
                return $"the guard cannot make a changed {field.FieldType.Name}: list it as deliberate or give it a simpler type";
            }
            field.SetValue(null, dirty);
        }
        ResetAfterChange();
        var after = field.GetValue(null);
        // SameAsFresh accepts two objects of the same type as equal, so it cannot tell a
        // re-created object from the one planted here. The reference check does: if the field
        // still holds the planted object, no reset replaced it. Value types are boxed anew on each
        // read, so references say nothing about them.
        if (SameAsFresh(after, freshValue) && (dirty == null || dirty.GetType().IsValueType || !ReferenceEquals(after, dirty)))
            return null;
        // Reached only when the resets did not undo the change, so the guard has to tidy up itself
        // before the next field is checked.
        Restore(field, current);
        return hint;
    }

    /// <summary>
    /// A stand-in object made without its constructor may throw when a reset closes it; the reset
    /// forgets it first, so running the resets again finishes the job.
    /// </summary>
    private static void ResetAfterChange()
    {
        // Only the first run may throw; an exception from the second leaves this method and fails
        // the test.
        try { AppStatics.ResetAll(); }
        catch (Exception e) when (e is NullReferenceException or ArgumentNullException or InvalidOperationException) { AppStatics.ResetAll(); }
    }

    /// <summary>
    /// A read-only field cannot be assigned, so a growable list or a dictionary is emptied in place
    /// instead; other read-only objects are left as they are.
    /// </summary>
    private static void Restore(FieldInfo field, object? value)
    {
        if (!field.IsInitOnly) field.SetValue(null, value);
        else if (value is IList { IsFixedSize: false } list) list.Clear();
        else if (value is IDictionary map) map.Clear();
    }

    /// <summary>Changes a mutable object in place; false when the guard does not know how.</summary>
    private static bool Dirty(object? value)
    {
        switch (value)
        {
            // True here means "nothing to complain about": null offers nothing to change, and the
            // comparison after the resets still applies.
            case null: return true;
            case string or Delegate or Type: return true;
            // One more element changes the count, which is what SameAsFresh compares for
            // collections. Arrays are IList too but of fixed size, so they do not match.
            case IList list when !list.IsReadOnly && !list.IsFixedSize:
                list.Add(Sample(ElementType(value.GetType(), 0)));
                return true;
            // For a Dictionary<string, int> this adds the key "#changed" with the value 17, so the
            // count grows by one.
            case IDictionary map when !map.IsReadOnly:
                map[Sample(ElementType(value.GetType(), 0))!] = Sample(ElementType(value.GetType(), 1));
                return true;
        }
        var type = value.GetType();
        // MutableStatics judged the declared type; this judges the type actually held. A field
        // declared as an interface is listed, yet passes here if its object turns out to be
        // immutable.
        if (type.IsValueType || IsImmutable(type)) return true;
        // Reaches collections that are not IList, such as HashSet<T>, through their public Add
        // method for the element type.
        var add = type.GetMethod("Add", BindingFlags.Public | BindingFlags.Instance, [ElementType(type, 0)]);
        if (add == null) return false;
        add.Invoke(value, [Sample(ElementType(type, 0))]);
        return true;
    }

    /// <summary>
    /// Walks up the base classes to the first generic one with enough arguments: a plain class
    /// derived from List&lt;int&gt; gives int. Index 0 is the element or key, index 1 a
    /// dictionary's value. Non-generic collections fall back to object.
    /// </summary>
    private static Type ElementType(Type collection, int index)
    {
        for (var t = collection; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericArguments().Length > index) return t.GetGenericArguments()[index];
        return typeof(object);
    }

    /// <summary>
    /// Value types start from their default instance because DirtyValue casts or converts the
    /// current value and cannot take null for them: int starts at 0 and gives 17, bool starts at
    /// false and gives true.
    /// </summary>
    private static object? Sample(Type type) => type == typeof(object) ? new object() : DirtyValue(type, type.IsValueType ? Activator.CreateInstance(type) : null);

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="current"/>.</summary>
    private static object? DirtyValue(Type type, object? current)
    {
        // The order of the cases matters: enums, decimal, dates and nullables are value types too,
        // and must be handled before the general struct case.
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(string)) return (string?)current + "#changed";
        // The next number need not be a named member; it only has to differ from the current one.
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current) + 1);
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(current) + 17, type);
        if (type == typeof(decimal)) return (decimal)current! + 17;
        if (type == typeof(DateTime)) return ((DateTime)current!).AddDays(3);
        if (type == typeof(TimeSpan)) return ((TimeSpan)current!).Add(TimeSpan.FromSeconds(17));
        // A nullable flips between empty and set: an int? that is null becomes 17, and one that
        // holds a number becomes null.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return current == null ? DirtyValue(inner, Activator.CreateInstance(inner)) : null;
        if (type.IsValueType)
        {
            var box = current ?? Activator.CreateInstance(type)!;
            // Changing one field is enough to make a struct differ. A struct whose fields are all
            // read-only throws, and CheckOne turns that into its "cannot make a changed" message.
            var f = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).FirstOrDefault(x => !x.IsInitOnly)
                ?? throw new NotSupportedException(type.Name);
            f.SetValue(box, DirtyValue(f.FieldType, f.GetValue(box)));
            return box;
        }
        // For an object already present, null is the change, so a reset passes only by setting the
        // field again. Below this line the current value is null and an object has to be made.
        if (current != null) return null;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // Builds a delegate with the exact signature the type asks for, which does nothing and
            // returns the default of its return type.
            var invoke = type.GetMethod("Invoke")!;
            var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
            return Expression.Lambda(type, body, ps).Compile();
        }
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 1);
        var concrete = type.IsAbstract || type.IsInterface ? ConcreteOf(type) : type;
        if (concrete == null) throw new NotSupportedException(type.Name);
        // Skips the constructor, so no arguments are needed and no constructor side effects occur,
        // but the fields are left zero or null. ResetAfterChange allows for resets that trip over
        // such an object.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// Searches the core library first, then our own assemblies, and takes the first class that
    /// fits. Open generic types are skipped because they cannot be instantiated; null means that
    /// nothing fits, and DirtyValue then throws.
    /// </summary>
    private static Type? ConcreteOf(Type type) =>
        Ours.Select(o => o.assembly).Prepend(typeof(object).Assembly)
            .SelectMany(a => a.GetTypes())
            .FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t));

    /// <summary>
    /// Types whose instances cannot change once built: plain values, delegates, locks, serializer
    /// options (frozen at first use), encodings, and our own types whose fields are all read-only
    /// and immutable in turn.
    /// </summary>
    private static bool IsImmutable(Type type) => IsImmutable(type, []);

    /// <summary>
    /// Carries the types already visited, so that a type which refers to itself, directly or
    /// through others, does not recurse forever.
    /// </summary>
    private static bool IsImmutable(Type type, HashSet<Type> seen)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || typeof(Delegate).IsAssignableFrom(type)
            || type == typeof(object) || type == typeof(Lock) || type == typeof(System.Text.Json.JsonSerializerOptions)
            || typeof(System.Text.Encoding).IsAssignableFrom(type))
            return true;
        // Interfaces can hide a mutable object and array elements can be replaced. A type from
        // another library counts as mutable unless it is listed above, which errs towards checking
        // the field.
        if (type.IsInterface || type.IsArray || !Ours.Any(o => o.assembly == type.Assembly)) return false;
        // A type met again is decided by the rest of the walk.
        if (!seen.Add(type)) return true;
        // Reflection does not return a base class's private fields when asked about the derived
        // type, so each level is asked for its own.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || !(f.FieldType.IsValueType || IsImmutable(f.FieldType, seen)))
                    return false;
        return true;
    }

    /// <summary>Values from different loads of an assembly are compared by what can be seen of them.</summary>
    private static bool SameAsFresh(object? value, object? fresh)
    {
        if (value == null || fresh == null) return value == null && fresh == null;
        var type = value.GetType();
        // The same class loaded twice gives two distinct Type objects, so types are matched by
        // full name.
        if (type.FullName != fresh.GetType().FullName) return false;
        // These types come from the core library, which both loads share, so Equals works across
        // them.
        if (type.IsPrimitive || value is string or decimal or DateTime or TimeSpan) return value.Equals(fresh);
        // Our own enums are different types in the two loads and would never be Equal; their
        // numbers can be compared.
        if (type.IsEnum) return Convert.ToInt64(value) == Convert.ToInt64(fresh);
        // Arrays are tested before ICollection, which they also implement, so that their elements
        // are compared and not just their length.
        if (value is Array a) return a.Length == ((Array)fresh).Length && Enumerable.Range(0, a.Length).All(i => SameAsFresh(a.GetValue(i), ((Array)fresh).GetValue(i)));
        if (value is ICollection c) return c.Count == ((ICollection)fresh).Count;
        if (type.IsValueType) return value.ToString() == fresh.ToString();
        // Two other objects of the same class are taken as equal; whether the reset really
        // replaced the object is settled by the reference check in CheckOne.
        return true;
    }

    /// <summary>
    /// Gives collections as a count, because that is what SameAsFresh compares them by.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "null",
        ICollection c => $"{v.GetType().Name} of {c.Count}",
        _ when v.GetType().IsPrimitive || v is string || v.GetType().IsEnum => $"'{v}'",
        _ => v.GetType().Name,
    };

    /// <summary>Every static field of the assembly that can change, auto-property backing fields included.</summary>
    internal static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.ContainsGenericParameters && !IsGenerated(type)
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral
        // A read-only value or table cannot change; a read-only collection or object can.
        where !(field.IsInitOnly && (IsImmutable(field.FieldType) || field.FieldType.IsValueType || field.FieldType.IsArray))
        where !(field.IsDefined(typeof(CompilerGeneratedAttribute)) && !field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        select field;

    /// <summary>
    /// Looks outwards through the enclosing types, because a type nested in a generated one need
    /// not carry the attribute itself.
    /// </summary>
    private static bool IsGenerated(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.StartsWith('<')) return true;
        return false;
    }

    /// <summary>
    /// Produces the spelling used by the keys of Deliberate: a backing field such as
    /// &lt;Default&gt;k__BackingField becomes Default, and the '+' of a nested type becomes a dot.
    /// </summary>
    internal static string NameOf(FieldInfo field)
    {
        var name = field.Name.StartsWith('<') ? field.Name[1..field.Name.IndexOf('>')] : field.Name;
        return $"{field.DeclaringType!.FullName!.Replace('+', '.')}.{name}";
    }

    /// <summary>Our assemblies loaded again on their own, so their statics hold their process-start values.</summary>
    private sealed class FreshLoad : IDisposable
    {
        private readonly Context _context = new();

        public object? ValueOf(FieldInfo field)
        {
            // Loading the same path again within one context gives the assembly already loaded
            // there, so calls for fields of one assembly share it.
            var assembly = _context.LoadFromAssemblyPath(field.DeclaringType!.Assembly.Location);
            var type = assembly.GetType(field.DeclaringType.FullName!, throwOnError: true)!;
            // Makes sure the static initializers have run before the field is read; for a type
            // already initialized it does nothing.
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            return type.GetField(field.Name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.GetValue(null);
        }

        /// <summary>
        /// Only starts the unload; the memory is released once nothing refers to the context's
        /// objects any more.
        /// </summary>
        public void Dispose() => _context.Unload();

        /// <summary>
        /// Unload works only on a context created as collectible.
        /// </summary>
        private sealed class Context() : AssemblyLoadContext("fresh statics", isCollectible: true)
        {
            protected override Assembly? Load(AssemblyName name)
            {
                // References between our assemblies must resolve inside this context too, or fresh
                // initializers would see the live, changed statics. Returning null leaves other
                // libraries to the default context, so both loads share types such as string.
                var ours = Ours.FirstOrDefault(o => o.assembly.GetName().Name == name.Name).assembly;
                return ours == null ? null : LoadFromAssemblyPath(ours.Location);
            }
        }
    }
}
