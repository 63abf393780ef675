using System.Numerics;
using Engine;
using Engine.Rendering;
using Larkmoor.ActionStage;

namespace Larkmoor.Scenes;

/// <summary>
/// "Characters": every role in a row on a lobby floor, each in a typical state (the staff at work, guests
/// walking, waiting, seated, reacting), seen from the side like the hotel. A look-book for the figures.
/// </summary>
public static class CharacterShowcaseScene
{
    public const string Name = "Characters";

    /// <summary>The figures left to right with the state each shows.</summary>
    public static readonly (FigureRole Role, int Outfit, MobAnimationController.EState State)[] Cast =
    [
        (FigureRole.Administrator, -1, MobAnimationController.EState.Welcome),
        (FigureRole.Bellboy, -1, MobAnimationController.EState.Carry2),
        (FigureRole.Cleaner, -1, MobAnimationController.EState.Cleaning),
        (FigureRole.Pianist, -1, MobAnimationController.EState.PlayPiano),
        (FigureRole.Guest, 0, MobAnimationController.EState.Move),
        (FigureRole.Guest, 1, MobAnimationController.EState.Idle),
        (FigureRole.Guest, 2, MobAnimationController.EState.IdleSit),
        (FigureRole.Guest, 3, MobAnimationController.EState.Need),
        (FigureRole.Guest, 4, MobAnimationController.EState.Okay),
        (FigureRole.Guest, 5, MobAnimationController.EState.Discontent),
        (FigureRole.Guest, 6, MobAnimationController.EState.IdleSitBar),
        (FigureRole.Guest, 7, MobAnimationController.EState.LooksOut),
    ];

    public const float Spacing = 0.86f;

    public static void Build(Scene scene)
    {
        SideViewSet.CameraAndLight(new Vector3(0f, 2.15f, -12f), 6f, 3.1f);

        Block("Floor", new Vector3(0f, -1.5f, 0f), new Vector3(16f, 3f, 6f), Palette.Floor);
        Block("Wall", new Vector3(0f, 2.5f, 2.2f), new Vector3(16f, 5.2f, 0.2f), Palette.Wall);
        Block("Skirting", new Vector3(0f, 0.1f, 2.08f), new Vector3(16f, 0.2f, 0.06f), Palette.Wood);

        float x0 = -Spacing * (Cast.Length - 1) * 0.5f;
        for (int i = 0; i < Cast.Length; i++)
        {
            var (role, outfit, state) = Cast[i];
            float x = x0 + Spacing * i;
            var figure = CharacterFigures.Build(role, null, outfit);
            var t = figure.Transform;
            t.Position = new Vector3(x, 0f, 0.6f);
            // Walkers are seen from the side; everyone else turns to the camera.
            bool walking = state is MobAnimationController.EState.Move or MobAnimationController.EState.Carry2;
            bool seated = state is MobAnimationController.EState.IdleSit or MobAnimationController.EState.IdleSitBar
                or MobAnimationController.EState.PlayPiano;
            float turn = walking ? -MathF.PI / 2f : seated ? MathF.PI * 0.8f : MathF.PI;
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
            figure.Controller.State = state;
            if (state == MobAnimationController.EState.IdleSit || role == FigureRole.Pianist)
                Block("Chair", new Vector3(x, 0.22f, 0.75f), new Vector3(0.5f, 0.44f, 0.45f), Palette.Wood);
            if (state == MobAnimationController.EState.IdleSitBar)
                Block("Stool", new Vector3(x, 0.3f, 0.75f), new Vector3(0.34f, 0.6f, 0.34f), Palette.Wood);
        }
    }

    private static void Block(string name, Vector3 position, Vector3 size, Color color) => SideViewSet.Block(name, position, size, color);
}
