using System.Numerics;
using System.Reflection;
using Corvel.Utils;
using Engine;
using Engine.Navigation;
using Larkmoor.ActionStage;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;

namespace Game.Tests.ActionStage;

/// <summary>Guests in a headless hotel: the day's wish settings, band lengths, and awaiting a guest's flow.</summary>
public static class GuestKit
{
    /// <summary>Sets the day's wish count, rest between wishes and extra (cleaner) wishes.</summary>
    public static void SetWishes(MatchInfo day, int min, int max, int restMin = 0, int restMax = 0, params EGuestWishes[] extra)
    {
        Set(day, "_minMaxWishes", new RangeInt(min, max));
        Set(day, "_delayBetweenWishes", new RangeInt(restMin, restMax));
        Set(day, "_additionalWishesList", extra.ToList());
    }

    public static void Bands(Guest guest, float doubleLike, float like, float noLike, float dislike)
    {
        guest.DoubleLikeTime = doubleLike;
        guest.LikeTime = like;
        guest.NoLikeTime = noLike;
        guest.DislikeLikeTime = dislike;
    }

    /// <summary>A guest with no agent: it lives no visit, so a test drives its flows.</summary>
    public static Guest Idle(HotelFixture f, string name = "Guest", Vector3 at = default)
    {
        var guest = f.Add(name, new Guest(), at);
        f.Step();
        return guest;
    }

    /// <summary>Steps the hotel until the task ends and returns its result.</summary>
    public static T Await<T>(HotelFixture f, Task<T> task, int maxFrames = 2000)
    {
        f.StepUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public static void Await(HotelFixture f, Task task, int maxFrames = 2000)
    {
        f.StepUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    private static void Set(object target, string field, object value) =>
        target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}

/// <summary>
/// A small hotel a guest can live a whole visit in: a corridor with the exit at its left end, the desk with one
/// queue spot, one room off the corridor and a coffee machine; the day runs.
/// </summary>
public sealed class VisitRig : IDisposable
{
    public VisitRig(bool desk = true, int wishes = 2, params EGuestWishes[] extra)
    {
        F = new HotelFixture(new DaySpec(MatchTime: 600, LikeToMoneyMult: 0f, MaxLikes: 50), x =>
        {
            HotelMobs.Floor(new NavRect(-12, 0, 12, 2), new NavRect(2, 2, 6, 8));
            Room = HotelItems.Room(x, "Room", 4, guest: new Vector3(4, 0, 6), worker: new Vector3(5, 0, 5));
            ExitPoint = x.Add("Exit", new Exit(), new Vector3(-11, 0, 1));
            if (desk)
            {
                var spot = x.Spot("Desk spot", new Vector3(-4, 0, 1));
                Desk = x.Add("Desk", new CheckinTable { GuestPositions = new[] { spot } }, new Vector3(-4, 0, 0));
            }
            x.Add("Coffee", new CoffeeMachine(), new Vector3(8, 0, 0.5f));
        }, rooms: 0);
        GuestKit.SetWishes(F.Day, wishes, wishes, 0, 0, extra);
        F.Bind();
        F.Run();
    }

    public HotelFixture F { get; }
    public Room Room { get; private set; } = null!;
    public CheckinTable? Desk { get; private set; }
    public Exit ExitPoint { get; private set; } = null!;

    /// <summary>A walking guest at the exit, as the spawner makes it, one frame into its visit.</summary>
    public Guest Spawn(bool missingBaggage = false, Vector3? at = null)
    {
        var guest = HotelMobs.Mob<Guest>("Guest", at ?? ExitPoint.Transform.Position);
        guest.MissingBaggage = missingBaggage;
        F.Hotel.TrackGuest(guest);
        // The test documents carry no band lengths: give the guest 10 s per band once its start has copied them.
        F.Step();
        GuestKit.Bands(guest, 10f, 10f, 10f, 10f);
        return guest;
    }

    public void Dispose() => F.Dispose();
}
