using Engine;
using Engine.Net;
using Engine.UI;

namespace Corvel.UI.Bindings;

/// <summary>Base of the sprite binders: where the sprite goes and what a missing sprite does.</summary>
public abstract class ASpriteBinder : ABinder
{
    private Image? _image;
    private bool _disableOnNullSprite;
    private bool _deactivateOnNullSprite;
    private bool _override;

    public Image? Image { get => _image; set => _image = value; }
    /// <summary>Enable the image exactly when its own sprite is set.</summary>
    public bool DisableOnNullSprite { get => _disableOnNullSprite; set => _disableOnNullSprite = value; }
    /// <summary>Activate the image's object exactly when its own sprite is set.</summary>
    public bool DeactivateOnNullSprite { get => _deactivateOnNullSprite; set => _deactivateOnNullSprite = value; }
    /// <summary>Set the override sprite rather than the image's own.</summary>
    public bool Override { get => _override; set => _override = value; }

    protected void FindImage()
    {
        if (!_image.IsAlive()) _image = GetComponent<Image>();
    }

    protected void SetSprite(Sprite? sprite)
    {
        var image = _image!;
        if (_override) image.OverrideSprite = sprite;
        else image.Sprite = sprite;
        // Both options look at the image's own sprite, also in override mode.
        bool has = image.Sprite != null;
        if (_disableOnNullSprite) image.Enabled = has;
        if (_deactivateOnNullSprite) image.SceneObject.SetActive(has);
    }
}

/// <summary>Shows a bound sprite in an image.</summary>
[BindTo(typeof(Sprite))]
public class ImageBinder : ASpriteBinder
{
    private Func<Sprite?>? _getter;

    protected override void Awake()
    {
        FindImage();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => SetSprite(_getter!());
}

/// <summary>Shows one of two sprites by a bound bool.</summary>
[BindTo(typeof(bool))]
public class ImageBooleanBinder : ASpriteBinder
{
    private Sprite? _true;
    private Sprite? _false;
    private bool _revert;
    private Func<bool>? _getter;

    public Sprite? True { get => _true; set => _true = value; }
    public Sprite? False { get => _false; set => _false = value; }
    public bool Revert { get => _revert; set => _revert = value; }

    protected override void Awake()
    {
        FindImage();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => SetSprite(_getter!() ^ _revert ? _true : _false);
}

/// <summary>Shows the sprite at the bound index.</summary>
[BindTo(typeof(int))]
public class ImageInt32Binder : ASpriteBinder
{
    private List<Sprite?>? _sprites;
    private Func<int>? _getter;

    public List<Sprite?>? Sprites { get => _sprites; set => _sprites = value; }

    protected override void Awake()
    {
        FindImage();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init) => SetSprite(_sprites![_getter!()]);
}

/// <summary>
/// Shows the sprite paired with the bound enumeration value (the last match wins), or none; a missing sprite
/// can make the image fully transparent.
/// </summary>
[BindTo(typeof(int))]
public class ImageEnumBinder : ParamsEnumBinder
{
    /// <summary>An enumeration value and its sprite.</summary>
    public class BindPair : EnumBindingPair<Sprite?>
    {
        public BindPair() { }
        public BindPair(int enumVal, Sprite? value) : base(enumVal, value) { }
    }

    private Image? _image;
    private bool _makeTransparentOnNullSprite = true;
    private List<BindPair>? _stateObjects;
    private Color _initialColor;

    public Image? Image { get => _image; set => _image = value; }
    public bool MakeTransparentOnNullSprite { get => _makeTransparentOnNullSprite; set => _makeTransparentOnNullSprite = value; }
    public List<BindPair>? StateObjects { get => _stateObjects; set => _stateObjects = value; }

    public override string ParamsArrayFieldName => "_stateObjects";

    protected override void Awake()
    {
        if (!_image.IsAlive()) _image = GetComponent<Image>();
        if (_image != null) _initialColor = _image.Color;
        base.Awake();
    }

    protected override void Bind(bool init)
    {
        int v = ReadValue();
        var pairs = _stateObjects!;
        Sprite? sprite = null;
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].EnumVal == v) sprite = pairs[i].Value;
        var image = _image!;
        image.Sprite = sprite;
        if (_makeTransparentOnNullSprite) image.Color = sprite == null ? Color.Clear : _initialColor;
    }
}

/// <summary>Sets an image's fill amount to a bound float (or one minus it); unchanged amounts are skipped.</summary>
[BindTo(typeof(float))]
public class ImageFillAmountBinder : ABinder
{
    private Image? _sprite;
    private bool _reversed;
    private Func<float>? _getter;

    public Image? Image { get => _sprite; set => _sprite = value; }
    public bool Reversed { get => _reversed; set => _reversed = value; }

    protected override void Awake()
    {
        if (!_sprite.IsAlive()) _sprite = GetComponent<Image>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        float v = _getter!();
        float fill = _reversed ? 1f - v : v;
        if (_sprite!.FillAmount != fill) _sprite.FillAmount = fill;
    }
}

/// <summary>Shows a bound texture in a raw image; by default a missing texture hides it and keeps the last one.</summary>
[BindTo(typeof(Texture2D))]
public class RawImageBinder : ABinder
{
    private RawImage? _texture;
    private bool _disableOnNullValue = true;
    private bool _ignoreNullValue = true;
    private Func<Texture2D?>? _getter;

    public RawImage? RawImage { get => _texture; set => _texture = value; }
    public bool DisableOnNullValue { get => _disableOnNullValue; set => _disableOnNullValue = value; }
    public bool IgnoreNullValue { get => _ignoreNullValue; set => _ignoreNullValue = value; }

    protected override void Awake()
    {
        if (!_texture.IsAlive()) _texture = GetComponent<RawImage>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var t = _getter!();
        var raw = _texture!;
        if (_disableOnNullValue) raw.Enabled = t.IsAlive();
        if (!t.IsAlive())
        {
            if (_ignoreNullValue) return;
            t = null;
        }
        raw.Texture = t;
    }
}

/// <summary>Sets an aspect-ratio fitter's ratio to a bound sprite's width to height.</summary>
[BindTo(typeof(Sprite))]
public class AspectRatioFitterSpriteRatioBinder : ABinder
{
    private AspectRatioFitter? _fitter;
    private Func<Sprite?>? _getter;

    public AspectRatioFitter? Fitter { get => _fitter; set => _fitter = value; }

    protected override void Awake()
    {
        if (!_fitter.IsAlive()) _fitter = GetComponent<AspectRatioFitter>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var sprite = _getter!();
        if (sprite == null)
        {
            Log.Error("[AspectRatioFitterSpriteRatioBinder] - Bind: sprite is null", this);
            return;
        }
        _fitter!.AspectRatio = sprite.Rect.Width / sprite.Rect.Height;
    }
}

/// <summary>
/// Downloads the image at a bound URL into an image, tinted grey while loading. The newest request wins: an
/// older download that finishes later is dropped, and the texture a new image replaces is freed.
/// </summary>
[BindTo(typeof(string))]
public class URLToImageBinder : ABinder
{
    private static readonly Color Loading = new(0.5f, 0.5f, 0.5f, 1f);

    private Func<string?>? _getter;
    private Image? _sprite;
    private int _request;
    private CancellationTokenSource? _cancel;
    private Texture2D? _ownTexture;
    private Sprite? _ownSprite;

    /// <summary>Fetches a texture by URL; the engine's web request unless replaced (tests, offline builds).</summary>
    public static Func<string, CancellationToken, Task<Texture2D>> FetchFunc { get; set; } = WebRequest.GetTexture;

    public Image? Image { get => _sprite; set => _sprite = value; }

    protected override void Awake()
    {
        if (!_sprite.IsAlive()) _sprite = GetComponent<Image>();
        Init(ref _getter, true);
    }

    protected override void Bind(bool init)
    {
        var url = _getter!();
        if (string.IsNullOrEmpty(url)) return;
        _sprite!.Color = Loading;
        StartCoroutine(FetchTexture(_getter!() ?? url));
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CancelPending();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelPending();
        Free();
    }

    private System.Collections.IEnumerator FetchTexture(string url)
    {
        int request = ++_request;
        CancelPending();
        var cancel = _cancel = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
        var task = FetchFunc(url, cancel.Token);
        yield return task;

        if (request != _request || !IsAlive)
        {
            // A newer request has started: this one's result is never shown.
            if (task.IsCompletedSuccessfully) EngineObject.Destroy(task.Result);
            yield break;
        }
        _cancel = null;
        cancel.Dispose();
        var image = _sprite!;
        image.Color = Color.White;
        if (!task.IsCompletedSuccessfully)
        {
            if (!task.IsCanceled)
                Log.Warning("[URLToImageBinder] - FetchTexture: " + url + " failed: " + task.Exception?.GetBaseException().Message, this);
            yield break;
        }
        var texture = task.Result;
        Free();
        _ownTexture = texture;
        _ownSprite = new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), default, new System.Numerics.Vector2(0.5f, 0.5f));
        image.Sprite = _ownSprite;
    }

    private void CancelPending()
    {
        var cancel = _cancel;
        _cancel = null;
        if (cancel == null) return;
        cancel.Cancel();
        cancel.Dispose();
    }

    private void Free()
    {
        if (_ownSprite != null && _sprite.IsAlive() && _sprite!.Sprite == _ownSprite) _sprite.Sprite = null;
        EngineObject.Destroy(_ownSprite);
        EngineObject.Destroy(_ownTexture);
        _ownSprite = null;
        _ownTexture = null;
    }
}
