using System.Numerics;
using Corvel.Gdi;
using Corvel.Localization;
using Engine;
using Engine.Sequencing;
using Engine.Tasks;
using Larkmoor.MetaStage.View;
using Larkmoor.Scenes.Hotel;
using S = Larkmoor.ActionStage.MobAnimationController.EState;

namespace Larkmoor.Scenes.Cutscenes;

/// <summary>
/// What one day cutscene of a hotel shows: the day it belongs to, whether it plays before the day or after a win,
/// an optional visitor who walks in from the main door, and its dialog lines in order.
/// </summary>
public sealed record DayCutscene(string Name, EntityType Match, bool Outro, int? VisitorOutfit, (string Speaker, string Line)[] Lines)
{
    /// <summary>Seconds one line's dialog section lasts before its loop holds it.</summary>
    public const double LineSeconds = 3.5;

    /// <summary>The visitor's walk in (intro) before the first line.</summary>
    public double Lead => VisitorOutfit.HasValue && !Outro ? 2.8 : 0.4;

    public DialogSection[] Dialogs => Lines.Select((l, i) => new DialogSection(
        "line" + i, Lead + i * LineSeconds, Lead + (i + 1) * LineSeconds, CutsceneKit.Cast + l.Speaker, DayCutscenes.KeyPrefix + l.Line)).ToArray();

    public double Duration => Lead + Lines.Length * LineSeconds + 0.6;
}

/// <summary>
/// The first hotel's day cutscenes: cutscene objects of its scene, inactive until the action stage view runs them
/// (the day's intro before the day starts, its outro after a win). Their end action deactivates them again.
/// </summary>
public static class DayCutscenes
{
    public const string KeyPrefix = "Cutscene/Day/";

    private static EntityType Day(byte hotel, byte day) => new(EEntity.Match, hotel, day);

    /// <summary>The cutscenes for the action stage view's pairs: two intros, then two outros.</summary>
    public static readonly DayCutscene[] Hotel1 =
    [
        new("Opening Day", Day(1, 1), false, null, [("Bellboy", "Opening1"), ("Administrator", "Opening2"), ("Cleaner", "Opening3")]),
        new("Travel Writer Arrives", Day(1, 10), false, 4, [("Writer", "Writer1"), ("Administrator", "Writer2")]),
        new("Travel Writer Leaves", Day(1, 10), true, 4, [("Writer", "Verdict1"), ("Bellboy", "Verdict2")]),
        new("On To The City", Day(1, 20), true, null, [("Administrator", "City1"), ("Bellboy", "City2"), ("Administrator", "City3")]),
    ];

    public static IEnumerable<DayCutscene> All => Hotel1;

    /// <summary>Every key the day cutscenes show.</summary>
    public static IEnumerable<string> Keys =>
        All.SelectMany(c => c.Dialogs).SelectMany(d => new[] { d.SpeakerKey, d.LineKey }).Append(CutsceneKit.ContinueKey).Distinct();

    private static readonly Vector3 DoorAt = new(Hotel1Layout.MainDoorX, 0f, 4.3f);
    private static readonly Vector3 VisitorSpot = new(6.1f, 0f, 1.75f);

    /// <summary>
    /// Builds a cutscene object under <paramref name="parent"/>, inactive, and returns its manager for the action
    /// stage view's pair (whose first activation starts it).
    /// </summary>
    public static CutsceneManager Build(DayCutscene cutscene, Transform? parent)
    {
        var root = new SceneObject("Cutscene " + cutscene.Name, null, parent);
        var asset = new SequenceAsset(cutscene.Name) { Duration = cutscene.Duration };
        SequencePlayer reel;
        var reelObject = new SceneObject("Reel", null, root.Transform);
        var bindings = new List<(SequenceTrack Track, object Target)>();

        if (cutscene.VisitorOutfit is { } outfit)
        {
            var start = cutscene.Outro ? VisitorSpot : DoorAt;
            var visitor = CutsceneKit.Place(CharacterFigures.BuildGuest(root.Transform, outfit), start, cutscene.Outro ? 180 : 160);
            var walk = asset.AddTrack(new TransformTrack("Visitor walk"));
            var moves = asset.AddTrack(new AnimationStateTrack("Visitor animation"));
            if (cutscene.Outro)
            {
                moves.AddState(0, cutscene.Lead + DayCutscene.LineSeconds, nameof(S.Okay));
                double leave = cutscene.Lead + DayCutscene.LineSeconds;
                CutsceneKit.Walk(walk, moves, leave, 2.2, VisitorSpot, DoorAt, 0, nameof(S.Idle), 0.4);
            }
            else
            {
                CutsceneKit.Walk(walk, moves, 0, 2.4, DoorAt, VisitorSpot, 180, nameof(S.Idle), 0.4);
                moves.AddState(cutscene.Lead, cutscene.Duration - cutscene.Lead, nameof(S.Need));
            }
            bindings.Add((walk, visitor.Transform));
            bindings.Add((moves, visitor.Player));
        }

        var canvas = Ui.RootCanvas("Cutscene Canvas", 20, root.Transform);
        // At the top: the hotel camera shows the walk strip, where the visitor stands, low on the screen.
        var dialog = CutsceneKit.Dialog(canvas.Transform, atTop: true);
        var tracks = CutsceneKit.AddDialogTracks(asset);
        CutsceneKit.AddDialogs(tracks, cutscene.Dialogs);

        reel = reelObject.Add(new SequencePlayer { Asset = asset });
        foreach (var (track, target) in bindings) reel.SetBinding(track, target);
        CutsceneKit.BindDialog(reel, tracks, dialog);
        // No skip button: an outro the player has seen before is left by any key (the manager's exit).
        var manager = CutsceneKit.AddManager(root, reel, new CutSceneAction_DisableManager(), tracks, dialog, null, playOnAwake: true);
        root.SetActive(false);
        return manager;
    }

    /// <summary>Builds every day cutscene of the first hotel under <paramref name="parent"/>, in the table's order.</summary>
    public static CutsceneManager[] BuildHotel1(Transform? parent) => Hotel1.Select(c => Build(c, parent)).ToArray();

    /// <summary>
    /// The day cutscenes of hotel <paramref name="hotel"/>, built under <paramref name="parent"/> (a 3D object of the
    /// hotel scene, not a canvas), as (day, cutscene) in the order of the action stage view's pairs: intro 1,
    /// intro 2, outro 1, outro 2. Empty for a hotel without day cutscenes.
    /// </summary>
    public static IReadOnlyList<(EntityType Match, CutsceneManager Reel)> BuildFor(byte hotel, Transform? parent)
    {
        if (hotel != 1) return [];
        var reels = BuildHotel1(parent);
        return Hotel1.Select((c, i) => (c.Match, reels[i])).ToArray();
    }
}

/// <summary>
/// "DayCutscenes_Preview": loaded beside a hotel's scenes, plays the first hotel's day cutscenes one after the
/// other, as the action stage view would (for looking at them without playing the days).
/// </summary>
public sealed class DayCutscenePreview : Component
{
    public const string SceneName = "DayCutscenes_Preview";

    public static void Build(Scene scene)
    {
        var root = new SceneObject("Day Cutscenes Preview");
        CutsceneKit.EnsureTexts(root);
        root.Add(new DayCutscenePreview { Cutscenes = DayCutscenes.BuildHotel1(root.Transform) });
    }

    public CutsceneManager[] Cutscenes { get; set; } = [];

    protected override void Start() => PlayAll().Forget(e => Log.Exception(e, this));

    private async Task PlayAll()
    {
        foreach (var cutscene in Cutscenes)
            if (cutscene.IsAlive()) await cutscene.RunCutscene(false);
    }
}
