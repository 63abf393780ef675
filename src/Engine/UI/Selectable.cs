using Engine.EventSystems;

namespace Engine.UI;

public enum SelectionTransition { None, ColorTint }

/// <summary>Tint colours of a selectable's states and the time to fade between them (unscaled seconds).</summary>
public struct ColorBlock
{
    public Color Normal;
    public Color Highlighted;
    public Color Pressed;
    public Color Selected;
    public Color Disabled;
    /// <summary>Multiplies every state colour.</summary>
    public float ColorMultiplier;
    public float FadeDuration;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Selected = new Color(0.96f, 0.96f, 0.96f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the interactive widgets: tracks hover, press and selection and tints its target graphic by state.
/// It reacts only while <see cref="Interactable"/> and every canvas group above allow it.
/// </summary>
public class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    public enum State { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Color _fadeFrom = Color.White;
    private Color _fadeTo = Color.White;
    private float _fadeTime;
    private float _fadeDuration;
    private bool _hasState;

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the tint goes to; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public State CurrentState { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Interactable here and allowed by the canvas groups above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.EffectiveInteractable(SceneObject);

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        _hasState = false;
        Refresh(instant: true);
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        if (TargetGraphic != null && Transition == SelectionTransition.ColorTint) TargetGraphic.TintColor = Color.White;
    }

    protected override void Update()
    {
        // Canvas groups and the interactable flag change without telling us.
        Refresh(instant: false);
        AdvanceFade();
    }

    private State ComputeState()
    {
        if (!IsInteractable()) return State.Disabled;
        if (IsPointerDown && IsPointerInside) return State.Pressed;
        if (IsPointerInside) return State.Highlighted;
        if (HasSelection) return State.Selected;
        return State.Normal;
    }

    private void Refresh(bool instant)
    {
        var state = ComputeState();
        if (_hasState && state == CurrentState) return;
        CurrentState = state;
        _hasState = true;
        OnStateChanged(state, instant);
    }

    private void AdvanceFade()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic == null || _fadeTime >= _fadeDuration) return;
        _fadeTime += EngineRuntime.Current.Time.UnscaledDeltaTime;
        float t = Math.Min(1f, _fadeTime / _fadeDuration);
        TargetGraphic.TintColor = Color.Lerp(_fadeFrom, _fadeTo, t);
    }

    /// <summary>Called when the visual state changes; the base starts the colour fade.</summary>
    protected virtual void OnStateChanged(State state, bool instant)
    {
        if (Transition != SelectionTransition.ColorTint) return;
        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic == null) return;
        var colors = Colors;
        var target = state switch
        {
            State.Highlighted => colors.Highlighted,
            State.Pressed => colors.Pressed,
            State.Selected => colors.Selected,
            State.Disabled => colors.Disabled,
            _ => colors.Normal,
        } * colors.ColorMultiplier;
        _fadeFrom = TargetGraphic.TintColor;
        _fadeTo = target;
        _fadeTime = 0f;
        _fadeDuration = instant ? 0f : colors.FadeDuration;
        if (_fadeDuration <= 0f) TargetGraphic.TintColor = target;
    }

    /// <summary>Re-evaluates the state now (the next frame does it anyway).</summary>
    protected void RefreshState() => Refresh(instant: false);

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        RefreshState();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        RefreshState();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsInteractable()) return;
        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != MouseButton.Left) return;
        IsPointerDown = false;
        RefreshState();
    }

    public virtual void OnSelect()
    {
        HasSelection = true;
        RefreshState();
    }

    public virtual void OnDeselect()
    {
        HasSelection = false;
        RefreshState();
    }
}

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked with the left button.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}
