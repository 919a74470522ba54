using Tamsi.Desktop.Tests.NamespaceFixture.Upper;

namespace Tamsi.Desktop.Tests.NamespaceFixture.Lower;

/// <summary>What the upper namespace uses, in every way a use can be written; it uses the upper one back only in a method body.</summary>
public class Target
{
    public static int Size() => 1;

    public static object MakeUpper() => new ByProperty();
}
