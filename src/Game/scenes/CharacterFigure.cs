using Engine;
using Engine.Animation;
using Engine.Physics;
using Larkmoor.ActionStage;

namespace Larkmoor.Scenes;

/// <summary>The role a figure is dressed for.</summary>
public enum FigureRole
{
    Administrator,
    Bellboy,
    Cleaner,
    Pianist,
    Guest,
}

/// <summary>The rig parts of every character figure, by index, in the order the builder adds them.</summary>
public static class FigureRig
{
    public const int Hips = 0, Torso = 1, Head = 2, ArmL = 3, ForearmL = 4, ArmR = 5, ForearmR = 6,
        LegL = 7, ShinL = 8, LegR = 9, ShinR = 10;

    public const int BoneCount = 11;

    /// <summary>The part names, by index.</summary>
    public static readonly string[] Names =
        ["Hips", "Torso", "Head", "ArmL", "ForearmL", "ArmR", "ForearmR", "LegL", "ShinL", "LegR", "ShinR"];

    /// <summary>The figure's height from the soles to the top of the head (hats and hair aside).</summary>
    public const float Height = 1.7f;
}

/// <summary>
/// What a built character figure is made of, on the figure's root: the animated model below it with its
/// animation player and controller, the rig, the hands (for carried things) and the pick collider.
/// </summary>
public sealed class CharacterFigure : Component
{
    public FigureRole Role { get; internal set; }

    /// <summary>The guest outfit index the figure was built with; -1 for staff.</summary>
    public int OutfitIndex { get; internal set; } = -1;

    /// <summary>The child object that carries the player and the controller; the rig hangs below it.</summary>
    public SceneObject Model { get; internal set; } = null!;

    public AnimationRig Rig { get; internal set; } = null!;

    public AnimationPlayer Player { get; internal set; } = null!;

    public MobAnimationController Controller { get; internal set; } = null!;

    public Transform Head { get; internal set; } = null!;

    /// <summary>A point in the palm of the left hand.</summary>
    public Transform LeftHand { get; internal set; } = null!;

    /// <summary>A point in the palm of the right hand, where carried items go.</summary>
    public Transform RightHand { get; internal set; } = null!;

    /// <summary>The pick and trigger shape around the whole figure (on the root, with a rigidbody marker).</summary>
    public CapsuleCollider Collider { get; internal set; } = null!;
}
