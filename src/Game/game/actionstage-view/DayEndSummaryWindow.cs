/*
 * Presents the result of a finished day and returns the player's choice of replay or map.
 * Opener.Open passes the hotel and the outcome as one pair, which Show unpacks to fill in the
 * goals. On a lost day the final numbers appear at once; on a won day a cancellable task publishes
 * them step by step and rebinds the widgets. The buttons store the choice and close the window,
 * and GetResult hands that choice out.
 */
using Corvel.Audio;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Tasks;
using Larkmoor.Common.View;
using Larkmoor.Gdi.Matches;
using static Corvel.UI.UIManager;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// The day-end summary: the day's money, guests, likes and popularity against the goals, counted up on a won
    /// day, and the player's choice of replay or map.
    /// </summary>
    public class DayEndSummaryWindow : UIWindowEx, IUIWindowWithResult<DayEndSummaryWindow.EResult>
    {
        public enum EResult
        {
            Replay = 0,
            Map = 1,
        }

        public const int FirstDayPopularity = 5;

        private Hotel? _hotel;
        private bool _isWin;
        private EResult _result;
        /// <summary>
        /// Replaced as a whole, and the bindable counts read through it, so a change shows up after
        /// a rebind.
        /// </summary>
        private SummaryNumbers _numbers;
        private CancellationTokenSource? _countUp;

        /// <summary>The sound of each count-up step.</summary>
        public AudioItem CoinsEarn { get; set; }

        [Bindable] public int EarnedMoney => _numbers.EarnedRawMoney + _numbers.EarnedBonusMoney;
        [Bindable] public bool IsWin => _isWin;
        [Bindable] public int GoalMoney { get; private set; }
        [Bindable] public int TotalMoney => _numbers.TotalMoney;
        [Bindable] public int EarnedRawMoney => _numbers.EarnedRawMoney;
        [Bindable] public int EarnedBonusMoney => _numbers.EarnedBonusMoney;
        [Bindable] public int Likes { get; private set; }
        [Bindable] public int Popularity { get; private set; }
        [Bindable] public int GoalGuestsCount { get; private set; }
        [Bindable] public int ServedGuestsCount => _numbers.ServedGuestsCount;
        [Bindable] public int CurrentDay { get; private set; }
        [Bindable] public bool IsAchievedMoneyGoal => _numbers.IsAchievedMoneyGoal;
        [Bindable] public bool IsAchievedGuestsGoal => _numbers.IsAchievedGuestsGoal;

        /// <summary>Whether a count-up is running.</summary>
        public bool IsCounting => _countUp != null;

        public override void Show(bool fromHistory)
        {
            base.Show(fromHistory);
            _result = EResult.Replay;
            // Null or a differently typed pair fails here, after the result was reset but before
            // the hotel is touched.
            if (HistoryData is not ValueTuple<Hotel, bool> data)
                throw new InvalidCastException($"[DayEndSummaryWindow] - Show: the data {HistoryData} is not a (hotel, won) pair");
            (_hotel, _isWin) = data;
            GoalGuestsCount = _hotel.GoalGuests;
            // Capped before the cast, so a goal of 3,000,000,000 shows as 2,147,483,647 instead of
            // overflowing.
            GoalMoney = (int)Math.Min(_hotel.GoalMoney, int.MaxValue);
            Likes = _hotel.Likes;
            // The played day: the match itself tells its number, on a first play and on a replay alike.
            CurrentDay = _hotel.MatchDay;
            Popularity = PopularityOf(_hotel.MatchType.Info as MatchInfo);

            // A summary shown again restarts its numbers; the earlier count-up must not write over them.
            StopCountUp();
            var results = DayResults.Of(_hotel);
            if (_isWin)
            {
                _numbers = default;
                var cts = new CancellationTokenSource();
                // Stored before the call: the task runs synchronously up to its first wait, and
                // one that finished there could not clear a field set later.
                _countUp = cts;
                AnimateNumbers(new SummaryCountUp(results), cts.Token).Forget(e => Log.Exception(e));
            }
            else
            {
                _numbers = results.Final();
            }
            MakeBindReadyAndRebindAll();
        }

        public override void Hide(bool toHistory)
        {
            // A window that goes to history keeps counting; Show restarts the numbers if it comes
            // back.
            if (!toHistory) StopCountUp();
            base.Hide(toHistory);
        }

        protected override void OnDestroy()
        {
            StopCountUp();
            base.OnDestroy();
        }

        /// <summary>5 on the first day of a group, else the popularity this day adds over the day before.</summary>
        public static int PopularityOf(MatchInfo? match)
        {
            if (match == null) return 0;
            if (match.GroupIndex == 0 || match.Group == null) return FirstDayPopularity;
            // With popularity 12 today and 9 the day before, the day adds 3; a missing previous
            // entry counts as 0.
            var previous = match.Group.Matches[match.GroupIndex - 1];
            return match.Popularity - (previous?.Popularity ?? 0);
        }

        private void StopCountUp()
        {
            _countUp?.Cancel();
            _countUp = null;
        }

        private async Task AnimateNumbers(SummaryCountUp countUp, CancellationToken ct)
        {
            using var steps = countUp.Steps().GetEnumerator();
            bool more = steps.MoveNext();
            while (more)
            {
                var (wait, counted) = steps.Current;
                if (wait > 0f) await FrameTask.Delay(wait, ct: ct);
                // A step without a wait skips the delay, so cancellation is also checked here
                // before the numbers are written.
                if (ct.IsCancellationRequested) return;
                // The enumerator moves on before Numbers is read, so the state after the last step
                // is published too, even though MoveNext then returns false.
                more = steps.MoveNext();
                _numbers = countUp.Numbers;
                if (counted) CoinsEarn.PlayOneShot(this);
                RebindAll();
            }
            // A newer Show may have stored another source; clearing that one would make a running
            // count-up look finished and put it beyond StopCountUp's reach.
            if (_countUp?.Token == ct) _countUp = null;
        }

        [Callable]
        public void OnReplayClick()
        {
            _result = EResult.Replay;
            Close();
        }

        [Callable]
        public void OnMapClick()
        {
            _result = EResult.Map;
            Close();
        }

        /// <summary>The back key does not close the summary.</summary>
        public override bool TryGoBack() => false;

        public EResult GetResult() => _result;

        public class Opener : OpenerBase<DayEndSummaryWindow>
        {
            public Opener() { }

            public Opener(DayEndSummaryWindow window) : base(window) { }

            public Opener(Template template) : base(template) { }

            /// <summary>
            /// The pair must stay exactly (Hotel, bool), the type Show tests for.
            /// </summary>
            public ResultWindowHandle<EResult> Open(Hotel hotel, bool isWin, EOpenType openType) =>
                new(Open((hotel, isWin), openType));
        }
    }
}
