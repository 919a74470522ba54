namespace Tamsi.Service.Content;

/// <summary>Orders keys as people expect: numbers by value ("2" before "10"), then the rest by text.</summary>
public sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        var xIsNumber = long.TryParse(x, out var xNumber);
        var yIsNumber = long.TryParse(y, out var yNumber);
        if (xIsNumber && yIsNumber)
            return xNumber.CompareTo(yNumber);
        if (xIsNumber != yIsNumber)
            return xIsNumber ? -1 : 1;
        return string.CompareOrdinal(x, y);
    }
}
