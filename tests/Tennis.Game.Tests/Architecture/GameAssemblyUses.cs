using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Tennis.Game.Tests.Architecture;

/// <summary>
/// Reads the compiled game assembly: which game types each type uses through its base type, interfaces,
/// fields, properties, events, method signatures and the members its method bodies touch. Compiler-made
/// types (lambdas, iterators, async state machines) count for the type that holds them.
/// </summary>
public static class GameAssemblyUses
{
    public static readonly Assembly GameAssembly = typeof(GameContext).Assembly;

    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static readonly Lazy<IReadOnlyList<(Type User, Type Used, string Where)>> All = new(Collect);

    /// <summary>Every (user, used game type, where) of the assembly; user is the outermost declared type.</summary>
    public static IReadOnlyList<(Type User, Type Used, string Where)> Uses => All.Value;

    /// <summary>
    /// The folder of a game type: the namespace part after "Tennis.Game." in lower case; the sheet and
    /// message types by where they live; "" for helpers the compiler and code generators add.
    /// </summary>
    public static string FolderOf(Type t)
    {
        var ns = Outermost(t).Namespace ?? "";
        if (ns == "DataSheets") return "foundation";
        if (ns is "Protobuf" or "ProtHttpHead" || ns.StartsWith("Google.", StringComparison.Ordinal)) return "schema";
        if (!ns.StartsWith("Tennis.Game.", StringComparison.Ordinal)) return ""; // compiler and generator helpers
        return ns["Tennis.Game.".Length..].Split('.')[0].ToLowerInvariant();
    }

    public static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static IReadOnlyList<(Type, Type, string)> Collect()
    {
        var found = new HashSet<(Type, Type, string)>();
        foreach (var type in GameAssembly.GetTypes())
        {
            if (FolderOf(type) == "") continue;
            var user = Outermost(type);
            void Add(Type? used, string where)
            {
                foreach (var t in Expand(used))
                    if (t.Assembly == GameAssembly && Outermost(t) != user && FolderOf(t) != "") found.Add((user, Outermost(t), $"{type.Name}.{where}"));
            }

            Add(type.BaseType, "base");
            foreach (var i in type.GetInterfaces()) Add(i, "interface");
            foreach (var f in type.GetFields(Declared)) Add(f.FieldType, f.Name);
            foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType, p.Name);
            foreach (var e in type.GetEvents(Declared)) Add(e.EventHandlerType, e.Name);
            foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Add(p.ParameterType, m.Name);
                foreach (var used in BodyUses(m)) Add(used, m.Name + " body");
            }
        }
        return found.ToList();
    }

    /// <summary>The type and its element and generic argument types.</summary>
    private static IEnumerable<Type> Expand(Type? t)
    {
        if (t == null) yield break;
        if (t.HasElementType)
        {
            foreach (var e in Expand(t.GetElementType())) yield return e;
            yield break;
        }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                foreach (var e in Expand(a)) yield return e;
    }

    /// <summary>The types the method body names: members it calls or touches (and their owners), types it makes, casts to or loads.</summary>
    private static IEnumerable<Type> BodyUses(MethodBase m)
    {
        byte[]? il;
        try
        {
            il = m.GetMethodBody()?.GetILAsByteArray();
        }
        catch (InvalidOperationException)
        {
            yield break;
        }
        if (il == null) yield break;
        var module = m.Module;
        var typeArgs = m.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        int pos = 0;
        while (pos < il.Length)
        {
            short value = il[pos++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pos++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, pos);
                    pos += 4;
                    MemberInfo? member = null;
                    try
                    {
                        member = module.ResolveMember(token, typeArgs, methodArgs);
                    }
                    catch (ArgumentException) { }
                    catch (BadImageFormatException) { }
                    switch (member)
                    {
                        case Type t:
                            yield return t;
                            break;
                        case FieldInfo f:
                            yield return f.DeclaringType!;
                            yield return f.FieldType;
                            break;
                        case MethodBase mb:
                            yield return mb.DeclaringType!;
                            if (mb is MethodInfo called)
                            {
                                yield return called.ReturnType;
                                if (called.IsGenericMethod)
                                    foreach (var a in called.GetGenericArguments()) yield return a;
                            }
                            foreach (var p in mb.GetParameters()) yield return p.ParameterType;
                            break;
                    }
                    break;
                case OperandType.InlineSwitch:
                    int count = BitConverter.ToInt32(il, pos);
                    pos += 4 + 4 * count;
                    break;
                default:
                    pos += op.OperandType switch
                    {
                        OperandType.InlineNone => 0,
                        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                        OperandType.InlineVar => 2,
                        OperandType.InlineI8 or OperandType.InlineR => 8,
                        _ => 4,
                    };
                    break;
            }
        }
    }

    /// <summary>True for the types the compiler makes (closures, iterators, state machines).</summary>
    public static bool IsCompilerMade(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }
}
