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
                if (_isSpawnGuests && ActiveGuestCount() < _rooms.Length && SpawnGuest() == null) yield break;
                var delay = Match.DelayBetweenGuests;
                wait.Seconds = Rng.Range((float)delay.Min, delay.Max);
                yield return wait;
            }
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
        private Guest? SpawnGuest()
        {
            var exit = SceneObject.FindObjectOfType<Exit>();
            if (exit == null)
            {
                Log.Error("[Hotel]-[SpawnGuests] The scene has no Exit marker, no guest can come", this);
                return null;
            }
            var o = SceneObject.Instantiate(GetGuestPrefab(), exit.Transform.Position, Quaternion.Identity);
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
            o.Name = string.Format("Guest {0}", _spawnCounter);
            _spawnCounter++;
            if (Rng.Value < Match.BaggageProbability) guest.MissingBaggage = true;
            return guest;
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
