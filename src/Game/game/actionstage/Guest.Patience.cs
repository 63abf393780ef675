using System.Runtime.CompilerServices;
using Engine;
using Engine.Tasks;

namespace Larkmoor.ActionStage
{
    /// <summary>
    /// The guest's patience: a timer over four band lengths while a wish waits, and the settlement of the wait's
    /// band in likes and money.
    /// </summary>
    public partial class Guest
    {
        /// <summary>Answers the end of a settled wait; a view sets <paramref name="animationLength"/> to its reaction's length.</summary>
        public delegate void WaitEndedHandler(ELike result, ref float animationLength);

        /// <summary>Raised once at the end of every settled wait.</summary>
        public event WaitEndedHandler? WaitEnded;

        /// <summary>The guest's whole patience for one wish: the sum of the four band lengths.</summary>
        public float TotalPatience => DoubleLikeTime + LikeTime + NoLikeTime + DislikeLikeTime;

        /// <summary>Starts a wait: band None, timer 0.</summary>
        public void StartWaitForService()
        {
            WaitServiceLikeState = ELike.None;
            _likeTimer = 0f;
        }

        /// <summary>One tick of the running wait on scaled time; returns the band it falls into.</summary>
        public ELike WaitForService()
        {
            _likeTimer += Time.DeltaTime;
            var band = BandOf(_likeTimer, DoubleLikeTime, LikeTime, NoLikeTime, DislikeLikeTime);
            WaitServiceLikeState = band;
            return band;
        }

        /// <summary>The band of a timer: every boundary belongs to the later band.</summary>
        public static ELike BandOf(float timer, float doubleLike, float like, float noLike, float dislike)
        {
            float edge = doubleLike;
            if (timer < edge) return ELike.DoubleLike;
            edge += like;
            if (timer < edge) return ELike.Like;
            edge += noLike;
            if (timer < edge) return ELike.NoLike;
            edge += dislike;
            if (timer < edge) return ELike.Dislike;
            return ELike.Timeout;
        }

        /// <summary>
        /// Settles the wait by its band: likes first, then the payment of the multiplied price (also a price of 0);
        /// then waits out the reaction the view reports. Cancelling ends only that last wait.
        /// </summary>
        [AsyncMethodBuilder(typeof(PooledFlowBuilder<>))]
        public async ValueTask<ELike> EndWaitForService(int price, CancellationToken cancellationToken)
        {
            var band = WaitServiceLikeState;
            int amount = Hotel.RoundToEven(_rewardMultiplier * price);
            switch (band)
            {
                case ELike.None:
                    break;
                case ELike.DoubleLike:
                    Likes += 2;
                    Pay(amount);
                    break;
                case ELike.Like:
                    Likes += 1;
                    Pay(amount);
                    break;
                case ELike.NoLike:
                    Pay(amount);
                    break;
                case ELike.Dislike:
                    Likes -= 2;
                    Pay(amount);
                    break;
                case ELike.Timeout:
                    Likes -= 2;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(WaitServiceLikeState), band, "[Guest] Unknown like band");
            }

            _likeTimer = 0f;
            WaitServiceLikeState = ELike.None;
            IsQueued = false;

            float animationLength = 0f;
            WaitEnded?.Invoke(band, ref animationLength);
            if (Application.IsEditor)
                if (Log.IsEnabled(LogLevel.Info)) Log.Info(string.Format("[{0}]-[{1}] {2} waiting for end wish animation, time {3}", "Guest", "EndWaitForService", Name, animationLength), this);
            if (animationLength > 0f) await FrameTask.Delay(animationLength, false, cancellationToken);
            else cancellationToken.ThrowIfCancellationRequested();
            return band;
        }

        /// <summary>Cheat: a running wait starts over from the first band on its next tick.</summary>
        public void DebugResetWaitForService()
        {
            if (!(_likeTimer > 0f)) return;
            WaitServiceLikeState = ELike.None;
            _likeTimer = 0f;
        }

        private void Pay(int amount)
        {
            if (_hotel == null)
            {
                Log.Error("[Guest]-[EndWaitForService] " + Name + " has no hotel to pay " + amount + " to", this);
                return;
            }
            _hotel.AddMoney(Transform, amount);
        }
    }
}
