/*
 * Runs the end-of-day count-up without real waiting and checks the numbers it shows. Run drains
 * SummaryCountUp.Steps() and records, for each yielded step, the wait, whether it counted and the
 * numbers at that moment; the tests then read these lists. The counting has to finish on the same
 * values that DayResults.Final() computes at once, which the lost-day test checks on its own.
 */
using Larkmoor.ActionStage.UI;

namespace Game.Tests.ActionStageView;

public class SummaryCountUpTests
{
    private static (List<SummaryNumbers> Shown, List<float> Waits, int Sounds) Run(DayResults results)
    {
        var countUp = new SummaryCountUp(results);
        var shown = new List<SummaryNumbers>();
        var waits = new List<float>();
        int sounds = 0;
        foreach (var (wait, counted) in countUp.Steps())
        {
            waits.Add(wait);
            if (counted) sounds++;
            shown.Add(countUp.Numbers);
        }
        // The iterator can still change the numbers after its last yield, so they are taken once
        // more when it has ended.
        shown.Add(countUp.Numbers);
        return (shown, waits, sounds);
    }

    // raw, bonus, served, guest goal, money goal -> guest steps, raw steps, bonus steps
    [Theory]
    [InlineData(0, 0, 0, 5, 0, 0, 0, 0)]
    [InlineData(100, 0, 3, 3, 100, 3, 34, 0)]
    [InlineData(20, 10, 2, 5, 30, 2, 20, 10)]
    [InlineData(1000, 500, 12, 10, 1200, 12, 34, 17)]
    public void Each_phase_tests_before_it_steps_and_ends_on_the_results(int raw, int bonus, int served, int goalGuests, int goalMoney,
        int guestSteps, int rawSteps, int bonusSteps)
    {
        var results = new DayResults(raw, bonus, raw + bonus, served, goalGuests, goalMoney);
        var (shown, waits, sounds) = Run(results);

        // Waits are told apart by value alone, so the delay constants have to differ for these
        // counts to hold. In the last row 1000 raw takes 34 steps and 500 bonus takes 17, which
        // fits a stride of 30 with a shorter last step.
        Assert.Equal(guestSteps, waits.Count(w => w == SummaryCountUp.GuestStep));
        Assert.Equal(rawSteps + bonusSteps, waits.Count(w => w == SummaryCountUp.MoneyStep));
        Assert.Equal(guestSteps + rawSteps + bonusSteps, sounds);
        Assert.Equal(SummaryCountUp.StartDelay, waits[0]);
        // Both pauses occur even when there is nothing to count, as in the all-zero row.
        Assert.Equal(2, waits.Count(w => w == SummaryCountUp.PhaseDelay));

        // Shown numbers never go down and never pass the results.
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i].ServedGuestsCount >= shown[i - 1].ServedGuestsCount);
            Assert.True(shown[i].EarnedRawMoney >= shown[i - 1].EarnedRawMoney);
            Assert.True(shown[i].EarnedBonusMoney >= shown[i - 1].EarnedBonusMoney);
            Assert.InRange(shown[i].ServedGuestsCount, 0, served);
            Assert.InRange(shown[i].EarnedRawMoney, 0, raw);
            Assert.InRange(shown[i].EarnedBonusMoney, 0, bonus);
        }
        var end = shown[^1];
        Assert.Equal(results.Final(), end);
    }

    [Theory]
    [InlineData(4, 5, false)]
    [InlineData(5, 5, true)]
    [InlineData(7, 5, true)]
    [InlineData(0, 0, true)]
    public void Guests_mark_is_reached_only_when_served_guests_reach_the_goal(int served, int goal, bool achieved)
    {
        var (shown, _, _) = Run(new DayResults(10, 0, 10, served, goal, 10));
        Assert.Equal(achieved, shown[^1].IsAchievedGuestsGoal);
        // The first entry is the reset state shown during the opening wait.
        Assert.All(shown.Skip(1), n => Assert.Equal(n.ServedGuestsCount >= goal, n.IsAchievedGuestsGoal));
    }

    [Fact]
    public void Money_mark_turns_on_during_the_count_when_the_total_reaches_the_goal()
    {
        // Raw money alone stops at 100, so the goal of 120 is crossed only once 20 of the bonus is
        // counted.
        var (shown, _, _) = Run(new DayResults(100, 50, 150, 1, 1, 120));
        int first = shown.FindIndex(n => n.IsAchievedMoneyGoal);
        // FindIndex gives -1 when the mark never turns on, and 0 would mean it was on before
        // counting began.
        Assert.True(first > 0);
        Assert.True(shown[first].TotalMoney >= 120);
        Assert.True(shown[first - 1].TotalMoney < 120);
        Assert.All(shown.Skip(first), n => Assert.True(n.IsAchievedMoneyGoal));
    }

    [Theory]
    [InlineData(50, 20, 6, 6, 70, true, true)]
    [InlineData(50, 20, 5, 6, 71, false, false)]
    [InlineData(0, 0, 0, 0, 0, true, true)]
    public void A_lost_day_shows_its_final_numbers_and_marks_at_once(int raw, int bonus, int served, int goalGuests, int goalMoney, bool guestsMark, bool moneyMark)
    {
        // 70 of 71 money and 5 of 6 guests miss their marks; equal values, even 0 of 0, reach
        // them.
        var n = new DayResults(raw, bonus, raw + bonus, served, goalGuests, goalMoney).Final();
        Assert.Equal((raw + bonus, raw, bonus, served), (n.TotalMoney, n.EarnedRawMoney, n.EarnedBonusMoney, n.ServedGuestsCount));
        Assert.Equal((guestsMark, moneyMark), (n.IsAchievedGuestsGoal, n.IsAchievedMoneyGoal));
    }
}
