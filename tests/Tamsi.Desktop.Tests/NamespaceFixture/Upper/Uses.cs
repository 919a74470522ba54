/*
 * Supplies small types that depend on the lower namespace through different constructs: base type,
 * attribute, constraint, property, generic argument, type token, closure and iterator.
 */
using Tamsi.Desktop.Tests.NamespaceFixture.Lower;

namespace Tamsi.Desktop.Tests.NamespaceFixture.Upper;

// Each type uses the lower namespace in one way only.
internal sealed class ByBaseType : Target
{
}

[Mark]
internal sealed class ByAttribute
{
}

internal sealed class ByConstraint<T>
    where T : Target
{
}

internal sealed class ByProperty
{
    public Target? Value { get; set; }
}

internal static class ByGenericArgument
{
    public static int Count() => new List<Target>().Count;
}

internal static class ByTypeOf
{
    public static string Name() => typeof(Target).Name;
}

internal static class ByClosure
{
    /// <summary>
    /// The call to Size ends up in a compiler-made nested class.
    /// </summary>
    public static Func<int> Later() => () => Target.Size() + Environment.TickCount;
}

internal static class ByIterator
{
    public static IEnumerable<int> Sizes()
    {
        yield return Target.Size();
    }
}
