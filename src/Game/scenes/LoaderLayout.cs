using System.Numerics;
using Corvel.Boot.View;
using Corvel.GameWorld.View;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>The loader's look, shared by the boot's loading screen and the world's welcome and loading screens.</summary>
    public static class LoaderLayout
    {
        // Translation keys of the texts shown while the game starts.
        public const string Title = "Common/Title";
        public const string Subtitle = "Common/Subtitle";
        public const string PressAnyKey = "Common/PressAnyKey";

        public static readonly string[] Tips = { "Common/Tip1", "Common/Tip2", "Common/Tip3", "Common/Tip4", "Common/Tip5" };

        /// <summary>The widgets of a built loader that its binders drive.</summary>
        public readonly record struct Parts(SceneObject Screen, RectTransform Fill, Text Percent, SceneObject PressAnyKey);

        /// <summary>
        /// Fills a stretched object with the loader: the splash picture under a cream veil, the title, a progress bar
        /// with its percent, a status line (the translation of <paramref name="statusKey"/>), a rotating tip line and
        /// a press-any-key line (hidden). The caller binds
        /// the bar, the percent and the press-any-key line to its view (<see cref="BindWorld"/>, <see cref="BindBoot"/>).
        /// </summary>
        public static Parts Build(SceneObject screen, string statusKey, Color backdrop)
        {
            var root = screen.Transform;
            Ui.Fill(root, "Backdrop", backdrop);
            var picture = Resources.Load<Texture2D>("images/splash.png");
            if (picture != null)
            {
                // Painted at 1280x720; its sky and floor edges extend to any other shape of screen.
                var art = UIObject.CreateStretched("Picture", root);
                art.Add(new RawImage { Texture = picture, ContentSize = new Vector2(1280, 720), RaycastTarget = false });
            }
            Ui.Fill(root, "Veil", backdrop with { A = 0.72f });

            var card = Ui.At("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(760, 380));
            Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.25f });
            var title = Ui.At("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(700, 110));
            Ui.LocalizedLabel(title.Transform, "Text", Title, 84, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            var subtitle = Ui.At("Subtitle", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(700, 40));
            Ui.LocalizedLabel(subtitle.Transform, "Text", Subtitle, 26, Palette.Coral, TextAnchor.MiddleCenter);

            var statusBox = Ui.At("Status", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(620, 34));
            Ui.LocalizedLabel(statusBox.Transform, "Text", statusKey, 22, Palette.Slate, TextAnchor.MiddleLeft);
            var percentBox = Ui.At("Percent", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(620, 34));
            var percent = Ui.Label(percentBox.Transform, "Text", "0%", 22, Palette.Slate, TextAnchor.MiddleRight, bold: true);
            var bar = Ui.At("Progress Bar", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 96), new Vector2(620, 36));
            var fill = Ui.ProgressBar(bar, Palette.Wall, Palette.Teal, Palette.Slate with { A = 0.3f });

            var tipBox = Ui.At("Tip", root, new Vector2(0.5f, 0f), new Vector2(0, 54), new Vector2(1100, 40));
            var tip = Ui.Label(tipBox.Transform, "Text", "", 22, Palette.Slate, TextAnchor.MiddleCenter);
            tipBox.Add(new LoaderTips { TipText = tip, Tips = Tips });

            var press = Ui.At("Press Any Key", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(620, 34));
            Ui.LocalizedLabel(press.Transform, "Text", PressAnyKey, 24, Palette.Coral, TextAnchor.MiddleCenter, bold: true);
            press.SetActive(false);

            return new Parts(screen, fill, percent, press);
        }

        /// <summary>
        /// Binds a world loader to the world view: the bar to <c>Progress</c>, the percent to <c>ProgressPercent</c>
        /// and the press-any-key line to <c>ShowPressAnyKey</c>. The view rebinds them on every loader change.
        /// </summary>
        public static void BindWorld(Parts parts, GameWorldViewBase view)
        {
            var o = parts.Screen;
            o.Add(new RectTransformAnchorXMaxBinder
            {
                Source = new ABinder.BindSource(view, nameof(GameWorldViewBase.Progress)),
                Widget = parts.Fill,
            });
            o.Add(new RichTextBinder
            {
                Source = new ABinder.BindSource(view, nameof(GameWorldViewBase.ProgressPercent)),
                Label = parts.Percent,
            });
            o.Add(new SceneObjectEnableBinder
            {
                Source = new ABinder.BindSource(view, nameof(GameWorldViewBase.ShowPressAnyKey)),
                TargetObject = parts.PressAnyKey,
            });
        }

        /// <summary>
        /// Binds the boot's loader to its view's <c>StepProgressPercent</c> (bar and percent). The smoothed value
        /// moves every frame and the view never rebinds, so a periodic rebinder reads the two binders each frame.
        /// </summary>
        public static void BindBoot(Parts parts, BootClientView view)
        {
            var o = parts.Screen;
            var source = new ABinder.BindSource(view, nameof(BootClientView.StepProgressPercent));
            o.Add(new RectTransformAnchorXMaxBinder { Source = source, Widget = parts.Fill, Max = 0.01f });
            o.Add(new RichTextSingleBinderExt { Source = source, Label = parts.Percent, PointDigits = 0, Postfix = "%" });
            // Made after the binders: it takes the binders of its object when it is created.
            o.Add(new PeriodicRebinder { UpdateType = PeriodicRebinder.TypeUpdate.LateFrame, PeriodSeconds = 0f });
        }
    }
}
