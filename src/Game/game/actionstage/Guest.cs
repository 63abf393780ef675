using Corvel.UI.Bindings;
using Engine;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// A customer of the hotel day: a walking mob with its room, its current wish, what it holds and its likes.
    /// </summary>
    public partial class Guest : Mob
    {
        public enum EState
        {
            Arriving = 0,
            Wishes = 1,
            Leaving = 2,
        }

        public enum ELike
        {
            None = 0,
            DoubleLike = 1,
            Like = 2,
            NoLike = 3,
            Dislike = 4,
            Timeout = 5,
        }

        private float _rewardMultiplier = 1f;
        private bool _isQueued;
        private bool _missingBaggage;
        private Room? _assignedRoom;
        private EState _state = EState.Arriving;
        private EGuestWishes _wish;
        private float _likeTimer;
        private int _likes;
        private Worker.ItemData _item;

        public event Action<Guest, int>? LikesChanged;
        public event Action<Guest, EGuestWishes, EGuestWishes>? WishChanged;
        public event Action<Guest, Worker.ItemData, Worker.ItemData>? ItemChanged;

        /// <summary>Factor on every price the guest pays; set per guest template.</summary>
        public float RewardMultiplier { get => _rewardMultiplier; set => _rewardMultiplier = value; }

        /// <summary>A worker's job for the current wish is queued.</summary>
        [Bindable]
        public bool IsQueued { get => _isQueued; set => _isQueued = value; }

        /// <summary>The pointer is over the guest.</summary>
        [Bindable]
        public bool IsHighlighted { get; set; }

        /// <summary>Band of the running wait; None when no wait runs.</summary>
        public ELike WaitServiceLikeState { get; set; }

        /// <summary>The guest sits on a seat (<see cref="SitItem"/>).</summary>
        public bool IsSitting { get; set; }

        /// <summary>The guest arrives without its baggage; set by the spawner before the guest starts.</summary>
        public bool MissingBaggage { get => _missingBaggage; set => _missingBaggage = value; }

        public float DoubleLikeTime { get; set; }
        public float LikeTime { get; set; }
        public float NoLikeTime { get; set; }
        public float DislikeLikeTime { get; set; }

        public Room? AssignedRoom => _assignedRoom;

        public EState State
        {
            get => _state;
            set
            {
                if (Application.IsEditor) Log.Info(string.Format("State of {0} changed from {1} to {2}", Name, _state, value), this);
                _state = value;
            }
        }

        /// <summary>The current wish; every assignment raises <see cref="WishChanged"/>, also an unchanged one.</summary>
        public EGuestWishes Wish
        {
            get => _wish;
            set
            {
                var old = _wish;
                if (Application.IsEditor) Log.Info(string.Format("[Guest]-[Wish] Wish of {0} changed from {1} to {2}", Name, old, value), this);
                _wish = value;
                WishChanged?.Invoke(this, old, value);
            }
        }

        /// <summary>What the guest holds; every assignment raises <see cref="ItemChanged"/>.</summary>
        public Worker.ItemData Item
        {
            get => _item;
            set
            {
                var old = _item;
                _item = value;
                ItemChanged?.Invoke(this, old, value);
            }
        }

        /// <summary>Time waited for the current wish; 0 when no wait runs.</summary>
        public float LikeTimer
        {
            get => _likeTimer;
            internal set => _likeTimer = value;
        }

        /// <summary>The guest's likes; every assignment raises <see cref="LikesChanged"/> with the difference.</summary>
        public int Likes
        {
            get => _likes;
            set
            {
                int old = _likes;
                _likes = value;
                LikesChanged?.Invoke(this, value - old);
            }
        }

        public bool IsWaitingForWishExecution => _likeTimer > 0;

        [Bindable]
        public bool IsHighlightedAndWish => IsHighlighted && _likeTimer > 0;

        /// <summary>Links the guest and the room both ways.</summary>
        public void AssignRoom(Room room)
        {
            ArgumentNullException.ThrowIfNull(room);
            if (_assignedRoom != null)
                throw new InvalidOperationException(string.Format("[Guest] {0} already has assigned room {1}!", Name, _assignedRoom.Name));
            if (room.AssignedGuest.IsAlive())
                throw new ArgumentException(string.Format("[Guest] {0} Room {1} already assigned to guest {2}!", Name, room.Name, room.AssignedGuest!.Name));
            _assignedRoom = room;
            room.AssignedGuest = this;
        }

        /// <summary>Clears both links of the guest and its room.</summary>
        public void UnassignRoom()
        {
            if (_assignedRoom == null)
                throw new InvalidOperationException(string.Format("[Guest] {0} already has unassigned room {1}!", Name, "null"));
            if (_assignedRoom.AssignedGuest == null)
                throw new ArgumentException(string.Format("[Guest] {0} Room {1} already unassigned a guest!", Name, _assignedRoom.Name));
            _assignedRoom.AssignedGuest = null;
            _assignedRoom = null;
        }

        public override string ToString() =>
            string.Format("Guest {0}, room {1}, wish {2}, like state {3}", Name, _assignedRoom != null ? _assignedRoom.Name : "null", _wish, WaitServiceLikeState);
    }
}
