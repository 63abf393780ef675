using System.Runtime.CompilerServices;
using Corvel.AssetRefs;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.Integrations;
using Engine;

namespace Corvel.Boot
{
    /// <summary>
    /// The framework's registration hooks, run by the game's entry point for its engine. When an engine starts (before its first scene): the asset references
    /// get fresh package and scene resolvers and the packaged reference records their loader, and the boot logic
    /// and the ads wrapper reset their static state. When its first scene has loaded: the http, raw and design-data
    /// resolvers register, the scene resolver forgets its loader and the game world clears its scene table.
    /// Unloaded scenes leave the scene table.
    /// </summary>
    public static class FrameworkStartup
    {
        private sealed class Attached
        {
            public bool FirstSceneSeen;
        }

        private static readonly ConditionalWeakTable<EngineRuntime, Attached> AttachedTo = new();

        /// <summary>Runs the start-up hooks for an engine (once; later calls do nothing).</summary>
        public static void Attach(EngineRuntime engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            var state = new Attached();
            if (!AttachedTo.TryAdd(engine, state)) return;

            AssetRef.Init();
            BootLogic.ClearOnEnterPlayMode();
            MediationAds.ClearStaticState();
            GameWorldBase.Init();
            ResourceStore.Of(engine).RegisterLoader<ResourceRef>(ResourceRef.LoadRecordFile, ".json");

            engine.Scenes.SceneLoaded += _ =>
            {
                if (state.FirstSceneSeen) return;
                state.FirstSceneSeen = true;
                AfterFirstScene();
            };
            engine.Scenes.SceneUnloaded += GameWorldBase.ForgetScene;
        }

        private static void AfterFirstScene()
        {
            HttpResolver.RegisterResolver();
            RawResolver.RegisterResolver();
            GdiResolver.RegisterResolver();
            ScnResolver.Init();
            GameWorldBase.Init();
        }
    }
}
