/*
 * Drives a tutorial as a chain of scene objects, each able to switch on the next when it ends.
 * SequenceStarter opens the chain; on a step, a Sequence_Waiter tests its condition every frame
 * and calls Disable once it holds. With a SequenceHint on the same object, Disable only leaves a
 * mark through MakeDone, and the hint's running flow restores the speed, switches the object off
 * and the next one on; without a hint the switch happens at once. The waiters for the end of a
 * wish read the guest, room or plant that another waiter found and kept.
 */
using System.Numerics;
using Corvel.Gdi;
using Engine;
using Engine.Rendering;
using Engine.Tasks;
using Engine.UI;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage.Tutorial
{
    /// <summary>What a tutorial step's hint aims at, or none.</summary>
    public abstract class HintTarget : Component
    {
        /// <summary>
        /// Hides the component's own Transform, so a HintTarget reference yields the aim instead.
        /// Waiters that don't override it give null, which leaves the pointer where it was.
        /// </summary>
        public new virtual Transform? Transform => null;
    }

    /// <summary>
    /// A tutorial step's pointer: placed once over its target, it slows the game while shown and stops it after a
    /// while, until the step is done; then it speeds the game up again and switches the next step on. Its
    /// slow-down is a time-scale request, so the pause window still stands over it.
    /// </summary>
    public class SequenceHint : Component
    {
        /// <summary>
        /// Start has a lookup for the middle three values; MaidButton, like None, resolves to null,
        /// so the pointer isn't moved.
        /// </summary>
        public enum ETarget : byte { None = 0, FromWaiter = 1, CheckinTable = 2, CoffeeMachine = 3, MaidButton = 4 }

        private RectTransform? _hint;
        private ETarget _targetSource;
        private Vector3 _offsetWorld;
        private Vector2 _offsetUI;
        /// <summary>
        /// In seconds of unscaled time, like the three durations below; 0 skips the wait.
        /// </summary>
        private float _delayBeforeTimeScale;
        private float _timeScale = 0.1f;
        private float _timeScaleInTime = 0.5f;
        private float _timeScaleOutTime = 0.5f;
        /// <summary>
        /// Counted from the start of the slow-down, not its end: with the defaults the scale ramps
        /// for 0.5 s, holds at 0.1 and drops to 0 once 15 s have passed.
        /// </summary>
        private float _timeScalePauseAfterTime = 15f;
        private SceneObject? _next;
        private bool _isDone;
        private Transform? _optionalTarget;
        /// <summary>
        /// Kept apart from the target because null is a valid outcome, so the target alone can't
        /// tell whether the search has run.
        /// </summary>
        private bool _targetResolved;
        private TimeScaleRequest? _request;

        public RectTransform? Hint { get => _hint; set => _hint = value; }
        public ETarget TargetSource { get => _targetSource; set => _targetSource = value; }
        public Vector3 OffsetWorld { get => _offsetWorld; set => _offsetWorld = value; }
        public Vector2 OffsetUI { get => _offsetUI; set => _offsetUI = value; }
        public float DelayBeforeTimeScale { get => _delayBeforeTimeScale; set => _delayBeforeTimeScale = value; }
        public float TimeScale { get => _timeScale; set => _timeScale = value; }
        public float TimeScaleInTime { get => _timeScaleInTime; set => _timeScaleInTime = value; }
        public float TimeScaleOutTime { get => _timeScaleOutTime; set => _timeScaleOutTime = value; }
        public float TimeScalePauseAfterTime { get => _timeScalePauseAfterTime; set => _timeScalePauseAfterTime = value; }
        public SceneObject? Next { get => _next; set => _next = value; }
        public bool IsDone => _isDone;
        public Transform? OptionalTarget => _optionalTarget;
        /// <summary>The scale this hint asks for now; 1 when it asks nothing.</summary>
        public float RequestedScale => _request is { IsOpen: true } r ? r.Scale : 1f;

        protected override void Start()
        {
            if (!_targetResolved)
            {
                _targetResolved = true;
                _optionalTarget = _targetSource switch
                {
                    ETarget.CoffeeMachine => SceneObject.FindObjectOfType<CoffeeMachine>()?.Transform,
                    ETarget.CheckinTable => SceneObject.FindObjectOfType<CheckinTable>()?.Transform,
                    ETarget.FromWaiter => GetComponent<HintTarget>()?.Transform,
                    _ => null,
                };
            }
            Run(_optionalTarget);
        }

        /// <summary>Hands the step's end to the hint: it speeds the game up and then switches <paramref name="next"/> on.</summary>
        public void MakeDone(SceneObject? next)
        {
            // Replaces a Next set on the hint, even with null. The waiter may repeat this call
            // each frame until the object goes off, which only stores the same values again.
            _next = next;
            _isDone = true;
        }

        /// <summary>Starts the hint's flow again with the target already resolved.</summary>
        public void ResetHintPosition() => Run(_optionalTarget);

        public void Run(Transform? target) => RunFlow(target).Forget();

        /// <summary>
        /// Takes the step from placing the pointer to switching on the next object. It reads
        /// unscaled time, since the scale it changes would otherwise stretch its own waits.
        /// MakeDone cuts short the delay, the slow-down and the hold, but the speed-up after them
        /// plays in full.
        /// </summary>
        private async Task RunFlow(Transform? target)
        {
            var ct = DestroyCancellationToken;
            var rect = SceneObject.GetComponent<RectTransform>();
            // Without a target, a pointer or an own rectangle only the placing is skipped; the
            // slow-down still runs.
            if (target != null && _hint != null && rect != null)
            {
                var cam = Camera.Main;
                if (cam != null)
                {
                    var p = cam.WorldToViewportPoint(target.Position + _offsetWorld);
                    var size = rect.Rect.Size;
                    // Scales the viewport point to the rectangle and takes off half the size to
                    // measure from its centre: at a width of 1920, 0.75 gives 1440 - 960 = 480,
                    // plus the offset. Worked out once per run, so the pointer doesn't follow a
                    // moving target.
                    _hint.AnchoredPosition = new Vector2(p.X * size.X + _offsetUI.X - size.X / 2f, p.Y * size.Y + _offsetUI.Y - size.Y / 2f);
                }
            }
            if (_delayBeforeTimeScale != 0f)
            {
                float waitStart = Time.UnscaledTime;
                while (Time.UnscaledTime - waitStart < _delayBeforeTimeScale && !_isDone) await FrameTask.NextFrame(ct);
            }
            float s = Time.UnscaledTime;
            if (!_isDone)
            {
                while (!_isDone && Time.UnscaledTime - s < _timeScaleInTime)
                {
                    // Falls linearly from 1 to the wanted scale: for 0.1 with half the time gone,
                    // 1 + (0.1 - 1) * 0.5 = 0.55.
                    SetScale(1f + (_timeScale - 1f) * Ramp(Time.UnscaledTime - s, _timeScaleInTime));
                    await FrameTask.NextFrame(ct);
                }
                // The loop can end a frame short of the full ramp, so the exact scale is set here.
                SetScale(_timeScale);
            }
            while (!_isDone)
            {
                await FrameTask.NextFrame(ct);
                if (Time.UnscaledTime - s > _timeScalePauseAfterTime) SetScale(0f);
            }
            // A failure to hide the pointer is logged and goes no further, so the speed-up and the
            // switch to the next step still happen.
            try { _hint?.SceneObject.SetActive(false); }
            catch (Exception e) { Log.Exception(e); }
            // The speed-up starts from the scale asked for now: 0.1 by default, 0 after the full
            // stop, or 1 when the step was done before any slow-down. In the last case the scale
            // stays at 1 but the time still passes.
            float o = Time.UnscaledTime, start = RequestedScale;
            while (Time.UnscaledTime - o < _timeScaleOutTime)
            {
                SetScale(start + (1f - start) * Ramp(Time.UnscaledTime - o, _timeScaleOutTime));
                await FrameTask.NextFrame(ct);
            }
            // Closed before the object goes off, so the release in OnDisable finds nothing left to
            // do, and the next step starts without this one's request in force.
            Release();
            SceneObject.SetActive(false);
            _next?.SetActive(true);
        }

        /// <summary>
        /// The share of the ramp that has passed, capped at 1; a length of zero or less counts as
        /// finished, which also avoids dividing by zero.
        /// </summary>
        private static float Ramp(float elapsed, float length) => length > 0f ? Math.Min(1f, elapsed / length) : 1f;

        /// <summary>
        /// Changes the open request in place and pushes a new one only when none is open, so calls
        /// on every frame don't pile up requests.
        /// </summary>
        private void SetScale(float scale)
        {
            if (_request is { IsOpen: true }) _request.Scale = scale;
            else _request = Time.Scales.Push(scale);
        }

        /// <summary>
        /// Clearing the reference lets a second call do nothing and makes RequestedScale read 1.
        /// </summary>
        private void Release()
        {
            _request?.Dispose();
            _request = null;
        }

        // A step switched off or removed mid-flow gives the game its speed back.
        protected override void OnDisable() => Release();
    }

    /// <summary>A step's condition: tested every frame while its object is active; when it holds, the step ends.</summary>
    public abstract class Sequence_Waiter : HintTarget
    {
        private SceneObject? _next;

        public SceneObject? Next { get => _next; set => _next = value; }

        /// <summary>
        /// Asked again each frame while the object is active, even during the hint's speed-up, so
        /// waiters that search keep what they found.
        /// </summary>
        protected abstract bool IsDone();

        /// <summary>A guest that left is gone, or waits hidden in the hotel's pool for its next visit.</summary>
        protected static bool InHotel(Guest? guest) => guest.IsAlive() && guest!.SceneObject.ActiveInHierarchy;

        /// <summary>The scenes' active objects of a type, gathered into a reused list (no garbage per frame).</summary>
        protected static List<T> Gather<T>(List<T> into) where T : class
        {
            // Emptied first so that results of an earlier frame don't mix in; callers clear it
            // again after their scan and hold no stray references between frames.
            into.Clear();
            EngineRuntime.Current.Scenes.CollectObjectsOfType(into);
            return into;
        }

        protected override void Update()
        {
            if (IsDone()) Disable(_next);
        }

        /// <summary>Ends the step: through its hint when it has one, else by switching to <paramref name="next"/>.</summary>
        public void Disable(SceneObject? next)
        {
            // With a hint the object must stay active here, because the flow still has to speed
            // the game up before it switches the object off.
            var hint = GetComponent<SequenceHint>();
            if (hint != null)
            {
                hint.MakeDone(next);
                return;
            }
            SceneObject.SetActive(false);
            next?.SetActive(true);
        }
    }

    /// <summary>Switches its day's tutorial on once the hotel is Ready; any other day's stays off.</summary>
    public class SequenceStarter : Component
    {
        private EntityType _match;
        private SceneObject? _sequence;
        private Hotel? _hotel;

        public EntityType Match { get => _match; set => _match = value; }
        public SceneObject? Sequence { get => _sequence; set => _sequence = value; }

        protected override void Update()
        {
            // The hotel is looked up again only once it is gone: a scene-wide search each frame costs a walk of the hotel.
            if (_hotel == null || !_hotel.IsAlive()) _hotel = SceneObject.FindObjectOfType<Hotel>();
            var hotel = _hotel;
            if (hotel == null || hotel.State != Hotel.EState.Ready) return;
            // Stops further updates, so the choice is made once, whether or not the day matches.
            Enabled = false;
            _sequence?.SetActive(_match == hotel.MatchType);
        }
    }

    /// <summary>Shows the handheld pointer graphic instead of the standalone one.</summary>
    public class Sequence_PointerSwitcher : Component
    {
        private SceneObject? _standalone;
        private SceneObject? _handheld;

        public SceneObject? Standalone { get => _standalone; set => _standalone = value; }
        public SceneObject? Handheld { get => _handheld; set => _handheld = value; }

        protected override void Awake()
        {
            _standalone?.SetActive(false);
            _handheld?.SetActive(true);
        }
    }

    /// <summary>
    /// Ends when a guest's wish contains all the awaited bits, and keeps that guest for the pointer
    /// and for the waiter that watches the wish end.
    /// </summary>
    public class Sequence_WaitGuestWish : Sequence_Waiter
    {
        private EGuestWishes _wishToWait;
        private Guest? _guest;
        private readonly List<Guest> _found = new();

        public EGuestWishes WishToWait { get => _wishToWait; set => _wishToWait = value; }
        public Guest? Guest => _guest;
        public override Transform? Transform => InHotel(_guest) ? _guest!.Transform : null;

        protected override bool IsDone()
        {
            // A guest found earlier is enough while it is alive: a later change of its wish
            // doesn't reopen the search.
            if (_guest.IsAlive()) return true;
            foreach (var g in Gather(_found))
                if ((g.Wish & _wishToWait) == _wishToWait) { _guest = g; break; }
            _found.Clear();
            return _guest != null;
        }
    }

    public class Sequence_WaitGuestWishEnds : Sequence_Waiter
    {
        private Sequence_WaitGuestWish? _grabGuestFrom;
        private Hotel? _hotel;

        public Sequence_WaitGuestWish? GrabGuestFrom { get => _grabGuestFrom; set => _grabGuestFrom = value; }

        /// <summary>
        /// Aims at the guest's assigned room when it has one, else at the guest; null once the
        /// guest is out of the hotel.
        /// </summary>
        public override Transform? Transform
        {
            get
            {
                var guest = _grabGuestFrom?.Guest;
                if (!InHotel(guest)) return null;
                return guest!.AssignedRoom.IsAlive() ? guest.AssignedRoom!.Transform : guest.Transform;
            }
        }

        protected override bool IsDone()
        {
            // With no living guest to follow, the step keeps waiting instead of counting as done.
            var guest = _grabGuestFrom?.Guest;
            if (!guest.IsAlive()) return false;
            var wish = guest!.Wish;
            if (wish == 0 || wish == EGuestWishes.RestInRoom) return true;
            // A checkout wish ends by the player's selection in the hotel, not by the guest being
            // queued.
            if (wish == EGuestWishes.WantCheckout)
            {
                _hotel ??= SceneObject.FindObjectOfType<Hotel>();
                return _hotel != null && _hotel.SelectedWish == EGuestWishes.WantCheckout;
            }
            // Other wishes count as answered once the guest is queued, before the wish itself has
            // cleared.
            return guest.IsQueued;
        }
    }

    public class Sequence_WaitWishSelect : Sequence_Waiter
    {
        private EGuestWishes _wishToWait;
        private Hotel? _hotel;

        public EGuestWishes WishToWait { get => _wishToWait; set => _wishToWait = value; }

        protected override void Start() => _hotel = SceneObject.FindObjectOfType<Hotel>();

        /// <summary>
        /// All awaited bits must be selected, and extra ones don't matter: awaiting 1, a selection
        /// of 3 passes; awaiting 3, a selection of 1 doesn't.
        /// </summary>
        protected override bool IsDone() => _hotel != null && (_hotel.SelectedWish & _wishToWait) == _wishToWait;
    }

    /// <summary>
    /// The hotel is searched for in Start and not again in the test; if none was found, the step
    /// keeps waiting.
    /// </summary>
    public class Sequence_WaitMaidSelect : Sequence_Waiter
    {
        private Hotel? _hotel;

        protected override void Start() => _hotel = SceneObject.FindObjectOfType<Hotel>();

        protected override bool IsDone() => _hotel != null && _hotel.IsCleanerSelected;
    }

    /// <summary>
    /// Takes the first room found with any dirt and keeps it, so the pointer and the waiter for its
    /// cleaning refer to the same room.
    /// </summary>
    public class Sequence_WaitRoomCleanWish : Sequence_Waiter
    {
        private Room? _room;
        private readonly List<Room> _found = new();

        public Room? Room => _room;
        public override Transform? Transform => _room.IsAlive() ? _room!.Transform : null;

        protected override bool IsDone()
        {
            if (_room.IsAlive()) return true;
            foreach (var r in Gather(_found))
                if (r.CurrentDirt > 0f) { _room = r; break; }
            _found.Clear();
            return _room != null;
        }
    }

    public class Sequence_WaitRoomCleanWishEnds : Sequence_Waiter
    {
        private Sequence_WaitRoomCleanWish? _getRoomFrom;

        public Sequence_WaitRoomCleanWish? GetRoomFrom { get => _getRoomFrom; set => _getRoomFrom = value; }
        public override Transform? Transform => _getRoomFrom?.Transform;

        protected override bool IsDone()
        {
            var room = _getRoomFrom?.Room;
            // Queueing the room is enough; the step doesn't wait for the dirt to reach 0.
            return room.IsAlive() && (room!.CurrentDirt <= 0f || room.IsQueued);
        }
    }

    public class Sequence_WaitPlantWateringWish : Sequence_Waiter
    {
        private Plant? _plant;
        private readonly List<Plant> _found = new();

        public Plant? Plant => _plant;
        public override Transform? Transform => _plant.IsAlive() ? _plant!.Transform : null;

        protected override bool IsDone()
        {
            if (_plant.IsAlive()) return true;
            // A plant is due when its life time reaches its fresh time, equality included: 20
            // against 20 matches, 19 doesn't.
            foreach (var p in Gather(_found))
                if (p.LifeTime >= p.CurrentFreshTime) { _plant = p; break; }
            _found.Clear();
            return _plant != null;
        }
    }

    public class Sequence_WaitPlantWateringWishEnds : Sequence_Waiter
    {
        private Sequence_WaitPlantWateringWish? _getPlantFrom;

        public Sequence_WaitPlantWateringWish? GetPlantFrom { get => _getPlantFrom; set => _getPlantFrom = value; }
        public override Transform? Transform => _getPlantFrom?.Transform;

        protected override bool IsDone()
        {
            var plant = _getPlantFrom?.Plant;
            // The exact reverse of the test that picked the plant, so the step ends as soon as
            // that plant is no longer due.
            return plant.IsAlive() && plant!.LifeTime < plant.CurrentFreshTime;
        }
    }

    public class Sequence_WaitCameraMoveDelta : Sequence_Waiter
    {
        private float _deltaMeters;
        private Camera? _camera;
        private Vector3 _position;

        public float DeltaMeters { get => _deltaMeters; set => _deltaMeters = value; }

        protected override void Start()
        {
            _camera = Camera.Main;
            if (_camera != null) _position = _camera.Transform.Position;
        }

        /// <summary>
        /// Measures the straight line from the starting position, not the path travelled: 3 units
        /// out and 2 back count as 1.
        /// </summary>
        protected override bool IsDone() =>
            _camera.IsAlive() && Vector3.Distance(_camera!.Transform.Position, _position) > _deltaMeters;
    }

    public class Sequence_WaitTime : Sequence_Waiter
    {
        private float _timeToWait;
        private float _startTime;

        public float TimeToWait { get => _timeToWait; set => _timeToWait = value; }

        protected override void Start() => _startTime = Time.UnscaledTime;

        /// <summary>
        /// Unscaled time keeps a hint's slow-down, or its full stop, from stretching this wait.
        /// </summary>
        protected override bool IsDone() => Time.UnscaledTime - _startTime > _timeToWait;
    }
}
