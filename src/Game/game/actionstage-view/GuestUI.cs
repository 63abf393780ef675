/*
 * Gives a hotel guest its world and screen view. GuestUI.AddView hangs anchors and emotion
 * particles under the guest's root, adds the GuestView, then builds a wish bubble and a queue mark
 * on a canvas, by default the shared one from MobUIRoot.Get. WorldAnchors tie these canvas objects
 * to the guest's anchors, while binders carry state into them: the timer drives the bubble's
 * visibility and its PatienceRingBinder, the view's wish picks the icon, and the guest's queued
 * flag shows the mark. Taps on the bubble go through MobUIClick to the guest's Clickable. The root
 * must already hold a Guest before AddView is called.
 */
using System.Numerics;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>
    /// Sets the patience ring from the share of patience used: the ring sweeps away as the wait runs and turns
    /// from green through yellow to red.
    /// </summary>
    [BindTo(typeof(float))]
    public class PatienceRingBinder : ABinder
    {
        public static readonly Color Calm = Color.Hex("#6CC551");
        public static readonly Color Restless = Color.Hex("#F2B134");
        public static readonly Color Angry = Color.Hex("#E5534B");

        private Image? _image;
        /// <summary>
        /// Filled by Init in Awake; Bind calls it without a null check, so Awake has to run first.
        /// </summary>
        private Func<float>? _getter;

        public Image? Image { get => _image; set => _image = value; }

        /// <summary>The ring's colour at a share of patience used (0 calm, 1 used up).</summary>
        public static Color ColorAt(float anger)
        {
            // Math.Clamp lets NaN through, so NaN is turned into 0 first and gives the calm
            // colour.
            float t = Math.Clamp(float.IsNaN(anger) ? 0f : anger, 0f, 1f);
            // Two blends that meet at Restless: 0.25 becomes 0.5 of the way from Calm to Restless,
            // 0.75 becomes 0.5 of the way from Restless to Angry, and 0.5 itself gives exactly
            // Restless.
            return t < 0.5f ? Color.Lerp(Calm, Restless, t * 2f) : Color.Lerp(Restless, Angry, (t - 0.5f) * 2f);
        }

        /// <summary>
        /// Looks for an Image on its own object only when none was assigned. BuildScreenUI must
        /// assign one, because there the binder sits on the bubble while the ring's image is on a
        /// child of its face.
        /// </summary>
        protected override void Awake()
        {
            if (!_image.IsAlive()) _image = GetComponent<Image>();
            Init(ref _getter, true);
        }

        protected override void Bind(bool init)
        {
            float anger = Math.Clamp(_getter!(), 0f, 1f);
            var image = _image!;
            // The ring shows the patience that is left, not the share used: 0.25 used leaves a
            // fill of 0.75.
            float fill = 1f - anger;
            // The image is written only when the value differs, so a re-read with nothing new
            // leaves it untouched; the colour below follows the same rule.
            if (image.FillAmount != fill) image.FillAmount = fill;
            var color = ColorAt(anger);
            if (image.Color != color) image.Color = color;
        }
    }

    /// <summary>A tap on a piece of a mob's UI counts as a tap on the mob.</summary>
    public class MobUIClick : Component, IPointerClickHandler
    {
        public Clickable? Target { get; set; }

        /// <summary>
        /// Passes the same event on to the target; with no living target the tap does nothing.
        /// </summary>
        public void OnPointerClick(PointerEventData e)
        {
            if (Target.IsAlive()) Target!.OnPointerClick(e);
        }
    }

    /// <summary>The screen-space canvas that carries the bubbles and marks over the hotel's mobs and rooms.</summary>
    public class MobUIRoot : Component
    {
        public const string ObjectName = "Mob UI";
        public const int SortingOrder = 5;

        /// <summary>The loaded scenes' mob UI canvas, made in the active scene when there is none.</summary>
        public static Canvas Get()
        {
            // The canvas is recognised by its MobUIRoot component, not by its object name, so
            // renaming the object does not matter.
            var root = SceneObject.FindObjectOfType<MobUIRoot>();
            if (root != null) return root.GetComponent<Canvas>()!;
            var canvas = UIObject.CreateCanvas(ObjectName, SortingOrder);
            // Reuses a scaler that CreateCanvas may already have put there, so the object does not
            // end up with two; the raycaster below is handled the same way.
            var scaler = canvas.SceneObject.GetComponent<CanvasScaler>() ?? canvas.SceneObject.Add(new CanvasScaler());
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280, 720);
            // A match of 1 scales by height alone: on a screen 1440 pixels high one unit is two
            // pixels, whatever the width.
            scaler.MatchWidthOrHeight = 1f;
            if (canvas.SceneObject.GetComponent<GraphicRaycaster>() == null) canvas.SceneObject.Add(new GraphicRaycaster());
            // This marker is what the search at the top finds. Without it the next call would
            // build another canvas.
            canvas.SceneObject.Add(new MobUIRoot());
            return canvas;
        }
    }

    /// <summary>
    /// Dresses a guest figure with its view: the UI anchors above its head (kept on screen), the emotion
    /// particles, the sounds, and on the mob UI canvas its wish bubble (the wish's icon in a patience ring)
    /// and its queue mark.
    /// </summary>
    public static class GuestUI
    {
        public const string WishIconFolder = "images/icons/wishes/";
        public const string StationIconFolder = "images/icons/stations/";
        public const float HeadHeight = 1.9f;
        /// <summary>
        /// The base for the other sizes: the ring is 0.9 of it (72), the icon 0.66 (52.8) and the
        /// queue mark 0.4 (32).
        /// </summary>
        public const float BubbleSize = 80f;

        /// <summary>The icon file of each wish the bubble shows.</summary>
        public static readonly (EGuestWishes Wish, string Path)[] WishIcons =
        {
            (EGuestWishes.WantCheckin, WishIconFolder + "checkin.png"),
            (EGuestWishes.WantCheckout, WishIconFolder + "checkout.png"),
            (EGuestWishes.WantBaggage, WishIconFolder + "baggage.png"),
            (EGuestWishes.WantCleaning, WishIconFolder + "cleaning.png"),
            (EGuestWishes.WantRepairClothes, WishIconFolder + "clothes.png"),
            (EGuestWishes.WantRepairNotebook, WishIconFolder + "notebook.png"),
            (EGuestWishes.WantLinen, WishIconFolder + "linen.png"),
            (EGuestWishes.WantPlaid, WishIconFolder + "plaid.png"),
            (EGuestWishes.WantCoffee, StationIconFolder + "coffee.png"),
            (EGuestWishes.WantSnack, StationIconFolder + "snack.png"),
            (EGuestWishes.WantWater, StationIconFolder + "water.png"),
            (EGuestWishes.WantWifi, StationIconFolder + "wifi.png"),
            (EGuestWishes.WantBoardGame, StationIconFolder + "boardgame.png"),
            (EGuestWishes.WantPiano, StationIconFolder + "piano.png"),
            (EGuestWishes.WantCocktail, StationIconFolder + "cocktail.png"),
            (EGuestWishes.WantIcecream, StationIconFolder + "icecream.png"),
            (EGuestWishes.WantBuffetSweets, StationIconFolder + "buffet.png"),
        };

        /// <summary>The sounds of a guest view.</summary>
        public readonly record struct Sounds(AudioItem SayHello, AudioItem NewWish, AudioItem GetCloses, AudioItem GetLinen,
            AudioItem GetNotebook, AudioItem GetPlaid);

        /// <summary>Adds the view and its UI to the guest's root object; the UI goes on <paramref name="canvas"/> (else the mob UI canvas).</summary>
        public static GuestView AddView(SceneObject guestRoot, Sounds sounds = default, Canvas? canvas = null)
        {
            ArgumentNullException.ThrowIfNull(guestRoot);
            var ui = new SceneObject("Guest UI", null, guestRoot.Transform);
            // The wish and queue points sit 0.1 above this one, so at scale 1 they are 2.0 above
            // the guest's root.
            ui.Transform.LocalPosition = new Vector3(0f, HeadHeight, 0f);
            var wish = new SceneObject("Wish", null, ui.Transform);
            wish.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            wish.Add(new ConstrainMobUI());
            var queue = new SceneObject("Queue mark", null, ui.Transform);
            // Over the wish point; its rect's pivot puts the mark at the bubble's upper right on screen.
            queue.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            queue.Add(new ConstrainMobUI());

            // The initializer runs before Add, so the view already has its anchors, effects and
            // sounds when it joins the object. ScreenUI is the exception: BuildScreenUI sets it at
            // the end.
            var view = guestRoot.Add(new GuestView
            {
                GuestUITransform = ui.Transform,
                WishTransform = wish.Transform,
                QueueMarkTransform = queue.Transform,
                GoodEmotionVFX = Emotion(ui.Transform, "Good emotion", Color.Hex("#F2B134"), Color.Hex("#6CC551"), -0.2f),
                BadEmotionVFX = Emotion(ui.Transform, "Bad emotion", Color.Hex("#E5534B"), Color.Hex("#2B2D42"), 0.4f),
                SayHello = sounds.SayHello,
                NewWish = sounds.NewWish,
                GetCloses = sounds.GetCloses,
                GetLinen = sounds.GetLinen,
                GetNotebook = sounds.GetNotebook,
                GetPlaid = sounds.GetPlaid,
            });
            var guest = guestRoot.GetComponent<Guest>()
                ?? throw new InvalidOperationException("[GuestUI] " + guestRoot.Name + " has no guest");
            BuildScreenUI(view, guest, canvas ?? MobUIRoot.Get());
            return view;
        }

        /// <summary>
        /// Makes a one-shot puff: no steady emission and no loop, just 14 particles at time 0, each
        /// living 0.9 seconds. The limit of 40 holds two overlapping bursts (28) but not a full
        /// third (42). Negative gravity makes the particles drift up, positive makes them fall.
        /// </summary>
        private static SceneObject Emotion(Transform parent, string name, Color birth, Color end, float gravity)
        {
            var o = new SceneObject(name, null, parent);
            o.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
            o.Add(new ParticleSystem
            {
                Looping = false,
                Duration = 0.6f,
                EmissionRate = 0f,
                Bursts = { new ParticleBurst(0f, 14) },
                StartLifetime = 0.9f,
                StartSpeed = 1.6f,
                StartSize = 0.14f,
                StartColor = birth,
                BirthColor = birth,
                EndColor = end,
                EndSize = 0.3f,
                GravityModifier = gravity,
                ConeAngle = 50f,
                MaxParticles = 40,
            });
            return o;
        }

        /// <summary>
        /// Both canvas objects are built as a holder with a visible child. The anchor, timer and
        /// enabling binders live on the holder, and only the child is switched on and off, so the
        /// parts that decide on visibility are never on the object they hide.
        /// </summary>
        private static void BuildScreenUI(GuestView view, Guest guest, Canvas canvas)
        {
            var clickable = guest.GetComponent<Clickable>();

            // The bubble: shown while a wait runs, its icon following the wish.
            var bubble = UIObject.Create("Wish bubble of " + guest.Name, canvas.Transform);
            var brt = bubble.RectTransform();
            brt.SizeDelta = new Vector2(BubbleSize, BubbleSize * 1.12f);
            // The pivot at the bottom centre makes the bubble stand on its anchor point, reaching
            // 40 units to each side and 89.6 up.
            brt.Pivot = new Vector2(0.5f, 0f);
            bubble.Add(new WorldAnchor { Target = view.WishTransform });
            var timer = bubble.Add(new WishTimer { Guest = guest });
            var face = UIObject.CreateStretched("Face", bubble.Transform);
            bubble.Add(new SceneObjectEnableBinder
            {
                TargetObject = face, DisableObjectsOnAwake = true,
                Source = new ABinder.BindSource(timer, nameof(WishTimer.IsTimerEnabled)),
            });
            face.Add(new Image { Sprite = Load(WishIconFolder + "bubble.png"), PreserveAspect = true });
            // The face takes the taps for the whole bubble: the ring and icon over it have
            // RaycastTarget off, so they do not get in the way.
            face.Add(new MobUIClick { Target = clickable });

            var ring = UIObject.Create("Patience", face.Transform);
            Place(ring, new Vector2(0.5f, 0.555f), BubbleSize * 0.9f);
            // The fill runs counter-clockwise from the top, so as it shrinks the gap opens at the
            // top and grows clockwise, like a clock hand.
            var ringImage = ring.Add(new Image
            {
                Sprite = Load(WishIconFolder + "ring.png"), Type = ImageType.Filled, FillMethod = FillMethod.Radial360,
                FillOrigin = (int)Image.Origin360.Top, FillClockwise = false, RaycastTarget = false,
            });
            bubble.Add(new PatienceRingBinder { Image = ringImage, Source = new ABinder.BindSource(timer, nameof(WishTimer.AngerAmount)) });

            var icon = UIObject.Create("Icon", face.Transform);
            Place(icon, new Vector2(0.5f, 0.555f), BubbleSize * 0.66f);
            var iconImage = icon.Add(new Image { RaycastTarget = false, PreserveAspect = true });
            var pairs = new List<ImageEnumBinder.BindPair>(WishIcons.Length);
            // Pairs each wish's number with its sprite. A wish absent from WishIcons gets no pair
            // here, so a new wish needs an entry there. A missing image still gets its pair, with
            // a null sprite.
            foreach (var (wish, path) in WishIcons) pairs.Add(new ImageEnumBinder.BindPair((int)wish, Load(path)));
            icon.Add(new ImageEnumBinder { Image = iconImage, StateObjects = pairs, Source = new ABinder.BindSource(view, nameof(GuestView.Wish)) });
            // The view never asks its binders to re-read: the icon polls the wish.
            icon.Add(new PeriodicRebinder { UpdateType = PeriodicRebinder.TypeUpdate.Frame });

            // The queue mark: shown while a worker's job for the guest is queued.
            var mark = UIObject.Create("Queue mark of " + guest.Name, canvas.Transform);
            var mrt = mark.RectTransform();
            mrt.SizeDelta = new Vector2(BubbleSize * 0.4f, BubbleSize * 0.4f);
            // A pivot outside the rect shifts the mark away from its anchor: its lower left corner
            // lands 0.55 × 32 = 17.6 right and 2.1 × 32 = 67.2 up. It thus covers 17.6 to 49.6
            // across and 67.2 to 99.2 up, over the bubble's upper right corner. Changing the size
            // of either moves this overlap.
            mrt.Pivot = new Vector2(-0.55f, -2.1f);
            mark.Add(new WorldAnchor { Target = view.QueueMarkTransform });
            var markFace = UIObject.CreateStretched("Mark", mark.Transform);
            // With RaycastTarget off, a tap on the mark reaches the bubble where the two overlap.
            markFace.Add(new Image { Sprite = Load(WishIconFolder + "queue.png"), PreserveAspect = true, RaycastTarget = false });
            mark.Add(new SceneObjectEnableBinder
            {
                TargetObject = markFace, DisableObjectsOnAwake = true,
                Source = new ABinder.BindSource(guest, nameof(Guest.IsQueued)),
            });
            mark.Add(new PeriodicRebinder { UpdateType = PeriodicRebinder.TypeUpdate.Frame });
            // These two are children of the canvas, not of the guest's root, so they do not go
            // away with the root by themselves; this array is how the view reaches them.
            view.ScreenUI = new[] { bubble, mark };
        }

        /// <summary>
        /// Both anchors are set to one point, so SizeDelta is the real size and does not stretch
        /// with the parent.
        /// </summary>
        private static void Place(SceneObject o, Vector2 anchor, float size)
        {
            var rt = o.RectTransform();
            rt.AnchorMin = anchor;
            rt.AnchorMax = anchor;
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(size, size);
        }

        /// <summary>
        /// Makes a new Sprite on each call. A missing image is logged and gives null, which the
        /// callers pass on, so the rest of the guest's UI is still built.
        /// </summary>
        private static Sprite? Load(string path)
        {
            var texture = Resources.Load<Texture2D>(path);
            if (texture == null)
            {
                Log.Error("[GuestUI] The image " + path + " is missing");
                return null;
            }
            return new Sprite(texture);
        }
    }
}
