using Corvel.UI.Bindings;
using Engine;
using Engine.Rendering;

namespace Larkmoor.ActionStage;

/// <summary>Makes coffee; boils with its steam playing while a make runs.</summary>
public class CoffeeMachine : ServeItem
{
    public enum EState { Idle = 0, Boil = 1 }

    private float _coffeeMakeTime = 1f;
    private SceneObject? _vfx;
    private EState _state;

    public float CoffeeMakeTime { get => _coffeeMakeTime; set => _coffeeMakeTime = value; }

    /// <summary>The object whose particle systems play when a make starts.</summary>
    public SceneObject? VFX { get => _vfx; set => _vfx = value; }

    [Bindable]
    public EState State
    {
        get => _state;
        set
        {
            if (_state == value) return;
            _state = value;
            RebindProperty(nameof(State));
        }
    }

    protected override EItem Product => EItem.Coffee;
    protected override float MakeTime => _coffeeMakeTime;

    protected override void OnMakeStarted()
    {
        State = EState.Boil;
        if (_vfx != null) ParticleSystem.PlayAll(_vfx);
    }

    protected override void OnMakeFinished() => State = EState.Idle;
}

/// <summary>
/// A station whose tray shows empty from the end of a make until the admin no longer carries its product.
/// </summary>
public abstract class TrayStation<TState> : ServeItem where TState : struct, Enum
{
    private TState _state;

    [Bindable]
    public TState State
    {
        get => _state;
        set
        {
            if (EqualityComparer<TState>.Default.Equals(_state, value)) return;
            _state = value;
            RebindProperty(nameof(State));
        }
    }

    protected abstract TState EmptyState { get; }

    protected override void OnMakeFinished() => State = EmptyState;

    protected override void Update()
    {
        if (EqualityComparer<TState>.Default.Equals(_state, EmptyState) && !AdminCarries(Product)) State = default;
    }

    private bool AdminCarries(EItem item) => _admin != null && _admin.Item.Type == item;
}

/// <summary>Makes snacks; its tray shows empty after a make while the admin carries the snack.</summary>
public class SnackStation : TrayStation<SnackStation.EState>
{
    public enum EState { Idle = 0, NoSandwich = 1 }

    private float _snackMakeTime = 1f;
    private SceneObject? _vfx;

    public float SnackMakeTime { get => _snackMakeTime; set => _snackMakeTime = value; }

    /// <summary>The object whose particle systems play when a make starts.</summary>
    public SceneObject? VFX { get => _vfx; set => _vfx = value; }

    protected override EItem Product => EItem.Snack;
    protected override EState EmptyState => EState.NoSandwich;
    protected override float MakeTime => _snackMakeTime;

    protected override void OnMakeStarted()
    {
        if (_vfx != null) ParticleSystem.PlayAll(_vfx);
    }
}

/// <summary>Mixes cocktails; the bar shows empty after a make while the admin carries the drink.</summary>
public class CocktailBar : TrayStation<CocktailBar.EState>
{
    public enum EState { Idle = 0, NoDrink = 1 }

    private float _drinkMakeTime = 1f;

    public float DrinkMakeTime { get => _drinkMakeTime; set => _drinkMakeTime = value; }

    protected override EItem Product => EItem.Cocktail;
    protected override EState EmptyState => EState.NoDrink;
    protected override float MakeTime => _drinkMakeTime;
}

public class WaterCooler : ServeItem
{
    private float _drinkMakeTime = 1f;

    public float DrinkMakeTime { get => _drinkMakeTime; set => _drinkMakeTime = value; }

    protected override EItem Product => EItem.Water;
    protected override float MakeTime => _drinkMakeTime;
}

public class WifiRouter : ServeItem
{
    private float _passwordMakeTime = 1f;

    public float PasswordMakeTime { get => _passwordMakeTime; set => _passwordMakeTime = value; }

    protected override EItem Product => EItem.WifiPassword;
    protected override float MakeTime => _passwordMakeTime;
}

public class Icecream : ServeItem
{
    private float _icecreamMakeTime = 1f;

    public float IcecreamMakeTime { get => _icecreamMakeTime; set => _icecreamMakeTime = value; }

    protected override EItem Product => EItem.Icecream;
    protected override float MakeTime => _icecreamMakeTime;
}

public class Buffet : ServeItem
{
    private float _getSweetsMakeTime = 1f;

    public float GetSweetsMakeTime { get => _getSweetsMakeTime; set => _getSweetsMakeTime = value; }

    protected override EItem Product => EItem.Sweets;
    protected override float MakeTime => _getSweetsMakeTime;
}
