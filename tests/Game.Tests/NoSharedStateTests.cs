/*
 * Scans the static fields of the game assembly and fails with the full name of each one that could
 * hold changing state. A constant passes, and so does a readonly field whose type `IsImmutable`
 * accepts.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Game.Tests;

public class NoSharedStateTests
{
    /// <summary>
    /// Readonly protects the reference, not what it points to, so a `static readonly
    /// List&lt;int&gt;` is still reported. A readonly struct is judged field by field: one of four
    /// floats passes, one holding an array does not. Primitives must be accepted before that
    /// recursion, since their own field has their own type.
    /// </summary>
    private static bool IsImmutable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)
        || t.Namespace == "System.Numerics" && t.IsValueType
        // a readonly struct of immutable fields (a colour, say) cannot be changed through a readonly field
        || t.IsValueType && t.IsDefined(typeof(IsReadOnlyAttribute))
           && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsImmutable(f.FieldType));

    [Fact]
    public void GameAssemblyHoldsNoMutableStaticFields()
    {
        var offenders = new List<string>();
        foreach (var type in GameAssembly.Assembly.GetTypes())
        {
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants are fixed at build time and cannot be assigned.
                if (f.IsLiteral) continue;
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && f.Name.Contains("<>9")) continue; // cached lambdas
                // the compiler's own caches: lambdas, method-group delegates, constant array data
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
                if (f.IsInitOnly && IsImmutable(f.FieldType)) continue;
                offenders.Add($"{type.FullName}.{f.Name}");
            }
        }
        Assert.True(offenders.Count == 0, "mutable static state outside the world: " + string.Join(", ", offenders));
    }
}
