/*
 * Builds the scene that holds the game world and the template its view is made from.
 * WorldScene.Build creates the world object, hangs the service components on a child of it and
 * hands the world both that child and the view template. WorldViewTemplate.Build assembles one
 * canvas whose screens, banner, blackout and error popup are stored in fields of GameWorldView, so
 * the view reaches each one by reference. Texts and colours that change later go through binders,
 * which read named members of the queue or the popup. The full-screen parts are built active and
 * then switched off.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.GameWorld;
using Corvel.GameWorld.View;
using Corvel.Integrations;
using Corvel.Localization;
using Corvel.UI.Bindings;
using CorvelGame.StageMeta.Integrations;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>"1.World": the game world with its service objects (languages first) and a camera; the view comes from its template at boot.</summary>
    public static class WorldScene
    {
        public const string Name = "1.World";

        public static void Build(Scene scene)
        {
            // The world is made first, so its creation runs before every other component of the scene.
            var worldObj = new SceneObject("GameWorld");
            var world = worldObj.Add(new GameWorld());

            // A child of the world object, so the services share its place in the hierarchy. The
            // order of the Add calls below matters: the translator comes first, and the social
            // component must exist before Auth.
            var services = new SceneObject("Services", null, worldObj.Transform);
            // Wakes before the rest of the scene and installs itself as the binders' translator.
            services.Add(new LocalizationService());
            services.Add(new HotelGDInfoServiceProvider());
            services.Add(new MediationAds());
            services.Add(new AttributionIntegration());
            services.Add(new CrashReportIntegration());
            services.Add(new FPSMeter { CountLong = 60 });
            // Kept in a local because Auth takes a reference to this same instance on the next
            // line.
            var social = services.Add(new SocialIntegration());
            services.Add(new Auth { Social = social });
            world.Services = services;
            // Looks the template up by name before registering it, so building the scene again
            // reuses the registered one. Only the Build method is handed over here; this code does
            // not call it.
            world.GameWorldView = EngineRuntime.Current.Templates.Get(WorldViewTemplate.Name)
                ?? EngineRuntime.Current.Templates.Register(WorldViewTemplate.Name, WorldViewTemplate.Build);

            // Only clears behind the stages; untagged, so a hotel's own camera is the main one that mob UI follows.
            var cameraObj = new SceneObject("Backdrop Camera");
            cameraObj.Add(new Camera { ClearColor = Palette.Cream, Orthographic = true });
        }
    }

    /// <summary>
    /// The world view: its canvas with the audio manager (see <see cref="GameAudio"/>), the welcome screen (the
    /// loader during start-up), the loading screen, the notification banner with its chime, the blackout and the
    /// error popup.
    /// </summary>
    public static class WorldViewTemplate
    {
        /// <summary>
        /// Serves both as the key in the template registry and as the name of the canvas object.
        /// </summary>
        public const string Name = "GameWorldView";
        /// <summary>
        /// Compare the credits canvas, which uses 10: the world's overlays sort above it.
        /// </summary>
        public const int SortingOrder = 100;

        /// <summary>
        /// Siblings draw in the order they are created, so the order here is the stacking order:
        /// welcome, loading, banner, blackout, and the error popup on top. Moving a block changes
        /// what covers what.
        /// </summary>
        public static SceneObject Build(Transform? parent)
        {
            var canvas = Ui.RootCanvas(Name, SortingOrder, parent);
            var root = canvas.Transform;
            var view = canvas.SceneObject.Add(new GameWorldView { CanvasContainer = canvas, TipTime = 6f });
            // QualityOptions is filled without a "new", so the three entries are added to the
            // collection that SerializeData already holds, and that collection must not be null.
            // Entries set just what differs from the defaults of QualityOptionsInfo; High keeps
            // them all.
            view.GameSettingsData = new GameSettings.SerializeData
            {
                Lobby = new RenderPipelineAsset("Lobby"),
                Map_Cuba = new RenderPipelineAsset("Map_Cuba"),
                Map_Hotel = new RenderPipelineAsset("Map_Hotel"),
                QualityOptions =
                {
                    new GameSettings.RenderQualityOptions { Quality = ERenderQuality.Lobby, Options = new QualityOptionsInfo { DynamicBatcher = false, PostProcessing = false } },
                    new GameSettings.RenderQualityOptions { Quality = ERenderQuality.Medium, Options = new QualityOptionsInfo { RenderScale = ERenderScale.Medium, PostProcessing = false } },
                    new GameSettings.RenderQualityOptions { Quality = ERenderQuality.High, Options = new QualityOptionsInfo() },
                },
                HudPositionsPreset1 = new HudPositionsPreset(),
                HudPositionsPreset2 = new HudPositionsPreset(),
                PowerGraphicDevicesInfo = new PowerGraphicDevicesInfo(),
            };
            // Separate from the world's own "Services" object, despite the same name; this one
            // sits under the view's canvas.
            view.Services = new SceneObject("Services", null, root);
            // Outside the view's services: the view starts the manager itself and registers it once.
            var audio = GameAudio.Build(root);

            // Built and bound to the view first, then hidden. The view keeps the reference,
            // through which the inactive object can still be reached.
            var welcome = UIObject.CreateStretched("Welcome Screen", root);
            LoaderLayout.BindWorld(LoaderLayout.Build(welcome, "World/Opening", Palette.Cream), view);
            welcome.SetActive(false);
            view.WelcomeScreen = welcome;

            // Uses the same layout as the welcome screen with its own text key and colour, plus
            // the day facts, which are added after the layout and so lie over it.
            var loading = UIObject.CreateStretched("Loading Screen", root);
            LoaderLayout.BindWorld(LoaderLayout.Build(loading, "World/Loading", Palette.Wall), view);
            LoaderDayFacts.Build(loading.Transform, view);
            loading.SetActive(false);
            view.LoadingScreen = loading;

            // Anchor and pivot are both the top centre, so the position is that of the banner's
            // top edge: 24 units below the top of the screen, with the 74-unit banner ending at
            // 98.
            var banner = Ui.Box("Notification", root, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f),
                new Vector2(0, -24), new Vector2(760, 74));
            // No shadow: hidden, the banner waits just above the screen's edge and a shadow would peek below it.
            var bannerBody = Ui.Panel(banner, Palette.Teal, Palette.Slate with { A = 0.3f }, shadow: false);
            // Starts empty and is filled by the binder below. It is created after the panel so
            // that the text draws over the body.
            var messageText = Ui.Label(banner.Transform, "Message", "", 26, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            // The chime is looked up in the audio manager's sound library here, so the manager has
            // to be built earlier in this method.
            var queue = banner.Add(new UINotificationQueue
            {
                NotificationRect = banner.RectTransform(),
                TimeShow = 2.5f,
                SmoothTime = 0.15f,
                AudioIn = new AudioItem(GameAudio.Library(audio, GameAudio.SfxLibraryName), GameAudio.Sfx.Wish),
            });
            // The queue rebinds these whenever a new message starts to show.
            var message = new ABinder.BindSource(queue, nameof(UINotificationQueue.Message));
            banner.Add(new RichTextBinder { Source = message, Label = messageText });
            // Tints the panel's body image only; the border keeps its colour. Pairs are matched by
            // the enum's integer value, and Info repeats the teal the panel starts with, so a new
            // notification type needs its own pair here.
            banner.Add(new GraphicColorEnumBinder
            {
                Source = new ABinder.BindSource(queue, nameof(UINotificationQueue.GameNotificationType)),
                Widget = bannerBody,
                StateObjects = new List<GraphicColorEnumBinder.BindPair>
                {
                    new((int)GameNotificationType.Info, Palette.Teal),
                    new((int)GameNotificationType.Warning, Color.Hex("#F2B134")),
                    new((int)GameNotificationType.Error, Color.Hex("#E5534B")),
                },
            });
            view.GameNotifications = queue;

            // The CanvasGroup sits on the parent of the message, so one alpha covers the dark
            // image and the text together.
            var blackout = UIObject.CreateStretched("Blackout", root);
            blackout.Add(new CanvasGroup());
            blackout.Add(new Image { Color = Palette.Slate });
            var blackoutMessage = Ui.Label(blackout.Transform, "Message", "", 32, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            blackout.SetActive(false);
            view.BlackOut = blackout;
            view.BlackOutMessage = blackoutMessage;

            view.ErrorPopup = BuildErrorPopup(root);
            return canvas.SceneObject;
        }

        /// <summary>
        /// Shared by the error types that have no text of their own: MatchNotStarted, CdnWasChange
        /// and DefaultError.
        /// </summary>
        private const string ErrorFallback = "World/Error/Default";

        /// <summary>
        /// Builds the popup with its view component on the root object, since both binders and both
        /// buttons refer to that component. The title and code labels start empty and are filled
        /// from ErrorType and Code.
        /// </summary>
        private static ErrorPopupView BuildErrorPopup(Transform root)
        {
            var popupObj = UIObject.CreateStretched("Error Popup", root);
            popupObj.Add(new Image { Color = Palette.Slate with { A = 0.6f } });
            var popup = popupObj.Add(new ErrorPopupView());
            var panel = Ui.At("Panel", popupObj.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 340));
            Ui.Panel(panel, Palette.Cream, Palette.Slate with { A = 0.3f });
            // Hangs from the panel's top edge: it covers 40 to 130 units down a panel 340 high,
            // which leaves the code line at 150 to 190 and the buttons at 216 to 280.
            var titleBox = Ui.At("Title", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(560, 90));
            var title = Ui.Label(titleBox.Transform, "Text", "", 32, Palette.Slate, TextAnchor.MiddleCenter, bold: true);
            var codeBox = Ui.At("Code", panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(560, 40));
            var code = Ui.Label(codeBox.Transform, "Text", "", 24, Palette.Red, TextAnchor.MiddleCenter);
            // The caption passed here is a translation key, which the loop below turns into a
            // localized text. With centres at -130 and 130 and a width of 220, the two buttons
            // leave a gap of 40 units.
            var update = Ui.Button(panel.Transform, "Update", "World/Error/Update", new Vector2(0.5f, 0f), new Vector2(-130, 60), new Vector2(220, 64),
                Palette.Coral, Palette.Cream);
            // The click is wired by method name instead of a delegate; nameof keeps the string in
            // step when the method is renamed.
            update.SceneObject.Add(new ButtonClickBinder { Target = popup, MethodName = nameof(ErrorPopupView.UpdateButton) });
            var close = Ui.Button(panel.Transform, "Close", "World/Error/Close", new Vector2(0.5f, 0f), new Vector2(130, 60), new Vector2(220, 64),
                Palette.Teal, Palette.Cream);
            close.SceneObject.Add(new ButtonClickBinder { Target = popup, MethodName = nameof(ErrorPopupView.Close) });
            foreach (var button in new[] { update, close })
            {
                // Ui.Button has put the raw key into the caption, so its current value is read
                // back as the key. This must happen before anything replaces that value with a
                // translation.
                var caption = button.SceneObject.GetComponentInChildren<Text>()!;
                caption.SceneObject.Add(new LocalizedText { Key = caption.Value, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
            }
            // Read when the popup opens (it rebinds itself then).
            popupObj.Add(new LocalizedTextEnumBinder
            {
                Source = new ABinder.BindSource(popup, nameof(ErrorPopupView.ErrorType)),
                Label = title,
                StateObjects = new List<TextEnumBinder.BindPair>
                {
                    new((int)GameErrorType.OutdatedVersion, "World/Error/OutdatedVersion"),
                    new((int)GameErrorType.MatchNotStarted, ErrorFallback),
                    new((int)GameErrorType.ServerMaintenance, "World/Error/Maintenance"),
                    new((int)GameErrorType.CdnWasChange, ErrorFallback),
                    new((int)GameErrorType.DefaultError, ErrorFallback),
                },
            });
            popupObj.Add(new RichTextL10nBinderExt
            {
                Source = new ABinder.BindSource(popup, nameof(ErrorPopupView.Code)),
                Label = code,
                Prefix = "World/Error/CodePrefix",
            });
            // Comes last, because the caption lookup above does not ask for inactive objects.
            popupObj.SetActive(false);
            return popup;
        }
    }

    /// <summary>A text-per-value binder whose pair texts are translation keys, shown in the current language.</summary>
    public class LocalizedTextEnumBinder : TextEnumBinder
    {
        protected override void Bind(bool init)
        {
            // The base class goes first: it writes the matching pair's text, which is a key such
            // as "World/Error/OutdatedVersion", into the label. The next line then replaces that
            // key with its translation, unless the label is missing or destroyed.
            base.Bind(init);
            if (Label.IsAlive()) Label!.Value = Localize(Label!.Value);
        }
    }
}
