/*
 * Runs a bot through one day in hotels 1, 2 and 3 after a shopping round, then searches the error
 * log for the missing-library message. A handler on the engine's input poll watches the cleaner
 * during the day, because the log check alone would also pass on a day that never reached the
 * cleaner's sounds.
 */
using Corvel.Audio;
using Corvel.Gdi;
using Engine;
using Game.Tests;
using Game.Tests.ActionStage;
using Larkmoor.ActionStage;
using Larkmoor.Scenes;

namespace Larkmoor.Tests.Audio;

/// <summary>Every sound a hotel's day plays comes with the sound library its scene was built beside.</summary>
public sealed class HotelDaySoundsTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_day_played_with_every_item_bought_plays_no_sound_without_its_library(int hotelNumber)
    {
        using var world = new BotHotel();
        CampaignBot.OpenHotel(world.Profile, world.Db, hotelNumber, 1_000_000);
        CampaignBot.Shop(world.Profile, world.Db.Hotels[(byte)hotelNumber]!, -1);
        bool vacuumed = false, watered = false;
        Cleaner? cleaner = null;
        world.Sandbox.Engine.InputPolled += _ =>
        {
            // The search repeats until a live cleaner is held, and |= keeps a state that was seen
            // in one poll only.
            if (!cleaner.IsAlive()) cleaner = SceneObject.FindObjectOfType<Cleaner>();
            vacuumed |= cleaner?.IsCleaning == true;
            watered |= cleaner?.IsWatering == true;
        };
        // Opened after the shopping, so errors logged during the setup stay out of the check.
        using var log = new LogCapture();
        world.PlayDay(new EntityType(EEntity.Match, (byte)hotelNumber, 12), BotSkill.Full, seed: 7);

        Assert.DoesNotContain(AudioItem.AudioLibraryNotSetMessage, log.Errors);
        // The day did reach the cleaner's sounds, and they are its own clips.
        Assert.True(vacuumed && watered, $"the cleaner vacuumed: {vacuumed}, watered: {watered}");
        var view = SceneObject.FindObjectOfType<CleanerView>()!;
        Assert.Equal((GameAudio.Sfx.Vacuum, GameAudio.Sfx.Watering), (view.VacuumCleaner.Clip, view.WateringPlant.Clip));
        Assert.True(view.VacuumCleaner.HasValue && view.WateringPlant.HasValue);
    }
}
