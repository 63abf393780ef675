using System.Numerics;
using Corvel.Gdi;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.Profile;
using Debug = Corvel.Utils.Logger.Debug;
using static Corvel.UI.UIManager;

namespace Larkmoor.MetaStage.View.UI
{
    /// <summary>
    /// The shop as the level map reaches it before a day: whether a hotel has something to sell now, and the shop
    /// opened for a day (or for none) with its result.
    /// </summary>
    public interface IMapShop
    {
        /// <summary>Whether any upgrade of the hotel can be bought now.</summary>
        bool CanBuyAnything(HotelInfo hotel, PlayerProfile profile);

        /// <summary>Opens the shop and waits for it to close; true when the player left it with back (no day follows).</summary>
        Task<bool> Open(MetaStageView meta, byte? mandatoryItemId, EntityType matchId);
    }

    /// <summary>
    /// The level map: one point per day over a scrolling picture of the three hotels, the day number, the money,
    /// each hotel's popularity and stars. A click on the next day leads, through the shop when something can be
    /// bought or the hotel is not owned yet, to loading the day.
    /// </summary>
    [ExecutionOrder(1000)]
    public class GlobalMapWindow : SimpleOpenUIWindow<GlobalMapWindow>
    {
        public enum EMapPointState : byte { Closed = 1, Opened = 2, Next = 3 }

        public enum EMapPointType : byte { Normal = 0, StarUp = 1, CollectorsEdition = 2 }

        public const string GradeSeenKey = "GlobalMap_GradeSeen_{0}";
        public const string MatchWasCompleted = "MatchWasCompleted";
        public const string MatchIsClosed = "MatchIsClosed";

        /// <summary>The layout's design height and widest width; taller canvases scale the map up.</summary>
        public const float DesignHeight = 1080f;
        public const float MaxLayoutWidth = 5400f;

        /// <summary>How long the map shows a star-up or a new hotel bought in the shop before the day loads.</summary>
        public const float PurchaseShowSeconds = 3f;

        private CustomScrollRect? _scroll;
        private RectTransform? _scrollContent;
        private RectTransform? _buttonsLayout;
        private PlayerProfile? _profileCache;
        private Task? _mapPointClickedTask;
        private RectTransform? _canvasRect;
        private SceneObject? _uiBlocker;
        private IMapShop? _shop;
        private bool _subscribed;
        private bool _warnedNoShop;

        public CustomScrollRect? Scroll { get => _scroll; set => _scroll = value; }
        public RectTransform? ScrollContent { get => _scrollContent; set => _scrollContent = value; }
        public RectTransform? ButtonsLayout { get => _buttonsLayout; set => _buttonsLayout = value; }
        public SceneObject? UIBlocker { get => _uiBlocker; set => _uiBlocker = value; }

        /// <summary>The shop before a day; without one the map goes straight to the day.</summary>
        public IMapShop? Shop { get => _shop; set => _shop = value; }

        /// <summary>The last click flow (null before the first click).</summary>
        public Task? MapPointClickedTask => _mapPointClickedTask;

        private PlayerProfile Profile => _profileCache ?? Game.ProfileCache;

        private MetaStageView Meta => Manager as MetaStageView
            ?? throw new InvalidOperationException("[GlobalMapWindow] - the map's manager is not the meta stage view");

        // ----- bound values -----

        [Bindable] public int Day => Profile.Level;

        [Bindable] public int Money => (int)Math.Min(int.MaxValue, Profile.Money);

        [Bindable] public string BuildInfo => Application.Version;

        [Bindable]
        public bool MusicState
        {
            get => Game.Settings.MusicVolume.Get() > 0f;
            set
            {
                Game.Settings.MusicVolume.Set(value ? 1f : 0f);
                RebindProperty(nameof(MusicState));
            }
        }

        [Bindable] public bool HasGrade_H1(int grade) => HasGrade(1, grade);
        [Bindable] public bool HasGrade_H2(int grade) => HasGrade(2, grade);
        [Bindable] public bool HasGrade_H3(int grade) => HasGrade(3, grade);

        private bool HasGrade(byte hotel, int grade) => Profile.GetHotel(HotelId(hotel)).StarGrade >= grade;

        /// <summary>
        /// The hotel's popularity as the map shows it: its own (start plus bought upgrades) plus that of the latest
        /// day played there, or of its last day once the player has moved on; 5 for a hotel not reached yet.
        /// </summary>
        [Bindable]
        public int GetPopularity(int hotel)
        {
            var profile = Profile;
            if (hotel < 1 || hotel > profile.Hotels.Length) return 0;
            int own = profile.GetHotel(HotelId((byte)hotel)).GetPopularity();
            var latest = profile.LatestMatchPlayed;
            if (latest == EntityType.None || latest.SubCategory < hotel) return 5;
            var info = Game.Info;
            MatchInfo? reference;
            if (latest.SubCategory > hotel)
            {
                var group = info.Matches[(byte)hotel, 1]?.Group;
                reference = group != null ? info.Matches[(byte)hotel, (byte)group.Matches.Count] : null;
            }
            else reference = info.Get<MatchInfo>(latest);
            return own + (reference?.Popularity ?? 0);
        }

        /// <summary>True while the grade's animation has not been seen; a second after each call the mark is stored.</summary>
        [Bindable]
        public bool TryAnimateHotelGrade(int hotelGrade)
        {
            string key = string.Format(GradeSeenKey, hotelGrade);
            bool animate = Prefs.GetInt(key, 0) == 0;
            MarkGradeSeen(key).Forget(e => Debug.LogException(e, this));
            return animate;
        }

        private static async Task MarkGradeSeen(string key)
        {
            await FrameTask.Delay(1f);
            Prefs.SetInt(key, 1);
        }

        // ----- commands -----

        [Callable]
        public void OpenShopWindow()
        {
            if (_shop == null)
            {
                Log.Warning("[GlobalMapWindow] - OpenShopWindow: the shop is not part of the game yet", this);
                return;
            }
            _shop.Open(Meta, null, EntityType.None).Forget(e => Debug.LogException(e, this));
        }

        [Callable]
        public void Exit() => Close();

        public override bool TryGoBack() => false;

        // ----- show and hide -----

        public override void Show(bool fromHistory)
        {
            _profileCache = Game.ProfileCache;
            Subscribe();
            MakeBindUnready();
            base.Show(fromHistory);
            // Inactive sources too: the intro's end opens the map while the stage is hidden, and a map left unready
            // would never bind its day, popularity, stars and music once the stage shows again.
            foreach (var source in GetComponentsInChildren<APropertyBindableBehaviour>(true)) source.MakeBindReadyAndRebindAll();
        }

        public override void Hide(bool toHistory)
        {
            Unsubscribe();
            // Closed for good: a click flow still under way no longer holds the map's points.
            if (!toHistory) _mapPointClickedTask = null;
            base.Hide(toHistory);
        }

        protected override void OnDestroy()
        {
            Unsubscribe();
            base.OnDestroy();
        }

        private void Subscribe()
        {
            if (_subscribed || _profileCache == null) return;
            _profileCache.Saved += OnProfileSaved;
            _subscribed = true;
        }

        private void Unsubscribe()
        {
            if (!_subscribed) return;
            if (_profileCache != null) _profileCache.Saved -= OnProfileSaved;
            _subscribed = false;
        }

        private void OnProfileSaved(PlayerProfile _) => RebindAll();

        // ----- layout -----

        protected override void Update()
        {
            _canvasRect ??= GetComponentInParent<Canvas>(true)?.SceneObject.RectTransform();
            if (_canvasRect == null) return;
            var size = _canvasRect.Rect.Size;
            float s = ContentScale(size.Y);
            if (_scrollContent != null && _scrollContent.LocalScale.X != s) _scrollContent.LocalScale = new Vector3(s, s, s);
            if (_buttonsLayout != null)
            {
                float offset = size.X > MaxLayoutWidth ? MaxLayoutWidth - size.X : 0f;
                var delta = _buttonsLayout.SizeDelta;
                if (delta.X != offset) _buttonsLayout.SizeDelta = new Vector2(offset, delta.Y);
            }
        }

        /// <summary>The map's scale for a canvas of that height: taller than the design height scales up, else 1.</summary>
        public static float ContentScale(float canvasHeight) => canvasHeight > DesignHeight ? canvasHeight / DesignHeight : 1f;

        /// <summary>After half a second of game time, eases the map so that the point stands at the view's centre.</summary>
        public void ScrollTo(GlobalMapMatchPoint point) => ScrollToAsync(point).Forget(e => Debug.LogException(e, this));

        private async Task ScrollToAsync(GlobalMapMatchPoint point)
        {
            await FrameTask.Delay(0.5f);
            if (_scroll == null || _scrollContent == null || !point.IsAlive()) return;
            var local = _scrollContent.InverseTransformPoint(point.Transform.Position);
            // Measured from the content's lower left corner, which is where its scroll range starts.
            var rect = _scrollContent.Rect;
            float x = local.X - rect.X, y = local.Y - rect.Y;
            var view = _scroll.ViewRect.Rect.Size;
            float s = _canvasRect != null ? ContentScale(_canvasRect.Rect.Height) : 1f;
            _scroll.ScrollToPositionX(new Vector2(s * (x - view.X / 2f), s * (y - view.Y / 2f)), true);
        }

        // ----- clicks -----

        /// <summary>
        /// A point's click: ignored while the last click flow still runs (its confirmation, shop or day start),
        /// else the start of a new one.
        /// </summary>
        public void GlobalMapMatchPointOnClicked(GlobalMapMatchPoint point, EMapPointState state)
        {
            if (_mapPointClickedTask is { IsCompleted: false }) return;
            var flow = ClickFlow(point, state);
            _mapPointClickedTask = flow;
            flow.Forget(e => Debug.LogException(e, this));
        }

        private async Task ClickFlow(GlobalMapMatchPoint point, EMapPointState state)
        {
            switch (state)
            {
                case EMapPointState.Next when point.IsMatchForReplay:
                    bool yes = await Meta.ConfirmOpenReplayMatch.Open(null, null, EOpenType.Open).WaitResult();
                    if (yes) await PlayGuarded(point.MatchGroup, point.MatchIndex, true);
                    break;
                case EMapPointState.Next:
                    await PlayGuarded(point.MatchGroup, point.MatchIndex, false);
                    break;
                case EMapPointState.Opened:
                    Game.LogInfo(MatchWasCompleted);
                    break;
                default:
                    Game.LogInfo(MatchIsClosed);
                    break;
            }
        }

        // The day's flow runs inside the click flow, so a second click cannot start a second day; its failure is
        // logged here and frees the map.
        private async Task PlayGuarded(EntityType group, byte index, bool isReplay)
        {
            try { await PlayMatch(group, index, isReplay); }
            catch (Exception e) when (e is not OperationCanceledException) { Debug.LogException(e, this); }
        }

        /// <summary>
        /// Plays the group's day at <paramref name="matchIndex"/>: a replay loads at once; otherwise the shop comes
        /// first when it sells something now or the hotel is not owned, and a purchase there is shown for a moment.
        /// </summary>
        public async Task PlayMatch(EntityType matchGroup, byte matchIndex, bool isReplayMatch)
        {
            var info = Game.Info;
            var group = info.Get<MatchGroupInfo>(matchGroup)
                ?? throw new InvalidOperationException("[GlobalMapWindow] - PlayMatch: the design data has no day group " + matchGroup);
            var day = matchIndex < group.Matches.Count ? group.Matches[matchIndex] : null;
            if (day == null) throw new InvalidOperationException($"[GlobalMapWindow] - PlayMatch: the group {matchGroup} has no day at {matchIndex}");
            var meta = Meta;
            if (isReplayMatch)
            {
                await meta.LoadMatch(day);
                return;
            }

            var hotelInfo = info.Hotels[group.Hotel.Element]
                ?? throw new InvalidOperationException("[GlobalMapWindow] - PlayMatch: the design data has no hotel " + group.Hotel);
            var profile = Profile;
            var hotel = profile.GetHotel(group.Hotel);
            byte grade = hotel.StarGrade;
            bool bought = hotel.IsHotelBought;
            var shop = _shop;
            if (shop == null)
            {
                if (!_warnedNoShop) Log.Warning("[GlobalMapWindow] - PlayMatch: the shop is not part of the game yet, the day starts at once", this);
                _warnedNoShop = true;
            }
            else if (shop.CanBuyAnything(hotelInfo, profile))
            {
                byte? mandatory = day.LockMatchItemId is >= 0 and <= byte.MaxValue ? (byte)day.LockMatchItemId : null;
                if (await shop.Open(meta, mandatory, day.Id)) return;
            }
            else if (!bought)
            {
                if (await shop.Open(meta, null, day.Id)) return;
            }

            hotel = profile.GetHotel(group.Hotel);
            if (hotel.StarGrade != grade || hotel.IsHotelBought != bought)
            {
                _uiBlocker?.SetActive(true);
                try { await FrameTask.Delay(PurchaseShowSeconds); }
                finally { _uiBlocker?.SetActive(false); }
            }
            await meta.LoadMatch(day);
        }

        public static EntityType HotelId(byte hotel) => new(EEntity.World, 2, hotel);
    }
}
