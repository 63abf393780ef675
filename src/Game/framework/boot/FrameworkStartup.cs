using System.Runtime.CompilerServices;
using Corvel.AssetRefs;
using Corvel.Gdi;
using Corvel.GameWorld;
using Corvel.Integrations;
using Engine;

namespace Corvel.Boot
{
    /// <summary>
    /// The framework's registration hooks. When an engine starts (before its first scene): the asset references
    /// get fresh package and scene resolvers and the packaged reference records their loader, and the boot logic
    /// and the ads wrapper reset their static state. When its first scene has loaded: the http, raw and design-data
    /// resolvers register, the scene resolver forgets its loader and the game world clears its scene table.
    /// Unloaded scenes leave the scene table.
    /// </summary>
    public static class FrameworkStartup
    {
#pragma warning disable CA2255 // attaching to every engine made later is what a module initialiser is for here
        [ModuleInitializer]
#pragma warning restore CA2255
        internal static void Initialize() => EngineRuntime.Created += Attach;

        private sealed class Attached
        {
            public bool FirstSceneSeen;
        }

        /// <summary>Runs the start-up hooks for an engine (once; later calls do nothing).</summary>
        public static void Attach(EngineRuntime engine)
        {
            ArgumentNullException.ThrowIfNull(engine);
            if (engine.GetService<Attached>() != null) return;
            var state = new Attached();
            engine.SetService(state);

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
