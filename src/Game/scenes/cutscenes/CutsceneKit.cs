using System.Numerics;
using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.UI;
using Larkmoor.ActionStage;
using Larkmoor.MetaStage.View;

namespace Larkmoor.Scenes.Cutscenes;

/// <summary>One dialog section of a cutscene: a marker opens its loop, a jump back to it closes it.</summary>
public readonly record struct DialogSection(string Label, double Start, double End, string SpeakerKey, string LineKey);

/// <summary>The dialog box of a cutscene: the box, its tap area, the speaker's name tag and the typed line.</summary>
public sealed record DialogBox(SceneObject Box, Button Tap, CutsceneLine Speaker, CutsceneLine Line);

/// <summary>The tracks a cutscene's dialogs need: the box shown, the speaker, the line and the loops.</summary>
public sealed record DialogTracks(ActivationTrack Shown, TextTrack Speakers, TextTrack Lines, TimeMachineTrack Loops);

/// <summary>The shared pieces of the game's cutscenes: dialog box, skip button, dialog loops and the manager.</summary>
public static class CutsceneKit
{
    public const string ContinueKey = "Cutscene/Continue";
    public const string SkipKey = "Cutscene/Skip";
    /// <summary>The prefix of the speakers' names.</summary>
    public const string Cast = "Cutscene/Cast/";

    /// <summary>
    /// Gives a cutscene scene loaded on its own (tests, a scene started by name) its texts. Loaded beside a world,
    /// the world's service translates, and a second one must not take over the binders' translation while it lives.
    /// </summary>
    public static void EnsureTexts(SceneObject root)
    {
        foreach (var service in SceneObject.FindObjectsOfType<LocalizationService>(includeInactive: true))
            if (service.IsAlive()) return;
        root.Add(new LocalizationService());
    }

    /// <summary>
    /// The dialog box at the bottom of the screen (or at its top, over a set whose floor is low on the screen),
    /// hidden until a dialog track shows it.
    /// </summary>
    public static DialogBox Dialog(Transform canvas, string continueKey = ContinueKey, bool atTop = false)
    {
        float edge = atTop ? 1f : 0f;
        var box = Ui.Box("Dialog", canvas, new Vector2(0.5f, edge), new Vector2(0.5f, edge), new Vector2(0.5f, edge),
            new Vector2(0, atTop ? -44 : 28), new Vector2(1040, 170));
        var body = Ui.Panel(box, Palette.Cream, Palette.Teal);
        var tap = box.Add(new Button { TargetGraphic = body });
        var speakerTag = Ui.Box("Speaker", box.Transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f),
            new Vector2(36, 0), new Vector2(250, 50));
        speakerTag.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
        var speaker = Ui.Label(speakerTag.Transform, "Name", "", 26, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
        var speakerLine = speaker.SceneObject.Add(new CutsceneLine());
        var lineBox = Ui.Box("Line", box.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(-80, -60));
        lineBox.Add(new Text { FontSize = 29, Color = Palette.Slate, Alignment = TextAnchor.MiddleLeft, Font = GameFonts.Regular, RaycastTarget = false });
        lineBox.Add(new Typewriter { LettersPerSecond = 34 });
        var line = lineBox.Add(new CutsceneLine());
        var hint = Ui.Box("Continue", box.Transform, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f),
            new Vector2(-28, 14), new Vector2(320, 30));
        Ui.LocalizedLabel(hint.Transform, "Text", continueKey, 20, Palette.Coral, TextAnchor.MiddleRight, bold: true);
        return new DialogBox(box, tap, speakerLine, line);
    }

    /// <summary>The skip button in the top right corner.</summary>
    public static Button SkipButton(Transform canvas, string key = SkipKey)
    {
        var skip = Ui.Button(canvas, "Skip", "", new Vector2(1f, 1f), new Vector2(-110, -46), new Vector2(170, 54), Palette.Teal, Palette.Cream);
        var caption = skip.SceneObject.GetComponentInChildren<Text>()!;
        caption.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
        return skip;
    }

    /// <summary>The dialog tracks of a sequence, in drawing order after its other tracks.</summary>
    public static DialogTracks AddDialogTracks(SequenceAsset asset) => new(
        asset.AddTrack(new ActivationTrack("Dialog box") { PostPlayback = PostPlaybackState.Inactive }),
        asset.AddTrack(new TextTrack("Speaker")),
        asset.AddTrack(new TextTrack("Lines")),
        asset.AddTrack(new TimeMachineTrack("Dialog loops")));

    /// <summary>
    /// Each section shows the box with its speaker and line, and loops from its marker until the player taps on.
    /// The jump clip ends before the line's clip, so a jump back never ends and restarts the line.
    /// </summary>
    public static void AddDialogs(DialogTracks tracks, IEnumerable<DialogSection> sections)
    {
        foreach (var (label, start, end, speaker, line) in sections)
        {
            tracks.Shown.AddSpan(start, end - start);
            tracks.Speakers.AddText(start, end - start, speaker);
            tracks.Lines.AddText(start, end - start, line);
            tracks.Loops.Add(start + 0.3, 0.3, new TimeMachineClip { action = TimeMachineBehaviour.TimeMachineAction.Marker, markerLabel = label });
            tracks.Loops.Add(end - 0.6, 0.5, new TimeMachineClip
            {
                action = TimeMachineBehaviour.TimeMachineAction.JumpToMarker, markerToJumpTo = label,
                condition = TimeMachineBehaviour.Condition.JumpOnCondition,
            });
        }
    }

    /// <summary>Binds the dialog tracks to the box (the loops are bound by <see cref="AddManager"/>) and hides it.</summary>
    public static void BindDialog(SequencePlayer reel, DialogTracks tracks, DialogBox box)
    {
        reel.SetBinding(tracks.Shown, box.Box);
        reel.SetBinding(tracks.Speakers, box.Speaker);
        reel.SetBinding(tracks.Lines, box.Line);
        box.Box.SetActive(false);
    }

    /// <summary>
    /// The end action and the manager, added last: the manager's creation starts the list once everything it plays
    /// exists. The dialog loops are bound to it; the box's tap goes on, the skip button leaves.
    /// </summary>
    public static CutsceneManager AddManager(SceneObject root, SequencePlayer reel, AfterCutsceneAction endAction,
        DialogTracks? tracks, DialogBox? box, Button? skip, bool playOnAwake = true, bool allowExit = false)
    {
        root.Add(endAction);
        var manager = root.Add(new CutsceneManager
        {
            PlayOnAwake = playOnAwake,
            AllowExit = allowExit,
            Items = [new CutsceneManager.CutsceneItem { Reel = reel, Type = CutsceneManager.EItemType.Mandatory }],
        });
        if (tracks != null) reel.SetBinding(tracks.Loops, manager);
        box?.Tap.OnClick.AddListener(manager.SkipDialog);
        skip?.OnClick.AddListener(manager.ExitCutscene);
        return manager;
    }

    private static readonly MobAnimationController.EState[] SequencedStates =
    [
        MobAnimationController.EState.Idle, MobAnimationController.EState.Move, MobAnimationController.EState.Welcome,
        MobAnimationController.EState.Offer, MobAnimationController.EState.Need, MobAnimationController.EState.Okay,
        MobAnimationController.EState.Cleaning, MobAnimationController.EState.Discontent, MobAnimationController.EState.LooksOut,
    ];

    /// <summary>The figure's animation states by name, for the animation tracks; the sequence drives it, not its controller.</summary>
    public static void NameStates(CharacterFigure figure)
    {
        foreach (var state in SequencedStates)
            if (figure.Controller.TransitionOf(state) is { } transition) figure.Player.AddState(state.ToString(), transition);
        figure.Controller.Enabled = false;
    }

    /// <summary>A figure standing at a point, turned by <paramref name="yawDegrees"/> (0 faces the camera's back, 180 the camera).</summary>
    public static CharacterFigure Place(CharacterFigure figure, Vector3 position, float yawDegrees)
    {
        figure.Transform.Position = position;
        figure.Transform.Rotation = Face(yawDegrees);
        NameStates(figure);
        return figure;
    }

    public static Quaternion Face(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A walk from one point to another over a time span, facing the way it goes, then turning to <paramref name="endYaw"/>.</summary>
    public static void Walk(TransformTrack track, AnimationStateTrack moves, double start, double duration, Vector3 from, Vector3 to,
        float endYaw, string after = nameof(MobAnimationController.EState.Idle), double afterDuration = 0.5)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        double turn = Math.Min(0.4, duration * 0.2);
        track.AddKeys(start, duration + turn, new TransformKey(0, from, Face(yaw), Vector3.One),
            new TransformKey(duration, to, Face(yaw), Vector3.One), new TransformKey(duration + turn, to, Face(endYaw), Vector3.One));
        moves.AddState(start, duration, nameof(MobAnimationController.EState.Move));
        if (afterDuration > 0) moves.AddState(start + duration, afterDuration, after);
    }
}
