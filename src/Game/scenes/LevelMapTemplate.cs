/*
 * Builds the map window entirely in code and ties it to live data through binders that name
 * members of the window, its header and its day points. Build reads the bands, lays them left to
 * right at a running x offset, gives each a picture, points and a plate, then adds the header and
 * returns the window inactive with its references set. Days count on across the bands, while a
 * point's index starts again at 0 in each. The audio manager must exist before Build runs, or the
 * points get no sounds. Loaded icons stay in a static cache that outlives a single build.
 * GradeStarPop animates a star on the plates.
 */
using System.Numerics;
using System.Text.Json;
using Corvel.Audio;
using Corvel.Gdi;
using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using Engine.Audio;
using Engine.Storage;
using Engine.Tweens;
using Engine.UI;
using Larkmoor.MetaStage.View;
using Larkmoor.MetaStage.View.UI;
using static Larkmoor.MetaStage.View.UI.GlobalMapWindow;

namespace Larkmoor.Scenes;

/// <summary>
/// The level map window: the three hotel pictures side by side in a horizontal scroll view, a point on the road
/// for every day, a plate per hotel with its name, stars and popularity, and a header strip with back, day, money,
/// shop, music and settings. The pictures and the points' places come from content/images/map (drawn by
/// tools/art/make_map_art.py).
/// </summary>
public static class LevelMapTemplate
{
    public const string Folder = "images/map/";
    public const string PointsFile = Folder + "points.json";
    /// <summary>
    /// Sizes the click area, shadow and faces together; the glow is 30 larger (94) and the inner
    /// fill 10 smaller (54). Badge offsets in BuildPoint are fixed numbers, so they need adjusting
    /// by hand if this changes.
    /// </summary>
    public const float PointSize = 64f;
    public const float HeaderHeight = 92f;

    /// <summary>
    /// Serves both as the face of a closed day and as the unlit star on a plate.
    /// </summary>
    private static readonly Color Muted = Color.Hex("#C9BFB2");
    private static readonly Color MutedText = Color.Hex("#8C8174");

    /// <summary>One hotel band of the map: its picture and the centres of its day points (pixels from the top left).</summary>
    public sealed record Band(int Hotel, string Image, float Width, float Height, Vector2[] Points);

    /// <summary>The bands as the generator wrote them, in hotel order.</summary>
    public static IReadOnlyList<Band> ReadBands()
    {
        // The document is disposed on return, so everything is copied into Band records first. A
        // missing property throws; there are no defaults.
        using var doc = JsonDocument.Parse(PackagedFiles.ReadAllText(PointsFile));
        var bands = new List<Band>();
        // File order is kept and nothing sorts by hotel, so the order of this array decides both
        // the left-to-right layout and the day numbers.
        foreach (var b in doc.RootElement.GetProperty("Bands").EnumerateArray())
        {
            var points = new List<Vector2>();
            foreach (var p in b.GetProperty("Points").EnumerateArray())
                points.Add(new Vector2(p[0].GetSingle(), p[1].GetSingle()));
            bands.Add(new Band(b.GetProperty("Hotel").GetInt32(), b.GetProperty("Image").GetString()!,
                b.GetProperty("Width").GetSingle(), b.GetProperty("Height").GetSingle(), points.ToArray()));
        }
        return bands;
    }

    /// <summary>Builds the map window under the stage (inactive until opened).</summary>
    public static GlobalMapWindow Build(Transform parent)
    {
        var root = UIObject.CreateStretched("Global Map Window", parent);
        root.Add(new Image { Color = Color.Hex("#FBEBD8") });
        // Created before the bands are laid out because the plates and header bind to this
        // instance.
        var window = root.Add(new GlobalMapWindow { Shop = new MapShop() });
        var sfx = SfxLibrary();

        var bands = ReadBands();
        float width = 0, height = 0;
        foreach (var b in bands)
        {
            // Widths add up and the tallest band sets the height: bands of 1000x600 and 1200x700
            // give content of 2200x700. With no bands the content is 0x0.
            width += b.Width;
            height = MathF.Max(height, b.Height);
        }

        var view = UIObject.CreateStretched("Scroll View", root.Transform);
        var scroll = view.Add(new CustomScrollRect { Vertical = false, Movement = ScrollRect.MovementType.Clamped, ScrollSensitivity = 40f });
        var viewport = UIObject.CreateStretched("Viewport", view.Transform);
        viewport.Add(new RectMask2D());
        // Fully transparent, yet still a target for the pointer, unlike the pictures, which switch
        // RaycastTarget off. A drag that starts between the points thus has something to hit.
        viewport.Add(new Image { Color = Color.White with { A = 0f } });
        // Anchor and pivot are both at the middle of the left side, so the map starts at the first
        // hotel and is centred vertically; a taller viewport leaves equal gaps above and below.
        var content = Ui.Box("Content", viewport.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(width, height)).RectTransform();
        scroll.Content = content;
        scroll.Viewport = viewport.RectTransform();

        // Siblings draw in creation order, so the three layers must be made in this sequence:
        // pictures at the back, then points, then plates.
        var pictures = UIObject.CreateStretched("Pictures", content);
        var layout = UIObject.CreateStretched("Buttons Layout", content);
        var plates = UIObject.CreateStretched("Hotel Plates", content);
        float x0 = 0;
        // Not reset per band: if the first band has 5 points, the second band's first point is day
        // 6 with index 0.
        int day = 1;
        foreach (var band in bands)
        {
            // Anchored and pivoted at the bottom left, so bands of unequal height share a ground
            // line.
            var picture = Ui.Box("Hotel " + band.Hotel, pictures.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x0, 0), new Vector2(band.Width, band.Height));
            // The path is used just as the points file gives it, without Folder in front. A
            // missing picture is logged and the band is still built, so its days remain playable
            // and later bands keep their places.
            var texture = Resources.Load<Texture2D>(band.Image);
            if (texture == null) Log.Error("[LevelMapTemplate] The map picture " + band.Image + " is missing");
            picture.Add(new RawImage { Texture = texture, RaycastTarget = false });
            // On a screen of another shape the sky and the ground run on past the picture's edges.
            Edge(pictures.Transform, "Sky " + band.Hotel, texture, new Vector2(x0, band.Height), band.Width, new Rect(0f, 1f - EdgeRow, 1f, EdgeRow));
            // The strip's pivot is its bottom left corner, so y = -400 puts its top edge at 0,
            // flush with the bottom of the picture.
            Edge(pictures.Transform, "Ground " + band.Hotel, texture, new Vector2(x0, -EdgeLength), band.Width, new Rect(0f, 0f, 1f, EdgeRow));

            // The hotel number and the point index are both narrowed to bytes. A band can hold at
            // most 256 points, since index 256 would wrap to 0 and repeat the first match.
            var group = new EntityType(EEntity.Match, (byte)band.Hotel, 0);
            for (int i = 0; i < band.Points.Length; i++)
            {
                // The file measures y down from the top, the layout up from the bottom. In a band
                // 600 high that starts at x 1000, the point (100, 150) lands at (1100, 450).
                var at = new Vector2(x0 + band.Points[i].X, band.Height - band.Points[i].Y);
                BuildPoint(layout.Transform, group, (byte)i, day++, at, sfx);
            }
            // The plate's top is 112 below the picture's top. Where the picture's top meets the
            // window's, that clears the 92 high header and its 6 high gold edge by 14.
            BuildPlate(plates.Transform, window, band.Hotel, new Vector2(x0 + 40, band.Height - 112));
            x0 += band.Width;
        }

        // Added after the scroll view so that the strip draws over the map, which runs on beneath
        // it.
        BuildHeader(root.Transform, window);

        // Last child of the root, so while active it lies over the map and the header alike and
        // takes their clicks. It starts switched off and is handed to the window below.
        var blocker = UIObject.CreateStretched("UI Blocker", root.Transform);
        blocker.Add(new Image { Color = Palette.Slate with { A = 0.08f } });
        blocker.SetActive(false);

        window.Scroll = scroll;
        window.ScrollContent = content;
        window.ButtonsLayout = layout.RectTransform();
        window.UIBlocker = blocker;
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// EdgeRow is a fraction of the texture's height, a thin slice stretched over EdgeLength units.
    /// As the content is centred, 400 on each side covers a viewport up to 800 taller than a
    /// full-height band.
    /// </summary>
    private const float EdgeLength = 400f, EdgeRow = 0.001f;

    private static void Edge(Transform parent, string name, Texture2D? texture, Vector2 at, float width, Rect uv)
    {
        var o = Ui.Box(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, at, new Vector2(width, EdgeLength));
        o.Add(new RawImage { Texture = texture, UvRect = uv, RaycastTarget = false });
    }

    /// <summary>
    /// Looked up once per Build and passed to each point. Null, for want of a manager or of the
    /// library, is allowed: BuildPoint then leaves both sounds at their default.
    /// </summary>
    private static AudioLibrary? SfxLibrary()
    {
        var audio = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true);
        return audio != null ? GameAudio.Library(audio, GameAudio.SfxLibraryName) : null;
    }

    // ----- points -----

    private static void BuildPoint(Transform layout, EntityType group, byte index, int day, Vector2 at, AudioLibrary? sfx)
    {
        // Pivoted at its centre, so the point sits exactly on the road position it was given.
        var o = Ui.Box($"Day {day}", layout, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), at, new Vector2(PointSize, PointSize));
        // This invisible disc is what receives the click; the shadow, faces and badges above it
        // all have RaycastTarget off so that they don't get in its way.
        var hit = o.Add(new Image { Sprite = UiSprites.Disc, Color = Color.White with { A = 0f } });
        // The match is identified by group and index only. The running day number is used just for
        // the object's name and the printed label.
        var point = o.Add(new GlobalMapMatchPoint
        {
            MatchGroup = group,
            MatchIndex = index,
            MatchReadySfx = sfx != null ? new AudioItem(sfx, GameAudio.Sfx.Click) : default,
            MatchNotReadySfx = sfx != null ? new AudioItem(sfx, GameAudio.Sfx.ClickSoft) : default,
        });
        // No transition, because a tint would act on the transparent hit disc and not on the
        // visible face.
        var button = o.Add(new Button { TargetGraphic = hit, Transition = SelectionTransition.None });
        _ = button;
        o.Add(new ButtonClickBinder { Target = point, MethodName = nameof(GlobalMapMatchPoint.PlayMatch) });

        Disc(o.Transform, "Shadow", PointSize, Palette.Slate with { A = 0.22f }).RectTransform().AnchoredPosition = new Vector2(0, -5);
        // All three faces are built with the same number and stacked in place; the enum binder
        // below picks the one to show from the point's state.
        var closed = Face(o.Transform, "Closed", Muted, Palette.Cream, day, MutedText);
        var opened = Face(o.Transform, "Opened", Palette.Teal, Palette.Cream, day, Palette.Cream);
        var next = UIObject.CreateStretched("Next", o.Transform);
        // The day to play glows: a pulsing gold halo behind its coral face.
        var glow = Disc(next.Transform, "Glow", PointSize + 30, Palette.Gold with { A = 0.55f });
        glow.Add(new TweenPulseAnim { TransformForAnim = glow.Transform, TargetValue = 1.18f, Duration = 0.6f });
        Face(next.Transform, "Face", Palette.Coral, Palette.Cream, day, Palette.Cream);
        o.Add(new SceneObjectEnumBinder
        {
            Source = new ABinder.BindSource(point, nameof(GlobalMapMatchPoint.MapPointState)),
            StateObjects =
            [
                new((int)EMapPointState.Closed, closed),
                new((int)EMapPointState.Opened, opened),
                new((int)EMapPointState.Next, next),
            ],
        });

        // The lock and the tick are children of their faces, so they appear and vanish with them
        // and need no binder of their own.
        var lockBadge = Badge(closed.Transform, "Lock", "lock.png", new Vector2(20, -20), 30);
        _ = lockBadge;
        Badge(opened.Transform, "Done", null, new Vector2(21, -21), 28);
        // Hangs on the point itself, not on a face, as its own flag controls it. It is made after
        // the faces and sits almost exactly over the tick, at (22, -22) against (21, -21), so it
        // draws on top.
        var replay = Badge(o.Transform, "Replay", "replay.png", new Vector2(22, -22), 32);
        o.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(point, nameof(GlobalMapMatchPoint.IsMatchForReplay)), True = replay });
        // A replay is offered without the halo of the day to play.
        o.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(point, nameof(GlobalMapMatchPoint.IsMatchForReplay)), False = glow });

        // Shares its place above the point with the gem. The type binder below shows at most one
        // of them, and neither for any other type.
        var star = Badge(o.Transform, "Star Up", null, new Vector2(0, 40), 34, UiSprites.Star, Palette.Gold);
        // The gem needs two conditions: this layer follows IsCollectorsVisible and the gem inside
        // it follows the point's type. Separate objects keep the two binders from overwriting each
        // other's active flag.
        var collectors = UIObject.CreateStretched("Collectors Layer", o.Transform);
        o.Add(new SceneObjectBooleanBinder { Source = new ABinder.BindSource(point, nameof(GlobalMapMatchPoint.IsCollectorsVisible)), True = collectors });
        var gem = Badge(collectors.Transform, "Collectors", "gem.png", new Vector2(0, 40), 34);
        o.Add(new SceneObjectEnumBinder
        {
            Source = new ABinder.BindSource(point, nameof(GlobalMapMatchPoint.MapPointType)),
            StateObjects =
            [
                new((int)EMapPointType.StarUp, star),
                new((int)EMapPointType.CollectorsEdition, gem),
            ],
        });
    }

    /// <summary>
    /// Centred on its parent and deaf to the pointer, so discs can be stacked freely over a
    /// clickable object.
    /// </summary>
    private static SceneObject Disc(Transform parent, string name, float size, Color color)
    {
        var o = Ui.At(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        o.Add(new Image { Sprite = UiSprites.Disc, Color = color, RaycastTarget = false });
        return o;
    }

    // A round face: the ring, the fill and the day's number.
    private static SceneObject Face(Transform parent, string name, Color fill, Color ring, int day, Color text)
    {
        // The ring is a full disc of 64 with a fill of 54 on top, which leaves a rim 5 wide.
        var face = Disc(parent, name, PointSize, ring);
        var inner = Disc(face.Transform, "Fill", PointSize - 10, fill);
        // Two digits get a smaller font to fit the fill: day 9 is set at 28, day 10 at 24.
        var label = Ui.Label(inner.Transform, "Day", day.ToString(System.Globalization.CultureInfo.InvariantCulture), day < 10 ? 28 : 24, text, TextAnchor.MiddleCenter, bold: true);
        _ = label;
        return face;
    }

    // A small round badge at an offset from the point's centre: an icon file, or a sprite, or a gold tick.
    private static SceneObject Badge(Transform parent, string name, string? file, Vector2 offset, float size, Sprite? sprite = null, Color? tint = null)
    {
        var o = Ui.At(name, parent, new Vector2(0.5f, 0.5f), offset, new Vector2(size, size));
        // A file wins over a sprite, and with neither the badge becomes the gold tick. The tint
        // counts only for the sprite case. A file that fails to load still yields a badge, with no
        // sprite.
        if (file != null)
        {
            o.Add(new Image { Sprite = Icon(file), Color = Color.White, RaycastTarget = false });
            return o;
        }
        if (sprite != null)
        {
            // Made before the icon so that it lies behind it. Being 6 larger and 2 lower, it shows
            // 3 at the sides, 1 above and 5 below.
            var shadow = Ui.At("Shadow", o.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -2), new Vector2(size + 6, size + 6));
            shadow.Add(new Image { Sprite = sprite, Color = Palette.Slate with { A = 0.35f }, RaycastTarget = false });
            var icon = UIObject.CreateStretched("Icon", o.Transform);
            icon.Add(new Image { Sprite = sprite, Color = tint ?? Color.White, RaycastTarget = false });
            return o;
        }
        o.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Gold, RaycastTarget = false });
        var tick = UIObject.CreateStretched("Tick", o.Transform);
        tick.RectTransform().OffsetMin = new Vector2(3, 3);
        tick.RectTransform().OffsetMax = new Vector2(-3, -3);
        tick.Add(new Image { Sprite = SharedWindowIcons.Tick, Color = Palette.Cream, RaycastTarget = false });
        return o;
    }

    /// <summary>
    /// Keyed by file name and shared by later builds, hence the check in Icon that a cached texture
    /// is still alive.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> Icons = new();

    private static Sprite? Icon(string file)
    {
        // A destroyed texture fails this test and is loaded anew. So does a cached null, which
        // means a missing icon is tried and logged again on each request.
        if (Icons.TryGetValue(file, out var sprite) && sprite?.Texture is { } t && t.IsAlive()) return sprite;
        var texture = Resources.Load<Texture2D>(Folder + "icons/" + file);
        if (texture == null) Log.Error("[LevelMapTemplate] The map icon " + file + " is missing");
        sprite = texture != null ? new Sprite(texture) : null;
        Icons[file] = sprite;
        return sprite;
    }

    // ----- hotel plates -----

    private static void BuildPlate(Transform parent, GlobalMapWindow window, int hotel, Vector2 topLeft)
    {
        // The pivot is the top left corner, so the plate grows right and down from the position
        // given.
        var plate = Ui.Box($"Hotel {hotel} Plate", parent, Vector2.Zero, Vector2.Zero, new Vector2(0f, 1f), topLeft, new Vector2(330, 104));
        Ui.Panel(plate, Palette.Cream with { A = 0.94f }, Palette.Teal with { A = 0.5f });
        // Keeps the panel from swallowing clicks and drags meant for the map below. Ui.Panel must
        // run first, as it supplies the image found here.
        plate.GetComponentInChildren<Image>(true)!.RaycastTarget = false;
        var name = Ui.Box("Name", plate.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(-28, 44));
        Ui.LocalizedLabel(name.Transform, "Text", $"!GDInfo/World:2:{hotel}/Name", 28, Palette.Teal, TextAnchor.MiddleLeft, bold: true);

        // Anything but 1 and 2 reads hotel 3's grades, so a further hotel needs its own window
        // method and a case here.
        string gradeMethod = hotel switch { 1 => nameof(GlobalMapWindow.HasGrade_H1), 2 => nameof(GlobalMapWindow.HasGrade_H2), _ => nameof(GlobalMapWindow.HasGrade_H3) };
        for (int grade = 1; grade <= 2; grade++)
        {
            // Star centres fall at x 34 and 78, on the same height of 30 as the popularity row.
            var slot = Ui.Box($"Star {grade}", plate.Transform, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(34 + 44 * (grade - 1), 30), new Vector2(38, 38));
            slot.Add(new Image { Sprite = UiSprites.Star, Color = Muted, RaycastTarget = false });
            // The gold star covers the muted one exactly, so lighting a grade only means showing
            // this object.
            var lit = UIObject.CreateStretched("Lit", slot.Transform);
            lit.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Gold, RaycastTarget = false });
            // The grade goes to the chosen method as text, in the invariant culture so that its
            // digits don't vary with the player's locale.
            slot.Add(new SceneObjectBooleanBinder
            {
                Source = new ABinder.BindSource(window, gradeMethod, grade.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                True = lit,
            });
            // The star's first showing after it was earned pops it once (the map remembers it was seen).
            var fresh = UIObject.CreateStretched("New", lit.Transform);
            // The object draws nothing and exists only to be enabled. Its target is the gold star
            // above it, so the muted star keeps still.
            fresh.Add(new GradeStarPop { Star = lit.Transform });
            // Hotel and grade are packed into one number: hotel 2, grade 1 gives 21. This stays
            // unambiguous while grades are below 10. The binder sits on the lit star, so an
            // unearned star, whose object is inactive, shows no pop.
            lit.Add(new SceneObjectBooleanBinder
            {
                Source = new ABinder.BindSource(window, nameof(GlobalMapWindow.TryAnimateHotelGrade), (hotel * 10 + grade).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                True = fresh,
            });
        }

        var popularity = Ui.Box("Popularity", plate.Transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f), new Vector2(-16, 30), new Vector2(150, 40));
        var heart = Ui.Box("Icon", popularity.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(34, 34));
        heart.Add(new Image { Sprite = Icon("heart.png"), Color = Color.White, RaycastTarget = false });
        // Stretched over its parent, moved 42 right and narrowed by 42, which leaves 108 of the
        // 150 for the number beside the heart.
        var value = Ui.Box("Value", popularity.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(42, 0), new Vector2(-42, 0));
        var label = Ui.Label(value.Transform, "Text", "0", 26, Palette.Slate, TextAnchor.MiddleLeft, bold: true);
        plate.Add(new RichTextInt32Binder
        {
            Source = new ABinder.BindSource(window, nameof(GlobalMapWindow.GetPopularity), hotel.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Label = label,
        });
    }

    // ----- header strip -----

    private static void BuildHeader(Transform parent, GlobalMapWindow window)
    {
        var bar = Ui.Box("Window Header", parent, new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, HeaderHeight));
        bar.Add(new Image { Color = Palette.Teal with { A = 0.92f } });
        // Anchored to the bar's bottom with its pivot at the top, so the gold line hangs below the
        // bar and adds to its height.
        var edge = Ui.Box("Edge", bar.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 6));
        edge.Add(new Image { Color = Palette.Gold, RaycastTarget = false });
        // Must exist before the money label and the settings button, which bind to it; day, shop,
        // music and back bind to the window.
        var header = bar.Add(new WindowHeader());

        RoundButton(bar.Transform, "Back Button", SharedWindowIcons.Chevron, new Vector2(0f, 0.5f), new Vector2(54, 0), Palette.Cream with { A = 0.25f }, window, nameof(GlobalMapWindow.Exit));

        // Pill positions are left edges: Day covers x 110 to 310 and Money 330 to 550. Both keep
        // to the left side while shop, music and settings keep to the right, so only the gap
        // between the groups changes with the window's width.
        var dayPill = Pill(bar.Transform, "Day", new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(200, 58));
        var dayKey = Ui.Box("Label", dayPill.Transform, Vector2.Zero, new Vector2(0.5f, 1f), new Vector2(0f, 0.5f), new Vector2(18, 0), Vector2.Zero);
        Ui.LocalizedLabel(dayKey.Transform, "Text", "Meta/Map/Day", 24, Palette.Teal, TextAnchor.MiddleLeft, bold: true);
        var dayValue = Ui.Box("Value", dayPill.Transform, new Vector2(0.5f, 0f), Vector2.One, new Vector2(1f, 0.5f), new Vector2(-18, 0), Vector2.Zero);
        var dayText = Ui.Label(dayValue.Transform, "Text", "1", 30, Palette.Slate, TextAnchor.MiddleRight, bold: true);
        bar.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(window, nameof(GlobalMapWindow.Day)), Label = dayText });

        var moneyPill = Pill(bar.Transform, "Money", new Vector2(0f, 0.5f), new Vector2(330, 0), new Vector2(220, 58));
        var coin = Ui.Box("Icon", moneyPill.Transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(32, 0), new Vector2(40, 40));
        coin.Add(new Image { Sprite = SharedWindowIcons.Coin, Color = Palette.Gold, RaycastTarget = false });
        // Starts at 60, past the coin, and is 76 narrower than the pill, so it ends at 204 of 220
        // and leaves a margin of 16.
        var moneyValue = Ui.Box("Value", moneyPill.Transform, Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(-76, 0));
        var moneyText = Ui.Label(moneyValue.Transform, "Text", "0", 30, Palette.Slate, TextAnchor.MiddleRight, bold: true);
        bar.Add(new RichTextInt32Binder { Source = new ABinder.BindSource(header, nameof(WindowHeader.Money)), Label = moneyText });

        var shop = Ui.Button(bar.Transform, "Shop Button", "Meta/Map/Shop", new Vector2(1f, 0.5f), new Vector2(-270, 0), new Vector2(170, 60), Palette.Coral, Palette.Cream);
        shop.Colors = shop.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.94f, 0.94f, 0.94f) };
        // Relies on Ui.Button having created a Text child; without one the next line would throw.
        var shopCaption = shop.SceneObject.GetComponentInChildren<Text>(true)!;
        shopCaption.FontSize = 28;
        shopCaption.SceneObject.Add(new Corvel.Localization.LocalizedText { Key = "Meta/Map/Shop", KeyParentMode = Corvel.Localization.LocalizedText.EKeyParentMode.IgnoreParent });
        shop.SceneObject.Add(new ButtonClickBinder { Target = window, MethodName = nameof(GlobalMapWindow.OpenShopWindow) });

        // Music on and off: the note stays bright while the music plays.
        var music = Ui.At("Music Toggle", bar.Transform, new Vector2(1f, 0.5f), new Vector2(-136, 0), new Vector2(60, 60));
        var musicDisc = music.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Cream with { A = 0.25f } });
        var note = UIObject.CreateStretched("Note", music.Transform);
        note.RectTransform().OffsetMin = new Vector2(12, 12);
        note.RectTransform().OffsetMax = new Vector2(-12, -12);
        var noteImage = note.Add(new Image { Sprite = Icon("note.png"), Color = Palette.Cream, RaycastTarget = false });
        // The note is the toggle's Graphic, the part shown only while it is on. The disc is a
        // separate image so that there is still something to see and press when the music is off.
        var toggle = music.Add(new Toggle { TargetGraphic = musicDisc, Graphic = noteImage });
        music.Add(new ToggleBooleanBinder { Source = new ABinder.BindSource(window, nameof(GlobalMapWindow.MusicState)), Toggle = toggle });

        RoundButton(bar.Transform, "Settings Button", SharedWindowIcons.Gear, new Vector2(1f, 0.5f), new Vector2(-58, 0), Palette.Cream with { A = 0.25f }, header, nameof(WindowHeader.OpenSettings));

        // Hung on the window's root, not on the bar, to sit in the bottom right corner. The label
        // stays empty until its binder fills it.
        var version = Ui.Box("Version", parent, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-14, 8), new Vector2(200, 24));
        var versionText = Ui.Label(version.Transform, "Text", "", 16, Palette.Slate with { A = 0.6f }, TextAnchor.MiddleRight);
        version.Add(new RichTextBinder { Source = new ABinder.BindSource(window, nameof(GlobalMapWindow.BuildInfo)), Label = versionText });
    }

    /// <summary>
    /// One anchor serves as both minimum and maximum, so the size is absolute, and the pivot at the
    /// middle left makes the position the pill's left edge.
    /// </summary>
    private static SceneObject Pill(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pill = Ui.Box(name, parent, anchor, anchor, new Vector2(0f, 0.5f), position, size);
        Ui.Panel(pill, Palette.Cream, Palette.Slate with { A = 0.25f }, shadow: false);
        pill.GetComponentInChildren<Image>(true)!.RaycastTarget = false;
        return pill;
    }

    /// <summary>
    /// The command is a method name looked up on the target, so pass it with nameof and make sure
    /// the target's type declares it.
    /// </summary>
    private static void RoundButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 position, Color fill, Component target, string command)
    {
        var o = Ui.At(name, parent, anchor, position, new Vector2(60, 60));
        // Makes the position the button's centre: at -58 from the right, a disc of 60 ends 28
        // short of the edge.
        o.RectTransform().Pivot = new Vector2(0.5f, 0.5f);
        var disc = o.Add(new Image { Sprite = UiSprites.Disc, Color = fill });
        var button = o.Add(new Button { TargetGraphic = disc });
        button.Colors = button.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.92f, 0.92f, 0.92f) };
        var glyph = UIObject.CreateStretched("Icon", o.Transform);
        glyph.RectTransform().OffsetMin = new Vector2(13, 13);
        glyph.RectTransform().OffsetMax = new Vector2(-13, -13);
        glyph.Add(new Image { Sprite = icon, Color = Palette.Cream, RaycastTarget = false });
        o.Add(new ButtonClickBinder { Target = target, MethodName = command });
    }
}

/// <summary>Pops a newly earned star once when enabled: a springy punch of its scale.</summary>
public sealed class GradeStarPop : Component
{
    public Transform? Star { get; set; }

    /// <summary>
    /// Plays at each enabling. That it happens once per earned star is up to the binder on
    /// TryAnimateHotelGrade, which decides when this object is shown.
    /// </summary>
    protected override void OnEnable() => Star?.PunchScale(new Vector3(0.6f), 0.9f, 5);

    protected override void OnDisable()
    {
        // When the window is torn down the star may be destroyed before this component, and a dead
        // transform must not be touched.
        if (Star is not { } t || !t.IsAlive()) return;
        // Stopping a punch halfway would leave the star at whatever scale it had reached, so the
        // tween is killed first and the resting scale of 1 restored after it.
        Tween.Kill(t);
        t.LocalScale = Vector3.One;
    }
}
