using System.Collections.Concurrent;
using System.Reflection;
using Corvel.Utils;
using Corvel.Utils.Engine;
using Engine;

namespace Corvel.UI.Bindings;

/// <summary>
/// Base of binder components. A binder is wired to one member of one source (component, member name and a
/// constant parameter text), resolves it once by name when it is created, attaches to the source when enabled
/// and reads the member again on every rebind the source asks for. Every bind runs guarded.
/// </summary>
public abstract partial class ABinder : Component
{
    private const BindingFlags LevelMembers =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The source, member and constant parameter a binder is wired to.</summary>
    public struct BindSource
    {
        private string? _memberName;
        private string? _params;

        public BindSource(Component? component, string memberName, string parameters = "")
        {
            Component = component;
            _memberName = memberName;
            _params = parameters;
        }

        /// <summary>The source; normally a bindable source, but any component may be named.</summary>
        public Component? Component { get; set; }

        /// <summary>The member to read or write; also the key the binder attaches under.</summary>
        public string MemberName { readonly get => _memberName ?? ""; set => _memberName = value; }

        /// <summary>Constant argument of a one-parameter getter or a two-parameter setter.</summary>
        public string Params { readonly get => _params ?? ""; set => _params = value; }
    }

    [BindTo(typeof(object))]
    private BindSource _source;
    private bool _isInitialize;

    /// <summary>Key-to-text translation of the localized binders; gives the key back when it has no translation.</summary>
    public static Func<string, string>? LocalizerFunc { get; set; }

    public BindSource Source
    {
        get => _source;
        set => _source = value;
    }

    public Component? Component => _source.Component;

    public string MemberName => _source.MemberName;

    /// <summary>Whether the binder has made its first guarded bind.</summary>
    protected bool IsInitialized => _isInitialize;

    /// <summary>Failures inside binds and lookups are reported only in the editor and in development builds.</summary>
    protected static bool ReportsFailures => Application.IsEditor || Application.IsDevelopmentBuild;

    /// <summary>The key through <see cref="LocalizerFunc"/>; the key itself while none is installed.</summary>
    protected static string Localize(string? key)
    {
        key ??= "";
        return LocalizerFunc is { } f ? f(key) ?? key : key;
    }

    /// <summary>Reads the member and writes it into the view; <paramref name="init"/> is true on the first bind.</summary>
    protected abstract void Bind(bool init);

    /// <summary>Runs the guarded bind now.</summary>
    public void Rebind() => SafeBind();

    protected override void OnEnable()
    {
        if (AsNotifier(_source.Component) is { } notifier)
        {
            notifier.AttachBinder(this);
            if (!notifier.ReadyForBind) return;
        }
        SafeBind();
    }

    protected override void OnDisable() => AsNotifier(_source.Component)?.DetachBinder(this);

    protected override void OnDestroy() => AsNotifier(_source.Component)?.DetachBinder(this);

    private static IBindersNotifier? AsNotifier(Component? c) => c.IsAlive() ? c as IBindersNotifier : null;

    private void SafeBind()
    {
        try
        {
            Bind(!_isInitialize);
        }
        catch (Exception e)
        {
            if (ReportsFailures) ReportBindFailure(e);
        }
        _isInitialize = true;
    }

    private void ReportBindFailure(Exception e)
    {
        try
        {
            Log.Error("[ABinder]-[SafeBind] Exception <b>" + e.GetType().Name + "</b> at SceneObject <b>"
                + Transform.GetHierarchyName(99) + "</b>:\r\n" + e, this);
        }
        catch (Exception inner)
        {
            Log.Exception(inner, this);
        }
    }

    public override string ToString()
    {
        var source = _source.Component;
        string own = (SceneObject?.Name ?? "") + "->" + GetType().Name;
        if (!source.IsAlive()) return own;
        return own + " On " + source!.SceneObject.Name + "->" + source.GetType().Name + "." + _source.MemberName;
    }

    /// <summary>Ways for other code to make a binder read again outside its source's rebinds.</summary>
    public static class Internal
    {
        public static void RebindOn(ABinder binder)
        {
            ArgumentNullException.ThrowIfNull(binder);
            binder.SafeBind();
        }
    }

    // ----- lookups -----

    /// <summary>Resolves the getter of this binder's own bind source.</summary>
    protected void Init<TResult>(ref Func<TResult>? getter, bool requireGetter)
    {
        WarnWithoutSource();
        Init(ref getter, _source, requireGetter);
    }

    /// <summary>Resolves the setter of this binder's own bind source.</summary>
    protected void Init<TArg>(ref Action<TArg>? setter, bool requereSetter)
    {
        WarnWithoutSource();
        Init(ref setter, _source, requereSetter);
    }

    private void WarnWithoutSource()
    {
        if (!_source.Component.IsAlive() && ReportsFailures)
            Log.Error("Binder " + GetType().Name + " on '" + SceneObject.Name + "' has not Source set", this);
    }

    /// <summary>
    /// Finds a marked property or method of the member name, walking from the source's class towards its bases,
    /// and makes it a typed getter. A marked property wins over methods of its level; fields are never read.
    /// </summary>
    protected void Init<TResult>(ref Func<TResult>? getter, BindSource bindSource, bool requireGetter)
    {
        var target = bindSource.Component;
        string name = bindSource.MemberName;
        try
        {
            getter = target.IsAlive() ? FindGetter<TResult>(target!, name, bindSource.Params) : null;
        }
        catch (Exception e)
        {
            getter = null;
            if (ReportsFailures) Log.Exception(e, this);
        }
        if (getter != null) return;

        string s = Describe(target, name);
        if (requireGetter)
        {
            try { Log.Error("[ABinder] - Init Fail: " + s + " has no getter", this); }
            catch (Exception e) { if (ReportsFailures) Log.Exception(e, this); }
        }
        else
        {
            Log.Info("[ABinder] - Property " + s + " has no getter. Binder get logic will not work.", this);
        }
    }

    /// <summary>
    /// Finds a property of the member name with a write accessor (no mark needed), else a marked method with a
    /// constant first parameter, and makes it a typed setter.
    /// </summary>
    protected void Init<TArg>(ref Action<TArg>? setter, BindSource bindSource, bool requereSetter)
    {
        var target = bindSource.Component;
        string name = bindSource.MemberName;
        try
        {
            setter = target.IsAlive() ? FindSetter<TArg>(target!, name, bindSource.Params) : null;
        }
        catch (Exception e)
        {
            setter = null;
            if (ReportsFailures) Log.Exception(e, this);
        }
        if (setter == null && requereSetter)
            Log.Error("[ABinder] - Init Fail: " + Describe(target, name) + " has no setter", this);
    }

    // The member a lookup settled on, by source type, member name, value type, constant parameters and direction:
    // the class walk copies reflection arrays, which every binder made for a guest or a row would pay again.
    private static readonly ConcurrentDictionary<(Type Source, string Name, Type Value, string? Params, bool Setter), MethodInfo?> Resolved = new();

    private Func<TResult>? FindGetter<TResult>(Component target, string name, string parameters)
    {
        var key = (target.GetType(), name, typeof(TResult), (string?)parameters, false);
        if (Resolved.TryGetValue(key, out var known))
            return known == null ? null : BindMethod<TResult>(target, known, parameters);
        var getter = SearchGetter<TResult>(target, name, parameters, out var found);
        Resolved[key] = found;
        return getter;
    }

    private Func<TResult>? SearchGetter<TResult>(Component target, string name, string parameters, out MethodInfo? found)
    {
        found = null;
        for (var level = target.GetType(); level != null && level != typeof(EngineObject); level = level.BaseType)
        {
            var property = FindProperty(level, name);
            if (property != null && Attribute.IsDefined(property, typeof(BindableAttribute), true))
            {
                found = property.GetGetMethod(true);
                return found == null ? null : BindMethod<TResult>(target, found, parameters);
            }
            foreach (var method in level.GetMethods(LevelMembers))
            {
                if (method.Name != name || method.IsGenericMethodDefinition) continue;
                if (!Attribute.IsDefined(method, typeof(BindableAttribute), true)) continue;
                var made = BindMethod<TResult>(target, method, parameters);
                if (made == null) continue;
                found = method;
                return made;
            }
        }
        return null;
    }

    private Action<TArg>? FindSetter<TArg>(Component target, string name, string parameters)
    {
        var key = (target.GetType(), name, typeof(TArg), (string?)parameters, true);
        if (Resolved.TryGetValue(key, out var known))
            return known == null ? null : known.GetParameters().Length < 2 ? Bind<Action<TArg>>(target, known) : BindSetterMethod<TArg>(target, known, parameters);
        var setter = SearchSetter<TArg>(target, name, parameters, out var found);
        Resolved[key] = found;
        return setter;
    }

    private Action<TArg>? SearchSetter<TArg>(Component target, string name, string parameters, out MethodInfo? found)
    {
        found = null;
        for (var level = target.GetType(); level != null && level != typeof(EngineObject); level = level.BaseType)
        {
            var property = FindProperty(level, name);
            var write = property?.GetSetMethod(true);
            if (write != null)
            {
                found = write;
                return Bind<Action<TArg>>(target, write);
            }
            foreach (var method in level.GetMethods(LevelMembers))
            {
                if (method.Name != name || method.IsGenericMethodDefinition || method.GetParameters().Length < 2) continue;
                if (!Attribute.IsDefined(method, typeof(BindableAttribute), true)) continue;
                var made = BindSetterMethod<TArg>(target, method, parameters);
                if (made == null) continue;
                found = method;
                return made;
            }
        }
        return null;
    }

    /// <summary>
    /// The property of this name seen from a class level: declared there, or inherited from the nearest base
    /// that does not keep it private. A property declared with <c>new</c> hides the base's at its level.
    /// </summary>
    private static PropertyInfo? FindProperty(Type level, string name)
    {
        for (var type = level; type != null && type != typeof(EngineObject); type = type.BaseType)
        {
            foreach (var p in type.GetProperties(LevelMembers))
            {
                if (p.Name != name || p.GetIndexParameters().Length != 0) continue;
                if (type == level || !IsPrivate(p)) return p;
                break;
            }
        }
        return null;
    }

    private static bool IsPrivate(PropertyInfo p)
    {
        var get = p.GetGetMethod(true);
        var set = p.GetSetMethod(true);
        return (get == null || get.IsPrivate) && (set == null || set.IsPrivate);
    }

    private static string Describe(Component? source, string memberName) =>
        source.IsAlive()
            ? source!.SceneObject.Name + "->" + source.GetType().Name + "." + memberName
            : "None->None." + memberName;
}
