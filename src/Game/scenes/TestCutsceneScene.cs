using System.Numerics;
using Corvel.Localization;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.MetaStage.View;
using Larkmoor.Scenes.Cutscenes;

namespace Larkmoor.Scenes;

/// <summary>
/// "TestCutscene": a short scene in the lobby that exercises the cutscene player. A guest walks in through the
/// door (a marker knocks), the administrator greets her in a dialog loop, hands over a key (an activation track)
/// in a second loop, and she walks to the stairs. Tapping the dialog completes the line, then goes on; the skip
/// button leaves the cutscene. Its end action goes back to the meta stage (nothing without a world).
/// </summary>
public static class TestCutsceneScene
{
    public const string Name = "TestCutscene";
    public const string KeyPrefix = "Cutscene/Test/";

    /// <summary>Every key the scene shows.</summary>
    public static readonly string[] Keys =
    [
        KeyPrefix + "Guest", KeyPrefix + "Administrator", KeyPrefix + "Line1", KeyPrefix + "Line2", KeyPrefix + "Line3",
        KeyPrefix + "Continue", KeyPrefix + "Skip",
    ];

    public const double Duration = 16;

    /// <summary>The dialog sections: the marker clip starts each loop, the jump clip closes it.</summary>
    public static readonly (string Label, double Start, double End, string Speaker, string Line)[] Dialogs =
    [
        ("hello", 3.0, 6.5, "Guest", "Line1"),
        ("key", 6.5, 10.0, "Administrator", "Line2"),
        ("thanks", 10.0, 13.0, "Guest", "Line3"),
    ];

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Cutscene");
        CutsceneKit.EnsureTexts(root);

        SideViewSet.CameraAndLight(new Vector3(0f, 2.0f, -12f), 5f, 2.6f);

        // The lobby: wall, floor, a door on the right, the desk on the left, stairs beyond it.
        Block("Floor", new Vector3(0f, -1.5f, 0f), new Vector3(16f, 3f, 6f), Palette.Floor);
        Block("Wall", new Vector3(0f, 2.5f, 2.2f), new Vector3(16f, 5.2f, 0.2f), Palette.Wall);
        Block("Skirting", new Vector3(0f, 0.1f, 2.08f), new Vector3(16f, 0.2f, 0.06f), Palette.Wood);
        Block("Door Frame", new Vector3(3.9f, 1.15f, 2.05f), new Vector3(1.3f, 2.3f, 0.1f), Palette.Wood);
        Block("Door", new Vector3(3.9f, 1.1f, 1.98f), new Vector3(1.05f, 2.1f, 0.08f), Color.Hex("#8E5B3A"));
        Block("Desk", new Vector3(-2.2f, 0.5f, 0.9f), new Vector3(1.8f, 1.0f, 0.7f), Palette.Wood);
        Block("Desk Top", new Vector3(-2.2f, 1.03f, 0.9f), new Vector3(1.95f, 0.06f, 0.8f), Color.Hex("#D9A066"));
        for (int i = 0; i < 5; i++)
            Block($"Step {i}", new Vector3(-5.2f + 0.35f * i, 0.15f + 0.3f * i, 1.6f), new Vector3(0.4f, 0.3f + 0.6f * i, 0.9f), Palette.Wood);
        var key = Block("Room Key", new Vector3(-1.7f, 1.12f, 0.75f), new Vector3(0.22f, 0.08f, 0.12f), Palette.Gold);
        key.SetActive(false);

        var admin = CharacterFigures.BuildAdministrator(null);
        admin.Transform.Position = new Vector3(-2.3f, 0f, 1.5f);
        admin.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var guest = CharacterFigures.BuildGuest(null, 3);
        guest.Transform.Position = new Vector3(3.9f, 0f, 0.6f);
        guest.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
        CutsceneKit.NameStates(admin);
        CutsceneKit.NameStates(guest);

        var sounds = new SceneObject("Sounds");
        var voice = sounds.Add(new AudioSource());
        var cues = sounds.Add(new CutsceneCues { Knock = Resources.Load<AudioClip>(GameAudio.SfxFolder + "door") });

        // The dialog box.
        var canvas = Ui.RootCanvas("Cutscene Canvas", 10, root.Transform);
        var dialog = CutsceneKit.Dialog(canvas.Transform, KeyPrefix + "Continue");
        var skip = CutsceneKit.SkipButton(canvas.Transform, KeyPrefix + "Skip");

        // The sequence.
        var asset = new SequenceAsset("Lobby welcome") { Duration = Duration };
        asset.AddMarker(0.2, CutsceneCues.KnockMarker);
        asset.AddMarker(14.5, CutsceneCues.KnockMarker);
        var guestWalk = asset.AddTrack(new TransformTrack("Guest walk"));
        guestWalk.AddKeys(0, 3, new TransformKey(0, new Vector3(3.9f, 0f, 0.6f), Face(-90), Vector3.One),
            new TransformKey(2.6, new Vector3(-0.9f, 0f, 0.6f), Face(-90), Vector3.One),
            new TransformKey(3, new Vector3(-0.9f, 0f, 0.6f), Face(-150), Vector3.One));
        guestWalk.AddKeys(13, 3, new TransformKey(0, new Vector3(-0.9f, 0f, 0.6f), Face(-90), Vector3.One),
            new TransformKey(3, new Vector3(-5.6f, 0f, 0.9f), Face(-90), Vector3.One));
        var guestMoves = asset.AddTrack(new AnimationStateTrack("Guest animation"));
        guestMoves.AddState(0, 2.7, nameof(MobAnimationController.EState.Move));
        guestMoves.AddState(2.7, 3.8, nameof(MobAnimationController.EState.Idle));
        guestMoves.AddState(6.5, 3.5, nameof(MobAnimationController.EState.Need));
        guestMoves.AddState(10, 3, nameof(MobAnimationController.EState.Okay));
        guestMoves.AddState(13, 3, nameof(MobAnimationController.EState.Move));
        var adminMoves = asset.AddTrack(new AnimationStateTrack("Administrator animation"));
        adminMoves.AddState(0, 3, nameof(MobAnimationController.EState.Idle));
        adminMoves.AddState(3, 3.5, nameof(MobAnimationController.EState.Welcome));
        adminMoves.AddState(6.5, 3.5, nameof(MobAnimationController.EState.Offer));
        adminMoves.AddState(10, 6, nameof(MobAnimationController.EState.Idle));
        var greeting = asset.AddTrack(new AudioTrack("Greeting"));
        if (Resources.Load<AudioClip>(GameAudio.SfxFolder + "greeting") is { } hello) greeting.AddSound(3, 1.5, hello);
        var keyShown = asset.AddTrack(new ActivationTrack("Key"));
        keyShown.AddSpan(7.5, 5.5);
        var dialogs = CutsceneKit.AddDialogTracks(asset);
        CutsceneKit.AddDialogs(dialogs, Dialogs.Select(d => new DialogSection(d.Label, d.Start, d.End, KeyPrefix + d.Speaker, KeyPrefix + d.Line)));

        var reelObject = new SceneObject("Reel", null, root.Transform);
        reelObject.Add(cues.Listener());
        var reel = reelObject.Add(new SequencePlayer { Asset = asset });
        reel.SetBinding(guestWalk, guest.Transform);
        reel.SetBinding(guestMoves, guest.Player);
        reel.SetBinding(adminMoves, admin.Player);
        reel.SetBinding(greeting, voice);
        reel.SetBinding(keyShown, key);
        CutsceneKit.BindDialog(reel, dialogs, dialog);
        CutsceneKit.AddManager(root, reel, new CutSceneAction_ExitToMainMenu(), dialogs, dialog, skip);
    }

    private static Quaternion Face(float degrees) => CutsceneKit.Face(degrees);

    private static SceneObject Block(string name, Vector3 position, Vector3 size, Color color) => SideViewSet.Block(name, position, size, color);
}

/// <summary>The test cutscene's marker cues: a knock on the door.</summary>
public sealed class CutsceneCues : Component
{
    public const string KnockMarker = "Knock";

    public AudioClip? Knock { get; set; }

    /// <summary>Knocks heard so far.</summary>
    public int Knocks { get; private set; }

    /// <summary>The receiver to put on the sequence player's object.</summary>
    public Component Listener() => new Receiver(this);

    private sealed class Receiver(CutsceneCues cues) : Component, ISequenceMarkerReceiver
    {
        public void OnMarker(SequencePlayer player, SequenceMarker marker)
        {
            if (marker.Name != KnockMarker) return;
            cues.Knocks++;
            if (cues.Knock != null) cues.GetComponent<AudioSource>()?.PlayOneShot(cues.Knock);
        }
    }
}
