using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Scenes.Hotel;
using Xunit.Abstractions;

namespace Game.Tests.ActionStage;

/// <summary>The frames of a running hotel day, once its guests are in and warm, allocate nothing.</summary>
public sealed class HotelDayAllocationTests(ITestOutputHelper output)
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 2400;

    [Fact]
    public void Every_frame_of_a_warm_hotel_day_played_by_the_bot_allocates_nothing()
    {
        using var world = new BotHotel();
        var engine = world.Sandbox.Engine;
        Rng.InitState(20);
        var load = world.World.LoadSceneAsync(Hotel1ItemsScene.Name);
        world.Sandbox.StepUntil(() => load.IsCompleted, 200, HotelBot.Step);
        world.Sandbox.Step(2, HotelBot.Step);

        // The fixed-upgrade day of index 19 opens most rooms; a 90-second day keeps guests coming and going.
        var hotel = SceneObject.FindObjectOfType<Hotel>()!;
        hotel.InitMatch(new Corvel.Gdi.EntityType(Corvel.Gdi.EEntity.Match, 1, 20));
        hotel.ReadyMatch();
        hotel.RunMatch();
        hotel.DebugChangeTimer((int)(90 - hotel.MatchLength.TotalSeconds));
        var bot = new HotelBot(hotel, BotSkill.Full);

        // Guests come and go, commands are cut short, pieces show for the first time: each takes what it needs from
        // pools and buffers made when the day starts, so no frame allocates, not even one with a guest spawn.
        int frame = 0, full = -1, counted = 0, spawnFrames = 0;
        var allocating = new List<string>();
        while (counted < MeasuredFrames && !hotel.IsFinished && frame < 20000)
        {
            // The bot's own decisions are not the game's frame; only the step is measured.
            if (frame % HotelBot.FramesPerDecision == 0) bot.Decide();
            int spawned = hotel.SpawnedGuests;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(HotelBot.Step);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (full >= 0 && frame >= full + WarmFrames)
            {
                counted++;
                bool spawn = hotel.SpawnedGuests != spawned;
                if (spawn) spawnFrames++;
                if (bytes != 0) allocating.Add($"frame {frame}: {bytes} B{(spawn ? " (guest spawn)" : "")}");
            }
            if (full < 0 && hotel.SpawnedGuests >= Math.Min(12, hotel.Rooms.Count)) full = frame;
            frame++;
        }
        output.WriteLine($"from frame {full + WarmFrames}: {counted} frames ({spawnFrames} with a guest spawn), "
            + $"{allocating.Count} allocating");
        Assert.Equal(MeasuredFrames, counted);
        Assert.True(allocating.Count == 0, string.Join("; ", allocating));
    }
}
