using System.Runtime.CompilerServices;
using Corvel.Audio;
using Corvel.Gdi;
using Corvel.UI.Bindings;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Larkmoor.Gdi;
using Engine.Tasks;

namespace Larkmoor.ActionStage;

/// <summary>
/// A clickable object of the hotel: its upgrade id, the queued mark of a worker's job for it and its outline,
/// which shows the wish mode's colour and turns yellow while the pointer is over the item.
/// </summary>
public class Item : APropertyBindableBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public enum EOutlineMode
    {
        None = 0,
        /// <summary>A waiting guest wants this item (yellow).</summary>
        NewWish = 1,
        /// <summary>The armed station (green).</summary>
        CurrentWish = 2,
    }

    public static readonly Color NewWishColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color CurrentWishColor = new(0f, 1f, 0f, 1f);
    public static readonly Color HoverColor = NewWishColor;

    private int _itemId = -1;
    private bool _replaceLowLevelItem;
    private Item? _replaceItem;
    private bool _isQueued;
    private EOutlineMode _isOutlined;
    protected Admin? _admin;
    protected Cleaner? _cleaner;
    protected Hotel? _hotel;
    protected Bellboy? _bellboy;
    private Outline? _outliner;
    private bool _mouseHighlighted;

    /// <summary>Upgrade id of the item; -1 for an item that is always present.</summary>
    public int ItemId { get => _itemId; set => _itemId = value; }

    /// <summary>When set, this item hides its lower-level variant at day set-up.</summary>
    public bool ReplaceLowLevelItem { get => _replaceLowLevelItem; set => _replaceLowLevelItem = value; }

    /// <summary>The variant to hide; none hides every item of exactly this class with a smaller id.</summary>
    public Item? ReplaceItem { get => _replaceItem; set => _replaceItem = value; }

    /// <summary>A worker's job for this item is queued (or the station is armed).</summary>
    [Bindable]
    public bool IsQueued
    {
        get => _isQueued;
        set
        {
            if (_isQueued == value) return;
            _isQueued = value;
            RebindProperty(nameof(IsQueued));
        }
    }

    public EOutlineMode IsOutlined { get => _isOutlined; set => _isOutlined = value; }

    /// <summary>The outline mark this item switches; none for items that never show one.</summary>
    public Outline? Outliner => _outliner;

    public bool IsMouseHighlighted => _mouseHighlighted;

    public virtual void OnPointerEnter(PointerEventData e)
    {
        _mouseHighlighted = true;
        EnableOutline(_isOutlined);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        _mouseHighlighted = false;
        EnableOutline(_isOutlined);
    }

    protected override void Awake()
    {
        _admin = SceneObject.FindObjectOfType<Admin>();
        _cleaner = SceneObject.FindObjectOfType<Cleaner>();
        _hotel = SceneObject.FindObjectOfType<Hotel>();
        _bellboy = SceneObject.FindObjectOfType<Bellboy>();
        _outliner = GetComponentInChildren<Outline>(true);
        MakeBindReadyAndRebindAll();
    }

    protected override void Start() => DisableOutline();

    /// <summary>Called by the day set-up before an item that is not enabled is hidden.</summary>
    public virtual void OnItemDisabled() { }

    public void EnableOutline(EOutlineMode mode)
    {
        if (_outliner == null) return;
        switch (mode)
        {
            case EOutlineMode.CurrentWish:
                _outliner.Show(CurrentWishColor);
                _isOutlined = mode;
                break;
            case EOutlineMode.NewWish:
                _outliner.Show(NewWishColor);
                _isOutlined = mode;
                break;
            case EOutlineMode.None:
                DisableOutline();
                break;
        }
        if (_mouseHighlighted) _outliner.Show(HoverColor);
    }

    public void DisableOutline()
    {
        if (_outliner == null) return;
        _isOutlined = EOutlineMode.None;
        if (_mouseHighlighted) _outliner.Show(HoverColor);
        else _outliner.Hide();
    }

    /// <summary>Switches the outline off for good: the item then ignores every outline call.</summary>
    protected void DropOutline()
    {
        _outliner?.Hide();
        _outliner = null;
    }
}

/// <summary>An item a worker uses at its operation place, priced by a service record of the design data.</summary>
public class OperationItem : Item
{
    private EntityType _serviceItem;
    private Transform? _operationTransform;

    /// <summary>The service record whose cost prices this item's products.</summary>
    public EntityType ServiceItem { get => _serviceItem; set => _serviceItem = value; }

    /// <summary>Where a worker stands to use the item; the item itself when not set.</summary>
    public Transform? OperationTransform { get => _operationTransform; set => _operationTransform = value; }

    protected override void Awake()
    {
        base.Awake();
        if (_serviceItem == EntityType.None)
            Log.Error("[OperationItem]-[Awake] Service item " + SceneObject.Name + " is not defined", this);
    }

    public Transform GetOperationTransform() => _operationTransform ?? Transform;

    /// <summary>A fresh item of this type priced by the service record; price 0 without a record.</summary>
    public Worker.ItemData GetItemData(EItem item)
    {
        ushort price = 0;
        var db = GDInfoBase.Instance;
        if (_serviceItem != EntityType.None && db != null)
            price = _serviceItem.TypedInfo<ServiceInfo>(db)?.Cost ?? 0;
        return new Worker.ItemData(item, 0, price);
    }
}

/// <summary>A serving station: makes the item a worker carries to a guest.</summary>
public abstract class ServeItem : OperationItem
{
    private AudioItem _making;

    /// <summary>The making sound.</summary>
    public AudioItem Making { get => _making; set => _making = value; }

    /// <summary>The item the station makes.</summary>
    protected abstract EItem Product { get; }

    /// <summary>Seconds of game time one make takes.</summary>
    protected abstract float MakeTime { get; }

    /// <summary>Makes one item; the token's cancellation ends the make with no item.</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    public async ValueTask<Worker.ItemData> Make(CancellationToken cancel) =>
        await TryMake(cancel) ?? throw global::Engine.Tasks.FrameTask.CancellationError(cancel);

    /// <summary>The make common to every station: sound, queued mark off, the make time, the product; null when cancelled.</summary>
    [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
    public async ValueTask<Worker.ItemData?> TryMake(CancellationToken cancel)
    {
        _making.PlayOneShot(this);
        IsQueued = false;
        OnMakeStarted();
        if (await global::Engine.Tasks.FrameTask.Delay(Math.Max(0f, MakeTime), false, cancel).WasCanceled()) return null;
        OnMakeFinished();
        return GetItemData(Product);
    }

    /// <summary>Runs when a make starts, after the queued mark is cleared.</summary>
    protected virtual void OnMakeStarted() { }

    /// <summary>Runs when a make ends without cancellation, before the product is handed out.</summary>
    protected virtual void OnMakeFinished() { }
}

/// <summary>Marks the point the camera presents a newly enabled item at.</summary>
public sealed class ItemPresentTransform : Component
{
    private Transform? _presentationPivotOverride;

    public Transform? PresentationPivotOverride { get => _presentationPivotOverride; set => _presentationPivotOverride = value; }
}
