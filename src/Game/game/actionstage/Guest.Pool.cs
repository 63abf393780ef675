using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// The guest's reuse by the hotel's pool: a visit runs on a token of its own, and a guest that has left is put
    /// back into the state a freshly built guest has, so the next visit starts it again instead of a new figure.
    /// </summary>
    public partial class Guest
    {
        private CancellationTokenSource? _visitCts;
        private Action<Exception>? _onVisitFailed;
        private bool _visitBegun;
        private bool _leavesByItself;
        private int _spawnIndex = -1;

        /// <summary>The guest is leaving by itself, its visit's last step; a guest removed from outside is not reused.</summary>
        internal bool LeavesByItself => _leavesByItself;

        /// <summary>The template the guest was built from; the hotel pools it under that template.</summary>
        internal Template? PoolTemplate { get; set; }

        /// <summary>The spawner's number of the current visit ("Guest N"); -1 for a guest the spawner did not send.</summary>
        internal int SpawnIndex { get => _spawnIndex; set => _spawnIndex = value; }

        /// <summary>The token of the running visit; it ends with the visit and with the guest's destruction.</summary>
        internal CancellationToken VisitToken => _visitCts?.Token ?? CancellationToken.None;

        // The visit's token source and error handler are made with the figure, so a pooled guest's first visit
        // allocates neither.
        protected override void Awake()
        {
            base.Awake();
            _visitCts = CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            _onVisitFailed = e => Log.Exception(e, this);
        }

        // What Start does: the day's records, the wishes offered and the visit's flow.
        internal void BeginVisit()
        {
            _visitBegun = true;
            ReadDayRecords();
            _wishes.Clear();
            AddWishes(_wishes);
            if (!RunsVisit) return;
            // Without an agent the guest cannot walk a visit: it is a stand-in (a look-book figure, a test's marker).
            if (_agent == null)
            {
                Log.Warning("[Guest] " + Name + " has no navigation agent; it lives no visit", this);
                return;
            }
            _visitCts ??= CancellationTokenSource.CreateLinkedTokenSource(DestroyCancellationToken);
            _leavesByItself = false;
            Lifetime(_visitCts.Token).Forget(_onVisitFailed ??= e => Log.Exception(e, this));
        }

        // Ends the visit's token. A visit that walked out by itself has nothing left waiting on it, so its source is
        // reset for the next visit; a visit ended from outside is cancelled, and the next one gets a new source.
        private void EndVisitToken()
        {
            var cts = _visitCts;
            if (cts == null) return;
            if (_leavesByItself && cts.TryReset()) return;
            _visitCts = null;
            cts.Cancel();
            cts.Dispose();
        }

        /// <summary>
        /// Takes the guest out of the day for the pool: its visit token ends, the object goes inactive (out of the
        /// scene's queries, its agent off the navigation) and every piece of visit state is put back as built.
        /// </summary>
        internal void ReturnToPool()
        {
            EndVisitToken();
            SceneObject.SetActive(false);
            ResetVisitState();
            StartAgainOnEnable();
        }

        // Every field a visit changes, back to the value of a freshly built guest. Events are not raised: nothing
        // has changed for a guest that has not arrived yet.
        private void ResetVisitState()
        {
            if (IsSitting && _sitItem != null) StandUp(_sitItem);
            ReleaseRestPoints();
            if (_assignedRoom != null)
            {
                if (ReferenceEquals(_assignedRoom.AssignedGuest, this)) _assignedRoom.AssignedGuest = null;
                _assignedRoom = null;
            }
            _isQueued = false;
            _missingBaggage = false;
            _state = EState.Arriving;
            _wish = 0;
            _likeTimer = 0f;
            _likes = 0;
            _item = default;
            IsHighlighted = false;
            WaitServiceLikeState = ELike.None;
            IsSitting = false;
            _sitItem = null;
            DoubleLikeTime = 0f;
            LikeTime = 0f;
            NoLikeTime = 0f;
            DislikeLikeTime = 0f;
            _wishes.Clear();
            _candidates.Clear();
            _othersWishes.Clear();
            _boardGame = null;
            _piano = null;
            _matchInfo = null;
            _hotelInfo = null;
            _spawnIndex = -1;
            _leavesByItself = false;
            _visitBegun = false;
            ResetWalk();
            if (_agent != null) _agent.Enabled = true;
            GetComponent<GuestView>()?.ResetForReuse();
        }

        // The name at check-in, "Guest N (Room)", from the hotel's table when the spawner numbered the guest.
        private string CheckedInName(Room room)
        {
            if (_hotel != null && _spawnIndex >= 0 && _hotel.CheckedInGuestName(_spawnIndex, room) is { } cached) return cached;
            return Name + " (" + room.Name + ")";
        }
    }
}

namespace Larkmoor.ActionStage
{
    /// <summary>The spawner's guest names "Guest N", made once per number and kept for every later day.</summary>
    internal static class GuestNames
    {
        private static readonly object Gate = new();
        private static string[] _names = Array.Empty<string>();

        /// <summary>Makes the names up to <paramref name="count"/> now; the table only grows (hotels of parallel runs share it).</summary>
        public static string[] Prepare(int count)
        {
            lock (Gate)
            {
                var names = _names;
                if (count <= names.Length) return names;
                var grown = new string[count];
                Array.Copy(names, grown, names.Length);
                for (int i = names.Length; i < count; i++) grown[i] = string.Format("Guest {0}", i);
                _names = grown;
                return grown;
            }
        }

        public static string Spawned(int index)
        {
            var names = _names;
            if (index >= names.Length) names = Prepare(Math.Max(index + 1, names.Length * 2));
            return names[index];
        }
    }
}
