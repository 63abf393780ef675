using Corvel.Audio;
using Corvel.UI.Bindings;

namespace Larkmoor.ActionStage;

/// <summary>
/// Base of the three worker views: after the mob view's own step, and only while the day is not decided, it sets
/// the animation state the worker's flags and carried item call for.
/// </summary>
public abstract class WorkerView : MobView
{
    protected override void Update()
    {
        base.Update();
        if (_hotel == null || _hotel.State > Hotel.EState.LastGuestLeaved) return;
        if (_mob is not Worker worker || _animator == null) return;
        _animator.State = PickState(worker);
    }

    /// <summary>The animation state for this frame.</summary>
    protected abstract MobAnimationController.EState PickState(Worker worker);
}

/// <summary>The administrator's look: carrying, offering an item, working a station.</summary>
public class AdminView : WorkerView
{
    private int _hotelUpgradeIndex;

    /// <summary>The hotel's total upgrade level, copied when the day is ready.</summary>
    [Bindable]
    public int HotelUpgradeIndex { get => _hotelUpgradeIndex; set => _hotelUpgradeIndex = value; }

    public override void Init()
    {
        base.Init();
        if (_hotel != null) _hotelUpgradeIndex = _hotel.TotalUpgradeIndex;
        RebindProperty(nameof(HotelUpgradeIndex));
    }

    protected override MobAnimationController.EState PickState(Worker worker)
    {
        bool carrying = worker.Item.Type != EItem.Empty;
        if (worker.IsMoving) return carrying ? MobAnimationController.EState.Carry1 : MobAnimationController.EState.Move;
        if (worker is Admin admin)
        {
            if (admin.IsGivingItem) return MobAnimationController.EState.Offer;
            if (admin.IsInteractingWithObject) return MobAnimationController.EState.Interaction;
        }
        return carrying ? MobAnimationController.EState.IdleCarry : MobAnimationController.EState.Idle;
    }
}

/// <summary>The bellboy's look: baggage is carried with both hands.</summary>
public class BellboyView : WorkerView
{
    protected override MobAnimationController.EState PickState(Worker worker)
    {
        if (!worker.IsMoving) return MobAnimationController.EState.Idle;
        return worker.Item.Type switch
        {
            EItem.Baggage => MobAnimationController.EState.Carry2,
            EItem.Empty => MobAnimationController.EState.Move,
            _ => MobAnimationController.EState.Carry1,
        };
    }
}

/// <summary>The cleaner's look: vacuuming, watering, carrying; a sound starts with each cleaning and watering.</summary>
public class CleanerView : WorkerView
{
    private AudioItem _vacuumCleaner;
    private AudioItem _wateringPlant;
    private bool _oldCleaningState;
    private bool _oldWateringState;

    public AudioItem VacuumCleaner { get => _vacuumCleaner; set => _vacuumCleaner = value; }

    public AudioItem WateringPlant { get => _wateringPlant; set => _wateringPlant = value; }

    public bool ShowCleaningCart => false;

    public Cleaner? Cleaner => _mob as Cleaner;

    public bool IsCleaning => Cleaner?.IsCleaning ?? false;

    public bool IsWatering => Cleaner?.IsWatering ?? false;

    protected override void Update()
    {
        base.Update();
        if (_hotel == null || _hotel.State > Hotel.EState.LastGuestLeaved) return;
        bool cleaning = IsCleaning;
        bool watering = IsWatering;
        if (cleaning && !_oldCleaningState) _vacuumCleaner.PlayOneShot(this);
        if (watering && !_oldWateringState) _wateringPlant.PlayOneShot(this);
        _oldCleaningState = cleaning;
        _oldWateringState = watering;
    }

    protected override MobAnimationController.EState PickState(Worker worker)
    {
        if (worker is Cleaner cleaner)
        {
            if (cleaner.IsCleaning) return MobAnimationController.EState.Cleaning;
            if (cleaner.IsWatering) return MobAnimationController.EState.WateringPlant;
        }
        return worker.Item.Type switch
        {
            EItem.Empty => worker.IsMoving ? MobAnimationController.EState.Move : MobAnimationController.EState.Idle,
            EItem.Linen or EItem.Plaid => MobAnimationController.EState.Carry1,
            _ => MobAnimationController.EState.Carry2,
        };
    }
}
