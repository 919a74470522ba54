namespace Tamsi.Platform.Json;

/// <summary>
/// Marks a field of a record as mapped to JSON by <see cref="JsonMapper"/>. The field may
/// be private; its JSON key is the field's name exactly (case included) unless
/// <see cref="Key"/> names another one.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class JsonFieldAttribute : Attribute
{
    public JsonFieldAttribute()
    {
    }

    public JsonFieldAttribute(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
    }

    /// <summary>The JSON key, or null to use the field's own name.</summary>
    public string? Key { get; }
}
