/*
 * Walks the raw IL of an assembly to find code that reaches into a component it does not belong
 * to. Breaches visits each method and constructor, names the outermost enclosing type as its
 * owner, and hands both to Scan. Scan decodes one instruction after another, resolves field and
 * method tokens by reflection, and adds a line of text for each access that Foreign rejects.
 * Nothing is executed, so code that no test runs is checked too.
 */
using System.Reflection;
using System.Reflection.Emit;
using Vitrine.Engine;

namespace Vitrine.Tests.Shell;

/// <summary>Reads the IL of every method and lists stores into, setters of, and elements of another component.</summary>
public static class OwnershipScan
{
    /// <summary>
    /// Keyed by the opcode's signed 16-bit value. Two-byte opcodes start with 0xFE, so their keys
    /// are negative and cannot clash with the one-byte ones.
    /// </summary>
    private static readonly Dictionary<short, OpCode> s_opCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly leaves inherited methods to the type that declares them, so each is scanned
    /// under its own owner.
    /// </summary>
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static List<string> Breaches(Assembly assembly)
    {
        // The set merges repeated accesses from one method into a single line, and ordinal sorting
        // keeps the result independent of reflection order and culture.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            var owner = Outermost(type);
            foreach (var method in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
            {
                Scan(method, owner, found);
            }
        }
        return [.. found];
    }

    /// <summary>
    /// Lambdas live in nested closure classes; climbing to the top assigns them to the component
    /// that wrote them. The closure in ProbeWriter.Later, for example, gives ProbeWriter.
    /// </summary>
    private static Type Outermost(Type type)
    {
        while (type.DeclaringType != null)
        {
            type = type.DeclaringType;
        }
        return type;
    }

    /// <summary>
    /// AppComponent itself is left out, so members declared on the base class are open to other
    /// code.
    /// </summary>
    private static bool IsComponent(Type? type) =>
        type != null && typeof(AppComponent).IsAssignableFrom(type) && type != typeof(AppComponent);

    /// <summary>
    /// Looks through arrays and generic arguments at any depth: List&lt;Element[]&gt; counts, by
    /// way of the array and then its element type.
    /// </summary>
    private static bool HoldsElements(Type type)
    {
        if (typeof(Element).IsAssignableFrom(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            return HoldsElements(type.GetElementType()!);
        }
        return type.IsGenericType && type.GetGenericArguments().Any(HoldsElements);
    }

    /// <summary>
    /// Compares outermost types, so a component and its nested types may use each other's members
    /// freely.
    /// </summary>
    private static bool Foreign(Type? declaring, Type owner) =>
        IsComponent(declaring) && Outermost(declaring!) != owner;

    private static void Scan(MethodBase method, Type owner, SortedSet<string> found)
    {
        byte[]? il;
        try
        {
            il = method.GetMethodBody()?.GetILAsByteArray();
        }
        catch (InvalidOperationException)
        {
            return;
        }
        // Abstract and extern methods have no body to read.
        if (il == null)
        {
            return;
        }
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var where = $"{owner.Name} ({method.DeclaringType?.Name}.{method.Name})";
        var i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xFE)
            {
                // For example, the bytes FE 01 give 0xFE01, which the cast wraps to the negative
                // key used in the table.
                op = s_opCodesByValue[(short)(0xFE00 | il[i + 1])];
                i += 2;
            }
            else
            {
                op = s_opCodesByValue[il[i]];
                i += 1;
            }
            // The size has to be exact for every opcode: one byte off, and operand bytes would be
            // decoded as instructions from there on.
            var operandSize = OperandSize(op, il, i);
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod)
            {
                var token = BitConverter.ToInt32(il, i);
                try
                {
                    if (op.OperandType == OperandType.InlineField)
                    {
                        var field = module.ResolveField(token, typeArgs, methodArgs);
                        if (field != null && Foreign(field.DeclaringType, owner))
                        {
                            // Taking a field's address counts as a write, because the holder of
                            // the address can store through it. A plain read is reported only when
                            // the field's type holds elements.
                            if (op == OpCodes.Stfld || op == OpCodes.Stsfld || op == OpCodes.Ldflda)
                            {
                                found.Add($"{where} writes {field.DeclaringType!.Name}.{field.Name}");
                            }
                            else if (HoldsElements(field.FieldType))
                            {
                                found.Add($"{where} touches {field.DeclaringType!.Name}.{field.Name}");
                            }
                        }
                    }
                    else if (module.ResolveMethod(token, typeArgs, methodArgs) is MethodInfo called
                             && called.IsSpecialName && Foreign(called.DeclaringType, owner))
                    {
                        // Only property accessors are of interest here. Ordinary methods lack the
                        // special name and event accessors match neither prefix, so asking a
                        // component through those is allowed. Setting Parts is exempt as well.
                        if (called.Name.StartsWith("set_", StringComparison.Ordinal) && called.Name != "set_Parts")
                        {
                            found.Add($"{where} writes {called.DeclaringType!.Name}.{called.Name[4..]}");
                        }
                        else if (called.Name.StartsWith("get_", StringComparison.Ordinal) && HoldsElements(called.ReturnType))
                        {
                            found.Add($"{where} touches {called.DeclaringType!.Name}.{called.Name[4..]}");
                        }
                    }
                }
                catch (ArgumentException)
                {
                    // A token from a generic context the scan does not rebuild: nothing of ours.
                }
            }
            i += operandSize;
        }
    }

    /// <summary>
    /// A switch operand is a 4-byte count followed by 4 bytes per target, so three targets take 16
    /// bytes. The default of 4 covers tokens, long branches, 32-bit integers and single-precision
    /// floats.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
        _ => 4,
    };
}
