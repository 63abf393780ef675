namespace Engine;

/// <summary>Marks a non-public field as saved data (design records, data assets), stored by value.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a non-public field as saved data stored by reference (its runtime class is kept).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeReferenceAttribute : Attribute { }
