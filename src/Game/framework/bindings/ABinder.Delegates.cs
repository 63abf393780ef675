using System.Globalization;
using System.Reflection;
using Engine;

namespace Corvel.UI.Bindings;

public abstract partial class ABinder
{
    /// <summary>A one-parameter method with its fixed argument.</summary>
    public sealed class OneParamBinder<TArg, TResult>
    {
        public TArg Param = default!;
        public Func<TArg, TResult> Function = null!;

        public TResult GetValue() => Function(Param);
    }

    /// <summary>A one-parameter method whose enumeration result is widened.</summary>
    public sealed class OneParamBinderWithConvert<TArg, TResult, TResult2>
    {
        public TArg Param = default!;
        public Func<TArg, TResult> Function = null!;
        public Func<TResult, TResult2> Converter = null!;

        public TResult2 GetValue() => Converter(Function(Param));
    }

    /// <summary>A parameterless method whose enumeration result is widened.</summary>
    public sealed class ZeroParamBinderWithConvert<TResult, TResult2>
    {
        public Func<TResult> Function = null!;
        public Func<TResult, TResult2> Converter = null!;

        public TResult2 GetValue() => Converter(Function());
    }

    /// <summary>A two-parameter method used as a one-argument setter with a fixed first argument.</summary>
    public sealed class OneParamSetterBinder<TArg, TInputArg>
    {
        public TArg Param = default!;
        public Action<TArg, TInputArg> Action = null!;

        public void SetValue(TInputArg param) => Action(Param, param);
    }

    private static Func<byte, int>? _widenByte;
    private static Func<short, int>? _widenShort;

    private static Func<byte, int> WidenByte => _widenByte ??= static v => v;
    private static Func<short, int> WidenShort => _widenShort ??= static v => v;

    /// <summary>
    /// A getter of <typeparamref name="TResult"/> over a property's read accessor or a marked method, or null when
    /// the method's shape cannot give one (two or more parameters, an unsupported parameter type, a number
    /// constant that does not read). Enumeration results are widened to int and bind to int getters only.
    /// </summary>
    private Func<TResult>? BindMethod<TResult>(object target, MethodInfo method, string parameters)
    {
        var ps = method.GetParameters();
        if (ps.Length >= 2) return null;
        if (ps.Length == 1)
        {
            var p = ps[0].ParameterType;
            if (p == typeof(string)) return CreateGetDelegate<string, TResult>(target, method, parameters);
            if (p == typeof(int)) return ParamsText.TryInt(parameters, out var i) ? CreateGetDelegate<int, TResult>(target, method, i) : null;
            if (p == typeof(float)) return ParamsText.TryFloat(parameters, out var f) ? CreateGetDelegate<float, TResult>(target, method, f) : null;
            if (p == typeof(bool)) return ParamsText.TryBool(parameters, out var b) ? CreateGetDelegate<bool, TResult>(target, method, b) : null;
            if (p == typeof(BindableDataStore))
                return new OneParamBinder<BindableDataStore?, TResult>
                {
                    Param = GetComponent<BindableDataStore>(),
                    Function = Bind<Func<BindableDataStore?, TResult>>(target, method),
                }.GetValue;
            if (p == typeof(SceneObject))
                return new OneParamBinder<SceneObject, TResult>
                {
                    Param = SceneObject,
                    Function = Bind<Func<SceneObject, TResult>>(target, method),
                }.GetValue;
            if (p.IsEnum)
            {
                var u = Enum.GetUnderlyingType(p);
                if (u == typeof(byte)) return CreateGetDelegate<byte, TResult>(target, method, ParamsText.ParseByte(parameters));
                if (u == typeof(short)) return CreateGetDelegate<short, TResult>(target, method, ParamsText.ParseShort(parameters));
                return CreateGetDelegate<int, TResult>(target, method, ParamsText.ParseInt(parameters));
            }
            return null;
        }

        var r = method.ReturnType;
        if (r.IsEnum)
        {
            var u = Enum.GetUnderlyingType(r);
            Func<int>? widened = null;
            if (u == typeof(byte))
                widened = new ZeroParamBinderWithConvert<byte, int> { Function = Bind<Func<byte>>(target, method), Converter = WidenByte }.GetValue;
            else if (u == typeof(short))
                widened = new ZeroParamBinderWithConvert<short, int> { Function = Bind<Func<short>>(target, method), Converter = WidenShort }.GetValue;
            else if (u == typeof(int))
                widened = Bind<Func<int>>(target, method);
            if (widened != null) return AsGetter<TResult>(widened, r);
        }
        return Bind<Func<TResult>>(target, method);
    }

    /// <summary>A getter for a one-parameter method and its constant, already read; never null.</summary>
    private static Func<TResult> CreateGetDelegate<TParam, TResult>(object target, MethodInfo method, TParam param)
    {
        var r = method.ReturnType;
        if (r.IsEnum)
        {
            var u = Enum.GetUnderlyingType(r);
            Func<int> widened;
            if (u == typeof(byte))
                widened = new OneParamBinderWithConvert<TParam, byte, int>
                {
                    Param = param, Function = Bind<Func<TParam, byte>>(target, method), Converter = WidenByte,
                }.GetValue;
            else if (u == typeof(short))
                widened = new OneParamBinderWithConvert<TParam, short, int>
                {
                    Param = param, Function = Bind<Func<TParam, short>>(target, method), Converter = WidenShort,
                }.GetValue;
            else if (u == typeof(int))
                widened = new OneParamBinder<TParam, int> { Param = param, Function = Bind<Func<TParam, int>>(target, method) }.GetValue;
            else
                return Bind<Func<TResult>>(target, method); // a method with a parameter never fits: binding error
            return AsGetter<TResult>(widened, r);
        }
        return new OneParamBinder<TParam, TResult> { Param = param, Function = Bind<Func<TParam, TResult>>(target, method) }.GetValue;
    }

    private static Func<TResult> AsGetter<TResult>(Func<int> widened, Type enumType) =>
        widened as object as Func<TResult>
        ?? throw new InvalidCastException("An enumeration result (" + enumType.Name + ") binds to int binders only, not to "
            + typeof(TResult).Name + ".");

    /// <summary>
    /// A setter of <typeparamref name="TArg"/> over a marked method of exactly two parameters whose first one is a
    /// constant (text, number, bool, the own data store or scene object), or null.
    /// </summary>
    private Action<TArg>? BindSetterMethod<TArg>(object target, MethodInfo method, string parameters)
    {
        var ps = method.GetParameters();
        if (ps.Length != 2) return null;
        var p = ps[0].ParameterType;
        if (p == typeof(string)) return MakeSetter<string, TArg>(target, method, parameters);
        if (p == typeof(int)) return ParamsText.TryInt(parameters, out var i) ? MakeSetter<int, TArg>(target, method, i) : null;
        if (p == typeof(float)) return ParamsText.TryFloat(parameters, out var f) ? MakeSetter<float, TArg>(target, method, f) : null;
        if (p == typeof(bool)) return ParamsText.TryBool(parameters, out var b) ? MakeSetter<bool, TArg>(target, method, b) : null;
        if (p == typeof(BindableDataStore)) return MakeSetter<BindableDataStore?, TArg>(target, method, GetComponent<BindableDataStore>());
        if (p == typeof(SceneObject)) return MakeSetter<SceneObject, TArg>(target, method, SceneObject);
        return null;
    }

    private static Action<TArg> MakeSetter<TParam, TArg>(object target, MethodInfo method, TParam param) =>
        new OneParamSetterBinder<TParam, TArg> { Param = param, Action = Bind<Action<TParam, TArg>>(target, method) }.SetValue;

    /// <summary>
    /// Binds the method on the target as the delegate type. Types fit when equal, when an enumeration meets its
    /// underlying type, or by reference variance; anything else is a binding error (ArgumentException).
    /// </summary>
    private static TDelegate Bind<TDelegate>(object target, MethodInfo method) where TDelegate : Delegate =>
        (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, method);
}

/// <summary>
/// Reads constant parameters and command arguments. Always the invariant culture, so a scene reads the same on
/// every machine: whole numbers are an optional sign and digits, decimals use a point (with optional ',' group
/// separators and an exponent), bools are true or false in any case; white space around is allowed.
/// </summary>
internal static class ParamsText
{
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, FloatStyle, CultureInfo.InvariantCulture, out value);

    public static bool TryBool(string? text, out bool value) => bool.TryParse(text, out value);

    public static bool TryShort(string? text, out short value) =>
        short.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryByte(string? text, out byte value) =>
        byte.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Enumeration constants: missing text, a bad form or a value out of range is an error.</summary>
    public static byte ParseByte(string? text) =>
        TryByte(text, out var v) ? v : throw BadNumber(text, "0 to 255");

    public static short ParseShort(string? text) =>
        TryShort(text, out var v) ? v : throw BadNumber(text, "-32768 to 32767");

    public static int ParseInt(string? text) =>
        TryInt(text, out var v) ? v : throw BadNumber(text, "a 32-bit integer");

    private static FormatException BadNumber(string? text, string range) =>
        new("'" + text + "' is not an enumeration number (" + range + ").");
}
