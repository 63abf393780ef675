/*
 * Drives a splash screen from one clock, the time since the component was last enabled. Build
 * creates the backdrop, bell, card and stars under the given screen, then adds the component with
 * references to the parts that move. OnEnable rewinds the clock, Update advances it, and both call
 * Apply, which sets each part's pose from the clock alone. The card and stars settle at full size,
 * while the bell keeps ringing as long as updates run.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// The animated splash: a desk bell that rings on a teal backdrop while the title card rises and five gold
    /// stars pop in one after another. Restarts whenever its object is shown.
    /// </summary>
    public sealed class SplashAnimation : Component
    {
        private RectTransform? _bell;
        private RectTransform? _card;
        private RectTransform[] _stars = Array.Empty<RectTransform>();
        private float _time;

        public RectTransform? Bell { get => _bell; set => _bell = value; }
        public RectTransform? Card { get => _card; set => _card = value; }
        /// <summary>
        /// Null becomes an empty array so the loop in Apply needs no check; the elements themselves
        /// must not be null.
        /// </summary>
        public RectTransform[] Stars { get => _stars; set => _stars = value ?? Array.Empty<RectTransform>(); }

        public const float StarDelay = 0.22f;
        public const float StarTime = 0.35f;

        protected override void OnEnable()
        {
            _time = 0f;
            // Poses the parts at time zero at once, so a restart does not show the previous run's
            // final pose until the next Update.
            Apply();
        }

        protected override void Update()
        {
            _time += Time.DeltaTime;
            Apply();
        }

        private void Apply()
        {
            if (_card != null)
            {
                // The card grows from 0.6 to full size in half a second, passing about 1.04 on the
                // way because BackOut peaks near 1.1.
                float rise = BackOut(Math.Clamp(_time / 0.5f, 0f, 1f));
                _card.LocalScale = new Vector3(0.6f + 0.4f * rise, 0.6f + 0.4f * rise, 1f);
            }
            if (_bell != null)
            {
                // A swing that fades out, then rings again each second.
                float ring = _time % 1.2f;
                // The sine is zero when the 1.2 second cycle restarts, and by its end the decay
                // has cut the 14 degree swing to about 0.2, so the wrap shows no visible jump.
                float angle = 14f * MathF.Sin(ring * 18f) * MathF.Exp(-ring * 3.5f);
                _bell.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
            }
            for (int i = 0; i < _stars.Length; i++)
            {
                // Star i starts at 0.45 + 0.22 * i seconds and takes 0.35, so neighbours overlap
                // and the fifth runs from 1.33 to 1.68. Clamping holds a star at scale zero,
                // hidden, until its turn.
                float t = Math.Clamp((_time - 0.45f - i * StarDelay) / StarTime, 0f, 1f);
                float s = BackOut(t);
                _stars[i].LocalScale = new Vector3(s, s, 1f);
            }
        }

        // Ease out with a little overshoot.
        private static float BackOut(float t)
        {
            const float c = 1.70158f;
            float u = t - 1f;
            // Gives 0 at t = 0 and 1 at t = 1, with a peak of about 1.1 near t = 0.58; callers
            // clamp t first.
            return 1f + (c + 1f) * u * u * u + c * u * u;
        }

        /// <summary>Builds the splash's content into a stretched object and adds the animation to it.</summary>
        public static SplashAnimation Build(SceneObject screen)
        {
            var root = screen.Transform;
            Ui.Fill(root, "Backdrop", Palette.Teal);

            var bell = Ui.At("Bell", root, new Vector2(0.5f, 0.5f), new Vector2(0, 175), new Vector2(150, 150));
            var bellRt = bell.RectTransform();
            // LocalRotation turns about the pivot, so a point near the top edge makes the bell
            // hang and swing.
            bellRt.Pivot = new Vector2(0.5f, 0.95f);
            var dome = Ui.At("Dome", bell.Transform, new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(120, 120));
            dome.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Gold, RaycastTarget = false });
            // The cut that flattens the dome ends under the plate's top edge, so the plate hides its edge at any swing.
            var cut = Ui.At("Base", bell.Transform, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(150, 54));
            // Must keep the backdrop's colour, since it hides the bottom of the dome by blending
            // in.
            cut.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Teal, RaycastTarget = false });
            var plate = Ui.At("Plate", bell.Transform, new Vector2(0.5f, 0f), new Vector2(0, 48), new Vector2(160, 22));
            plate.Add(new Image { Sprite = UiSprites.Rounded, Type = ImageType.Sliced, Color = Palette.Wood, RaycastTarget = false, PixelsPerUnitMultiplier = 2f });
            var knob = Ui.At("Knob", bell.Transform, new Vector2(0.5f, 1f), new Vector2(0, -2), new Vector2(26, 26));
            knob.Add(new Image { Sprite = UiSprites.Disc, Color = Palette.Wood, RaycastTarget = false });

            var card = Ui.At("Card", root, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(640, 200));
            Ui.Panel(card, Palette.Cream, Palette.Slate with { A = 0.25f });
            var title = Ui.At("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(600, 110));
            Ui.LocalizedLabel(title.Transform, "Text", LoaderLayout.Title, 84, Palette.Teal, TextAnchor.MiddleCenter, bold: true);
            var welcome = Ui.At("Welcome", card.Transform, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(600, 44));
            Ui.LocalizedLabel(welcome.Transform, "Text", "Boot/Welcome", 28, Palette.Slate, TextAnchor.MiddleCenter);

            var stars = new RectTransform[5];
            for (int i = 0; i < stars.Length; i++)
            {
                // Index 2 is the middle star, giving x from -172 to 172 with 16 units between the
                // 70 wide stars; another star count needs another centre.
                var star = Ui.At("Star " + (i + 1), root, new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 86, -205), new Vector2(70, 70));
                star.Add(new Image { Sprite = UiSprites.Star, Color = Palette.Gold, RaycastTarget = false });
                stars[i] = star.RectTransform();
            }
            // The initializer sets the targets before Add receives the component, so they are in
            // place whenever OnEnable first runs.
            return screen.Add(new SplashAnimation { Bell = bellRt, Card = card.RectTransform(), Stars = stars });
        }
    }
}
