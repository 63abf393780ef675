using System.Numerics;

namespace Larkmoor.ActionStage.UI
{
    /// <summary>The HUD's fitting to the screen: the letterbox bars and the HUD rectangle's size offset.</summary>
    public static class HudLayout
    {
        public const float CutoutInset = -160f;

        /// <summary>The bars of hotel 1 are lower than those of the wider hotels.</summary>
        public static Vector2 Bars(int hotelNumber) => hotelNumber == 1 ? new Vector2(1920, 1250) : new Vector2(1920, 1440);

        /// <summary>The widest canvas each hotel's scene fills; wider canvases shrink the HUD to it.</summary>
        public static float MaxWidth(int hotelNumber) => hotelNumber switch
        {
            1 => 2400f,
            2 => 3400f,
            3 => 5300f,
            _ => float.PositiveInfinity,
        };

        /// <summary>The HUD rectangle's size offset on a canvas of <paramref name="canvas"/> units.</summary>
        public static Vector2 SizeOffset(int hotelNumber, Vector2 canvas, bool hasCutouts)
        {
            var bars = Bars(hotelNumber);
            float height = canvas.Y > bars.Y ? bars.Y - canvas.Y : 0f;
            float width = hasCutouts ? CutoutInset : 0f;
            float max = MaxWidth(hotelNumber);
            if (canvas.X > max) width += max - canvas.X;
            return new Vector2(width, height);
        }

        /// <summary>The like meter's fill: 0 at -max, 0.5 at 0, 1 at +max; a day without a like range reads 0.5.</summary>
        public static float LikesNormalized(int likes, int maxLikes) =>
            maxLikes <= 0 ? 0.5f : (likes + maxLikes) / (2f * maxLikes);

        /// <summary>The clock hand in degrees: 360 with the whole day ahead, 0 when the time is up or the day has no length.</summary>
        public static float ClockDegrees(TimeSpan timeLeft, TimeSpan length) =>
            length <= TimeSpan.Zero ? 0f : (float)(Math.Clamp(timeLeft / length, 0d, 1d) * 360d);
    }
}
