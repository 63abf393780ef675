/*
 * Drives a Typewriter and the Text beside it through frames of 1/60 s and checks how many letters
 * are out after each run. Make puts both components on one UI object; Show starts a line,
 * UIFixture.Step advances time, and the fixture's draw list tells what reached the screen. The
 * rate, the skip, the stable letter positions and the feed from a sequence's text track are tested
 * in turn.
 */
using Engine.Sequencing;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public class TypewriterTests
{
    private static (Typewriter Writer, Text Text) Make(UIFixture ui, float lettersPerSecond)
    {
        var o = UIObject.Create("Dialog", ui.Root);
        UIFixture.Place(o, 100, 100, 900, 200);
        var text = o.Add(new Text { Font = TextTests.LoadFont(), FontSize = 24 });
        var writer = o.Add(new Typewriter { LettersPerSecond = lettersPerSecond });
        return (writer, text);
    }

    private static int DrawnGlyphs(UIFixture ui)
    {
        // A frame has to run first, because the draw list only reflects a new text after a step.
        ui.Step();
        return ui.DrawList.Glyphs.Length;
    }

    [Theory]
    // text, letters per second, frames of 1/60 s, letters expected, done
    [InlineData("Hello", 60f, 3, 3, false)]
    [InlineData("Hello", 60f, 5, 5, true)]
    [InlineData("Hello", 60f, 30, 5, true)]
    [InlineData("Hi there", 60f, 7, 7, true)]                           // the space is no letter: 7 of them
    [InlineData("<color=#E5534B>Red</color> door", 60f, 2, 2, false)]   // tags take no time
    [InlineData("<color=#E5534B>Red</color> door", 60f, 7, 7, true)]
    [InlineData("<b>Bold</b>\nline", 30f, 10, 5, false)]               // 30 per second: one every other frame
    [InlineData("", 30f, 1, 0, true)]
    public void Letters_appear_at_the_set_rate_and_tags_spaces_and_breaks_take_no_time(string line, float rate, int frames, int letters, bool done)
    {
        using var ui = new UIFixture();
        var (writer, text) = Make(ui, rate);
        writer.Show(line);
        // Letters due are frames / 60 * rate: 10 frames at 30 per second give 5, the four of
        // "Bold" and the "l" of the next line.
        ui.Step(frames);
        Assert.Equal(letters, writer.VisibleLetters);
        Assert.Equal(done, writer.IsDone);
        Assert.Equal(letters, ui.DrawList.Glyphs.Length);
        Assert.Equal(line, text.Value); // the text itself stays whole
    }

    [Fact]
    public void Skipping_shows_every_letter_and_raises_done_once_per_text()
    {
        using var ui = new UIFixture();
        var (writer, _) = Make(ui, 10f);
        int done = 0;
        writer.Done += _ => done++;
        writer.Show("A longer line of dialog");
        // Three frames at 10 per second earn half a letter, so the skip starts from an unfinished
        // line.
        ui.Step(3);
        Assert.False(writer.IsDone);
        Assert.True(writer.VisibleLetters < writer.LetterCount);

        writer.SkipToEnd();
        writer.SkipToEnd();
        ui.Step(2);
        Assert.True(writer.IsDone);
        Assert.Equal(writer.LetterCount, writer.VisibleLetters);
        Assert.Equal(1, done);

        writer.Show("Next");
        // Drawing takes one frame, worth a sixth of a letter, so nothing of the new text may show
        // yet.
        Assert.Equal(0, DrawnGlyphs(ui));
        ui.Step(60);
        Assert.Equal(2, done);
        Assert.Equal(4, writer.VisibleLetters);
    }

    [Fact]
    public void Shown_letters_keep_their_places_as_more_appear()
    {
        using var ui = new UIFixture();
        var (writer, text) = Make(ui, 60f);
        writer.Show("Welcome to the old hotel, dear guest");
        ui.Step(4);
        // The copy is needed because the later step draws again.
        var early = ui.DrawList.Glyphs.ToArray();
        writer.SkipToEnd();
        ui.Step();
        var all = ui.DrawList.Glyphs;
        for (int i = 0; i < early.Length; i++) Assert.Equal(early[i].Position, all[i].Position);
        Assert.Equal(text.Layout.Glyphs.Length, all.Length);
    }

    [Fact]
    public void A_text_track_types_its_lines_through_the_typewriter_and_the_reveal_allocates_nothing()
    {
        using var ui = new UIFixture();
        var (writer, _) = Make(ui, 20f);
        var asset = new SequenceAsset();
        var track = asset.AddTrack(new TextTrack());
        track.AddText(0, 10, "<color=#1F6F78>Mr Finch</color>: the lift is stuck again, as ever on a Monday.");
        var player = new SceneObject("Director").Add(new SequencePlayer { Asset = asset });
        player.SetBinding(track, writer);
        player.Play();
        ui.Step(2);
        Assert.False(writer.IsDone);

        // The two frames before this bring the line in and start the reveal, so the count covers
        // only the steady typing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, writer.VisibleLetters); // the line arrived after the first frame's Update: 61 frames at 20 per second
    }
}
