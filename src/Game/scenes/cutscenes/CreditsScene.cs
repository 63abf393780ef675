/*
 * Builds the credits cutscene in code: a tall column of localized rows, a thank-you card and a
 * hint bar, driven by a sequence with two tracks. The Sections table feeds the rows, the column's
 * height, the running time and the list of keys, so an edit there carries through to all of them.
 * RollTrack moves the column up at constant speed, and an activation track shows the card once the
 * roll is over. Build creates the objects first, then the tracks, and then binds each track to its
 * object on the player.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.View;

namespace Larkmoor.Scenes.Cutscenes;

/// <summary>
/// "OldHotel_Credits": the team's names roll up over the Harbour Inn at night, then a thank-you card. Any key or
/// click leaves for the meta stage, as does the end of the roll.
/// </summary>
public static class CreditsScene
{
    /// <summary>
    /// Taken from the meta stage's constant, so the two names cannot drift apart.
    /// </summary>
    public const string Name = MetaStageView.CreditsCutscene;
    public const string KeyPrefix = "Cutscene/Credits/";
    /// <summary>The wallpaper behind the roll.</summary>
    public const int BackgroundWallpaper = 2;

    /// <summary>
    /// Canvas units per second. The running time is derived from it, so a higher speed shortens the
    /// scene.
    /// </summary>
    public const float RollSpeed = 80f;
    public const double CardDuration = 5;

    /// <summary>The roll, top to bottom: a role and the people under it (every entry a key below the prefix).</summary>
    public static readonly (string Role, string[] People)[] Sections =
    [
        ("Role/Design", ["Name/Ines", "Name/Tomas"]),
        ("Role/Programming", ["Name/Lena", "Name/Piet", "Name/Yusuf"]),
        ("Role/Art", ["Name/Mira", "Name/Jonah"]),
        ("Role/Sound", ["Name/Oskar"]),
        ("Role/Writing", ["Name/Agnes"]),
        ("Role/Testing", ["People/NightShift"]),
        ("Role/Thanks", ["People/Guests", "People/You"]),
    ];

    /// <summary>
    /// Build must use up exactly these heights, or the column and its running time no longer fit
    /// the rows. With 7 sections and 12 people the sum is 150 + 7 * 44 + 12 * 40 + 7 * 46 = 1260
    /// units.
    /// </summary>
    private const float TitleHeight = 150, RoleHeight = 44, PersonHeight = 40, Gap = 46;

    /// <summary>The height of the rolling column, in canvas units.</summary>
    public static float RollHeight => TitleHeight + Sections.Sum(s => RoleHeight + s.People.Length * PersonHeight + Gap);

    /// <summary>Seconds the column takes to pass from below the screen to above it.</summary>
    public static double RollDuration => (720 + RollHeight) / RollSpeed;

    /// <summary>
    /// For a column of 1260 units the roll takes (720 + 1260) / 80 = 24.75 seconds, and with the
    /// card the scene lasts 29.75.
    /// </summary>
    public static double Duration => RollDuration + CardDuration;

    /// <summary>Every key the scene shows.</summary>
    public static IEnumerable<string> Keys =>
        Sections.SelectMany(s => s.People.Prepend(s.Role)).Select(k => KeyPrefix + k)
            .Concat([KeyPrefix + "Heading", KeyPrefix + "ThankYou", KeyPrefix + "ThankYouLine", KeyPrefix + "Leave", "Common/Title"]);

    /// <summary>
    /// Later children draw over earlier ones: wallpaper, shade, dark strip, roll, card, hint.
    /// Labels added here also need their key in Keys, which lists the texts outside Sections by
    /// hand.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Credits");
        CutsceneKit.EnsureTexts(root);
        new SceneObject("Credits Camera").Add(new Engine.Rendering.Camera { ClearColor = Palette.Slate, Orthographic = true, Depth = 1 });

        var canvas = Ui.RootCanvas("Credits Canvas", 10, root.Transform);
        var back = UIObject.CreateStretched("Background", canvas.Transform);
        var picture = back.Add(new RawImage { Texture = ExtraWindow.LoadWallpaper(ExtraWindow.WallpaperPath(BackgroundWallpaper)), RaycastTarget = false });
        picture.ContentSize = new Vector2(1280, 720);
        Ui.Fill(canvas.Transform, "Shade", Palette.Slate with { A = 0.25f });
        var strip = Ui.Box("Column Back", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 0));
        strip.Add(new Image { Color = Palette.Slate with { A = 0.62f }, RaycastTarget = false });

        // The pivot is the column's top and the anchor is the bottom of the screen, so at height 0
        // the whole column lies just below the screen.
        var column = Ui.Box("Roll", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f),
            Vector2.Zero, new Vector2(900, RollHeight));
        // The running top edge of the next row, zero at the column's top and negative further
        // down. Each call to Line lowers it, and it ends at -RollHeight.
        float y = 0;
        Line(column.Transform, "Title", "Common/Title", ref y, 64, Palette.Gold, true, 90);
        // Takes what the 90-unit title leaves of TitleHeight, which is 60.
        Line(column.Transform, "Heading", KeyPrefix + "Heading", ref y, 30, Palette.Cream, false, TitleHeight - 90);
        foreach (var (role, people) in Sections)
        {
            Line(column.Transform, role, KeyPrefix + role, ref y, 26, Palette.Coral, true, RoleHeight);
            foreach (var person in people) Line(column.Transform, person, KeyPrefix + person, ref y, 32, Palette.Cream, false, PersonHeight);
            // Also applied after the last section, as RollHeight counts one gap per section.
            y -= Gap;
        }

        var card = Ui.At("Thank You", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 250));
        Ui.Panel(card, Palette.Cream, Palette.Gold);
        card.GetComponentInChildren<Image>(true)!.RaycastTarget = false;
        // Stretched across the card with 36 units taken off, so 18 remain on each side, matching
        // the 18 above it.
        var band = Ui.Box("Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 84));
        band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
        Ui.LocalizedLabel(band.Transform, "Title", KeyPrefix + "ThankYou", 40, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        var sub = Ui.Box("Line", card.Transform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(-80, 100));
        Ui.LocalizedLabel(sub.Transform, "Text", KeyPrefix + "ThankYouLine", 28, Palette.Slate);

        // Created after the roll, so the rows pass behind this bar as they rise from the bottom
        // edge.
        var hint = Ui.Box("Leave", canvas.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 56));
        hint.Add(new Image { Color = Palette.Slate with { A = 0.9f }, RaycastTarget = false });
        Ui.LocalizedLabel(hint.Transform, "Text", KeyPrefix + "Leave", 22, Palette.Cream with { A = 0.85f });

        var asset = new SequenceAsset("Credits") { Duration = Duration };
        var roll = asset.AddTrack(new RollTrack("Roll"));
        // At 720 + RollHeight the column's bottom edge has reached the top of a 720-unit screen,
        // so nothing of it is left in view.
        roll.AddRoll(0, RollDuration, 0, 720 + RollHeight);
        // The card's span ends together with the sequence; the Active setting keeps the card shown
        // after that.
        var cardShown = asset.AddTrack(new ActivationTrack("Card") { PostPlayback = PostPlaybackState.Active });
        cardShown.AddSpan(RollDuration, CardDuration);

        var reel = new SceneObject("Reel", null, root.Transform).Add(new SequencePlayer { Asset = asset });
        // Bindings are keyed by track, and the object must fit the track: RollTrack moves a
        // RectTransform and ignores anything else.
        reel.SetBinding(roll, column.RectTransform());
        reel.SetBinding(cardShown, card);
        card.SetActive(false);

        // Searches inactive objects too. Without an audio manager or its music library the item
        // stays at its default, and the scene is still built.
        var music = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true) is { } audio
            && GameAudio.Library(audio, GameAudio.MusicLibraryName) is { } library
                ? new AudioItem(library, GameAudio.Music.Evening, 0.6f) : default;
        var manager = CutsceneKit.AddManager(root, reel, new CutSceneAction_ExitToMainMenu(), null, null, null, allowExit: true);
        manager.CutsceneMusic = music;
    }

    /// <summary>
    /// Places a full-width row with its top at y, then moves y down by the row's height. The first
    /// role goes in at -150 and is 44 high, so the first person starts at -194.
    /// </summary>
    private static void Line(Transform column, string name, string key, ref float y, float size, Color color, bool bold, float height)
    {
        var row = Ui.Box(name, column, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(0, height));
        Ui.LocalizedLabel(row.Transform, "Text", key, size, color, TextAnchor.MiddleCenter, bold);
        y -= height;
    }
}

/// <summary>Moves a rect's anchored height linearly over each clip: a credits roll.</summary>
public sealed class RollTrack(string name = "Roll") : SequenceTrack(name)
{
    public override Type? BindingType => typeof(RectTransform);

    public SequenceClip AddRoll(double start, double duration, float fromY, float toY) => AddClip(start, duration, new RollClip(fromY, toY));

    private sealed class RollClip(float fromY, float toY) : SequenceClipAsset
    {
        protected override ClipBehaviour CreatePlayable(SequenceGraph graph, SequencePlayer owner) => new Behaviour(fromY, toY);

        private sealed class Behaviour(float fromY, float toY) : ClipBehaviour
        {
            public override void ProcessFrame(in SequenceFrame frame, object? binding)
            {
                if (binding is not RectTransform rt) return;
                // Progress through the clip from 0 to 1. A clip without length counts as finished,
                // which avoids dividing by zero. Halfway through a roll from 0 to 1980, t is 0.5
                // and the height 990.
                float t = Clip.Duration > 0 ? (float)Math.Clamp(frame.LocalTime / Clip.Duration, 0, 1) : 1f;
                // Only the height changes; the rect keeps its horizontal position.
                rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, fromY + (toY - fromY) * t);
            }

            /// <summary>
            /// The last processed frame can fall just short of the clip's end, so the exact final
            /// height is set here.
            /// </summary>
            public override void OnClipEnd(in SequenceFrame frame, object? binding)
            {
                if (binding is RectTransform rt) rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, toY);
            }
        }
    }
}
