using Corvel.Audio;
using Engine;
using Engine.Rendering;
using Larkmoor.ActionStage;
using Larkmoor.Tests.Audio;

namespace Game.Tests.ActionStage;

/// <summary>Items, sounds and timing helpers for the item and fixture tests.</summary>
public static class ItemKit
{
    /// <summary>Frames of exactly an eighth of a second, so timed waits end on known frames.</summary>
    public const float Dt = 0.125f;

    /// <summary>A priced service of the fixture's design data.</summary>
    public static readonly Corvel.Gdi.EntityType PricedService = HotelFixture.Service(HotelFixture.CheckoutServiceId);

    /// <summary>An item on its own object, with an outline mark on a child object.</summary>
    public static T Outlined<T>(HotelFixture f, string name, T item) where T : Item
    {
        var o = new SceneObject(name);
        new SceneObject(name + " outline", null, o.Transform).Add(new Outline());
        return o.Add(item);
    }

    public static AudioItem Sound(AudioRig rig) => new(rig.Sfx, AudioRig.Click);

    /// <summary>Steps whole seconds of game time in eighth-second frames.</summary>
    public static void Seconds(HotelFixture f, float seconds) => f.Step((int)MathF.Round(seconds / Dt), Dt);

    public static void Frames(HotelFixture f, int frames) => f.Step(frames, Dt);

    /// <summary>Arms a wish as an accepted station click does (the click dispatch is not part of these tests).</summary>
    public static void ArmWish(Hotel hotel, Larkmoor.Gdi.EGuestWishes wish) =>
        typeof(Hotel).GetField("_selectedWish", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(hotel, wish);
}
