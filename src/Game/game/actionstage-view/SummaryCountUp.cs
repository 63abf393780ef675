namespace Larkmoor.ActionStage.UI
{
    /// <summary>The numbers the day-end summary shows.</summary>
    public struct SummaryNumbers
    {
        public int TotalMoney;
        public int EarnedRawMoney;
        public int EarnedBonusMoney;
        public int ServedGuestsCount;
        public bool IsAchievedMoneyGoal;
        public bool IsAchievedGuestsGoal;
    }

    /// <summary>The day's results the summary counts up to.</summary>
    public readonly record struct DayResults(int RawMoney, int BonusMoney, int Money, int ServedGuests, int GoalGuests, long GoalMoney)
    {
        public static DayResults Of(Hotel hotel) =>
            new(hotel.RawMoney, hotel.BonusMoney, hotel.Money, hotel.ServedGuests, hotel.GoalGuests, hotel.GoalMoney);

        /// <summary>The summary of a lost day: the final numbers at once.</summary>
        public SummaryNumbers Final()
        {
            int total = BonusMoney + RawMoney;
            return new SummaryNumbers
            {
                TotalMoney = total,
                EarnedRawMoney = RawMoney,
                EarnedBonusMoney = BonusMoney,
                ServedGuestsCount = ServedGuests,
                IsAchievedGuestsGoal = ServedGuests >= GoalGuests,
                IsAchievedMoneyGoal = total >= GoalMoney,
            };
        }
    }

    /// <summary>
    /// The won day's count-up: guests one by one, then raw money, then bonus money. Each yielded value is the wait
    /// in seconds before the next change of <see cref="Numbers"/>; a positive wait is followed by a counting step (a
    /// coin sound), a zero one by a settling of the phase's final value. Every phase tests before stepping, so a
    /// result of 0 shows 0 without a step.
    /// </summary>
    public sealed class SummaryCountUp
    {
        public const float StartDelay = 0.2f;
        public const float GuestStep = 0.066f;
        public const float PhaseDelay = 0.5f;
        public const float MoneyStep = 0.033f;

        private readonly DayResults _results;
        private SummaryNumbers _numbers;

        public SummaryCountUp(DayResults results) => _results = results;

        public SummaryNumbers Numbers => _numbers;

        /// <summary>The steps; the numbers change when the enumerator moves on past each wait.</summary>
        public IEnumerable<(float Wait, bool Counted)> Steps()
        {
            _numbers = default;
            var r = _results;
            yield return (StartDelay, false);
            while (_numbers.ServedGuestsCount < r.ServedGuests)
            {
                yield return (GuestStep, true);
                _numbers.ServedGuestsCount++;
                _numbers.IsAchievedGuestsGoal = _numbers.ServedGuestsCount >= r.GoalGuests;
            }
            _numbers.ServedGuestsCount = r.ServedGuests;
            _numbers.IsAchievedGuestsGoal = r.ServedGuests >= r.GoalGuests;

            yield return (PhaseDelay, false);
            int rawStep = Math.Max(1, (int)(r.RawMoney * 0.03));
            while (_numbers.EarnedRawMoney < r.RawMoney)
            {
                yield return (MoneyStep, true);
                _numbers.EarnedRawMoney = (int)Math.Min((long)_numbers.EarnedRawMoney + rawStep, r.RawMoney);
                Total(r);
            }

            yield return (PhaseDelay, false);
            int bonusStep = Math.Max(1, (int)(r.BonusMoney * 0.06));
            while (_numbers.EarnedBonusMoney < r.BonusMoney)
            {
                yield return (MoneyStep, true);
                _numbers.EarnedBonusMoney = (int)Math.Min((long)_numbers.EarnedBonusMoney + bonusStep, r.BonusMoney);
                Total(r);
            }

            _numbers.TotalMoney = r.Money;
            _numbers.EarnedRawMoney = r.RawMoney;
            _numbers.EarnedBonusMoney = r.BonusMoney;
            _numbers.IsAchievedMoneyGoal = r.Money >= r.GoalMoney;
            yield return (0f, false);
        }

        private void Total(DayResults r)
        {
            _numbers.TotalMoney = _numbers.EarnedRawMoney + _numbers.EarnedBonusMoney;
            _numbers.IsAchievedMoneyGoal = _numbers.TotalMoney >= r.GoalMoney;
        }
    }
}
