using System.Numerics;
using Corvel.Audio;
using Corvel.UI.Bindings;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Larkmoor.ActionStage.UI;
using Larkmoor.Gdi;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// What the player sees and hears of a guest: its walking, idle and seated animation, the reaction after a
    /// settled wait (whose length the guest waits out), the wish and item sounds, the emotion particles, and
    /// where its wish bubble and queue mark stand (over the room while it is inside, else kept on screen).
    /// </summary>
    public class GuestView : MobView
    {
        private Transform? _guestUITransform;
        private Vector3 _guestUISitChairOffset = new(0f, 0f, -0.25f);
        private Vector3 _guestUISitBarChairOffset = new(0f, 0f, -0.4f);
        private Transform? _wishTransform;
        private Transform? _queueMarkTransform;
        private SceneObject? _goodEmotionVFX;
        private SceneObject? _badEmotionVFX;
        private AudioItem _sayHello;
        private AudioItem _newWish;
        private AudioItem _getCloses;
        private AudioItem _getLinen;
        private AudioItem _getNotebook;
        private AudioItem _getPlaid;

        private Vector3 _defaultWishLocalPosition;
        private Vector3 _defaultQueueMarkLocalPosition;
        private Vector3 _defaultGuestUILocalPosition;
        private (bool Moving, bool Seated) _oldState;
        private ConstrainMobUI[] _uiConstrains = Array.Empty<ConstrainMobUI>();
        private Guest? _guest;
        private SceneObject[] _screenUI = Array.Empty<SceneObject>();
        // The guest's handlers, made once, so taking them off at the destroy allocates nothing.
        private Guest.WaitEndedHandler? _onWaitEnded;
        private Action<Guest, EGuestWishes, EGuestWishes>? _onWishChanged;
        private Action<Guest, Worker.ItemData, Worker.ItemData>? _onItemChanged;

        // ----- editor-set -----

        /// <summary>Anchor of the guest's UI.</summary>
        public Transform? GuestUITransform { get => _guestUITransform; set => _guestUITransform = value; }

        /// <summary>Added to the UI anchor's local position while the guest sits on a chair.</summary>
        public Vector3 GuestUISitChairOffset { get => _guestUISitChairOffset; set => _guestUISitChairOffset = value; }

        /// <summary>Added to the UI anchor's local position while the guest sits on a bar chair.</summary>
        public Vector3 GuestUISitBarChairOffset { get => _guestUISitBarChairOffset; set => _guestUISitBarChairOffset = value; }

        /// <summary>Where the wish bubble stands.</summary>
        public Transform? WishTransform { get => _wishTransform; set => _wishTransform = value; }

        /// <summary>Where the queue mark stands.</summary>
        public Transform? QueueMarkTransform { get => _queueMarkTransform; set => _queueMarkTransform = value; }

        /// <summary>The view's pieces on the mob UI canvas (the wish bubble, the queue mark).</summary>
        public SceneObject[] ScreenUI { get => _screenUI; set => _screenUI = value ?? Array.Empty<SceneObject>(); }

        public SceneObject? GoodEmotionVFX { get => _goodEmotionVFX; set => _goodEmotionVFX = value; }
        public SceneObject? BadEmotionVFX { get => _badEmotionVFX; set => _badEmotionVFX = value; }
        public AudioItem SayHello { get => _sayHello; set => _sayHello = value; }
        public AudioItem NewWish { get => _newWish; set => _newWish = value; }
        public AudioItem GetCloses { get => _getCloses; set => _getCloses = value; }
        public AudioItem GetLinen { get => _getLinen; set => _getLinen = value; }
        public AudioItem GetNotebook { get => _getNotebook; set => _getNotebook = value; }
        public AudioItem GetPlaid { get => _getPlaid; set => _getPlaid = value; }

        // ----- bound -----

        [Bindable]
        public string WishString => "";

        [Bindable]
        public string LikesString => "";

        [Bindable]
        public bool IsWaitingForWishExecution => _guest.IsAlive() && _guest!.LikeTimer > 0f;

        /// <summary>The guest's current wish as a number, for the bubble's icon.</summary>
        [Bindable]
        public int Wish => _guest.IsAlive() ? (int)_guest!.Wish : 0;

        public Guest? Guest => _guest;

        // ----- lifecycle -----

        protected override void Awake()
        {
            base.Awake();
            _guest = _mob as Guest;
            if (_wishTransform != null) _defaultWishLocalPosition = _wishTransform.LocalPosition;
            if (_queueMarkTransform != null) _defaultQueueMarkLocalPosition = _queueMarkTransform.LocalPosition;
            if (_guestUITransform != null) _defaultGuestUILocalPosition = _guestUITransform.LocalPosition;
            if (_guest != null)
            {
                _guest.WaitEnded += _onWaitEnded = GuestOnWaitEnded;
                _guest.WishChanged += _onWishChanged = GuestOnWishChanged;
                _guest.ItemChanged += _onItemChanged = GuestOnItemChanged;
            }
            else
            {
                Log.Error("[GuestView] " + Name + " finds no guest above it", this);
            }
            _uiConstrains = GetComponentsInChildren<ConstrainMobUI>(true);
        }

        /// <summary>
        /// Puts the view back as built for a reused guest: no state seen yet, the anchors at their built places, the
        /// emotion particles gone, the UI keepers on and the animation at its start.
        /// </summary>
        internal void ResetForReuse()
        {
            _oldState = default;
            if (_wishTransform != null) _wishTransform.LocalPosition = _defaultWishLocalPosition;
            if (_queueMarkTransform != null) _queueMarkTransform.LocalPosition = _defaultQueueMarkLocalPosition;
            if (_guestUITransform != null) _guestUITransform.LocalPosition = _defaultGuestUILocalPosition;
            StopVfx(_goodEmotionVFX);
            StopVfx(_badEmotionVFX);
            for (int i = 0; i < _uiConstrains.Length; i++)
                if (_uiConstrains[i].IsAlive()) _uiConstrains[i].Enabled = true;
            _animator?.ResetForReuse();
        }

        /// <summary>
        /// Draws the screen pieces once out of sight, their hidden parts included, so a guest made ahead of the day
        /// shows its bubble and mark the first time without building anything.
        /// </summary>
        internal void PrepareScreenUI()
        {
            foreach (var piece in _screenUI)
                if (piece.IsAlive()) UIObject.PrepareDraw(piece);
        }

        private static void StopVfx(SceneObject? vfx)
        {
            if (!vfx.IsAlive()) return;
            vfx!.GetComponentsInChildren(true, VfxScratch);
            try
            {
                foreach (var particles in VfxScratch) particles.Stop(clear: true);
            }
            finally
            {
                VfxScratch.Clear();
            }
        }

        protected override void OnDestroy()
        {
            if (_guest == null) return;
            _guest.WaitEnded -= _onWaitEnded;
            _guest.WishChanged -= _onWishChanged;
            _guest.ItemChanged -= _onItemChanged;
        }

        protected override void Update()
        {
            base.Update();
            if (_hotel != null && _hotel.State is Hotel.EState.Win or Hotel.EState.Lose or Hotel.EState.Outro) return;
            if (_guest == null) return;

            var seat = _guest.IsSitting ? _guest.SitItem : null;
            bool onBarChair = seat is BarChair;
            var pair = (_guest.IsMoving, _guest.IsSitting);
            if (pair != _oldState)
            {
                if (_animator != null)
                {
                    _animator.State = pair.IsSitting
                        ? (onBarChair ? MobAnimationController.EState.IdleSitBar : MobAnimationController.EState.IdleSit)
                        : (pair.IsMoving ? MobAnimationController.EState.Move : MobAnimationController.EState.Idle);
                }
                _oldState = pair;
            }

            if (_guestUITransform != null)
            {
                var offset = !_guest.IsSitting ? Vector3.Zero : onBarChair ? _guestUISitBarChairOffset : _guestUISitChairOffset;
                _guestUITransform.LocalPosition = _defaultGuestUILocalPosition + offset;
            }
        }

        protected override void LateUpdate()
        {
            if (_mob == null) return;
            var room = _mob.GetInsideRoom();
            bool inside = room != null;
            if (inside)
            {
                if (_wishTransform != null) _wishTransform.Position = room!.WishPosition;
                if (_queueMarkTransform != null) _queueMarkTransform.Position = room!.QueueMarkPosition;
            }
            else
            {
                if (_wishTransform != null) _wishTransform.LocalPosition = _defaultWishLocalPosition;
                if (_queueMarkTransform != null) _queueMarkTransform.LocalPosition = _defaultQueueMarkLocalPosition;
            }
            for (int i = 0; i < _uiConstrains.Length; i++)
            {
                var keeper = _uiConstrains[i];
                if (keeper.IsAlive() && keeper.Enabled == inside) keeper.Enabled = !inside;
            }
        }

        // ----- guest events -----

        private void GuestOnWishChanged(Guest guest, EGuestWishes old, EGuestWishes wish)
        {
            if (wish is EGuestWishes.WantCheckin) Play(_sayHello);
            else if (wish is EGuestWishes.WantBaggage or EGuestWishes.WantCheckout || (int)wish >= 256) Play(_newWish);
        }

        private void GuestOnItemChanged(Guest guest, Worker.ItemData old, Worker.ItemData item)
        {
            switch (item.Type)
            {
                case EItem.Clothes: Play(_getCloses); break;
                case EItem.Notebook: Play(_getNotebook); break;
                case EItem.Linen: Play(_getLinen); break;
                case EItem.Plaid: Play(_getPlaid); break;
            }
        }

        private void GuestOnWaitEnded(Guest.ELike result, ref float animationLength)
        {
            bool good = result is Guest.ELike.DoubleLike or Guest.ELike.Like;
            bool bad = result is Guest.ELike.Dislike or Guest.ELike.Timeout;
            if (!good && !bad) return;
            var vfx = good ? _goodEmotionVFX : _badEmotionVFX;
            if (vfx.IsAlive()) PlayVfx(vfx!);
            if (_animator == null || _guest == null) return;

            try
            {
                if (_guest.IsSitting)
                {
                    bool bar = _guest.SitItem is BarChair;
                    _animator.State = good
                        ? (bar ? MobAnimationController.EState.IdleSitBarOkay : MobAnimationController.EState.IdleSitOkay)
                        : (bar ? MobAnimationController.EState.IdleSitBarDiscontent : MobAnimationController.EState.IdleSitDiscontent);
                    // The bar-chair reactions last as long as the ordinary seated ones.
                    animationLength = good ? _animator.OkaySitLength : _animator.DiscontentSitLength;
                }
                else
                {
                    _animator.State = good ? MobAnimationController.EState.Okay : MobAnimationController.EState.Discontent;
                    animationLength = good ? _animator.OkayStandLength : _animator.DiscontentStandLength;
                }
            }
            catch (InvalidOperationException e)
            {
                // A figure without the reaction clip reacts without a wait.
                Log.Error("[GuestView] " + Name + ": " + e.Message, this);
            }
        }

        private void Play(AudioItem sound)
        {
            if (sound.HasValue) sound.PlayOneShot(this);
        }

        // Every active particle system of the effect plays, gathered into a list kept for it rather than a new array.
        private static readonly List<ParticleSystem> VfxScratch = new();

        private static void PlayVfx(SceneObject vfx)
        {
            vfx.GetComponentsInChildren(false, VfxScratch);
            try
            {
                foreach (var particles in VfxScratch) particles.Play();
            }
            finally
            {
                VfxScratch.Clear();
            }
        }
    }
}
