/*
 * Tests binders that write numbers into Text components: whole and decimal formatting, counting
 * towards a new value, a pair shown in two texts, and rebinding without allocation. Label puts a
 * Text and a binder on one new object and returns the Text, whose Value the tests read. Formatting
 * shows right after the first bind; a count needs a rebind and stepped frames, and is checked part
 * way and past its end.
 */
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

public sealed class ScoreModel : APropertyBindableBehaviour
{
    [Bindable] public int Money { get; set; }
    [Bindable] public float Rating { get; set; }
    [Bindable] public (int, int) Guests { get; set; }

    public void Rebind(string name) => RebindProperty(name);
}

public class NumericTextBinderTests
{
    /// <summary>
    /// The Text is added first because adding the binder already writes to the Text on the same
    /// object.
    /// </summary>
    private static Text Label<TBinder>(ScoreModel vm, string member, TBinder binder) where TBinder : ABinder
    {
        var o = BindingFixture.Ui(member);
        var text = o.Add(new Text());
        binder.Source = new ABinder.BindSource(vm, member);
        o.Add(binder);
        return text;
    }

    [Fact]
    public void Number_texts_follow_every_kind_of_rebind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.MakeBindUnready();
        var money = Label(vm, "Money", new RichTextInt32Binder());
        var rating = Label(vm, "Rating", new RichTextSingleBinder { PointDigits = 1 });
        Assert.Equal("", money.Value);

        vm.Money = 120;
        // 4.25 lies exactly between 4.2 and 4.3 and goes to the even digit; 0.125 to 0.12 and 3.5
        // to 4 in the decimal table follow the same rule.
        vm.Rating = 4.25f;
        vm.MakeBindReadyAndRebindAll();
        Assert.Equal(("120", "4.2"), (money.Value, rating.Value));

        vm.Money = 7;
        vm.Rebind("Money");
        Assert.Equal("7", money.Value);

        vm.Rating = 3f;
        vm.RebindAll();
        Assert.Equal("3.0", rating.Value);
    }

    /// <summary>
    /// Padding counts digits without the sign, so -7 becomes -007, and a placeholder replaces zero
    /// entirely. When a number exceeds the capacity its leading digits are dropped: 12345678 has
    /// eight, and 2345678 is left.
    /// </summary>
    [Theory]
    [InlineData(7, 3, "", 7, "007")]
    [InlineData(-7, 3, "", 7, "-007")]
    [InlineData(0, 3, "", 7, "000")]
    [InlineData(0, 0, "-", 7, "-")]
    [InlineData(1234567, 0, "", 7, "1234567")]
    [InlineData(12345678, 0, "", 7, "2345678")]
    public void Whole_numbers(int value, int minSize, string placeholder, int capacity, string expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Money = value;
        var text = Label(vm, "Money", new RichTextInt32Binder { StringMinSize = minSize, ZeroPlaceholder = placeholder, MutStringCapacity = capacity });
        Assert.Equal(expected, text.Value);
    }

    /// <summary>
    /// The expected texts fit seven characters: the prefix is kept and the number gives way, so $
    /// leaves room for six digits of 12345678. With its postfix, 12 would take eight.
    /// </summary>
    [Theory]
    [InlineData("$", "", 123, "$123")]
    [InlineData("$", "", 12345678, "$345678")]
    [InlineData("", " coins", 12, "12")]    // the postfix no longer fits and is left out whole
    [InlineData("x", "!", 12, "x12!")]
    public void Whole_numbers_with_prefix_and_postfix(string prefix, string postfix, int value, string expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Money = value;
        var text = Label(vm, "Money", new RichTextInt32BinderExt { Prefix = prefix, Postfix = postfix });
        Assert.Equal(expected, text.Value);
    }

    [Theory]
    [InlineData(0.125f, 2, "0.12")]
    [InlineData(-0.001f, 2, "-0.00")]
    [InlineData(1234.5f, 2, "1234.50")]
    [InlineData(2.5f, 2, "2.50")]
    [InlineData(0f, 2, "0.00")]
    [InlineData(3.5f, 0, "4")]
    public void Decimal_numbers(float value, int digits, string expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Rating = value;
        var text = Label(vm, "Rating", new RichTextSingleBinder { PointDigits = digits });
        Assert.Equal(expected, text.Value);
        // ~1234.50 has eight characters, hence the larger capacity.
        var ext = Label(vm, "Rating", new RichTextSingleBinderExt { PointDigits = digits, Prefix = "~", MutStringCapacity = 9 });
        Assert.Equal("~" + expected, ext.Value);
    }

    [Fact]
    public void Counts_run_on_unscaled_time_up_slowly_and_down_quickly()
    {
        using var f = new BindingFixture();
        // Game time all but stops here, so the count can finish only if it runs on unscaled time.
        Time.TimeScale = 0.00001f; // the pause
        var vm = f.Source<ScoreModel>();
        vm.Money = 10;
        var binder = new RichTextInt32Binder { UseTween = true, TweenEaseType = Engine.Tweens.Ease.Linear };
        var text = Label(vm, "Money", binder);
        Assert.Equal("10", text.Value); // the first bind never counts

        vm.Money = 50;
        vm.Rebind("Money");
        // Half the time of a linear count gives half the way: 10 + 40 / 2 = 30. Counting down does
        // the same from 50 in a third of the time. The one extra frame in the second step absorbs
        // rounding in the sum of frame times.
        f.Step(45, 1f / 60f); // 0.75 s of 1.5
        Assert.Equal("30", text.Value);
        f.Step(46, 1f / 60f);
        Assert.Equal("50", text.Value);
        Assert.False(binder.IsCounting);

        vm.Money = 10;
        vm.Rebind("Money");
        f.Step(15, 1f / 60f); // 0.25 s of 0.5
        Assert.Equal("30", text.Value);
        f.Step(16, 1f / 60f);
        Assert.Equal("10", text.Value);
    }

    [Fact]
    public void A_new_value_stops_the_running_count_so_the_text_ends_at_the_latest_value()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        var binder = new RichTextInt32Binder { UseTween = true, ZeroPlaceholder = "-" };
        var text = Label(vm, "Money", binder);
        Assert.Equal("-", text.Value);

        vm.Money = 100;
        vm.Rebind("Money"); // counts from 0 after the placeholder
        f.Step(10);
        vm.Money = 20;
        vm.Rebind("Money");
        // The extra frames give a first count left running the chance to overwrite the latest
        // value.
        f.Step(200);
        Assert.Equal("20", text.Value);

        vm.Money = 500;
        vm.Rebind("Money");
        f.Step(10);
        // Zero arrives in the middle of a count, and the end must still be the placeholder instead
        // of 0.
        vm.Money = 0;
        vm.Rebind("Money");
        f.Step(200);
        Assert.Equal("-", text.Value);
    }

    [Fact]
    public void Start_from_zero_counts_every_change_from_zero()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Money = 40;
        var text = Label(vm, "Money", new RichTextInt32Binder { UseTween = true, StartFromZero = true, TweenEaseType = Engine.Tweens.Ease.Linear });
        vm.Money = 60;
        vm.Rebind("Money");
        f.Step(1, 0.375f); // a quarter of 1.5 s
        // 60 / 4 = 15; counting from the old 40 would give 45.
        Assert.Equal("15", text.Value);
    }

    [Fact]
    public void The_pair_binder_fills_a_top_and_a_bottom_text()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Guests = (0, 12);
        var o = BindingFixture.Ui("Bar");
        var top = o.Add(new Text());
        // The bottom text sits two levels down, so the binder has to search below its direct
        // children.
        var bottom = BindingFixture.Ui("Inner", BindingFixture.Ui("Row", o.Transform).Transform).Add(new Text());
        o.Add(new PropertyBarRichTextInt32Binder { Source = new(vm, "Guests"), ZeroPlaceholder = "-", StringMinSize = 2 });
        Assert.Equal(("-", "12"), (top.Value, bottom.Value));
        // Padding to two digits makes 3 into 03, while the placeholder stays unpadded.
        vm.Guests = (3, 0);
        vm.RebindAll();
        Assert.Equal(("03", "-"), (top.Value, bottom.Value));
    }

    [Fact]
    public void Numbers_rebound_every_frame_allocate_nothing()
    {
        using var f = new BindingFixture();
        var vm = f.Source<ScoreModel>();
        vm.Money = 100;
        vm.Rating = 1f;
        var money = Label(vm, "Money", new RichTextInt32BinderExt { Prefix = "$" });
        var rating = Label(vm, "Rating", new RichTextSingleBinder());
        var pairObject = BindingFixture.Ui("Pair");
        var pair = pairObject.Add(new Text());
        BindingFixture.Ui("Bottom", pairObject.Transform).Add(new Text());
        pairObject.Add(new PropertyBarRichTextInt32Binder { Source = new(vm, "Guests") });
        // Warm-up rounds let buffers and first-time work allocate before the measurement.
        for (int i = 0; i < 20; i++) { vm.Money++; vm.Rating += 0.5f; vm.RebindAll(); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            vm.Money = 1000 + i;
            vm.Rating = i * 0.25f;
            vm.Guests = (i, 2 * i);
            vm.RebindAll();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(f.Log.Problems);
        // The last round has i = 199: 1000 + 199 = 1199, 199 * 0.25 = 49.75, and 199 as the first
        // of the pair.
        Assert.Equal("$1199", money.Value);
        Assert.Equal("49.75", rating.Value);
        Assert.Equal("199", pair.Value);
    }
}
