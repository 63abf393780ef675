using Corvel.GameWorld;
using Corvel.Gdi;
using Engine;
using Engine.Sequencing;
using Larkmoor.Common.View;
using Larkmoor.Gdi;
using Larkmoor.Gdi.Matches;
using Larkmoor.MetaStage.View;
using Xunit;

namespace Game.Tests.View;

/// <summary>The end actions of cutscene scenes loaded in a world, against a stand-in meta stage view.</summary>
public class CutsceneEndActionTests
{
    private sealed class MetaStandIn : Component, ICutsceneMetaStage
    {
        public readonly List<string> Calls = new();
        public void ActivateStage() => Calls.Add("activate");
        public void ApplyBattleResults(EntityType match, int money) => Calls.Add("results");
        public void LaunchMatch(bool nextMatch) => Calls.Add("launch");
        public void OpenLevelMap() => Calls.Add("map");

        /// <summary>
        /// Completes at once, so an action awaiting the load goes on without any real match being
        /// loaded.
        /// </summary>
        public Task LoadMatch(MatchInfo matchInfo)
        {
            Calls.Add($"load {matchInfo.Id}");
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (WorldFixture World, MetaStandIn Meta) Booted()
    {
        var f = new WorldFixture(makeView: () => new GameWorldViewCommon());
        var meta = new SceneObject("Meta Stage").Add(new MetaStandIn());
        f.View.SetMetaStage(meta);
        return (f, meta);
    }

    /// <summary>A cutscene scene of one 0.5 s sequence and the given end action, loaded through the world.</summary>
    private static Scene LoadCutscene(WorldFixture f, string name, Func<AfterCutsceneAction> action)
    {
        // The builder runs during the load, so the end action comes in as a factory and is created
        // inside the scene being built.
        f.Sandbox.Engine.Scenes.Register(name, _ =>
        {
            var root = new SceneObject("Cutscene");
            var reel = root.Add(new SequencePlayer { Asset = new SequenceAsset { Duration = 0.5 } });
            root.Add(action());
            root.Add(new CutsceneManager { PlayOnAwake = true, Items = [new CutsceneManager.CutsceneItem { Reel = reel }] });
        });
        var load = f.World.LoadSceneAsync(name);
        // The load advances with engine frames; blocking on the task without stepping would never
        // finish it.
        f.Sandbox.StepUntil(() => load.IsCompleted);
        return load.Result!;
    }

    [Fact]
    public void The_credits_end_by_unloading_their_scene_and_bringing_the_meta_stage_back()
    {
        var (f, meta) = Booted();
        // A variable from a deconstruction cannot be declared with using, so this second one
        // disposes the world.
        using var _ = f;
        var scene = LoadCutscene(f, "Credits", () => new CutSceneAction_ExitToMainMenu());
        // Three times the length of the sequence, which leaves time for the end action and the
        // unloading.
        f.Wait(1.5f);
        Assert.Equal(["activate"], meta.Calls);
        Assert.DoesNotContain(scene, f.Sandbox.Engine.Scenes.LoadedScenes);
    }

    [Fact]
    public void The_intro_ends_by_opening_the_map_showing_the_loader_and_loading_day_one_of_hotel_one()
    {
        var (f, meta) = Booted();
        using var _ = f;
        var info = DesignDoc.Load(File.ReadAllText(DesignDoc.ShippedPath));
        // Must be registered before the cutscene ends; the expected match id below is read from
        // the same document.
        f.World.SetService<GDInfoBase>(info);
        bool loaderShown = false;
        meta.Calls.Clear();
        var scene = LoadCutscene(f, "Intro", () => new CutSceneAction_PlayFirstMission());
        // The loader may be gone again by the end of the wait, so it is sampled on every input
        // poll and the flag stays set once it was seen.
        f.Sandbox.Engine.InputPolled += _ => loaderShown |= f.View.LoadingScreen!.ActiveSelf;
        f.Wait(1.5f);
        Assert.Equal(["map", $"load {info.Matches[1, 1]!.Id}"], meta.Calls);
        Assert.True(loaderShown);
        Assert.DoesNotContain(scene, f.Sandbox.Engine.Scenes.LoadedScenes);
        Assert.Same(meta.SceneObject.Scene, f.Sandbox.Engine.Scenes.ActiveScene);
    }
}
