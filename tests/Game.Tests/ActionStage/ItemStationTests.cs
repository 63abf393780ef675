/*
 * Checks the stations that make items for guests: how long a make takes, what it yields and costs,
 * and how cancelling affects it. Make builds a station by class name, so the tests that take their
 * rows from Stations cover each kind listed there. The remaining tests follow the visible states
 * of the coffee machine, snack tray and bar. Makes are started without being awaited and frames
 * are stepped by ItemKit, so a test can look at the task before, at and after its end.
 */
using Engine;
using Engine.Rendering;
using Larkmoor.ActionStage;

namespace Game.Tests.ActionStage;

/// <summary>Serving stations: make times, products and prices, cancellation, station states and particles.</summary>
public sealed class ItemStationTests
{
    /// <summary>
    /// The class names here are also the keys of the switch in Make, so a new station needs a row
    /// here and an arm there; an unknown name throws.
    /// </summary>
    public static TheoryData<string, EItem> Stations => new()
    {
        { nameof(CoffeeMachine), EItem.Coffee },
        { nameof(SnackStation), EItem.Snack },
        { nameof(CocktailBar), EItem.Cocktail },
        { nameof(WaterCooler), EItem.Water },
        { nameof(WifiRouter), EItem.WifiPassword },
        { nameof(Icecream), EItem.Icecream },
        { nameof(Buffet), EItem.Sweets },
    };

    /// <summary>A station of the named class with its make time set.</summary>
    private static ServeItem Make(string kind, float seconds) => kind switch
    {
        nameof(CoffeeMachine) => new CoffeeMachine { CoffeeMakeTime = seconds },
        nameof(SnackStation) => new SnackStation { SnackMakeTime = seconds },
        nameof(CocktailBar) => new CocktailBar { DrinkMakeTime = seconds },
        nameof(WaterCooler) => new WaterCooler { DrinkMakeTime = seconds },
        nameof(WifiRouter) => new WifiRouter { PasswordMakeTime = seconds },
        nameof(Icecream) => new Icecream { IcecreamMakeTime = seconds },
        nameof(Buffet) => new Buffet { GetSweetsMakeTime = seconds },
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_station_makes_its_item_in_its_make_time_priced_by_its_service(string kind, EItem product)
    {
        ServeItem station = null!;
        using var f = new HotelFixture(build: x =>
        {
            // A make time of 1.5 s is twelve frames of 0.125 s: after eleven frames, 1.375 s, the
            // task is still open, and the twelfth completes it.
            station = x.Add(kind, Make(kind, 1.5f));
            station.ServiceItem = ItemKit.PricedService;
        });
        // The mark is set by hand first, so that the check after Make proves that starting the
        // make clears it.
        station.IsQueued = true;

        var make = station.Make(CancellationToken.None);
        Assert.False(station.IsQueued);
        ItemKit.Frames(f, 11);
        Assert.False(make.IsCompleted);
        ItemKit.Frames(f, 1);
        Assert.True(make.IsCompletedSuccessfully);
        Assert.Equal(new Worker.ItemData(product, 0, HotelFixture.CheckoutCost), make.Result);
    }

    [Theory]
    [MemberData(nameof(Stations))]
    public void A_cancelled_make_reports_the_cancellation_and_makes_nothing(string kind, EItem product)
    {
        // The shared rows carry a product that this test has no use for; the discard marks the
        // parameter as used.
        _ = product;
        ServeItem station = null!;
        using var f = new HotelFixture(build: x => station = x.Add(kind, Make(kind, 1f)));
        using var cancel = new CancellationTokenSource();

        var make = station.Make(cancel.Token);
        // Four frames are half of the one-second make, so the cancel arrives while the station is
        // still working.
        ItemKit.Frames(f, 4);
        cancel.Cancel();
        ItemKit.Frames(f, 1);
        // The task must end as cancelled and not as faulted, and whoever awaits it gets an
        // OperationCanceledException.
        Assert.True(make.IsCanceled);
        Assert.ThrowsAny<OperationCanceledException>(() => make.GetAwaiter().GetResult());
    }

    [Fact]
    public void The_coffee_machine_boils_while_it_makes_and_a_cancelled_make_leaves_it_boiling()
    {
        CoffeeMachine coffee = null!;
        ParticleSystem steam = null!;
        using var f = new HotelFixture(build: x =>
        {
            coffee = x.Add("Coffee", new CoffeeMachine());
            var vfx = new SceneObject("Steam");
            // The particle system sits on a child of the VFX object, so the steam plays only if
            // the machine looks below the object it is given.
            steam = new SceneObject("Puff", null, vfx.Transform).Add(new ParticleSystem());
            coffee.VFX = vfx;
        });
        Assert.Equal(CoffeeMachine.EState.Idle, coffee.State);

        var make = coffee.Make(CancellationToken.None);
        Assert.Equal(CoffeeMachine.EState.Boil, coffee.State);
        Assert.True(steam.IsPlaying);
        ItemKit.Seconds(f, 1f);
        Assert.True(make.IsCompletedSuccessfully);
        Assert.Equal(CoffeeMachine.EState.Idle, coffee.State);

        using var cancel = new CancellationTokenSource();
        var cancelled = coffee.Make(cancel.Token);
        cancel.Cancel();
        // Two seconds are longer than a whole make, so the state would be Idle by now if the
        // cancelled make had carried on to its end.
        ItemKit.Seconds(f, 2f);
        Assert.True(cancelled.IsCanceled);
        Assert.Equal(CoffeeMachine.EState.Boil, coffee.State);

        // A new make can start from Boil, and running it to its end brings the machine back to
        // Idle.
        var next = coffee.Make(CancellationToken.None);
        ItemKit.Seconds(f, 1f);
        Assert.True(next.IsCompletedSuccessfully);
        Assert.Equal(CoffeeMachine.EState.Idle, coffee.State);
    }

    [Fact]
    public void The_snack_tray_shows_empty_from_the_make_end_until_the_admin_no_longer_holds_the_snack()
    {
        SnackStation snack = null!;
        CocktailBar bar = null!;
        Admin admin = null!;
        using var f = new HotelFixture(build: x =>
        {
            snack = x.Add("Snack", new SnackStation());
            bar = x.Add("Bar", new CocktailBar());
            admin = x.Add("Admin", new Admin());
        });

        // The serve command hands the product to the admin as the make ends, before the station's next update.
        async Task Serve(ServeItem station) => admin.Item = await station.Make(CancellationToken.None);

        // Serve puts the product in the admin's hand in the continuation of the make, and holding
        // it is what keeps the tray empty afterwards.
        var make = Serve(snack);
        Assert.Equal(SnackStation.EState.Idle, snack.State);
        ItemKit.Seconds(f, 1f);
        Assert.True(make.IsCompletedSuccessfully);
        Assert.Equal(EItem.Snack, admin.Item.Type);
        // Three more frames show that the empty state lasts as long as the snack is held, not just
        // for the frame in which the make ended.
        ItemKit.Frames(f, 3);
        Assert.Equal(SnackStation.EState.NoSandwich, snack.State);
        // Any other item in the hand will do: with a coffee there, the tray is full again at the
        // next update.
        admin.Item = new Worker.ItemData(EItem.Coffee, 0, 0);
        ItemKit.Frames(f, 1);
        Assert.Equal(SnackStation.EState.Idle, snack.State);

        // The bar follows the same rule for its cocktail; a snack in the admin's hand does not keep it empty.
        admin.Item = new Worker.ItemData(EItem.Snack, 0, 0);
        var drink = bar.Make(CancellationToken.None);
        ItemKit.Seconds(f, 1f);
        Assert.True(drink.IsCompletedSuccessfully);
        // This drink was made without Serve, so the admin still holds the snack and the bar has
        // already gone back to Idle.
        Assert.Equal(CocktailBar.EState.Idle, bar.State);
        var served = Serve(bar);
        ItemKit.Seconds(f, 1f);
        // Only now is the bar's own cocktail in the admin's hand, so the bar stays empty.
        Assert.Equal(CocktailBar.EState.NoDrink, bar.State);
    }

    [Fact]
    public void A_station_without_a_service_logs_it_and_prices_at_zero()
    {
        WaterCooler unpriced = null!, missing = null!;
        // The recorder comes before the fixture because the error is logged while the station is
        // being created.
        using var log = new Larkmoor.Tests.LogRecorder();
        using var f = new HotelFixture(build: x =>
        {
            unpriced = x.Add("Cooler", new WaterCooler());
            // A station whose service is set does not log the error, even though this one also
            // ends up with a price of zero.
            missing = x.Add("Cooler2", new WaterCooler { ServiceItem = HotelFixture.Service(77) });
        });
        Assert.Contains("[OperationItem]-[Awake] Service item Cooler is not defined", log.Errors);
        Assert.DoesNotContain(log.Errors, e => e.Contains("Cooler2 is not defined"));
        Assert.Equal(new Worker.ItemData(EItem.Water, 0, 0), unpriced.GetItemData(EItem.Water));
        // The type in the result is the one asked for, not the station's own product: a water
        // cooler asked for Baggage returns Baggage.
        Assert.Equal(new Worker.ItemData(EItem.Baggage, 0, 0), missing.GetItemData(EItem.Baggage));
    }

    [Fact]
    public void Item_data_reads_as_its_type_and_price()
    {
        // The text leaves out the middle value and gives only type and price.
        Assert.Equal("Type Coffee, price 30", new Worker.ItemData(EItem.Coffee, 0, 30).ToString());
    }
}
