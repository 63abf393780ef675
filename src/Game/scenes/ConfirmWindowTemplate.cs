using System.Numerics;
using Corvel.Localization;
using Corvel.UI.Bindings;
using Engine;
using Engine.UI;
using Larkmoor.Common.View;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// The yes/no confirmation: a dimmed screen that takes every click, a rounded card with the title and the
    /// question (translation keys, bound to the window) and the two answer buttons. One template per use, each with
    /// its own default texts.
    /// </summary>
    public static class ConfirmWindowTemplate
    {
        public const string YesKey = "Common/Confirm/Yes";
        public const string NoKey = "Common/Confirm/No";

        /// <summary>Template name to (title key, question key) of each use the game has.</summary>
        public static readonly IReadOnlyDictionary<string, (string Title, string Question)> Uses = new Dictionary<string, (string, string)>
        {
            ["ConfirmWindow.Reset"] = ("Common/Confirm/Reset/Title", "Common/Confirm/Reset/Question"),
            ["ConfirmWindow.Exit"] = ("Common/Confirm/Exit/Title", "Common/Confirm/Exit/Question"),
            ["ConfirmWindow.Quit"] = ("Common/Confirm/Quit/Title", "Common/Confirm/Quit/Question"),
            ["ConfirmWindow.Replay"] = ("Common/Confirm/Replay/Title", "Common/Confirm/Replay/Question"),
        };

        public const string Reset = "ConfirmWindow.Reset";
        public const string Exit = "ConfirmWindow.Exit";
        public const string Quit = "ConfirmWindow.Quit";
        public const string Replay = "ConfirmWindow.Replay";

        /// <summary>Registers one template per use.</summary>
        public static void RegisterAll(EngineRuntime engine)
        {
            foreach (var (name, texts) in Uses)
                engine.Templates.Register(name, parent => Build(parent, name, texts.Title, texts.Question));
        }

        /// <summary>The registered template of a use (see <see cref="Uses"/>).</summary>
        public static Template Get(string name) =>
            EngineRuntime.Current.Templates.Get(name) ?? throw new InvalidOperationException($"The template {name} is not registered.");

        public static SceneObject Build(Transform? parent, string name, string titleKey, string questionKey)
        {
            var root = UIObject.Create(name, parent);
            var rt = root.RectTransform();
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.SizeDelta = Vector2.Zero;
            // The veil takes the clicks meant for whatever lies behind the window.
            root.Add(new Image { Color = Palette.Slate with { A = 0.55f } });
            var window = root.Add(new ConfirmWindow { Title = titleKey, Question = questionKey });

            var card = Ui.At("Card", root.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 340));
            Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.3f });
            var band = Ui.Box("Title Band", card.Transform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(-36, 84));
            band.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            var title = Ui.Label(band.Transform, "Title", titleKey, 38, Palette.Cream, TextAnchor.MiddleCenter, bold: true);
            var questionBox = Ui.Box("Question", card.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(-80, -196));
            var question = Ui.Label(questionBox.Transform, "Text", questionKey, 28, Palette.Slate, TextAnchor.MiddleCenter);
            root.Add(new RichTextL10nKeyBinder { Source = new ABinder.BindSource(window, nameof(ConfirmWindow.Title)), Label = title });
            root.Add(new RichTextL10nKeyBinder { Source = new ABinder.BindSource(window, nameof(ConfirmWindow.Question)), Label = question });

            AnswerButton(card.Transform, "Yes Button", YesKey, new Vector2(-140, 40), Palette.Coral, window, nameof(ConfirmWindow.OK));
            AnswerButton(card.Transform, "No Button", NoKey, new Vector2(140, 40), Palette.Teal, window, nameof(ConfirmWindow.Cancel));
            root.SetActive(false);
            return root;
        }

        /// <summary>A card's answer button: its translated caption and the window command it calls.</summary>
        internal static void AnswerButton(Transform card, string name, string key, Vector2 position, Color fill, Corvel.UI.Bindings.APropertyBindableBehaviour window, string command)
        {
            var button = Ui.Button(card, name, key, new Vector2(0.5f, 0f), position, new Vector2(230, 72), fill, Palette.Cream);
            button.Colors = button.Colors with { Pressed = new Color(0.72f, 0.72f, 0.72f), Highlighted = new Color(0.94f, 0.94f, 0.94f) };
            var caption = button.SceneObject.GetComponentInChildren<Text>(true)!;
            caption.FontSize = 30;
            caption.SceneObject.Add(new LocalizedText { Key = key, KeyParentMode = LocalizedText.EKeyParentMode.IgnoreParent });
            button.SceneObject.Add(new ButtonClickBinder { Target = window, MethodName = command });
        }
    }
}
