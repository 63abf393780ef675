/*
 * Keeps single typed settings in memory over the key-value store Prefs. A constructor reads the
 * stored value once, with the given default as the fallback, and Get and the implicit conversions
 * then answer from the field without touching the store. Set ignores an unchanged value; otherwise
 * it updates the field, writes the store and then tells the subscribers through SettingEvents. The
 * settings are structs, so a copy has its own value and subscriber list and does not follow later
 * changes to the one it came from.
 */
using Engine;
using Debug = Corvel.Utils.Logger.Debug;

namespace CorvelGame.StageMeta.Common.Engine.Settings
{
    /// <summary>
    /// A persisted on/off setting: read from the key-value store when made, written back at once on every change
    /// (as 1 or 0), which raises <see cref="Changed"/>. A value record: keep it in a field and change it in place.
    /// </summary>
    public struct BooleanSetting
    {
        private readonly string _key;
        private bool _value;

        public event Action<bool>? Changed;

        public BooleanSetting(string key, bool defaultValue)
        {
            _key = key ?? throw new ArgumentNullException(nameof(key));
            // The default is only the fallback for this read and is not written to the store; a
            // stored number other than 0 reads as true.
            _value = Prefs.GetInt(key, defaultValue ? 1 : 0) != 0;
            Changed = null;
        }

        public readonly string Key => _key;

        public readonly bool Get() => _value;

        public static implicit operator bool(BooleanSetting setting) => setting._value;

        public void Set(bool value)
        {
            if (value == _value) return;
            // Field and store change before the event, so a handler that reads the setting in
            // place sees the new value, and one that sets the same value again stops at the test
            // above instead of looping.
            _value = value;
            Prefs.SetInt(_key, value ? 1 : 0);
            SettingEvents.Raise(Changed, value);
        }

        public override readonly string ToString() => _value ? "True" : "False";
    }

    /// <summary>A persisted integer setting; see <see cref="BooleanSetting"/>.</summary>
    public struct Int32Setting
    {
        private readonly string _key;
        private readonly int _default;
        private int _value;

        public event Action<int>? Changed;

        public Int32Setting(string key, int defaultValue)
        {
            _key = key ?? throw new ArgumentNullException(nameof(key));
            _default = defaultValue;
            _value = Prefs.GetInt(key, defaultValue);
            Changed = null;
        }

        public readonly string Key => _key;

        /// <summary>
        /// Set does not treat the default specially: going back to it stores it like another value.
        /// </summary>
        public readonly int Default => _default;

        public readonly int Get() => _value;

        public static implicit operator int(Int32Setting setting) => setting._value;

        public void Set(int value)
        {
            if (value == _value) return;
            _value = value;
            Prefs.SetInt(_key, value);
            SettingEvents.Raise(Changed, value);
        }

        public override readonly string ToString() => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A persisted float setting; equal values (exactly) change nothing.</summary>
    public struct SingleSetting
    {
        private readonly string _key;
        private readonly float _default;
        private float _value;

        public event Action<float>? Changed;

        public SingleSetting(string key, float defaultValue)
        {
            _key = key ?? throw new ArgumentNullException(nameof(key));
            _default = defaultValue;
            _value = Prefs.GetFloat(key, defaultValue);
            Changed = null;
        }

        public readonly string Key => _key;

        public readonly float Default => _default;

        public readonly float Get() => _value;

        public static implicit operator float(SingleSetting setting) => setting._value;

        public void Set(float value)
        {
            // There is no tolerance: going from 0.5 to 0.5001 is stored and raised. NaN never
            // equals itself, so setting it again writes and raises again.
            if (value == _value) return;
            _value = value;
            Prefs.SetFloat(_key, value);
            SettingEvents.Raise(Changed, value);
        }

        /// <summary>
        /// The invariant culture keeps the decimal point whatever the system language: 0.5 gives
        /// "0.5", not "0,5".
        /// </summary>
        public override readonly string ToString() => _value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A persisted enumeration setting, stored as the value's integer and read back through a conversion.</summary>
    public struct EnumSetting<T> where T : struct, Enum
    {
        private readonly string _key;
        private Action<T>? _changed;
        private readonly T _default;
        private T _value;

        public event Action<T>? Changed
        {
            add => _changed += value;
            remove => _changed -= value;
        }

        public EnumSetting(string key, T defaultValue, Func<int, T> fromInt)
        {
            _key = key ?? throw new ArgumentNullException(nameof(key));
            ArgumentNullException.ThrowIfNull(fromInt);
            _changed = null;
            _default = defaultValue;
            // The default passes through the read as an integer too, so fromInt must turn it back
            // into the same member. The conversion runs once here and is not kept.
            _value = fromInt(Prefs.GetInt(key, ToInt(defaultValue)));
        }

        public readonly string Key => _key;

        public readonly T Default => _default;

        public readonly T Get() => _value;

        public static implicit operator T(EnumSetting<T> setting) => setting._value;

        public void Set(T value)
        {
            int next = ToInt(value);
            // The generic T offers no == operator, so values are compared as the integers that get
            // stored.
            if (next == ToInt(_value)) return;
            _value = value;
            Prefs.SetInt(_key, next);
            SettingEvents.Raise(_changed, value);
        }

        /// <summary>The plain cast every enumeration setting of the game uses.</summary>
        public static T Cast(int value) => (T)Enum.ToObject(typeof(T), value);

        /// <summary>
        /// Throws OverflowException for a value outside the int range, such as 3000000000 in a
        /// uint-based enumeration; in Set that happens before the field or the store changes.
        /// </summary>
        private static int ToInt(T value) => Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture);

        public override readonly string ToString() => _value.ToString();
    }

    /// <summary>
    /// Shared last step of the setters; a handler's exception is logged here and does not reach the
    /// caller of Set.
    /// </summary>
    internal static class SettingEvents
    {
        // The value stays stored whatever a subscriber does; a throwing one ends this raise.
        public static void Raise<T>(Action<T>? handlers, T value)
        {
            if (handlers == null) return;
            try { handlers(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
