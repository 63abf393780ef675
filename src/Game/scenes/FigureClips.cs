using System.Numerics;
using Engine.Animation;

namespace Larkmoor.Scenes;

/// <summary>
/// The characters' procedural clips over the figure rig (<see cref="FigureRig"/>). Angles are degrees about the
/// part's parent axes: a limb hanging down swings forward with a negative x angle, an upright part leans
/// forward with a positive one; a positive z angle moves a hanging limb towards +x. Clips are shared by every
/// figure; their samplers capture nothing and allocate nothing.
/// </summary>
public static class FigureClips
{
    private const float Tau = MathF.PI * 2f;

    public static readonly AnimationClip Idle = new("Idle", 2.4f, true, static (p, t) => Breathe(p, t, 2.4f));
    public static readonly AnimationClip Idle2 = new("Idle2", 3.2f, true, SampleIdle2);
    public static readonly AnimationClip IdleTransition = new("IdleTransition", 1.0f, false, SampleLookAtWatch);
    public static readonly AnimationClip Idle2Transition = new("Idle2Transition", 0.9f, false, SampleShrug);
    public static readonly AnimationClip Move = new("Move", 0.8f, true, static (p, t) => Walk(p, t / 0.8f, 30f, 24f, swingArms: true));
    public static readonly AnimationClip Carry1 = new("Carry1", 0.8f, true, SampleCarryTray);
    public static readonly AnimationClip Carry2 = new("Carry2", 0.8f, true, SampleCarrySuitcase);
    public static readonly AnimationClip IdleCarry = new("IdleCarry", 2.4f, true, SampleIdleCarry);
    public static readonly AnimationClip Offer = new("Offer", 0.9f, false, SampleOffer);
    public static readonly AnimationClip Push = new("Push", 0.9f, true, SamplePush);
    public static readonly AnimationClip Welcome = new("Welcome", 1.4f, false, SampleWelcome);
    public static readonly AnimationClip End = new("End", 1.6f, true, SampleCheer);
    public static readonly AnimationClip Interaction = new("Interaction", 0.8f, true, SampleInteraction);
    public static readonly AnimationClip Cleaning = new("Cleaning", 1.0f, true, SampleCleaning);
    public static readonly AnimationClip IdleSit = new("IdleSit", 3.0f, true, static (p, t) => SitIdle(p, t, bar: false));
    public static readonly AnimationClip IdleSitOkay = new("IdleSitOkay", 1.4f, false, static (p, t) => SitOkay(p, t, 1.4f, bar: false));
    public static readonly AnimationClip IdleSitDiscontent = new("IdleSitDiscontent", 1.6f, false, static (p, t) => SitDiscontent(p, t, 1.6f, bar: false));
    public static readonly AnimationClip IdleSitBar = new("IdleSitBar", 3.0f, true, static (p, t) => SitIdle(p, t, bar: true));
    public static readonly AnimationClip IdleSitBarOkay = new("IdleSitBarOkay", 1.4f, false, static (p, t) => SitOkay(p, t, 1.4f, bar: true));
    public static readonly AnimationClip IdleSitBarDiscontent = new("IdleSitBarDiscontent", 1.6f, false, static (p, t) => SitDiscontent(p, t, 1.6f, bar: true));
    public static readonly AnimationClip PlayPiano = new("PlayPiano", 0.6f, true, SamplePiano);
    public static readonly AnimationClip Sings = new("Sings", 1.6f, true, SampleSing);
    public static readonly AnimationClip Need = new("Need", 1.2f, true, SampleNeed);
    public static readonly AnimationClip Okay = new("Okay", 1.2f, false, SampleOkay);
    public static readonly AnimationClip Discontent = new("Discontent", 1.5f, false, SampleDiscontent);
    public static readonly AnimationClip LooksOut = new("LooksOut", 2.4f, true, SampleLooksOut);
    public static readonly AnimationClip WateringPlant = new("WateringPlant", 1.6f, true, SampleWatering);

    // ----- building blocks -----

    private static float Wave(float t, float period, float phase = 0f) => MathF.Sin(Tau * (t / period + phase));

    /// <summary>0 at the start and end of a one-shot clip, 1 over its middle, eased at both sides.</summary>
    private static float Envelope(float t, float length, float rise = 0.2f, float fall = 0.25f)
    {
        float u = length > 0f ? Math.Clamp(t / length, 0f, 1f) : 1f;
        float a = rise > 0f ? Smooth(u / rise) : 1f;
        float b = fall > 0f ? Smooth((1f - u) / fall) : 1f;
        return MathF.Min(a, b);
    }

    /// <summary>Rises to 1 and stays (a held end pose).</summary>
    private static float Rise(float t, float length, float rise = 0.35f) => Smooth(length > 0f ? t / length / rise : 1f);

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Arms relaxed at the sides, slightly out and bent.</summary>
    private static void RestArms(Pose p, float breath = 0f)
    {
        p.Rotate(FigureRig.ArmL, 0f, 0f, -6f - breath);
        p.Rotate(FigureRig.ArmR, 0f, 0f, 6f + breath);
        p.Rotate(FigureRig.ForearmL, -8f);
        p.Rotate(FigureRig.ForearmR, -8f);
    }

    private static void Breathe(Pose p, float t, float period)
    {
        float b = Wave(t, period);
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.008f * b, 0f));
        p.Rotate(FigureRig.Torso, 1.5f * b);
        p.Rotate(FigureRig.Head, -1.5f * b, 4f * Wave(t, period * 2f));
        RestArms(p, 2f * b);
    }

    /// <summary>A stride cycle at phase <paramref name="cycles"/> (1 = left and right step).</summary>
    private static void Walk(Pose p, float cycles, float legAmplitude, float armAmplitude, bool swingArms)
    {
        float phi = Tau * cycles;
        float s = MathF.Sin(phi), c = MathF.Cos(phi);
        // Legs swing in opposition; the knee folds while its leg swings through.
        p.Rotate(FigureRig.LegL, -legAmplitude * s);
        p.Rotate(FigureRig.LegR, legAmplitude * s);
        p.Rotate(FigureRig.ShinL, 6f + 42f * MathF.Max(0f, c));
        p.Rotate(FigureRig.ShinR, 6f + 42f * MathF.Max(0f, -c));
        // The body is lowest at the wide stance and highest when the legs pass.
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.04f * MathF.Abs(c) - 0.02f, 0f));
        p.Rotate(FigureRig.Hips, 0f, 5f * s);
        p.Rotate(FigureRig.Torso, 5f, -8f * s, 2f * c);
        p.Rotate(FigureRig.Head, -3f, 4f * s);
        if (!swingArms) return;
        p.Rotate(FigureRig.ArmL, armAmplitude * s, 0f, -6f);
        p.Rotate(FigureRig.ArmR, -armAmplitude * s, 0f, 6f);
        p.Rotate(FigureRig.ForearmL, -18f - 10f * MathF.Max(0f, -s));
        p.Rotate(FigureRig.ForearmR, -18f - 10f * MathF.Max(0f, s));
    }

    /// <summary>Seated: thighs forward, shins down, the body lowered onto a chair or a bar stool.</summary>
    private static void Sit(Pose p, bool bar)
    {
        float drop = bar ? -0.14f : -0.27f;
        float thigh = bar ? -78f : -88f;
        float shin = bar ? 58f : 86f;
        p.Offset(FigureRig.Hips, new Vector3(0f, drop, 0.02f));
        p.Rotate(FigureRig.LegL, thigh, 0f, -3f);
        p.Rotate(FigureRig.LegR, thigh, 0f, 3f);
        p.Rotate(FigureRig.ShinL, shin);
        p.Rotate(FigureRig.ShinR, shin);
    }

    /// <summary>Forearms forward on the lap, or on the bar's counter.</summary>
    private static void ArmsRest(Pose p, bool bar)
    {
        float arm = bar ? -38f : -14f;
        float fore = bar ? -62f : -58f;
        p.Rotate(FigureRig.ArmL, arm, 0f, -8f);
        p.Rotate(FigureRig.ArmR, arm, 0f, 8f);
        p.Rotate(FigureRig.ForearmL, fore, 0f, -12f);
        p.Rotate(FigureRig.ForearmR, fore, 0f, 12f);
    }

    // ----- idles -----

    private static void SampleIdle2(Pose p, float t)
    {
        // Weight on one leg, then the other, looking about.
        float w = Wave(t, 3.2f);
        p.Offset(FigureRig.Hips, new Vector3(0.025f * w, 0.006f * Wave(t, 1.6f), 0f));
        p.Rotate(FigureRig.Hips, 0f, 0f, 3f * w);
        p.Rotate(FigureRig.Torso, 1f, 0f, -4.5f * w);
        p.Rotate(FigureRig.Head, -2f, 18f * Wave(t, 3.2f, 0.25f), 3f * w);
        p.Rotate(FigureRig.LegL, 0f, 0f, -2f * w);
        p.Rotate(FigureRig.LegR, 0f, 0f, -2f * w);
        p.Rotate(FigureRig.ShinL, 8f * MathF.Max(0f, -w));
        p.Rotate(FigureRig.ShinR, 8f * MathF.Max(0f, w));
        RestArms(p, 1.5f * w);
    }

    private static void SampleLookAtWatch(Pose p, float t)
    {
        float e = Envelope(t, 1.0f, 0.3f, 0.3f);
        Breathe(p, t, 2.4f);
        p.Rotate(FigureRig.ArmL, -28f * e, 0f, -6f - 10f * e);
        p.Rotate(FigureRig.ForearmL, -8f - 95f * e, 0f, 30f * e);
        p.Rotate(FigureRig.Head, 22f * e, -12f * e);
    }

    private static void SampleShrug(Pose p, float t)
    {
        float e = Envelope(t, 0.9f, 0.35f, 0.35f);
        Breathe(p, t, 2.4f);
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.01f * e, 0f));
        p.Rotate(FigureRig.ArmL, -12f * e, 0f, -6f - 22f * e);
        p.Rotate(FigureRig.ArmR, -12f * e, 0f, 6f + 22f * e);
        p.Rotate(FigureRig.ForearmL, -8f - 70f * e);
        p.Rotate(FigureRig.ForearmR, -8f - 70f * e);
        p.Rotate(FigureRig.Head, 0f, 0f, 10f * e);
    }

    // ----- carrying and working -----

    private static void HoldTray(Pose p)
    {
        p.Rotate(FigureRig.ArmL, -22f, 0f, -4f);
        p.Rotate(FigureRig.ArmR, -22f, 0f, 4f);
        p.Rotate(FigureRig.ForearmL, -72f, 0f, -8f);
        p.Rotate(FigureRig.ForearmR, -72f, 0f, 8f);
    }

    private static void SampleCarryTray(Pose p, float t)
    {
        Walk(p, t / 0.8f, 26f, 0f, swingArms: false);
        HoldTray(p);
        p.Rotate(FigureRig.Torso, 1f, 0f, 0f);
    }

    private static void SampleCarrySuitcase(Pose p, float t)
    {
        float s = MathF.Sin(Tau * t / 0.8f);
        Walk(p, t / 0.8f, 24f, 18f, swingArms: true);
        // The right arm hangs straight with the weight; the body leans away from it.
        p.Rotate(FigureRig.ArmR, -3f * s, 0f, 4f);
        p.Rotate(FigureRig.ForearmR, -2f);
        p.Rotate(FigureRig.Torso, 4f, -4f * s, 6f);
    }

    private static void SampleIdleCarry(Pose p, float t)
    {
        Breathe(p, t, 2.4f);
        HoldTray(p);
    }

    private static void SampleOffer(Pose p, float t)
    {
        float e = Rise(t, 0.9f, 0.5f);
        Breathe(p, t, 2.4f);
        p.Rotate(FigureRig.Torso, 1.5f + 8f * e);
        p.Rotate(FigureRig.ArmR, -65f * e, 0f, 6f - 2f * e);
        p.Rotate(FigureRig.ForearmR, -8f - 22f * e);
        p.Rotate(FigureRig.ArmL, -10f * e, 0f, -6f);
        p.Rotate(FigureRig.Head, 8f * e);
    }

    private static void SamplePush(Pose p, float t)
    {
        Walk(p, t / 0.9f, 24f, 0f, swingArms: false);
        p.Rotate(FigureRig.Torso, 16f);
        p.Rotate(FigureRig.ArmL, -62f, 0f, -4f);
        p.Rotate(FigureRig.ArmR, -62f, 0f, 4f);
        p.Rotate(FigureRig.ForearmL, -24f);
        p.Rotate(FigureRig.ForearmR, -24f);
        p.Rotate(FigureRig.Head, -12f);
    }

    private static void SampleWelcome(Pose p, float t)
    {
        float e = Envelope(t, 1.4f, 0.2f, 0.25f);
        Breathe(p, t, 2.4f);
        // A small bow, then a wave of the raised right hand.
        p.Rotate(FigureRig.Torso, 6f * e);
        p.Rotate(FigureRig.ArmR, -20f * e, 0f, 6f + 130f * e);
        p.Rotate(FigureRig.ForearmR, -8f * e, 0f, 25f * e * Wave(t, 0.45f));
        p.Rotate(FigureRig.Head, 6f * e, 0f, -6f * e);
    }

    private static void SampleCheer(Pose p, float t)
    {
        float b = MathF.Abs(Wave(t, 1.6f));
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.05f * b, 0f));
        p.Rotate(FigureRig.ShinL, 14f * (1f - b));
        p.Rotate(FigureRig.ShinR, 14f * (1f - b));
        p.Rotate(FigureRig.LegL, -7f * (1f - b));
        p.Rotate(FigureRig.LegR, -7f * (1f - b));
        p.Rotate(FigureRig.ArmL, -10f, 0f, -140f - 15f * b);
        p.Rotate(FigureRig.ArmR, -10f, 0f, 140f + 15f * b);
        p.Rotate(FigureRig.ForearmL, 0f, 0f, -10f * Wave(t, 0.8f));
        p.Rotate(FigureRig.ForearmR, 0f, 0f, 10f * Wave(t, 0.8f));
        p.Rotate(FigureRig.Head, -10f);
    }

    private static void SampleInteraction(Pose p, float t)
    {
        Breathe(p, t, 2.4f);
        float w = Wave(t, 0.8f);
        p.Rotate(FigureRig.Torso, 9f);
        p.Rotate(FigureRig.ArmL, -34f - 8f * w, 0f, -6f);
        p.Rotate(FigureRig.ArmR, -34f + 8f * w, 0f, 6f);
        p.Rotate(FigureRig.ForearmL, -50f + 14f * w);
        p.Rotate(FigureRig.ForearmR, -50f - 14f * w);
        p.Rotate(FigureRig.Head, 16f);
    }

    private static void SampleCleaning(Pose p, float t)
    {
        float s = Wave(t, 1.0f), c = Wave(t, 1.0f, 0.25f);
        p.Offset(FigureRig.Hips, new Vector3(0.015f * s, -0.03f, 0f));
        p.Rotate(FigureRig.ShinL, 14f);
        p.Rotate(FigureRig.ShinR, 14f);
        p.Rotate(FigureRig.LegL, -10f);
        p.Rotate(FigureRig.LegR, -4f);
        p.Rotate(FigureRig.Torso, 24f, 6f * s);
        // The right hand wipes in circles, the left braces.
        p.Rotate(FigureRig.ArmR, -55f + 14f * c, 0f, 10f + 16f * s);
        p.Rotate(FigureRig.ForearmR, -30f + 10f * c);
        p.Rotate(FigureRig.ArmL, -20f, 0f, -12f);
        p.Rotate(FigureRig.ForearmL, -40f);
        p.Rotate(FigureRig.Head, -8f, 6f * s);
    }

    private static void SampleWatering(Pose p, float t)
    {
        Breathe(p, t, 2.4f);
        float w = Wave(t, 1.6f);
        p.Rotate(FigureRig.Torso, 12f + 2f * w);
        p.Rotate(FigureRig.ArmR, -48f, 0f, 8f);
        p.Rotate(FigureRig.ForearmR, -20f - 8f * w, 0f, -20f - 12f * w);
        p.Rotate(FigureRig.ArmL, -8f, 0f, -8f);
        p.Rotate(FigureRig.Head, 14f);
    }

    // ----- seated -----

    private static void SitIdle(Pose p, float t, bool bar)
    {
        float b = Wave(t, 3.0f);
        Sit(p, bar);
        ArmsRest(p, bar);
        p.Rotate(FigureRig.Torso, (bar ? 8f : 2f) + 1.5f * b);
        p.Rotate(FigureRig.Head, -1.5f * b, 10f * Wave(t, 6f));
        p.Rotate(FigureRig.ShinL, (bar ? 58f : 86f) + 6f * Wave(t, 1.5f));
    }

    private static void SitOkay(Pose p, float t, float length, bool bar)
    {
        float e = Envelope(t, length, 0.2f, 0.3f);
        Sit(p, bar);
        ArmsRest(p, bar);
        float clap = MathF.Abs(Wave(t, 0.5f));
        p.Offset(FigureRig.Hips, new Vector3(0f, (bar ? -0.14f : -0.27f) + 0.02f * e * clap, 0.02f));
        p.Rotate(FigureRig.Torso, -6f * e);
        p.Rotate(FigureRig.ArmL, -40f * e - 14f * (1f - e), 0f, -8f - 8f * e * clap);
        p.Rotate(FigureRig.ArmR, -40f * e - 14f * (1f - e), 0f, 8f + 8f * e * clap);
        p.Rotate(FigureRig.ForearmL, -58f - 30f * e, 0f, -12f + 10f * e);
        p.Rotate(FigureRig.ForearmR, -58f - 30f * e, 0f, 12f - 10f * e);
        p.Rotate(FigureRig.Head, -10f * e);
    }

    private static void SitDiscontent(Pose p, float t, float length, bool bar)
    {
        float e = Envelope(t, length, 0.2f, 0.3f);
        Sit(p, bar);
        // Arms folded, head shaking.
        p.Rotate(FigureRig.ArmL, -30f, 0f, -10f);
        p.Rotate(FigureRig.ArmR, -30f, 0f, 10f);
        p.Rotate(FigureRig.ForearmL, -60f - 25f * e, 0f, -40f * e);
        p.Rotate(FigureRig.ForearmR, -60f - 25f * e, 0f, 40f * e);
        p.Rotate(FigureRig.Torso, 4f - 6f * e);
        p.Rotate(FigureRig.Head, 6f * e, 22f * e * Wave(t, 0.5f));
    }

    private static void SamplePiano(Pose p, float t)
    {
        Sit(p, bar: false);
        float a = Wave(t, 0.6f), b = Wave(t, 0.6f, 0.5f), slow = Wave(t, 2.4f);
        p.Rotate(FigureRig.Torso, 10f + 2f * a, 6f * slow);
        p.Rotate(FigureRig.ArmL, -30f, 0f, -14f + 8f * slow);
        p.Rotate(FigureRig.ArmR, -30f, 0f, 14f + 8f * slow);
        p.Rotate(FigureRig.ForearmL, -55f + 10f * MathF.Max(0f, a));
        p.Rotate(FigureRig.ForearmR, -55f + 10f * MathF.Max(0f, b));
        p.Rotate(FigureRig.Head, 8f + 5f * MathF.Abs(a), 8f * slow);
    }

    // ----- reactions -----

    private static void SampleSing(Pose p, float t)
    {
        float s = Wave(t, 1.6f);
        Breathe(p, t, 1.6f);
        p.Offset(FigureRig.Hips, new Vector3(0.02f * s, 0f, 0f));
        p.Rotate(FigureRig.Torso, -4f, 0f, -3f * s);
        p.Rotate(FigureRig.ArmR, -40f, 0f, 55f + 10f * s);
        p.Rotate(FigureRig.ForearmR, -20f);
        p.Rotate(FigureRig.ArmL, -20f, 0f, -8f);
        p.Rotate(FigureRig.ForearmL, -85f, 0f, 20f);
        p.Rotate(FigureRig.Head, -16f, 0f, 6f * s);
    }

    private static void SampleNeed(Pose p, float t)
    {
        Breathe(p, t, 2.4f);
        float w = Wave(t, 1.2f);
        // A raised hand waving for attention.
        p.Rotate(FigureRig.ArmR, -15f, 0f, 150f + 10f * w);
        p.Rotate(FigureRig.ForearmR, 0f, 0f, 22f * w);
        p.Rotate(FigureRig.Torso, -2f, 0f, -3f);
        p.Rotate(FigureRig.Head, -8f, 0f, -4f);
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.012f * MathF.Abs(w), 0f));
    }

    private static void SampleOkay(Pose p, float t)
    {
        float e = Envelope(t, 1.2f, 0.15f, 0.3f);
        float hop = MathF.Max(0f, Wave(t, 0.6f));
        Breathe(p, t, 2.4f);
        p.Offset(FigureRig.Hips, new Vector3(0f, 0.07f * hop * e, 0f));
        p.Rotate(FigureRig.LegL, -10f * hop * e);
        p.Rotate(FigureRig.ShinL, 25f * hop * e);
        p.Rotate(FigureRig.ArmL, -10f * e, 0f, -6f - 120f * e);
        p.Rotate(FigureRig.ArmR, -10f * e, 0f, 6f + 120f * e);
        p.Rotate(FigureRig.ForearmL, -8f, 0f, -15f * e);
        p.Rotate(FigureRig.ForearmR, -8f, 0f, 15f * e);
        p.Rotate(FigureRig.Head, -12f * e);
    }

    private static void SampleDiscontent(Pose p, float t)
    {
        float e = Envelope(t, 1.5f, 0.15f, 0.3f);
        float stomp = MathF.Max(0f, Wave(t, 0.5f));
        Breathe(p, t, 2.4f);
        // Fists on the hips, a stomp and a shake of the head.
        p.Rotate(FigureRig.ArmL, 10f * e, 0f, -6f - 32f * e);
        p.Rotate(FigureRig.ArmR, 10f * e, 0f, 6f + 32f * e);
        p.Rotate(FigureRig.ForearmL, -8f - 80f * e, 0f, 30f * e);
        p.Rotate(FigureRig.ForearmR, -8f - 80f * e, 0f, -30f * e);
        p.Rotate(FigureRig.LegR, -18f * stomp * e);
        p.Rotate(FigureRig.ShinR, 30f * stomp * e);
        p.Rotate(FigureRig.Torso, 3f * e);
        p.Rotate(FigureRig.Head, 8f * e, 24f * e * Wave(t, 0.5f, 0.25f));
    }

    private static void SampleLooksOut(Pose p, float t)
    {
        Breathe(p, t, 2.4f);
        float scan = Wave(t, 2.4f);
        // A hand shading the eyes, looking one way and the other.
        p.Rotate(FigureRig.ArmR, -60f, 0f, 40f);
        p.Rotate(FigureRig.ForearmR, -100f, 0f, -30f);
        p.Rotate(FigureRig.Head, -6f, 30f * scan);
        p.Rotate(FigureRig.Torso, 2f, 8f * scan);
    }
}
