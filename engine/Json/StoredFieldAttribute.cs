namespace Engine.Json;

/// <summary>
/// Marks a field for the record reader and writer: a non-public field is stored only with this
/// mark, and <see cref="Name"/> (when given) replaces the field's name as the JSON key, for a
/// stored form whose keys do not follow our field naming (the serializable dictionary's "m_keys").
/// On an auto-property, mark its backing field: <c>[field: StoredField]</c> (its key is the property name).
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class StoredFieldAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
