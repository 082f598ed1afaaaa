/*
 * For each pair of folders, takes the types in the lower one's namespace, gathers what they refer
 * to and reports every reference into the higher one. ReferencesOf collects from declarations and
 * method bodies; MembersUsedBy decodes the bodies' instructions, and Unwrap reduces each type
 * found to the game types it consists of. The result is a list of places, so one failure shows all
 * offences of a pair at once.
 */
using System.Reflection;
using System.Reflection.Emit;
using Springshot.Game.Flow;

namespace Game.Tests;

/// <summary>
/// The game's folders are layers inside one project, so the compiler does not keep them apart:
/// these tests read every reference the compiled types make (signatures, locals and the members
/// their code touches, closures and routines included) and fail on one that points up a layer.
/// Constants and enum values are inlined by the compiler and leave no trace; they are not seen.
/// </summary>
public sealed class FolderLayerTests
{
    private const string GameNamespace = "Springshot.Game.";

    /// <summary>
    /// DeclaredOnly leaves inherited members to the walk over the type that declares them.
    /// </summary>
    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Assembly _game = typeof(InGameController).Assembly;

    /// <summary>
    /// Keyed by the signed 16-bit value of the opcode, so two-byte opcodes, which start with 0xFE,
    /// have negative keys. MembersUsedBy must build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> _opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value);

    /// <summary>
    /// The rows are all six pairs of the order Flow, Gameplay, Screens, Layouts; a new layer needs
    /// a row against each of the others.
    /// </summary>
    [Theory]
    [InlineData("Flow", "Gameplay")]
    [InlineData("Flow", "Screens")]
    [InlineData("Flow", "Layouts")]
    [InlineData("Gameplay", "Screens")]
    [InlineData("Gameplay", "Layouts")]
    [InlineData("Screens", "Layouts")]
    public void LowerFolder_RefersToNoTypeOfAHigherOne(string lower, string higher)
    {
        var offences = new SortedSet<string>(StringComparer.Ordinal);
        // GetTypes also returns nested types, among them the classes generated for closures and
        // iterators, and these report the namespace of their outer type. The match is exact, so a
        // sub-namespace would not be included.
        foreach (var type in _game.GetTypes().Where(t => t.Namespace == GameNamespace + lower))
        {
            foreach (var (place, target) in ReferencesOf(type))
            {
                if (target.Namespace == GameNamespace + higher)
                {
                    // Names the outermost type, since a generated closure class would tell the
                    // reader little; the set drops repeats and keeps the message in a stable
                    // order.
                    offences.Add($"{Outermost(type).FullName}.{place} -> {target.FullName}");
                }
            }
        }

        Assert.True(offences.Count == 0, $"{lower} refers to {higher}:\n" + string.Join("\n", offences));
    }

    private static Type Outermost(Type type) => type.DeclaringType is { } outer ? Outermost(outer) : type;

    private static IEnumerable<(string Place, Type Target)> ReferencesOf(Type type)
    {
        var found = new List<(string, Type)>();
        // One type can add several entries or none, because Unwrap yields only types from the
        // game's assembly.
        void Add(string place, Type? target)
        {
            foreach (var part in Unwrap(target))
            {
                found.Add((place, part));
            }
        }

        Add("base type", type.BaseType);
        foreach (var contract in type.GetInterfaces())
        {
            Add("interface", contract);
        }

        foreach (var field in type.GetFields(Declared))
        {
            Add(field.Name, field.FieldType);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Add(property.Name, property.PropertyType);
        }

        // Constructors are listed apart from methods by reflection, and the Static flag brings in
        // type initializers, where static field values are set.
        foreach (var method in type.GetMethods(Declared).Concat<MethodBase>(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo withResult)
            {
                Add(method.Name, withResult.ReturnType);
            }

            foreach (var parameter in method.GetParameters())
            {
                Add(method.Name, parameter.ParameterType);
            }

            // Abstract and interface methods have no body, so only their signature counts.
            if (method.GetMethodBody() is not { } body)
            {
                continue;
            }

            foreach (var local in body.LocalVariables)
            {
                Add(method.Name, local.LocalType);
            }

            foreach (var member in MembersUsedBy(type, method, body.GetILAsByteArray()!))
            {
                switch (member)
                {
                    case Type used:
                        Add(method.Name, used);
                        break;
                    // Both types are needed: reading a field can tie the code to its owner and to
                    // its value's type.
                    case FieldInfo used:
                        Add(method.Name, used.DeclaringType);
                        Add(method.Name, used.FieldType);
                        break;
                    case MethodBase used:
                        Add(method.Name, used.DeclaringType);
                        // The check must come first, because GetGenericArguments throws on a
                        // constructor.
                        if (used.IsGenericMethod)
                        {
                            foreach (var argument in used.GetGenericArguments())
                            {
                                Add(method.Name, argument);
                            }
                        }

                        break;
                }
            }
        }

        return found;
    }

    /// <summary>The type itself, with arrays, pointers and generic arguments opened up to the game's own types they are made of.</summary>
    private static IEnumerable<Type> Unwrap(Type? type)
    {
        // A bare T names no concrete type, and an interface has no base type, which arrives here
        // as null.
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        // Covers arrays, pointers and by-reference parameters; the recursion also opens nested
        // forms such as an array of arrays.
        if (type.HasElementType)
        {
            foreach (var element in Unwrap(type.GetElementType()))
            {
                yield return element;
            }

            yield break;
        }

        // A List of game type X yields X alone, since List is not the game's, while a generic game
        // type over X yields X and then its own open definition.
        if (type.IsConstructedGenericType)
        {
            foreach (var argument in type.GetGenericArguments().SelectMany(Unwrap))
            {
                yield return argument;
            }

            type = type.GetGenericTypeDefinition();
        }

        if (type.Assembly == _game)
        {
            yield return type;
        }
    }

    /// <summary>Walks a method body's instructions and resolves every type, field and method token in it.</summary>
    private static IEnumerable<MemberInfo> MembersUsedBy(Type type, MethodBase method, byte[] il)
    {
        // Tokens in generic code can mention T, and ResolveMember needs these arguments to resolve
        // them.
        var typeArguments = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        // The loop has no step of its own: each pass moves past the opcode and its operand. One
        // wrong operand size would make all later bytes be read as the wrong instructions.
        for (var at = 0; at < il.Length;)
        {
            // 0xFE announces a second opcode byte: 0xFE 0x01 becomes 0xFE01, which is -511 as a
            // short and matches the table's key.
            var value = il[at] == 0xFE ? unchecked((short)(0xFE00 | il[at + 1])) : il[at];
            var code = _opCodes[value];
            at += code.Size;
            switch (code.OperandType)
            {
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField:
                    yield return type.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                    at += 4;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then one four-byte target per case, so three
                    // cases take 4 + 12 = 16 bytes.
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                // The remaining operands, such as long branch targets, 32-bit integers and string
                // tokens, take four bytes and name no member.
                default:
                    at += 4;
                    break;
            }
        }
    }
}
