/*
 * Feeds scripted finger events straight to a HudInputController in a loaded scene and checks which
 * finger it keeps for use, which for sliding, and whether a slide is under way.
 */
using System.Numerics;
using Engine;
using Larkmoor.ActionStage.UI;

namespace Game.Tests.ActionStageView;

public class HudInputControllerTests
{
    // A script of finger events: d = down, b = drag begin, m = drag move, u = up; then the expected state.
    [Theory]
    [InlineData("d1 d2", 1, -7, false)]
    [InlineData("b3 b4 m4", -7, 3, false)]
    [InlineData("b3 m3", -7, 3, true)]
    [InlineData("d1 b1 m1 u1", -7, -7, false)]
    [InlineData("d1 b2 m2 u9", 1, 2, true)]
    [InlineData("d1 b2 u-7", -7, -7, false)]
    public void Tracks_the_first_use_and_slide_fingers_until_one_lifts(string script, int use, int slide, bool sliding)
    {
        using var sandbox = new GameSandbox();
        sandbox.PassFirstScene();
        HudInputController tracker = null!;
        sandbox.Load("Tracker", _ => tracker = new SceneObject("Tracker").Add(new HudInputController()));
        foreach (var step in script.Split(' '))
        {
            // The id is everything after the letter, so "u-7" parses to -7, the value both ids
            // hold when no finger is tracked; that row expects both fingers to be released by it.
            int finger = int.Parse(step[1..]);
            switch (step[0])
            {
                case 'd': tracker.FingerDown(finger, Vector2.Zero); break;
                case 'b': tracker.DragBegin(finger, Vector2.Zero); break;
                case 'm': tracker.DragMove(finger, new Vector2(5, 2), new Vector2(1, 0)); break;
                case 'u': tracker.FingerUp(finger, Vector2.Zero, 0.1f); break;
            }
        }
        Assert.Equal((use, slide, sliding), (tracker.UseFingerId, tracker.SlideFingerId, tracker.IsSliding));
    }
}
