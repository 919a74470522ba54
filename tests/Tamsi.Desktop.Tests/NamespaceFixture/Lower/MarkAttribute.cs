/*
 * Declares a memberless attribute whose use alone links ByAttribute to this namespace.
 */
namespace Tamsi.Desktop.Tests.NamespaceFixture.Lower;

[AttributeUsage(AttributeTargets.All)]
public sealed class MarkAttribute : Attribute
{
}
