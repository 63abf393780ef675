using System.Numerics;
using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// Base of the guest and worker views: it finds its mob above it and its animation driver below it, shows the
    /// end pose once the day is decided, and mirrors a worker's carried item as a bound property.
    /// </summary>
    [ExecutionOrder(1000)]
    public class MobView : APropertyBindableBehaviour
    {
        private EItem _item;
        protected Mob? _mob;
        protected MobAnimationController? _animator;
        protected Hotel? _hotel;
        private bool _initCalled;

        /// <summary>The item type a worker carries; Empty for guests.</summary>
        [Bindable]
        public EItem Item
        {
            get => _item;
            set => _item = value;
        }

        public Mob? Mob => _mob;

        public MobAnimationController? Animator => _animator;

        protected override void Awake()
        {
            _mob = GetComponentInParent<Mob>();
            _animator = GetComponentInChildren<MobAnimationController>();
            _hotel = SceneObject.FindObjectOfType<Hotel>();
            MakeBindReadyAndRebindAll();
            InitWhenReady();
        }

        /// <summary>Called once when the hotel reaches Ready; a view made later never calls it.</summary>
        public virtual void Init() { }

        protected override void Update()
        {
            InitWhenReady();
            if (_hotel != null && _hotel.IsFinished)
            {
                Transform.Rotation = Quaternion.Identity;
                if (_animator != null) _animator.State = MobAnimationController.EState.End;
            }
            else if (_mob is Worker worker)
            {
                _item = worker.Item.Type;
            }
        }

        // Init runs once, when the view first sees the hotel in Ready (at creation or in a frame); a view made after
        // Ready never sees it. Polled rather than awaited: a pending flow per view would outlive an unfinished day.
        private void InitWhenReady()
        {
            if (_initCalled || _hotel == null || _hotel.State != Hotel.EState.Ready) return;
            _initCalled = true;
            try
            {
                Init();
            }
            catch (Exception e)
            {
                Log.Exception(e, this);
            }
        }
    }
}
