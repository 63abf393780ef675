/*
 * Holds a layout of touch controls as plain vectors and a preset object that guards one such
 * layout. The preset never hands out its own instance: reading returns a fresh copy and writing
 * copies the caller's values in. Both directions go through CopyFrom, so a caller's later edits
 * reach the preset only through another SetHudPositions call.
 */
using System.Numerics;
using Engine;

namespace Corvel.GameWorld.View
{
    /// <summary>Screen positions of a touch HUD's controls (x, y and two factors that default to 1). Nothing in this game reads them.</summary>
    public class HUDPositions
    {
        public Vector4 FireButton = new(0.9f, 0.2f, 1, 1);
        public Vector4 AimButton = new(0.8f, 0.3f, 1, 1);
        public Vector4 ReloadButton = new(0.85f, 0.45f, 1, 1);
        public Vector4 NanobotsButton = new(0.7f, 0.1f, 1, 1);
        public Vector4 DroneButton = new(0.6f, 0.1f, 1, 1);
        public Vector4 MedkitButton = new(0.5f, 0.1f, 1, 1);
        public Vector4 ExplosiveAmmoButton = new(0.95f, 0.4f, 1, 1);
        public Vector4 CoverButton = new(0.75f, 0.2f, 1, 1);
        public Vector4 MoveLeft = new(0.08f, 0.15f, 1, 1);
        public Vector4 MoveRight = new(0.22f, 0.15f, 1, 1);
        public Vector4 ActivePerk1 = new(0.3f, 0.9f, 1, 1);
        public Vector4 ActivePerk2 = new(0.4f, 0.9f, 1, 1);
        public Vector4 ActivePerk3 = new(0.5f, 0.9f, 1, 1);
        public Vector4 Wind = new(0.5f, 0.95f, 1, 1);
        public Vector4 ZoomSlider = new(0.95f, 0.7f, 1, 1);
        public Vector4 OpenMapButton = new(0.05f, 0.9f, 1, 1);

        /// <summary>
        /// Vector4 is a value type, so plain assignment leaves the two layouts independent. A newly
        /// added control must be listed here too, or it would keep its default in copies and be
        /// dropped when a preset is set.
        /// </summary>
        internal void CopyFrom(HUDPositions o)
        {
            FireButton = o.FireButton; AimButton = o.AimButton; ReloadButton = o.ReloadButton; NanobotsButton = o.NanobotsButton;
            DroneButton = o.DroneButton; MedkitButton = o.MedkitButton; ExplosiveAmmoButton = o.ExplosiveAmmoButton;
            CoverButton = o.CoverButton; MoveLeft = o.MoveLeft; MoveRight = o.MoveRight; ActivePerk1 = o.ActivePerk1;
            ActivePerk2 = o.ActivePerk2; ActivePerk3 = o.ActivePerk3; Wind = o.Wind; ZoomSlider = o.ZoomSlider;
            OpenMapButton = o.OpenMapButton;
        }
    }

    /// <summary>A stored set of HUD positions.</summary>
    public class HudPositionsPreset : EngineObject
    {
        /// <summary>
        /// Starts with the field defaults, so a preset that was never set returns the default
        /// layout.
        /// </summary>
        private readonly HUDPositions _positions = new();

        public HudPositionsPreset() : base(nameof(HudPositionsPreset)) { }

        public HUDPositions GetHudPositions()
        {
            var copy = new HUDPositions();
            copy.CopyFrom(_positions);
            return copy;
        }

        public void SetHudPositions(HUDPositions positions)
        {
            // Checked before copying, so a null argument throws and leaves the stored layout
            // unchanged.
            ArgumentNullException.ThrowIfNull(positions);
            _positions.CopyFrom(positions);
        }
    }
}
