/*
 * Checks the binders that copy model properties onto images, canvas groups, raw images and aspect
 * ratio fitters. A test takes a LookModel from its BindingFixture, creates a widget with Widget,
 * and attaches a binder to the same object with Bind, which normally performs the first bind.
 * Assigning a model property afterwards changes nothing on screen until RebindAll or Rebind is
 * called, so tests assign, rebind and then read the widget. The download test also replaces the
 * static URLToImageBinder.FetchFunc and must put it back.
 */
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Tests.Bindings;

/// <summary>
/// The properties are plain auto-properties and announce no change. Forgetting the rebind after an
/// assignment leaves the widget showing the previous value.
/// </summary>
public sealed class LookModel : APropertyBindableBehaviour
{
    [Bindable] public float Alpha { get; set; }
    [Bindable] public bool Flag { get; set; }
    [Bindable] public Color Tint { get; set; } = Color.White;
    [Bindable] public int Index { get; set; }
    [Bindable] public Phase Phase { get; set; }
    [Bindable] public Sprite? Icon { get; set; }
    [Bindable] public Texture2D? Picture { get; set; }
    [Bindable] public string? Url { get; set; }

    /// <summary>
    /// Makes RebindProperty callable from the tests, to refresh the binders of one property instead
    /// of the whole model.
    /// </summary>
    public void Rebind(string name) => RebindProperty(name);
}

public class GraphicBinderTests
{
    private static Sprite MakeSprite(int w = 4, int h = 4, string name = "s") => new(new Texture2D(w, h), name: name);

    /// <summary>
    /// Returns the object along with the widget because the binder has to be added to that same
    /// object; apart from the one test that sets Widget itself, the binders here are given no
    /// target.
    /// </summary>
    private static (T Widget, SceneObject Obj) Widget<T>(string name = "Widget") where T : Component, new()
    {
        var o = BindingFixture.Ui(name);
        return (o.Add(new T()), o);
    }

    /// <summary>
    /// Source is assigned before Add because binding happens during Add when the model is ready.
    /// The tests read the widget straight after this call.
    /// </summary>
    private static void Bind<T>(LookModel vm, string member, SceneObject o, T binder) where T : ABinder
    {
        binder.Source = new ABinder.BindSource(vm, member);
        o.Add(binder);
    }

    [Fact]
    public void Alphas_and_colours_follow_every_kind_of_rebind()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        // Holds binding back while the three binders are attached, so the first values arrive
        // together through MakeBindReadyAndRebindAll.
        vm.MakeBindUnready();
        var (image, o) = Widget<Image>();
        image.Color = Color.Red;
        Bind(vm, "Alpha", o, new GraphicAlphaBinder());
        var (group, g) = Widget<CanvasGroup>("Group");
        Bind(vm, "Alpha", g, new CanvasGroupAlphaBinder());
        Bind(vm, "Flag", g, new CanvasGroupAlphaBooleanBinder { False = 0.25f });

        vm.Alpha = 0.3f;
        vm.MakeBindReadyAndRebindAll();
        // Only the alpha channel is replaced; the red set on the image beforehand survives.
        Assert.Equal(new Color(1, 0, 0, 0.3f), image.Color);
        Assert.Equal(0.25f, group.Alpha); // the bool binder was attached later and binds last
        vm.Alpha = 0.6f;
        vm.Rebind("Alpha");
        Assert.Equal(0.6f, image.Color.A);
        vm.Flag = true;
        vm.RebindAll();
        // The alpha binder writes 0.6 to the same group during this pass, but the bool binder runs
        // after it and has the last word. Its True value was left at the default of 1.
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void The_colour_binder_skips_nearly_equal_colours_and_can_fix_the_alpha()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        var (image, o) = Widget<Image>();
        Bind(vm, "Tint", o, new GraphicColorBinder { UseCustomAlpha = true, CustomAlpha = 0.5f });
        Assert.Equal(new Color(1, 1, 1, 0.5f), image.Color);

        image.Color = Color.Black; // a marker: an unchanged colour must not be written again
        // Differs from the earlier white by about one millionth in blue. The image itself is black
        // at this moment and still stays untouched, so the comparison is made with the colour
        // bound before, not with the one the image shows.
        vm.Tint = new Color(1, 1, 1 - 1e-6f);
        vm.RebindAll();
        Assert.Equal(Color.Black, image.Color);
        vm.Tint = Color.Blue;
        vm.RebindAll();
        Assert.Equal(new Color(0, 0, 1, 0.5f), image.Color);
    }

    [Fact]
    public void Bool_colours_and_the_override_that_restores_the_previous_colour()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        var (image, o) = Widget<Image>();
        image.Color = Color.Blue;
        Bind(vm, "Flag", o, new GraphicColorBooleanOverrideBinder());
        var seen = new List<Color>();
        // The repeated true is the important step. If the second one saved the current colour
        // again, it would save the override's gray, and the last false would restore gray instead
        // of blue.
        foreach (var v in new[] { true, false, true, true, false })
        {
            vm.Flag = v;
            vm.RebindAll();
            seen.Add(image.Color);
        }
        Assert.Equal(new[] { Color.Gray, Color.Blue, Color.Gray, Color.Gray, Color.Blue }, seen);

        var (other, o2) = Widget<Image>("Other");
        vm.Flag = true;
        // Revert swaps the two choices, so true yields the colour otherwise used for false. No
        // colours are given, which makes the expected red a default of the binder.
        Bind(vm, "Flag", o2, new GraphicColorBooleanBinder { Revert = true });
        Assert.Equal(Color.Red, other.Color);
    }

    [Fact]
    public void Enumeration_and_index_colours()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        vm.Phase = Phase.Run;
        vm.Index = 1;
        var (image, o) = Widget<Image>();
        // Two pairs share the key 1, which is the value of Phase.Run. The later pair wins, hence
        // green and not red.
        Bind(vm, "Phase", o, new GraphicColorEnumBinder { StateObjects = new() { new(1, Color.Red), new(1, Color.Green), new(2, Color.Blue) } });
        Assert.Equal(Color.Green, image.Color);
        vm.Phase = Phase.Idle;
        vm.RebindAll();
        Assert.Equal(Color.Green, image.Color); // no pair: the colour stays

        var (indexed, o2) = Widget<Image>("Indexed");
        Bind(vm, "Index", o2, new GraphicColorStateBinder { Widget = indexed, StateObjects = new() { Color.Red, Color.Yellow } });
        Assert.Equal(Color.Yellow, indexed.Color);
        // Index 5 lies outside the list of two. The exception ends up in the log instead of
        // leaving RebindAll, and the last valid colour remains.
        vm.Index = 5;
        vm.RebindAll();
        Assert.Equal(Color.Yellow, indexed.Color);
        Assert.Contains(f.Log.Errors, e => e.Contains("ArgumentOutOfRangeException"));
    }

    [Fact]
    public void Sprite_binders_and_their_missing_sprite_options()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        var icon = MakeSprite();
        vm.Icon = icon;
        var (image, o) = Widget<Image>();
        Bind(vm, "Icon", o, new ImageBinder { Override = true, DisableOnNullSprite = true });
        // The options look at the image's own sprite, which the override leaves empty.
        Assert.Same(icon, image.OverrideSprite);
        Assert.Null(image.Sprite);
        Assert.False(image.Enabled);

        var (plain, o2) = Widget<Image>("Plain");
        // Without Override the sprite goes into the image's own Sprite, so the missing-sprite
        // option sees it and the object stays active until Icon becomes null.
        Bind(vm, "Icon", o2, new ImageBinder { DeactivateOnNullSprite = true });
        Assert.True(o2.ActiveSelf);
        vm.Icon = null;
        vm.RebindAll();
        Assert.False(o2.ActiveSelf);

        var (flagged, o3) = Widget<Image>("Flagged");
        var on = MakeSprite(name: "on");
        var off = MakeSprite(name: "off");
        // Flag is still false, and Revert turns that into the True sprite.
        Bind(vm, "Flag", o3, new ImageBooleanBinder { True = on, False = off, Revert = true });
        Assert.Same(on, flagged.Sprite);

        var (indexed, o4) = Widget<Image>("Indexed");
        vm.Index = 1;
        Bind(vm, "Index", o4, new ImageInt32Binder { Sprites = new() { on, off } });
        Assert.Same(off, indexed.Sprite);
        // One past the end of the two sprites: the index must be below Count, and an index that is
        // not leaves the sprite as it was.
        vm.Index = 2;
        vm.RebindAll();
        Assert.Same(off, indexed.Sprite);
    }

    [Fact]
    public void The_enumeration_sprite_binder_turns_transparent_without_a_sprite_and_restores_its_colour()
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        var run = MakeSprite(name: "run");
        var (image, o) = Widget<Image>();
        image.Color = Color.Yellow;
        // Phase starts at its zero value, for which there is no pair, so the first bind already
        // clears the image. The binder has to remember yellow before writing the transparent
        // colour, or it could not bring it back once a sprite is found.
        Bind(vm, "Phase", o, new ImageEnumBinder { StateObjects = new() { new(1, run) } });
        Assert.Null(image.Sprite);
        Assert.Equal(Color.Clear, image.Color);
        vm.Phase = Phase.Run;
        vm.RebindAll();
        Assert.Same(run, image.Sprite);
        Assert.Equal(Color.Yellow, image.Color);
    }

    [Theory]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(0.25f, true, 0.75f)]
    public void Fill_amounts(float value, bool reversed, float expected)
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        vm.Alpha = value;
        var (image, o) = Widget<Image>();
        // Reversed gives one minus the value: 0.25 becomes 0.75. Both are exact in binary, so the
        // comparison needs no tolerance.
        Bind(vm, "Alpha", o, new ImageFillAmountBinder { Reversed = reversed });
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(true, false, true)]    // defaults: hidden, last texture kept
    [InlineData(true, true, false)]    // cleared as well
    [InlineData(false, false, true)]
    public void Raw_images_and_a_missing_texture(bool disableOnNull, bool clear, bool keepsTexture)
    {
        using var f = new BindingFixture();
        var vm = f.Source<LookModel>();
        var picture = new Texture2D(2, 2);
        vm.Picture = picture;
        var (raw, o) = Widget<RawImage>();
        // The clear parameter is the opposite of IgnoreNullValue: clear = true lets the missing
        // texture through to the image. Hiding is decided separately by DisableOnNullValue.
        Bind(vm, "Picture", o, new RawImageBinder { DisableOnNullValue = disableOnNull, IgnoreNullValue = !clear });
        Assert.Same(picture, raw.Texture);
        EngineObject.DestroyImmediate(picture); // a destroyed texture counts as missing
        vm.RebindAll();
        Assert.Equal(!disableOnNull, raw.Enabled);
        Assert.Equal(keepsTexture, raw.Texture == picture);
    }

    [Fact]
    public void The_aspect_ratio_follows_the_sprite_and_a_missing_sprite_is_an_error()
    {
        using var f = new BindingFixture();
        Application.IsDevelopmentBuild = false;
        var vm = f.Source<LookModel>();
        // 200 by 100 gives a width to height ratio of 2, and this ratio must survive the later
        // null sprite.
        vm.Icon = MakeSprite(200, 100);
        var (fitter, o) = Widget<AspectRatioFitter>();
        Bind(vm, "Icon", o, new AspectRatioFitterSpriteRatioBinder());
        Assert.Equal(2f, fitter.AspectRatio);
        vm.Icon = null;
        vm.RebindAll();
        Assert.Equal(2f, fitter.AspectRatio);
        Assert.Contains("[AspectRatioFitterSpriteRatioBinder] - Bind: sprite is null", f.Log.Errors);
    }

    [Fact]
    public void Graphic_alpha_follows_object_activation()
    {
        using var f = new BindingFixture();
        var (image, o) = Widget<Image>();
        // The active alpha is applied as soon as the component is added, since the object is
        // already active; deactivating the object switches to the other value.
        o.Add(new ChangeGraphicAlphaOnObjectActivation { Widget = image, OnActive = 0.8f, OnInactive = 0.1f });
        Assert.Equal(0.8f, image.Color.A);
        o.SetActive(false);
        Assert.Equal(0.1f, image.Color.A);
    }

    [Fact]
    public void Image_downloads_keep_the_newest_request_and_free_the_textures_they_replace()
    {
        using var f = new BindingFixture();
        var pending = new Dictionary<string, TaskCompletionSource<Texture2D>>();
        // FetchFunc is static and outlives this test, so the previous function is kept here and
        // restored in the finally block even when an assertion fails.
        var previous = URLToImageBinder.FetchFunc;
        URLToImageBinder.FetchFunc = (url, ct) =>
        {
            // The task stays open until the test completes it, which lets the test choose the
            // order in which downloads finish. Entries are keyed by URL, so each request here uses
            // a different one.
            var tcs = new TaskCompletionSource<Texture2D>();
            pending[url] = tcs;
            return tcs.Task;
        };
        try
        {
            var vm = f.Source<LookModel>();
            var (image, o) = Widget<Image>();
            Bind(vm, "Url", o, new URLToImageBinder());
            Assert.Empty(pending); // an empty URL changes nothing
            Assert.Equal(Color.White, image.Color);

            vm.Url = "a";
            vm.RebindAll();
            // Gray marks a download in progress. The colour returns to white only when the newest
            // request has delivered.
            Assert.Equal(Color.Gray, image.Color);
            // Starts a second request while the first is still open, so that the older one can be
            // made to finish last.
            vm.Url = "b";
            vm.RebindAll();

            var a = new Texture2D(3, 3);
            var b = new Texture2D(5, 4);
            pending["b"].SetResult(b);
            // Stepping the fixture gives the binder its chance to pick up the finished task before
            // the image is read.
            f.Step();
            Assert.Equal(Color.White, image.Color);
            Assert.Same(b, image.Sprite!.Texture);
            Assert.Equal(new Rect(0, 0, 5, 4), image.Sprite.Rect);

            pending["a"].SetResult(a); // finishes last but is older: dropped and freed
            f.Step(2);
            Assert.Same(b, image.Sprite!.Texture);
            Assert.False(a.IsAlive);

            vm.Url = "c";
            vm.RebindAll();
            pending["c"].SetResult(new Texture2D(1, 1));
            f.Step(2);
            Assert.False(b.IsAlive); // the replaced download is freed
            Assert.Equal(1, image.Sprite!.Texture.Width);
        }
        finally
        {
            URLToImageBinder.FetchFunc = previous;
        }
    }
}
