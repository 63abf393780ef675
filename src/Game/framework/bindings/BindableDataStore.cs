using Engine;

namespace Corvel.UI.Bindings;

/// <summary>
/// A bindable source without a class of its own: code puts keyed values into it and binders on the same view
/// read them through its marked getters, with the key as their constant parameter. Setting a value does not
/// rebind; whoever sets values rebinds the store afterwards. Its two commands only raise callbacks.
/// </summary>
public class BindableDataStore : APropertyBindableBehaviour
{
    private string[]? _keys;
    private SceneObject? _exposedObject;
    private readonly Dictionary<string, object?> _objectsDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _dataDict = new(StringComparer.Ordinal);

    /// <summary>The key whitelist; absent or empty allows any key.</summary>
    public string[]? Keys { get => _keys; set => _keys = value; }

    public SceneObject? ExposedObject { get => _exposedObject; set => _exposedObject = value; }

    /// <summary>A free slot for an object the owner associates with the store.</summary>
    public object? MainObject { get; set; }

    public event Action<BindableDataStore>? Click;
    public event Action<BindableDataStore, int>? ClickWithData;

    public void SetValue(string key, Sprite? value) => SetObject(key, value);
    public void SetValue(string key, Enum value) => SetObject(key, value);
    public void SetValue(string key, Color value) => SetObject(key, value);
    public void SetValue(string key, string? value) => SetObject(key, value);
    public void SetValue(string key, int value) => SetData(key, value);
    public void SetValue(string key, long value) => SetData(key, value);
    public void SetValue(string key, bool value) => SetData(key, value ? 1 : 0);
    /// <summary>Stores the float's bit pattern, sign-extended, so it reads back exactly through <see cref="GetSingle"/>.</summary>
    public void SetValue(string key, float value) => SetData(key, BitConverter.SingleToInt32Bits(value));
    public void SetValue(string key, Func<BindableDataStore, bool> getter) => SetObject(key, getter);
    public void SetValue(string key, Func<BindableDataStore, long> getter) => SetObject(key, getter);
    public void SetValue(string key, Func<BindableDataStore, int> getter) => SetObject(key, getter);
    public void SetValue(string key, Func<BindableDataStore, float> getter) => SetObject(key, getter);

    [Bindable]
    public long GetInt64(string key) => GetDataVal64(key);

    [Bindable]
    public int GetInt(string key) => GetDataVal(key);

    [Bindable]
    public float GetSingle(string key) => BitConverter.Int32BitsToSingle(GetDataVal(key));

    [Bindable]
    public bool GetBoolean(string key) => GetDataVal(key) != 0;

    [Bindable]
    public Sprite? GetSprite(string key) => (Sprite?)GetObjectVal(key);

    [Bindable]
    public string? GetString(string key) => (string?)GetObjectVal(key);

    /// <summary>The colour under the key; a key never set is a failure (there is no default colour).</summary>
    [Bindable]
    public Color GetColor(string key) => (Color)GetObjectVal(key)!;

    public long GetDataVal64(string key)
    {
        if (_dataDict.TryGetValue(key, out long v)) return v;
        if (!_objectsDict.TryGetValue(key, out var o)) return 0;
        return o switch
        {
            Func<BindableDataStore, long> g => g(this),
            Func<BindableDataStore, int> g => g(this),
            Func<BindableDataStore, bool> g => g(this) ? 1 : 0,
            Func<BindableDataStore, float> g => BitConverter.SingleToInt32Bits(g(this)),
            _ => 0,
        };
    }

    public int GetDataVal(string key)
    {
        if (_dataDict.TryGetValue(key, out long v)) return unchecked((int)v);
        if (!_objectsDict.TryGetValue(key, out var o)) return 0;
        return o switch
        {
            Func<BindableDataStore, int> g => g(this),
            Func<BindableDataStore, bool> g => g(this) ? 1 : 0,
            Func<BindableDataStore, float> g => BitConverter.SingleToInt32Bits(g(this)),
            _ => 0,
        };
    }

    public object? GetObjectVal(string key) => _objectsDict.TryGetValue(key, out var o) ? o : null;

    [Callable]
    public void DoClick() => Click?.Invoke(this);

    [Callable]
    public void DoClickWithData(int data) => ClickWithData?.Invoke(this, data);

    private void SetObject(string key, object? value)
    {
        ThrowOnWrongKey(key);
        _objectsDict[key] = value;
    }

    private void SetData(string key, long value)
    {
        ThrowOnWrongKey(key);
        _dataDict[key] = value;
    }

    private void ThrowOnWrongKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_keys == null || _keys.Length == 0) return;
        if (Array.IndexOf(_keys, key) < 0) throw new ArgumentException("BindableDataStore does not contain key: " + key);
    }
}

/// <summary>A plain component holding two editor-set arrays; not a bindable source.</summary>
public sealed class DataStore : Component
{
    private EngineObject[]? _dataObj;
    private int[]? _dataInt;

    public EngineObject[]? DataObj { get => _dataObj; set => _dataObj = value; }
    public int[]? DataInt { get => _dataInt; set => _dataInt = value; }
}
