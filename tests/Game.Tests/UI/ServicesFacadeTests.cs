/*
 * Checks the facade that components read through their Game property, and the view's stage slots
 * behind it. A test builds a world, hangs a component under the view's transform and reads the
 * world, view, settings, log and profile through that component's Game. The contrast cases are a
 * component with no world above it, a world whose view is not the game's type, and a profile read
 * before its owner is registered. The final test leaves the facade out and sets the stage slots on
 * the view itself.
 */
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.UI;
using Engine;
using Game.Tests.View;
using Larkmoor.Common.View;
using Larkmoor.MetaStage.Profile;

namespace Game.Tests.UI;

public class ServicesFacadeTests
{
    private sealed class Meta : Component, ILMMetaView
    {
        public void ApplyBattleResults(EntityType match, int money) { }
        public void ActivateStage() { }
        public void LaunchMatch(bool nextMatch) { }
    }

    private sealed class Action : Component, ILMActionView
    {
        public void StartMatch(EntityType match) { }
    }

    private sealed class OtherStage : IStageView { }

    /// <summary>
    /// SetService is handed just the object, with no interface named at the call; the interface is
    /// named here, by the attribute.
    /// </summary>
    [ServiceInterface(typeof(IMetaProfileOwner))]
    private sealed class ProfileOwner : Component, IMetaProfileOwner
    {
        public PlayerProfile ProfileCache { get; set; } = null!;
    }

    /// <summary>
    /// The factory makes the view a GameWorldViewCommon. Without it game.View fails with an
    /// InvalidCastException, as the plain world test shows.
    /// </summary>
    private static WorldFixture World() => new(makeView: () => new GameWorldViewCommon());

    [Fact]
    public void A_component_outside_any_world_gets_a_facade_over_nothing()
    {
        using var sandbox = new GameSandbox();
        var behaviour = new SceneObject("Loose").Add(new BehaviourEx());
        var game = behaviour.Game;
        // IsAlive answers without a world, while World, Settings and LogInfo throw, so callers
        // that may run outside a world have to ask it first.
        Assert.False(game.IsAlive);
        Assert.Throws<NullReferenceException>(() => game.World);
        Assert.Throws<NullReferenceException>(() => game.Settings);
        Assert.Throws<NullReferenceException>(() => game.LogInfo("x"));
    }

    [Fact]
    public void Inside_a_world_the_facade_reaches_the_view_settings_and_notifications()
    {
        using var f = World();
        var control = new SceneObject("Control", null, f.View.Transform).Add(new ControlEx());
        var game = control.Game;
        Assert.True(game.IsAlive);
        Assert.Same(f.World, game.World);
        Assert.Same(f.View, game.View);
        Assert.Same(f.View.Settings, game.Settings);
        var posted = new List<(GameNotificationType, string)>();
        f.View.GameLog += (type, message) => posted.Add((type, message));
        game.LogInfo("Saved");
        Assert.Equal(new[] { (GameNotificationType.Info, "Saved") }, posted);

        // Every game-level base reaches the same view.
        Assert.Same(f.View, new SceneObject("Choice", null, f.View.Transform).Add(new ChoosePopupViewEx()).Game.View);
        Assert.Same(f.View, new SceneObject("Popup", null, f.View.Transform).Add(new PopupEx()).Game.View);
    }

    [Fact]
    public void The_profile_is_read_from_the_meta_state_and_fails_before_it_is_registered()
    {
        using var f = World();
        var game = new SceneObject("Popup", null, f.View.Transform).Add(new PopupEx()).Game;
        // The same facade object is read again after SetService, so the owner must be looked up at
        // the time of the read and not when the facade was made.
        Assert.Throws<InvalidOperationException>(() => game.ProfileCache);

        // Only its identity matters here.
        var profile = (PlayerProfile)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(typeof(PlayerProfile));
        var owner = new SceneObject("Meta State").Add(new ProfileOwner { ProfileCache = profile });
        f.World.SetService(owner);
        Assert.Same(profile, game.ProfileCache);
    }

    [Fact]
    public void A_plain_world_view_is_not_the_games_view()
    {
        using var f = new WorldFixture();
        var game = new SceneObject("Window", null, f.View.Transform).Add(new UIWindowEx()).Game;
        // Having a world and having the game's view are separate questions: IsAlive is true here,
        // and the cast fails only when View is read.
        Assert.True(game.IsAlive);
        Assert.Throws<InvalidCastException>(() => game.View);
    }

    [Fact]
    public void The_stage_slots_read_as_the_games_interfaces_on_every_call()
    {
        using var f = World();
        var view = (GameWorldViewCommon)f.View;
        Assert.Null(view.MetaStage);
        Assert.Null(view.ActionStage);

        var meta = new SceneObject("Meta").Add(new Meta());
        var action = new SceneObject("Action").Add(new Action());
        view.SetMetaStage(meta);
        view.SetActionStage(action);
        Assert.Same(meta, view.MetaStage);
        Assert.Same(action, view.ActionStage);

        // Null empties a slot and reads back as null, with no cast failure.
        view.SetActionStage(null);
        Assert.Null(view.ActionStage);
        // The setter accepts any IStageView. A stage of the wrong kind is found out only when the
        // property is read.
        view.SetMetaStage(new OtherStage());
        Assert.Throws<InvalidCastException>(() => view.MetaStage);
    }
}
