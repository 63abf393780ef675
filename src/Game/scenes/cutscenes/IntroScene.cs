/*
 * Builds the intro cutscene as one timed sequence and supplies the sounds and ambient light that
 * go with it. Build sets up lights, lobby, figures and dialog box, fills a SequenceAsset with
 * tracks, then binds those tracks to the objects through a SequencePlayer. The manager comes after
 * the bindings because its creation can start playback. During play the tracks move the figures
 * and swap the dusty look for the fresh one, while markers reach IntroCues through a receiver on
 * the player's object. IntroCues polls the sun's active flag for the ambient colour, so light and
 * tracks share that one state.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.Localization;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Sequencing;
using Larkmoor.ActionStage;
using Larkmoor.MetaStage.View;
using S = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Larkmoor.Scenes.Cutscenes;

/// <summary>
/// "OldHotel_Interior": the intro of a new game. The new manager steps into the dusty lobby of the inherited
/// Harbour Inn, meets the old porter and the cleaner, the dust sheets come off and the lights go up, and the
/// first day begins. Each line waits in its dialog loop until tapped; the skip button starts the day at once.
/// </summary>
public static class IntroScene
{
    /// <summary>
    /// Shares the meta stage's constant, so the name registered for this scene and the name the
    /// meta stage uses cannot drift apart.
    /// </summary>
    public const string Name = MetaStageView.IntroCutscene;
    public const string KeyPrefix = "Cutscene/Intro/";
    /// <summary>
    /// The closing moves are timed to fill this exactly: the administrator's last walk and idle
    /// take 24 + 2.6 + 1.4 = 28, the porter's 24 + 3 + 1 = 28.
    /// </summary>
    public const double Duration = 28;
    /// <summary>When the sheets come off and the lights go up.</summary>
    public const double LightsUpAt = 15.2;

    /// <summary>
    /// Labels must differ, since each one names both a section's marker and its jump target. For
    /// "who" the marker clip starts at 3.8 and the jump clip runs from 6.4 to 6.9, inside the
    /// line's 3.5 to 7.0. The gap from 15.0 to 17.0 keeps the change at LightsUpAt outside the
    /// dialog loops.
    /// </summary>
    public static readonly DialogSection[] Dialogs =
    [
        new("who", 3.5, 7.0, CutsceneKit.Cast + "Bellboy", KeyPrefix + "Line1"),
        new("heir", 7.0, 10.5, CutsceneKit.Cast + "Administrator", KeyPrefix + "Line2"),
        new("dust", 11.5, 15.0, CutsceneKit.Cast + "Cleaner", KeyPrefix + "Line3"),
        new("plan", 17.0, 20.5, CutsceneKit.Cast + "Administrator", KeyPrefix + "Line4"),
        new("cap", 20.5, 24.0, CutsceneKit.Cast + "Bellboy", KeyPrefix + "Line5"),
    ];

    /// <summary>Every key the scene shows.</summary>
    public static IEnumerable<string> Keys =>
        Dialogs.SelectMany(d => new[] { d.SpeakerKey, d.LineKey }).Distinct().Append(CutsceneKit.ContinueKey).Append(CutsceneKit.SkipKey);

    /// <summary>
    /// Shares x = 3.9 with the door built in BuildLobby; move both together or the administrator
    /// will enter through the wall.
    /// </summary>
    private static readonly Vector3 DoorAt = new(3.9f, 0f, 0.9f);
    private static readonly Color Dust = Color.Hex("#B9B4AE");
    private static readonly Color Withered = Color.Hex("#A08A5C");

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Intro");
        CutsceneKit.EnsureTexts(root);

        // Drawn after the meta scene's camera, which stays on behind a cutscene.
        SideViewSet.CameraAndLight(new Vector3(0f, 2.2f, -12f), 5f, 2.9f).Depth = 1;
        // First throws if the scene has no light on an object named "Sun", so this must run after
        // that light exists.
        var sun = scene.FindObjectsOfType<Light>(includeInactive: true).First(l => l.SceneObject.Name == "Sun").SceneObject;
        // Off before IntroCues is created, so its first check finds gloom; the sun's activation
        // track turns it on at LightsUpAt.
        sun.SetActive(false);
        var gloom = new SceneObject("Gloom");
        // The angles are radians: a yaw of -0.4 is about -23 degrees and a pitch of 0.8 about 46
        // degrees.
        gloom.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.8f, 0f);
        gloom.Add(new Light { Type = LightType.Directional, Intensity = 0.55f, Color = Color.Hex("#C8D2E6") });
        var cuesObject = new SceneObject("Cues");
        // Must sit on the same object as IntroCues, which looks up its AudioSource with
        // GetComponent when a marker arrives.
        cuesObject.Add(new AudioSource());
        var cues = cuesObject.Add(new IntroCues
        {
            Knock = Resources.Load<AudioClip>(GameAudio.SfxFolder + "door"),
            Chime = Resources.Load<AudioClip>(GameAudio.SfxFolder + "like"),
            Sun = sun,
        });

        var set = BuildLobby();

        // Place also registers the animation states by name and disables the figure's own
        // controller, which would otherwise compete with the tracks below. A yaw of -90 faces -X,
        // from the door into the room.
        var admin = CutsceneKit.Place(CharacterFigures.BuildAdministrator(null), DoorAt, -90);
        // Stands at the x of the left window with yaw 0, back to the camera, to match the LooksOut
        // state the sequence opens with.
        var bellboy = CutsceneKit.Place(CharacterFigures.BuildBellboy(null), new Vector3(-0.9f, 0f, 1.2f), 0);
        var cleaner = CutsceneKit.Place(CharacterFigures.BuildCleaner(null), new Vector3(-5.6f, 0f, 1.0f), 90);

        var canvas = Ui.RootCanvas("Intro Canvas", 10, root.Transform);
        var dialog = CutsceneKit.Dialog(canvas.Transform);
        var skip = CutsceneKit.SkipButton(canvas.Transform);

        var asset = new SequenceAsset("Harbour Inn intro") { Duration = Duration };
        asset.AddMarker(0.2, IntroCues.KnockMarker);
        asset.AddMarker(LightsUpAt, IntroCues.LightsUpMarker);

        var adminWalk = asset.AddTrack(new TransformTrack("Administrator walk"));
        var adminMoves = asset.AddTrack(new AnimationStateTrack("Administrator animation"));
        // An afterDuration of 0 makes Walk add no closing state, because the next line adds the
        // idle from 3 to 7 itself. The turn to -150 takes min(0.4, 3 * 0.2) = 0.4 seconds and ends
        // at 3.4.
        CutsceneKit.Walk(adminWalk, adminMoves, 0, 3, DoorAt, new Vector3(0.7f, 0f, 0.7f), -150, nameof(S.Idle), 0);
        adminMoves.AddState(3, 4, nameof(S.Idle));
        // The states join end to start and follow the dialog table: Welcome covers "heir" (7 to
        // 10.5), Offer covers "plan" (17 to 20.5) and Okay covers the porter's "cap" (20.5 to 24).
        // Change a section's times and these must move too.
        adminMoves.AddState(7, 3.5, nameof(S.Welcome));
        adminMoves.AddState(10.5, 6.5, nameof(S.Idle));
        adminMoves.AddState(17, 3.5, nameof(S.Offer));
        adminMoves.AddState(20.5, 3.5, nameof(S.Okay));
        // The start point has to equal the end of the first walk, or the figure jumps at 24. The
        // goal lies behind the desk, and yaw 180 faces the camera.
        CutsceneKit.Walk(adminWalk, adminMoves, 24, 2.6, new Vector3(0.7f, 0f, 0.7f), new Vector3(-2.2f, 0f, 1.55f), 180, nameof(S.Idle), 1.4);

        var bellWalk = asset.AddTrack(new TransformTrack("Porter walk"));
        var bellMoves = asset.AddTrack(new AnimationStateTrack("Porter animation"));
        bellMoves.AddState(0, 2.6, nameof(S.LooksOut));
        // Key times count from the span's start, so the turn runs from 2.6 to 3.2. Both keys hold
        // the same position; Walk would add a Move state to this turn on the spot.
        bellWalk.AddKeys(2.6, 0.6, new TransformKey(0, new Vector3(-0.9f, 0f, 1.2f), CutsceneKit.Face(0), Vector3.One),
            new TransformKey(0.6, new Vector3(-0.9f, 0f, 1.2f), CutsceneKit.Face(110), Vector3.One));
        bellMoves.AddState(2.6, 1, nameof(S.Idle));
        bellMoves.AddState(3.6, 3.4, nameof(S.Need));
        bellMoves.AddState(7, 13.5, nameof(S.Idle));
        bellMoves.AddState(20.5, 3.5, nameof(S.Okay));
        CutsceneKit.Walk(bellWalk, bellMoves, 24, 3, new Vector3(-0.9f, 0f, 1.2f), new Vector3(3.2f, 0f, 0.7f), 180, nameof(S.Idle), 1);

        var cleanerWalk = asset.AddTrack(new TransformTrack("Cleaner walk"));
        var cleanerMoves = asset.AddTrack(new AnimationStateTrack("Cleaner animation"));
        // Arrives at 10.2 + 2.2 = 12.4, then shows Discontent until 14.9, during the "dust"
        // section.
        CutsceneKit.Walk(cleanerWalk, cleanerMoves, 10.2, 2.2, new Vector3(-5.6f, 0f, 1.0f), new Vector3(-0.1f, 0f, 0.55f), 200, nameof(S.Discontent), 2.5);
        // Spans 15 to 17, so the sheets vanish at 15.2 while the cleaner is at work.
        cleanerMoves.AddState(15, 2, nameof(S.Cleaning));
        cleanerMoves.AddState(17, 11, nameof(S.Idle));

        // Four activation tracks meet at LightsUpAt: gloom and dusty lobby before it, sun and
        // fresh lobby for the remaining 12.8 seconds. Spans rather than a marker decide the look,
        // so it depends on the current time and survives a jump. The sun and the fresh lobby stay
        // active after playback.
        var gloomShown = asset.AddTrack(new ActivationTrack("Gloom"));
        gloomShown.AddSpan(0, LightsUpAt);
        var sunShown = asset.AddTrack(new ActivationTrack("Sun") { PostPlayback = PostPlaybackState.Active });
        sunShown.AddSpan(LightsUpAt, Duration - LightsUpAt);
        var oldShown = asset.AddTrack(new ActivationTrack("Dusty lobby"));
        oldShown.AddSpan(0, LightsUpAt);
        var newShown = asset.AddTrack(new ActivationTrack("Fresh lobby") { PostPlayback = PostPlaybackState.Active });
        newShown.AddSpan(LightsUpAt, Duration - LightsUpAt);

        var dialogs = CutsceneKit.AddDialogTracks(asset);
        CutsceneKit.AddDialogs(dialogs, Dialogs);

        var reelObject = new SceneObject("Reel", null, root.Transform);
        // Markers are received on the player's own object, while IntroCues lives on another, hence
        // this forwarding component.
        reelObject.Add(cues.Listener());
        var reel = reelObject.Add(new SequencePlayer { Asset = asset });
        reel.SetBinding(adminWalk, admin.Transform);
        reel.SetBinding(adminMoves, admin.Player);
        reel.SetBinding(bellWalk, bellboy.Transform);
        reel.SetBinding(bellMoves, bellboy.Player);
        reel.SetBinding(cleanerWalk, cleaner.Transform);
        reel.SetBinding(cleanerMoves, cleaner.Player);
        reel.SetBinding(gloomShown, gloom);
        reel.SetBinding(sunShown, sun);
        reel.SetBinding(oldShown, set.Dusty);
        reel.SetBinding(newShown, set.Fresh);
        // BuildLobby returns both looks active; without this the fresh pieces could show among the
        // sheets before the sequence first applies its tracks.
        set.Fresh.SetActive(false);
        CutsceneKit.BindDialog(reel, dialogs, dialog);

        // Without an AudioManager or its music library, as when the scene is loaded on its own,
        // the item stays default.
        var music = SceneObject.FindObjectOfType<AudioManager>(includeInactive: true) is { } audio
            && GameAudio.Library(audio, GameAudio.MusicLibraryName) is { } library
                ? new AudioItem(library, GameAudio.Music.Morning, 0.6f) : default;
        // Also binds the dialog loops, which BindDialog leaves out, and connects the box's tap and
        // the skip button.
        var manager = CutsceneKit.AddManager(root, reel, new CutSceneAction_PlayFirstMission(), dialogs, dialog, skip);
        manager.CutsceneMusic = music;
    }

    private sealed record Lobby(SceneObject Dusty, SceneObject Fresh);

    /// <summary>The Harbour Inn's lobby: what stays, what the dust sheets cover, and how it looks once aired.</summary>
    private static Lobby BuildLobby()
    {
        var props = new Hotel.Props();
        var lobby = new SceneObject("Lobby").Transform;
        // Centre -1.5 with height 3 puts the top at y = 0, the height at which the figures stand.
        props.Box(lobby, "Floor", new Vector3(0f, -1.5f, 0f), new Vector3(16f, 3f, 6f), Palette.Floor);
        props.Box(lobby, "Wall", new Vector3(0f, 2.5f, 2.2f), new Vector3(16f, 5.2f, 0.2f), Palette.Wall);
        props.Box(lobby, "Panelling", new Vector3(0f, 0.55f, 2.07f), new Vector3(16f, 1.1f, 0.05f), Hotel.HotelLook.WallShade);
        props.Box(lobby, "Rail", new Vector3(0f, 1.12f, 2.03f), new Vector3(16f, 0.07f, 0.08f), Palette.Wood);
        props.Box(lobby, "Skirting", new Vector3(0f, 0.08f, 2.03f), new Vector3(16f, 0.16f, 0.08f), Hotel.HotelLook.WoodDark);
        foreach (float x in new[] { -0.9f, 1.7f })
        {
            // The camera looks from negative z, so a smaller z is nearer to it. Front faces step
            // forward from frame (2.05) to sky and sea (2.03) to mullion (2.005); equal depths
            // would flicker.
            props.Box(lobby, "Window Frame", new Vector3(x, 2.55f, 2.08f), new Vector3(1.35f, 1.55f, 0.06f), Palette.Wood);
            props.Box(lobby, "Sky", new Vector3(x, 2.75f, 2.05f), new Vector3(1.15f, 0.95f, 0.04f), Hotel.HotelLook.Sky);
            props.Box(lobby, "Sea", new Vector3(x, 2.07f, 2.05f), new Vector3(1.15f, 0.42f, 0.04f), Hotel.HotelLook.Water);
            props.Box(lobby, "Mullion", new Vector3(x, 2.55f, 2.02f), new Vector3(0.06f, 1.35f, 0.03f), Palette.Wood);
            props.Box(lobby, "Sill", new Vector3(x, 1.76f, 1.98f), new Vector3(1.5f, 0.07f, 0.2f), Hotel.HotelLook.WoodLight);
        }
        props.Box(lobby, "Door Frame", new Vector3(3.9f, 1.15f, 2.05f), new Vector3(1.3f, 2.3f, 0.1f), Palette.Wood);
        props.Box(lobby, "Door", new Vector3(3.9f, 1.1f, 1.98f), new Vector3(1.05f, 2.1f, 0.08f), Hotel.HotelLook.WoodDark);
        props.Ball(lobby, "Door Knob", new Vector3(3.55f, 1.05f, 1.92f), 0.05f, Palette.Gold);
        props.Box(lobby, "Desk", new Vector3(-2.2f, 0.5f, 0.9f), new Vector3(1.8f, 1.0f, 0.7f), Palette.Wood);
        props.Box(lobby, "Desk Top", new Vector3(-2.2f, 1.03f, 0.9f), new Vector3(1.95f, 0.06f, 0.8f), Hotel.HotelLook.Honey);
        props.Box(lobby, "Frame", new Vector3(-2.2f, 2.95f, 2.08f), new Vector3(0.9f, 0.7f, 0.05f), Palette.Gold);
        props.Box(lobby, "Portrait", new Vector3(-2.2f, 2.95f, 2.05f), new Vector3(0.72f, 0.52f, 0.04f), Palette.Teal);
        props.Ball(lobby, "Portrait Face", new Vector3(-2.2f, 2.98f, 2.02f), 0.13f, Hotel.HotelLook.Peach);
        // Height grows by twice the rise of the centre, so each step reaches down to the floor.
        // Step 2 has centre 0.75 and height 1.5, so it spans 0 to 1.5.
        for (int i = 0; i < 5; i++)
            props.Box(lobby, $"Step {i}", new Vector3(-5.2f + 0.35f * i, 0.15f + 0.3f * i, 1.6f), new Vector3(0.4f, 0.3f + 0.6f * i, 0.9f), Palette.Wood);
        props.Cylinder(lobby, "Chandelier Chain", new Vector3(0.4f, 4.1f, 1.1f), 0.02f, 1.0f, Palette.Slate);
        props.Cylinder(lobby, "Chandelier", new Vector3(0.4f, 3.55f, 1.1f), 0.45f, 0.12f, Palette.Gold);
        props.Cylinder(lobby, "Armchair Seat", new Vector3(2.0f, 0.25f, 1.6f), 0.5f, 0.5f, Hotel.HotelLook.Terracotta);
        props.Cylinder(lobby, "Pot", new Vector3(2.8f, 0.25f, 1.5f), 0.25f, 0.5f, Hotel.HotelLook.Terracotta);

        // Before: sheets over the chair and the desk, a withered plant, the chandelier unlit.
        var dusty = new SceneObject("Dusty", null, lobby).Transform;
        props.Box(dusty, "Chair Sheet", new Vector3(2.0f, 0.55f, 1.6f), new Vector3(1.15f, 1.1f, 1.1f), Dust);
        props.Box(dusty, "Desk Sheet", new Vector3(-2.2f, 0.75f, 0.9f), new Vector3(2.05f, 0.5f, 0.85f), Dust);
        props.Ball(dusty, "Dry Leaves", new Vector3(2.8f, 0.6f, 1.5f), 0.22f, Withered);

        // After: the chair's back and cushions, a green plant, lit candles, a welcome bell on the desk.
        var fresh = new SceneObject("Fresh", null, lobby).Transform;
        // Reaches y = 1.25, above the chair sheet's top at 1.1, so it would stick out if it
        // belonged to the permanent lobby.
        props.Box(fresh, "Armchair Back", new Vector3(2.0f, 0.8f, 2.0f), new Vector3(1.0f, 0.9f, 0.25f), Hotel.HotelLook.Terracotta);
        props.Ball(fresh, "Cushion", new Vector3(2.0f, 0.56f, 1.6f), 0.2f, Palette.Gold);
        props.Ball(fresh, "Leaves", new Vector3(2.8f, 0.85f, 1.5f), 0.38f, Hotel.HotelLook.Leaf);
        props.Ball(fresh, "Leaves Top", new Vector3(2.85f, 1.2f, 1.45f), 0.26f, Palette.Green);
        props.Ball(fresh, "Bell", new Vector3(-1.7f, 1.12f, 0.8f), 0.08f, Palette.Gold);
        props.Box(fresh, "Open Sign", new Vector3(3.9f, 1.75f, 1.92f), new Vector3(0.6f, 0.25f, 0.03f), Palette.Coral);
        for (int i = 0; i < 6; i++)
        {
            // Six candles 60 degrees apart on a circle of 0.4 around the chandelier's centre; i =
            // 1 gives x = 0.6 and z of about 1.45.
            float a = i * MathF.PI / 3f;
            props.Ball(fresh, "Candle", new Vector3(0.4f + 0.4f * MathF.Cos(a), 3.67f, 1.1f + 0.4f * MathF.Sin(a)), 0.06f, Hotel.HotelLook.Lamp);
        }
        return new Lobby(dusty.SceneObject, fresh.SceneObject);
    }
}

/// <summary>
/// The intro's cues: the knock at the door and the chime when the lights go up (markers), and the ambient light
/// that follows the bright sun (so a jump across the change still looks right).
/// </summary>
public sealed class IntroCues : Component
{
    public const string KnockMarker = "Knock";
    public const string LightsUpMarker = "LightsUp";

    private static readonly Color DimAmbient = new(0.36f, 0.37f, 0.42f);
    private static readonly Color BrightAmbient = new(0.55f, 0.52f, 0.5f);
    /// <summary>
    /// Null until the first Follow, so that call writes the ambient colour even when the lobby
    /// starts dark.
    /// </summary>
    private bool? _bright;

    public AudioClip? Knock { get; set; }
    public AudioClip? Chime { get; set; }

    /// <summary>The bright sun; while it is off the lobby is in gloom.</summary>
    public SceneObject? Sun { get; set; }

    /// <summary>Marker cues heard so far, by name, in order.</summary>
    public List<string> Heard { get; } = new();

    /// <summary>Whether the lobby has its bright look now.</summary>
    public bool Bright => _bright == true;

    protected override void Awake() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        // A missing or destroyed sun counts as gloom. ActiveSelf reads the object's own flag, the
        // one the activation track switches.
        bool bright = Sun.IsAlive() && Sun!.ActiveSelf;
        // Writes only on a change, so the render settings are not touched each frame.
        if (_bright == bright) return;
        _bright = bright;
        RenderSettings.Of(EngineRuntime.Current).AmbientColor = bright ? BrightAmbient : DimAmbient;
    }

    /// <summary>The receiver to put on the sequence player's object.</summary>
    public Component Listener() => new Receiver(this);

    private void OnMarker(string name)
    {
        // Recorded before a clip is chosen, so Heard also keeps markers that have no sound or
        // whose clip is null.
        Heard.Add(name);
        var clip = name == KnockMarker ? Knock : name == LightsUpMarker ? Chime : null;
        if (clip != null) GetComponent<AudioSource>()?.PlayOneShot(clip);
    }

    /// <summary>
    /// Nested so that it can call the private OnMarker of the cues it was given.
    /// </summary>
    private sealed class Receiver(IntroCues cues) : Component, ISequenceMarkerReceiver
    {
        public void OnMarker(SequencePlayer player, SequenceMarker marker) => cues.OnMarker(marker.Name);
    }
}
