using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    // The guest spawner: while the day runs, a guest comes in through the exit whenever there are fewer guests
    // than rooms, one every few seconds.
    public partial class Hotel
    {
        public const float FirstGuestDelay = 2f;

        private readonly List<Template> _guestPrefabs = new();
        private readonly List<Guest> _spawnGuests = new();
        private int _spawnCounter;

        /// <summary>Guests spawned this day; they are named from "Guest 0" on.</summary>
        public int SpawnedGuests => _spawnCounter;

        /// <summary>Starts the spawner as a routine of the hotel; it ends when the day leaves Run.</summary>
        internal void StartSpawner() => StartCoroutine(SpawnGuests());

        public IEnumerator SpawnGuests()
        {
            while (_state < EState.Run) yield return null;
            var wait = new WaitForSeconds(FirstGuestDelay);
            yield return wait;
            _spawnCounter = 0;
            while (_state == EState.Run)
            {
                if (_isSpawnGuests && ActiveGuestCount() < _rooms.Length && SpawnGuest() == null) break;
                var delay = Match.DelayBetweenGuests;
                wait.Seconds = Rng.Range((float)delay.Min, delay.Max);
                yield return wait;
            }
            // No guest comes any more: the waiting figures go, and guests still inside are removed when they leave.
            DestroyGuestPool();
        }

        /// <summary>
        /// Draws a template from the bag; an empty bag is refilled with every template in a random order, so each
        /// is used once before any comes again.
        /// </summary>
        public Template GetGuestPrefab()
        {
            if (_guestPrefabs.Count == 0)
            {
                if (_guestPrefabsSet.Length == 0) throw new InvalidOperationException(NoGuestTemplatesMessage);
                _guestPrefabs.AddRange(_guestPrefabsSet);
                for (int i = _guestPrefabs.Count - 1; i > 0; i--)
                {
                    int j = Rng.Range(0, i + 1);
                    (_guestPrefabs[i], _guestPrefabs[j]) = (_guestPrefabs[j], _guestPrefabs[i]);
                }
            }
            var last = _guestPrefabs[^1];
            _guestPrefabs.RemoveAt(_guestPrefabs.Count - 1);
            return last;
        }

        // One guest at the exit, wired to the taps and the likes; null (with an error line) when the scene cannot spawn.
        internal Guest? SpawnGuest()
        {
            var exit = SceneObject.FindObjectOfType<Exit>();
            if (exit == null)
            {
                Log.Error("[Hotel]-[SpawnGuests] The scene has no Exit marker, no guest can come", this);
                return null;
            }
            var template = GetGuestPrefab();
            var guest = TakePooledGuest(template, exit.Transform.Position) ?? BuildGuest(template, exit.Transform.Position);
            if (guest == null) return null;
            guest.SceneObject.Name = GuestNames.Spawned(_spawnCounter);
            guest.SpawnIndex = _spawnCounter;
            _spawnCounter++;
            if (Rng.Value < Match.BaggageProbability) guest.MissingBaggage = true;
            // New or pooled, the guest begins its visit in its Start, later in this frame.
            return guest;
        }

        // A new guest of the template at the point, wired to the taps and the likes; null (with an error line) when
        // the template makes no guest.
        internal Guest? BuildGuest(Template template, Vector3 position)
        {
            var o = SceneObject.Instantiate(template, position, Quaternion.Identity);
            var guest = o.GetComponent<Guest>();
            if (guest == null)
            {
                Log.Error("[Hotel]-[SpawnGuests] The guest template " + o.Name + " has no Guest", this);
                Destroy(o);
                return null;
            }
            var clickable = o.GetComponent<Clickable>();
            if (clickable != null) clickable.Clicked += ItemOnClicked;
            TrackGuest(guest);
            guest.PoolTemplate = template;
            return guest;
        }

        // ----- the guest pool -----

        // Guests that have left, inactive, per template; a spawn of the template takes one back. Filled at the
        // start of the run and emptied (the figures destroyed) when no guest comes any more.
        private readonly Dictionary<Template, List<Guest>> _guestPool = new();
        private bool _poolsGuests;

        // The check-in names "Guest N (Room)", per spawn number and room index, made before the day needs them.
        private readonly List<string?[]> _checkedInNames = new();

        /// <summary>Guests waiting in the pool, over every template.</summary>
        public int PooledGuests
        {
            get
            {
                int count = 0;
                foreach (var pool in _guestPool.Values) count += pool.Count;
                return count;
            }
        }

        /// <summary>
        /// Builds the pool: for each template its share of the rooms and one more (guests never outnumber rooms), so the day's
        /// first spawns build nothing either; and the names of the spawns the day's length allows.
        /// </summary>
        internal void FillGuestPool()
        {
            DestroyGuestPool();
            _checkedInNames.Clear(); // the day's rooms may not be the last day's
            if (!_isSpawnGuests || _guestPrefabsSet.Length == 0 || _rooms.Length == 0) return;
            var exit = SceneObject.FindObjectOfType<Exit>();
            if (exit == null) return;
            _poolsGuests = true;
            if (_guestPrefabs.Capacity < _guestPrefabsSet.Length) _guestPrefabs.Capacity = _guestPrefabsSet.Length;
            // One more than the even share: a guest that stays long can meet the next of its template.
            int perTemplate = (_rooms.Length + _guestPrefabsSet.Length - 1) / _guestPrefabsSet.Length + 1;
            foreach (var template in _guestPrefabsSet)
            {
                var pool = PoolOf(template);
                for (int i = 0; i < perTemplate; i++)
                {
                    var guest = BuildGuest(template, exit.Transform.Position);
                    if (guest == null) break;
                    guest.PrepareWalk();
                    guest.GetComponent<GuestView>()?.PrepareScreenUI();
                    guest.SceneObject.SetActive(false);
                    pool.Add(guest);
                }
            }
            if (_match == null) return;
            int spawns = (int)Math.Ceiling(_match.MatchLength.TotalSeconds / Math.Max(1, _match.DelayBetweenGuests.Min)) + _rooms.Length;
            GuestNames.Prepare(spawns);
            for (int i = 0; i < spawns; i++)
                foreach (var room in _rooms) CheckedInGuestName(i, room);
        }

        /// <summary>
        /// Makes the day's flow state, command cancellation sources and the lists of the day's guest queries before the
        /// day needs them: each flow runs about once per guest and worker at a time, so a busy moment of a first day
        /// takes them from the pools, and no query's list grows the first time the hotel is that full.
        /// </summary>
        internal void ReserveDayFlows()
        {
            int atOnce = 2 * _rooms.Length + 4;
            PooledFlows.Reserve(typeof(Hotel).Assembly, atOnce);
            Command.ReserveSources();
            // Every guest and worker may wait at once, some on two waits (a walk and a patience timer).
            FrameTask.ReserveWaits(4 * atOnce);
            _frameGuests.EnsureCapacity(atOnce);
            _likeGuests.EnsureCapacity(atOnce);
            _dispatchGuests.EnsureCapacity(atOnce);
            _wantedItems.EnsureCapacity(atOnce);
            EngineRuntime.Current.Scenes.CollectObjectsOfType(_plants);
            _plants.Clear();
            Guest.ReserveQueryLists(atOnce);
        }

        /// <summary>Destroys the pooled figures; guests that leave after this are destroyed as before.</summary>
        internal void DestroyGuestPool()
        {
            _poolsGuests = false;
            foreach (var pool in _guestPool.Values)
            {
                foreach (var guest in pool)
                    if (guest.IsAlive()) Destroy(guest.SceneObject);
                pool.Clear();
            }
        }

        /// <summary>"Guest N (Room)" for the spawn number and one of the day's rooms, made once; null for another room.</summary>
        internal string? CheckedInGuestName(int spawnIndex, Room room)
        {
            int roomIndex = Array.IndexOf(_rooms, room);
            if (roomIndex < 0 || spawnIndex < 0) return null;
            while (_checkedInNames.Count <= spawnIndex) _checkedInNames.Add(new string?[_rooms.Length]);
            var row = _checkedInNames[spawnIndex];
            if (row.Length != _rooms.Length) _checkedInNames[spawnIndex] = row = new string?[_rooms.Length];
            return row[roomIndex] ??= GuestNames.Spawned(spawnIndex) + " (" + room.Name + ")";
        }

        private List<Guest> PoolOf(Template template)
        {
            if (!_guestPool.TryGetValue(template, out var pool)) _guestPool[template] = pool = new List<Guest>();
            return pool;
        }

        // A pooled guest of the template at the point, active and last among the scene's objects (where a new one
        // would be); null when the template has none waiting.
        internal Guest? TakePooledGuest(Template template, Vector3 position)
        {
            if (!_poolsGuests || !_guestPool.TryGetValue(template, out var pool)) return null;
            while (pool.Count > 0)
            {
                var guest = pool[^1];
                pool.RemoveAt(pool.Count - 1);
                if (!guest.IsAlive()) continue;
                var o = guest.SceneObject;
                o.Transform.Position = position;
                o.Transform.Rotation = Quaternion.Identity;
                if (o.Transform.Parent == null) o.Transform.SetAsLastSibling();
                o.SetActive(true);
                return guest;
            }
            return null;
        }

        // A guest that has left by itself goes back to its template's pool while the day pools guests. One removed
        // from outside is destroyed: its cancelled flows still unwind in later frames and would touch a reused guest.
        private bool TryPoolGuest(Guest guest)
        {
            if (guest.PoolTemplate == null || !guest.IsAlive() || guest.SceneObject.IsDestroyPending) return false;
            var pool = PoolOf(guest.PoolTemplate);
            if (pool.Contains(guest)) return true;
            if (!_poolsGuests || !guest.LeavesByItself) return false;
            guest.ReturnToPool();
            pool.Add(guest);
            return true;
        }

        private int ActiveGuestCount()
        {
            CollectActiveGuests(_spawnGuests);
            int count = _spawnGuests.Count;
            _spawnGuests.Clear();
            return count;
        }
    }
}
