using System.Linq.Expressions;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Tamsi.Platform.Json;

/// <summary>
/// Turns a class's <see cref="JsonFieldAttribute"/> fields into its JSON contract: one JSON
/// property per marked field, base classes first, each class's fields in declaration
/// order, with compiled accessors so reading and writing do not go through reflection.
/// </summary>
internal static class JsonFieldContract
{
    private const BindingFlags DeclaredInstanceFields =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void Apply(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object || typeInfo.Type.IsValueType)
            return;

        typeInfo.Properties.Clear();
        foreach (var field in MappedFields(typeInfo.Type))
        {
            var key = field.GetCustomAttribute<JsonFieldAttribute>()!.Key ?? field.Name;
            // Value-type fields are read as their nullable form, so a JSON null keeps the
            // default instead of failing inside the number converter.
            var jsonType = field.FieldType.IsValueType && Nullable.GetUnderlyingType(field.FieldType) is null
                ? typeof(Nullable<>).MakeGenericType(field.FieldType)
                : field.FieldType;
            var property = typeInfo.CreateJsonPropertyInfo(jsonType, key);
            property.Get = CompileGetter(field);
            property.Set = CompileSetter(field);
            typeInfo.Properties.Add(property);
        }

        // Always the parameterless constructor, never one with parameters: its values are
        // the defaults that missing keys keep. A record without one can still be written.
        if (typeInfo.CreateObject is null && !typeInfo.Type.IsAbstract)
        {
            var recordType = typeInfo.Type;
            typeInfo.CreateObject = FindParameterlessConstructor(recordType) is { } constructor
                ? Expression.Lambda<Func<object>>(Expression.New(constructor)).Compile()
                : () => throw new NotSupportedException($"{recordType.Name} cannot be read: it has no parameterless constructor");
        }
    }

    /// <summary>The marked fields of <paramref name="type"/>, base-class fields first, each class in declaration order.</summary>
    internal static List<FieldInfo> MappedFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            // Metadata tokens follow the order in which the compiler emitted the fields,
            // which is their order in the source.
            var declared = declaring.GetFields(DeclaredInstanceFields)
                .Where(f => f.IsDefined(typeof(JsonFieldAttribute), inherit: false))
                .OrderBy(f => f.MetadataToken);
            fields.AddRange(declared);
        }

        return fields;
    }

    private static Func<object, object?> CompileGetter(FieldInfo field)
    {
        var instance = Expression.Parameter(typeof(object), "instance");
        var read = Expression.Field(Expression.Convert(instance, field.DeclaringType!), field);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), instance).Compile();
    }

    /// <summary>A setter that ignores null, so a JSON null keeps the field's default.</summary>
    private static Action<object, object?> CompileSetter(FieldInfo field)
    {
        // Compiled code may not store into a readonly field; reflection may, more slowly.
        if (field.IsInitOnly)
        {
            return (instance, value) =>
            {
                if (value is not null)
                    field.SetValue(instance, value);
            };
        }

        var instance = Expression.Parameter(typeof(object), "instance");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(instance, field.DeclaringType!), field),
            Expression.Convert(value, field.FieldType));
        var body = Expression.IfThen(Expression.NotEqual(value, Expression.Constant(null)), assign);
        return Expression.Lambda<Action<object, object?>>(body, instance, value).Compile();
    }

    private static ConstructorInfo? FindParameterlessConstructor(Type type) =>
        type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
}
