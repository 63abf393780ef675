using Engine;
using Larkmoor.ActionStage;
using Larkmoor.Scenes.Hotel;
using Xunit.Abstractions;

namespace Game.Tests.ActionStage;

/// <summary>The frames of a running hotel day, once its guests are in and warm, allocate (next to) nothing.</summary>
public sealed class HotelDayAllocationTests(ITestOutputHelper output)
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 2400;

    // What is left is event-driven, not per frame: a cancelled flow (a guest's wait or a worker's command cut short)
    // throws through its awaiting flows, a UI piece shown for the first time builds its mesh and resolves its
    // bindings, and the day's end puts its guests away. The day's flows, commands and wish choices take what they
    // need from pools made at the day's start.
    private const double MinZeroFrameShare = 0.985;
    private const double MaxBytesPerFrameWithoutSpawns = 16;

    [Fact]
    public void Nearly_every_frame_of_a_warm_hotel_day_played_by_the_bot_allocates_nothing()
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

        int frame = 0, full = -1, counted = 0, zero = 0, spawnFrames = 0;
        long bytesWithoutSpawns = 0;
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
                if (bytes == 0) zero++;
                if (hotel.SpawnedGuests != spawned) spawnFrames++;
                else bytesWithoutSpawns += bytes;
            }
            if (full < 0 && hotel.SpawnedGuests >= Math.Min(12, hotel.Rooms.Count)) full = frame;
            frame++;
        }
        double zeroShare = zero / (double)Math.Max(1, counted);
        double perFrame = bytesWithoutSpawns / (double)Math.Max(1, counted - spawnFrames);
        output.WriteLine($"from frame {full + WarmFrames}: {counted} frames, {zero} allocating nothing ({zeroShare:P1}), "
            + $"{spawnFrames} with a guest spawn, {perFrame:0.0} B per frame without them");
        Assert.Equal(MeasuredFrames, counted);
        Assert.True(zeroShare >= MinZeroFrameShare, $"only {zeroShare:P1} of the frames allocated nothing");
        Assert.True(perFrame <= MaxBytesPerFrameWithoutSpawns, $"{perFrame:0.0} B per frame without spawns");
    }
}
