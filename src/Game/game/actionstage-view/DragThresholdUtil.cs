using Engine;
using Engine.EventSystems;

namespace Larkmoor
{
    /// <summary>
    /// Sizes the UI's drag threshold in inches, so a short tap is not taken for a drag on any screen; wider while
    /// a finger is on the screen. Sits on the event system's object.
    /// </summary>
    public class DragThresholdUtil : Component
    {
        private float inchesDragThreshold = 0.05f;
        private float defaultDPI = 100f;
        private float touchThreshMultiplier = 4f;
        private EventSystem? evSys;

        public float InchesDragThreshold { get => inchesDragThreshold; set => inchesDragThreshold = value; }
        public float DefaultDPI { get => defaultDPI; set => defaultDPI = value; }
        public float TouchThreshMultiplier { get => touchThreshMultiplier; set => touchThreshMultiplier = value; }

        /// <summary>The event system this component sizes; the engine's own unless the scene gives another.</summary>
        public EventSystem? EventSystem { get => evSys; set => evSys = value; }

        protected override void Start()
        {
            evSys ??= EngineRuntime.Current.EventSystem;
            SetDragThreshold();
        }

        protected override void Update()
        {
            if (MathF.Abs(touchThreshMultiplier - 1f) > 1e-5f) SetDragThreshold();
        }

        private void SetDragThreshold()
        {
            if (evSys == null)
            {
                Log.Warning("DragThresholdUtil must sit on the scene object of the UI event system.", SceneObject);
                return;
            }
            evSys.PixelDragThreshold = ThresholdPixels(Screen.Dpi, Input.TouchCount > 0);
        }

        /// <summary>The threshold in whole pixels for a screen of that DPI (below 10: unknown, the default is used).</summary>
        public int ThresholdPixels(float dpi, bool touched)
        {
            if (dpi < 10f) dpi = defaultDPI;
            if (touched) dpi *= touchThreshMultiplier;
            return (int)MathF.Round(dpi * inchesDragThreshold, MidpointRounding.ToEven);
        }
    }
}
