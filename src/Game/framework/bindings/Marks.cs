namespace Corvel.UI.Bindings;

/// <summary>Marks a property or method of a source that binders may read (and two-parameter methods they may write).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class BindableAttribute : Attribute { }

/// <summary>Marks a method of a source that command binders may invoke.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class CallableAttribute : Attribute { }

/// <summary>Names the value type a binder reads; a hint for tools, nothing at run time reads it.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class BindToAttribute : Attribute
{
    public BindToAttribute(Type bindToType) => BindToType = bindToType;

    public Type BindToType { get; }
}
