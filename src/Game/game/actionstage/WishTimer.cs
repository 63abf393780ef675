using Corvel.UI.Bindings;
using Engine;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// The patience gauge's source: whether a wait runs and how much of the guest's patience it has used, re-read
    /// by its binders every frame.
    /// </summary>
    [ExecutionOrder(1000)]
    public class WishTimer : APropertyBindableBehaviour
    {
        private Guest? _guest;
        private bool _zeroPatienceLogged;

        /// <summary>The guest whose wait the gauge shows; found in the parents when not set.</summary>
        public Guest? Guest { get => _guest; set => _guest = value; }

        [Bindable]
        public bool IsTimerEnabled =>
            _guest.IsAlive() && _guest!.WaitServiceLikeState is Guest.ELike.DoubleLike or Guest.ELike.Like or Guest.ELike.NoLike or Guest.ELike.Dislike;

        /// <summary>0 at the start of a wait, 1 when the guest's patience is used up.</summary>
        [Bindable]
        public float AngerAmount
        {
            get
            {
                if (!_guest.IsAlive()) return 0f;
                float timer = _guest!.LikeTimer;
                float total = _guest.TotalPatience;
                if (total > 0f) return timer / total;
                // A guest just made has not read its day yet; with no wait running there is nothing to show.
                if (!IsTimerEnabled) return 0f;
                if (!_zeroPatienceLogged)
                {
                    _zeroPatienceLogged = true;
                    Log.Error("[WishTimer] " + _guest.Name + " has no patience (all band lengths 0); the gauge shows full or empty", this);
                }
                return timer > 0f ? 1f : 0f;
            }
        }

        protected override void Awake()
        {
            if (!_guest.IsAlive()) _guest = GetComponentInParent<Guest>();
            MakeBindReadyAndRebindAll();
        }

        protected override void Update() => RebindAll();
    }
}
