using System.Reflection;
using Engine;
using Engine.Tasks;

namespace Corvel.UI.Bindings;

/// <summary>
/// Base of the command binders: resolves, once, a method marked <see cref="CallableAttribute"/> on a target
/// component into a parameterless command, optionally with one constant argument. Command binders never attach
/// to a source and are never rebound.
/// </summary>
public class CallBinder : Component
{
    private Component? _target;
    private string _methodName = "";
    private string _context = "";

    /// <summary>The owner of the command (a view model, a window, another view component).</summary>
    public Component? Target { get => _target; set => _target = value; }

    /// <summary>The command method's name, compared exactly.</summary>
    public string MethodName { get => _methodName; set => _methodName = value ?? ""; }

    /// <summary>The constant argument of a one-parameter command.</summary>
    public string Context { get => _context; set => _context = value ?? ""; }

    /// <summary>A command with no arguments: calls an async method without waiting for it.</summary>
    public sealed class ZeroParamBinderVoid
    {
        public Func<Task> Function = null!;

        public void SetValue() => Function().Forget();
    }

    /// <summary>A one-parameter command with its fixed argument.</summary>
    public sealed class OneParamBinder<TParam>
    {
        public TParam Param = default!;
        public Action<TParam> Function = null!;

        public void SetValue() => Function(Param);
    }

    /// <summary>A one-parameter async command with its fixed argument; not waited for.</summary>
    public sealed class OneParamBinderVoid<TParam>
    {
        public TParam Param = default!;
        public Func<TParam, Task> Function = null!;

        public void SetValue() => Function(Param).Forget();
    }

    /// <summary>Resolves the target, method name and context into the command, warning when none results.</summary>
    protected void Init(ref Action? command)
    {
        GetMethodDelegate(this, _target, _methodName, ref command, _context);
        if (command == null)
            Log.Warning("[CallBinder] - Bind Init Fail: source object " + SceneObject.Name + ", target "
                + (_target.IsAlive() ? _target!.SceneObject.Name : "") + " -> " + _methodName, this);
    }

    /// <summary>
    /// Binds the first method of the target's class (its own methods, then inherited ones) that has the name and
    /// carries <see cref="CallableAttribute"/>; the search stops there even when that method cannot be bound.
    /// </summary>
    public static void GetMethodDelegate(CallBinder binder, Component? target, string methodName, ref Action? command, string context)
    {
        if (!target.IsAlive()) return;
        foreach (var method in target!.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (method.Name != methodName || !Attribute.IsDefined(method, typeof(CallableAttribute), true)) continue;
            command = BindMethod(binder, target, method, context);
            return;
        }
    }

    /// <summary>
    /// The command for one method, or null when its parameters cannot be supplied. A method returning a task is
    /// started without waiting; any other must return nothing.
    /// </summary>
    public static Action? BindMethod(CallBinder binder, object target, MethodInfo method, string parameters)
    {
        bool isAsync = method.ReturnType == typeof(Task);
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            if (isAsync) return new ZeroParamBinderVoid { Function = Bind<Func<Task>>(target, method) }.SetValue;
            return Bind<Action>(target, method);
        }
        if (ps.Length >= 2) return null;

        var p = ps[0].ParameterType;
        if (p == typeof(string)) return Make(target, method, parameters, isAsync);
        if (p == typeof(int)) return ParamsText.TryInt(parameters, out var i) ? Make(target, method, i, isAsync) : null;
        if (p == typeof(float)) return ParamsText.TryFloat(parameters, out var f) ? Make(target, method, f, isAsync) : null;
        if (p == typeof(bool)) return ParamsText.TryBool(parameters, out var b) ? Make(target, method, b, isAsync) : null;
        if (p.IsEnum)
        {
            var u = Enum.GetUnderlyingType(p);
            if (u == typeof(byte)) return Make(target, method, ParamsText.ParseByte(parameters), isAsync);
            if (u == typeof(short)) return Make(target, method, ParamsText.ParseShort(parameters), isAsync);
            if (u == typeof(int)) return Make(target, method, ParamsText.ParseInt(parameters), isAsync);
            return null;
        }
        if (p == typeof(SceneObject)) return Make(target, method, binder.SceneObject, isAsync);
        return null;
    }

    private static Action Make<TParam>(object target, MethodInfo method, TParam param, bool isAsync) =>
        isAsync
            ? new OneParamBinderVoid<TParam> { Param = param, Function = Bind<Func<TParam, Task>>(target, method) }.SetValue
            : new OneParamBinder<TParam> { Param = param, Function = Bind<Action<TParam>>(target, method) }.SetValue;

    private static TDelegate Bind<TDelegate>(object target, MethodInfo method) where TDelegate : Delegate =>
        (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, method);
}
