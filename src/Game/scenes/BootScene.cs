using System.Numerics;
using Corvel.AssetRefs;
using Corvel.Boot;
using Corvel.Boot.View;
using Corvel.GameWorld;
using Corvel.Localization;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// "0.Boot": the boot logic with its steps in order (the splash picture, the animated splash, the one-time
    /// intro clip, the loading screen with its own steps), a camera, and the canvas the steps show on.
    /// </summary>
    public static class BootScene
    {
        public const string Name = "0.Boot";
        public const string ConfigFile = "boot.json";
        public const string WorldSceneAddress = "scn:5f1d3c2a9b8e4d7f6a0c1b2e3d4f5a6b/" + WorldScene.Name;
        public const string IntroClip = "video/intro/clip.json";

        public static void Build(Scene scene)
        {
            // The boot logic is made first, so its creation runs before every other component of the scene.
            var boot = new SceneObject("Boot");
            boot.Add(new BootLogic
            {
                StartMode = EWorkMode.Offline,
                ConfigFilePath = ConfigFile,
                WorldSceneRef = new AssetRef_Scene(WorldSceneAddress),
            });
            boot.Add(new FastBoot());
            boot.Add(new GdServiceBootSettings());
            // The boot's own languages: its texts show before the world and its service exist.
            boot.Add(new LocalizationService());

            var cameraObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cameraObj.Add(new Camera { ClearColor = Palette.Cream, Orthographic = true });

            var canvas = Ui.RootCanvas("Boot Canvas", 0, boot.Transform);
            var root = canvas.Transform;
            Ui.Fill(root, "Backdrop", Palette.Cream);

            // 1. The splash picture (from the boot configuration) with the title over its sky.
            var edges = UIObject.CreateStretched("Splash Edges", root);
            var splash = Ui.At("Splash", root, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
            var picture = splash.Add(new RawImage { RaycastTarget = false });
            // Around the fitted picture, its sky and floor run on to the screen's edges: no blank bands.
            edges.Add(new RawImage { RaycastTarget = false });
            edges.Add(new PictureEdges { Picture = picture });
            // The picture keeps its proportions on any screen shape; its step sets the ratio from the image.
            splash.Add(new AspectRatioFitter { AspectMode = AspectMode.FitInParent });
            splash.Add(new ShowImageStep { ConfigFileNodeName = "Splash", ShowTime = 2.5f });
            var painted = Ui.At("Painted", splash.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
            painted.Add(new ScaleToParent { DesignSize = new Vector2(1280, 720) });
            var title = Ui.At("Title", painted.Transform, new Vector2(0.5f, 1f), new Vector2(0, -28), new Vector2(900, 120));
            Ui.LocalizedLabel(title.Transform, "Text", LoaderLayout.Title, 96, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            var subtitle = Ui.At("Subtitle", painted.Transform, new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(900, 50));
            Ui.LocalizedLabel(subtitle.Transform, "Text", LoaderLayout.Subtitle, 30, Palette.Slate, TextAnchor.MiddleCenter);

            // 2. The animated splash.
            var animated = UIObject.CreateStretched("Animated Splash", root);
            animated.Add(new ShowAnimatedSplashscreen { ConfigFileNodeName = "AnimatedSplash", ShowTime = 2.4f });
            SplashAnimation.Build(animated);

            // 3. The intro clip, once.
            var video = UIObject.CreateStretched("Intro Video", root);
            video.Add(new PlayVideoStep { Url = IntroClip, PlayOnce = true, SkipByAnyKey = true });

            // 4. The loading screen and its own steps.
            var client = UIObject.CreateStretched("Boot Client", root);
            client.Add(new SpawnBootClientViewStep
            {
                BootClientViewAssetRef = new AssetRef<Template>(BootClientViewTemplate.Address),
            });
        }
    }

    /// <summary>The boot's loading screen: the loader look and its steps (the last one warms the design data).</summary>
    public static class BootClientViewTemplate
    {
        public const string Name = "BootClientView";
        public const string RefId = "8c2f6e0a4b1d4f3e9a7c5b2d1e0f3a4c";
        public const string Address = "pkg:" + RefId + "/" + Name;

        public static SceneObject Build(Transform? parent)
        {
            var root = UIObject.Create(Name, parent);
            var rt = root.RectTransform();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            var view = root.Add(new BootClientView());
            LoaderLayout.BindBoot(LoaderLayout.Build(root, "Boot/GettingReady", Palette.Cream), view);

            var steps = new SceneObject("Steps", null, root.Transform);
            new SceneObject("Bundles", null, steps.Transform).Add(new LoadBundlesStep());
            new SceneObject("Tracking Consent", null, steps.Transform).Add(new iOS14IDFAStep());
            new SceneObject("Design Data", null, steps.Transform).Add(new PreloadContentStep
            {
                TextAssets = new[] { "_GDInfo" },
                Textures = new[] { "images/splash.png" },
                MinimumTime = 1.2f,
            });
            return root;
        }
    }
}
