using System.Numerics;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tweens;

namespace Larkmoor.ActionStage;

/// <summary>
/// One swinging wing: its closed and open rotations, taken at creation from the wing's local rotation and a yaw
/// added to it, and a bound rotation that a tween drives between them. A binder applies the rotation to the wing.
/// </summary>
internal sealed class DoorWing
{
    private readonly IWingOwner _owner;
    private readonly string _name;
    private readonly Func<Quaternion> _get;
    private readonly Action<Quaternion> _set;
    private readonly Action _rebind;

    public DoorWing(IWingOwner owner, string boundName, Transform wing, float openYaw)
    {
        _owner = owner;
        _name = boundName;
        Closed = wing.LocalRotation;
        var euler = MathUtil.ToEulerDegrees(Closed);
        Opened = MathUtil.FromEulerDegrees(euler.X, euler.Y + openYaw, euler.Z);
        Angle = Closed;
        _get = () => Angle;
        _set = v => Angle = v;
        _rebind = () => _owner.Rebind(_name);
    }

    public Quaternion Closed { get; }
    public Quaternion Opened { get; }
    public Quaternion Angle { get; private set; }

    /// <summary>Starts a swing to the open or closed rotation; a running swing is left alone.</summary>
    public Tween Swing(bool open, float seconds, Component link)
    {
        float duration = Math.Max(0f, seconds);
        var kept = open ? _opening : _closing;
        // A swing that has ended plays again as a new one; only swings that overlap need a tween of their own.
        for (int i = 0; i < kept.Count; i++)
        {
            var swing = kept[i];
            if (swing.Duration == duration && swing.Link == link && swing.TryReplay()) return swing;
        }
        var tween = Tween.To(_get, _set, open ? Opened : Closed, duration).OnUpdate(_rebind).SetLink(link);
        if (kept.Count < MaxKeptSwings) kept.Add(tween);
        return tween;
    }

    /// <summary>
    /// Makes the kept swings of both ways now, ended and ready to play again, so swings that overlap as mobs pass
    /// to and fro make no tween mid-day.
    /// </summary>
    public void Prepare(float seconds, Component link)
    {
        float duration = Math.Max(0f, seconds);
        while (_opening.Count < MaxKeptSwings) _opening.Add(Ended(Opened));
        while (_closing.Count < MaxKeptSwings) _closing.Add(Ended(Closed));

        Tween Ended(Quaternion to)
        {
            var tween = Tween.To(_get, _set, to, duration).OnUpdate(_rebind).SetLink(link);
            tween.Kill();
            return tween;
        }
    }

    private const int MaxKeptSwings = 4;
    private readonly List<Tween> _opening = new(MaxKeptSwings);
    private readonly List<Tween> _closing = new(MaxKeptSwings);

    public static Transform Require(Transform? wing, Component owner, string field) =>
        wing ?? throw new InvalidOperationException($"The door '{owner.SceneObject.Name}' needs its {field}.");
}

/// <summary>Lets a wing rebind its owner's bound rotation.</summary>
internal interface IWingOwner
{
    void Rebind(string name);
}

/// <summary>A room door: swings open and shut as mobs pass and shows whether the room is free.</summary>
public class Door : APropertyBindableBehaviour, IWingOwner
{
    public enum EState { Closed = 0, Free = 1, Occupied = 2 }

    private Transform? _movablePart;
    private float _openAngle = 45f;
    private float _time = 0.5f;
    private AudioItem _doorOpen;
    private DoorWing? _wing;
    private bool _isDoorOpened;
    private EState _state;

    /// <summary>The wing; its rotation at creation is the closed rotation.</summary>
    public Transform? MovablePart { get => _movablePart; set => _movablePart = value; }

    /// <summary>Degrees added to the closed yaw for the open rotation.</summary>
    public float OpenAngle { get => _openAngle; set => _openAngle = value; }

    /// <summary>Seconds of a swing.</summary>
    public float Time { get => _time; set => _time = value; }

    public AudioItem DoorOpen { get => _doorOpen; set => _doorOpen = value; }

    /// <summary>The last swing was an opening.</summary>
    public bool IsDoorOpened => _isDoorOpened;

    [Bindable]
    public Quaternion Angle => _wing?.Angle ?? Quaternion.Identity;

    public Quaternion ClosedAngle => _wing?.Closed ?? Quaternion.Identity;
    public Quaternion OpenedAngle => _wing?.Opened ?? Quaternion.Identity;

    /// <summary>The room's door sign.</summary>
    [Bindable]
    public EState State => _state;

    protected override void Awake()
    {
        _wing = new DoorWing(this, nameof(Angle), DoorWing.Require(_movablePart, this, nameof(MovablePart)), _openAngle);
        _wing.Prepare(_time, this);
        MakeBindReadyAndRebindAll();
    }

    void IWingOwner.Rebind(string name) => RebindProperty(name);

    public void Open()
    {
        if (_isDoorOpened || _wing == null) return;
        _isDoorOpened = true;
        _wing.Swing(true, _time, this);
        _doorOpen.PlayOneShot(this);
        DoOpen();
    }

    public void Close()
    {
        if (!_isDoorOpened || _wing == null) return;
        _isDoorOpened = false;
        _wing.Swing(false, _time, this);
        _doorOpen.PlayOneShot(this);
        DoClose();
    }

    protected virtual void DoOpen() { }

    protected virtual void DoClose() { }

    public void FreeRoom() => SetSign(EState.Free);

    public void OccupyRoom() => SetSign(EState.Occupied);

    private void SetSign(EState state)
    {
        _state = state;
        RebindProperty(nameof(State));
    }

    public void DebugOpenDoor() => Open();

    public void DebugCloseDoor() => Close();
}

/// <summary>A door with a second wing that swings with the first.</summary>
public class Door2Wings : Door
{
    private Transform? _movablePart2;
    private float _openAngle2 = 45f;
    private DoorWing? _wing2;

    public Door2Wings()
    {
        OpenAngle = 45f;
        Time = 0.5f;
    }

    public Transform? MovablePart2 { get => _movablePart2; set => _movablePart2 = value; }

    public float OpenAngle2 { get => _openAngle2; set => _openAngle2 = value; }

    [Bindable]
    public Quaternion Angle2 => _wing2?.Angle ?? Quaternion.Identity;

    protected override void Awake()
    {
        _wing2 = new DoorWing(this, nameof(Angle2), DoorWing.Require(_movablePart2, this, nameof(MovablePart2)), _openAngle2);
        _wing2.Prepare(Time, this);
        base.Awake();
    }

    protected override void DoOpen() => _wing2?.Swing(true, Time, this);

    protected override void DoClose() => _wing2?.Swing(false, Time, this);
}

/// <summary>The hotel's entrance: two wings that swing on every call, with a bell on opening.</summary>
public class MainDoor : APropertyBindableBehaviour, IWingOwner
{
    private Transform? _movablePart1;
    private Transform? _movablePart2;
    private float _openAngle1 = -45f;
    private float _openAngle2 = 45f;
    private float _time = 0.5f;
    private AudioItem _mainDoorBell;
    private DoorWing? _wing1;
    private DoorWing? _wing2;

    public Transform? MovablePart1 { get => _movablePart1; set => _movablePart1 = value; }
    public Transform? MovablePart2 { get => _movablePart2; set => _movablePart2 = value; }
    public float OpenAngle1 { get => _openAngle1; set => _openAngle1 = value; }
    public float OpenAngle2 { get => _openAngle2; set => _openAngle2 = value; }
    public float Time { get => _time; set => _time = value; }
    public AudioItem MainDoorBell { get => _mainDoorBell; set => _mainDoorBell = value; }

    [Bindable]
    public Quaternion Angle1 => _wing1?.Angle ?? Quaternion.Identity;

    [Bindable]
    public Quaternion Angle2 => _wing2?.Angle ?? Quaternion.Identity;

    protected override void Awake()
    {
        _wing1 = new DoorWing(this, nameof(Angle1), DoorWing.Require(_movablePart1, this, nameof(MovablePart1)), _openAngle1);
        _wing2 = new DoorWing(this, nameof(Angle2), DoorWing.Require(_movablePart2, this, nameof(MovablePart2)), _openAngle2);
        _wing1.Prepare(_time, this);
        _wing2.Prepare(_time, this);
        MakeBindReadyAndRebindAll();
    }

    void IWingOwner.Rebind(string name) => RebindProperty(name);

    public void Open()
    {
        Swing(true);
        _mainDoorBell.PlayOneShot(this);
    }

    public void Close() => Swing(false);

    private void Swing(bool open)
    {
        _wing1?.Swing(open, _time, this);
        _wing2?.Swing(open, _time, this);
    }
}
