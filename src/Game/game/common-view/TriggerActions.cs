using Corvel.GameWorld.Common.View.TriggerActions;
using Corvel.Utils;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace GameSpecific.View.TriggerActions
{
    /// <summary>The tutor sequencer the trigger actions look for above themselves.</summary>
    public class WindowTutorSequencer : Corvel.UI.WindowTutorSequencer
    {
    }

    /// <summary>A trigger: <see cref="Fire"/> runs every action on its own object, in component order, each guarded.</summary>
    public class ActionsEvent : Component
    {
        public void Fire()
        {
            var actions = SceneObject.GetComponents<ActionsAction>();
            foreach (var action in actions)
            {
                try { action.Do(); }
                catch (Exception e) { Log.Exception(e, action); }
            }
        }
    }

    /// <summary>Fires when the pointer clicks its object.</summary>
    public class ClickEvent : ActionsEvent, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => Fire();
    }

    /// <summary>Fires once, <see cref="SecondsTimer"/> seconds of game time after each enabling.</summary>
    public class TimerEvent : ActionsEvent
    {
        private float _fireTime = float.PositiveInfinity;

        public float SecondsTimer { get; set; }

        protected override void OnEnable()
        {
            Log.Info($"[TimerEvent] - OnEnable: {Name} fires in {SecondsTimer} s", this);
            _fireTime = Time.ScaledTime + SecondsTimer;
        }

        protected override void Update()
        {
            if (Time.ScaledTime < _fireTime) return;
            _fireTime = float.PositiveInfinity;
            Fire();
        }
    }

    /// <summary>Sets an object active or inactive.</summary>
    public class ActivateGoAction : ActionsAction
    {
        private SceneObject? _object;
        private bool _enable = true;

        public SceneObject? Object { get => _object; set => _object = value; }
        public bool Enable { get => _enable; set => _enable = value; }

        protected override void OnFire() => _object?.SetActive(_enable);
    }

    /// <summary>As <see cref="ActivateGoAction"/>, and whenever this action is enabled the object takes the opposite state.</summary>
    public class KeepGoActiveStateAction : ActivateGoAction
    {
        protected override void OnEnable() => Object?.SetActive(!Enable);
    }

    /// <summary>When <see cref="Condition"/> holds, runs every action on <see cref="Actions"/>, each guarded.</summary>
    public class ConditionAction : ActionsAction
    {
        private SceneObject? _actions;

        public SceneObject? Actions { get => _actions; set => _actions = value; }

        protected virtual bool Condition() => true;

        protected override void OnFire()
        {
            if (_actions == null || !Condition()) return;
            foreach (var action in _actions.GetComponents<ActionsAction>())
            {
                if (action == this) continue;
                try { action.Do(); }
                catch (Exception e) { Log.Exception(e, action); }
            }
        }
    }

    /// <summary>A condition that always holds; its level range is data for the scene's author only.</summary>
    public class PlayerLevelConditionAction : ConditionAction
    {
        private RangeInt _playerLevel;

        public RangeInt PlayerLevel { get => _playerLevel; set => _playerLevel = value; }
    }

    /// <summary>
    /// Holds once per player: while the named flag of the sequencer above is still unset; it sets the flag and
    /// lets its actions run. Without a sequencer it never holds.
    /// </summary>
    public class SequencerOnTimeNamedConditionAction : ConditionAction
    {
        /// <summary>The flag's sub-key (the component's <c>Name</c> is its object's name).</summary>
        public string FlagName { get; set; } = "";

        protected override bool Condition()
        {
            var sequencer = SequencerLookup.Above(this);
            if (sequencer == null || sequencer.IsSubKeyShown(FlagName)) return false;
            sequencer.SetSubKeyShown(FlagName);
            return true;
        }
    }

    public class SequencerHideAllSequencesAction : ActionsAction
    {
        protected override void OnFire() => SequencerLookup.Above(this)?.HideSequences();
    }

    public class SequencerMarkStepFinishedAction : ActionsAction
    {
        private SceneObject? _sequence;

        public SceneObject? Sequence { get => _sequence; set => _sequence = value; }

        protected override void OnFire() => SequencerLookup.Above(this)?.FinishStep(_sequence);
    }

    public class SequencerShowNextSequenceAction : ActionsAction
    {
        protected override void OnFire() => SequencerLookup.Above(this)?.LaunchCurrentSequence();
    }

    /// <summary>
    /// Brings a widget above all other UI: its own canvas (or one added with a raycaster, so it still takes
    /// touches) sorts at 100 and the widget's objects move to layer 18. Disabling the action undoes it.
    /// </summary>
    public class SequencerMoveUIWidgetOnTopAction : ActionsAction
    {
        public const int TopSortingOrder = 100;
        public const int TopLayer = 18;

        private SceneObject? _widget;
        private int _storedLayer;
        private bool _hasOwnCanvas;
        private Canvas? _addedCanvas;
        private GraphicRaycaster? _addedRaycaster;

        public SceneObject? Widget { get => _widget; set => _widget = value; }

        protected override void Awake()
        {
            if (_widget == null) return;
            _storedLayer = _widget.Layer;
            _hasOwnCanvas = _widget.GetComponent<Canvas>() != null;
        }

        protected override void OnFire()
        {
            if (_widget == null) return;
            Canvas canvas;
            if (_hasOwnCanvas) canvas = _widget.GetComponent<Canvas>()!;
            else
            {
                if (!_addedCanvas.IsAlive()) _addedCanvas = _widget.Add(new Canvas());
                if (!_addedRaycaster.IsAlive()) _addedRaycaster = _widget.Add(new GraphicRaycaster());
                canvas = _addedCanvas!;
            }
            canvas.OverrideSorting = true;
            canvas.SortingOrder = TopSortingOrder;
            SetLayer(_widget, TopLayer);
            _widget.SetActive(false);
            _widget.SetActive(true);
        }

        protected override void OnDisable()
        {
            if (_widget == null) return;
            SetLayer(_widget, _storedLayer);
            if (_hasOwnCanvas)
            {
                var own = _widget.GetComponent<Canvas>();
                if (own != null) own.OverrideSorting = false;
                return;
            }
            if (_addedRaycaster.IsAlive()) EngineObject.Destroy(_addedRaycaster);
            if (_addedCanvas.IsAlive()) EngineObject.Destroy(_addedCanvas);
            _addedRaycaster = null;
            _addedCanvas = null;
        }

        private static void SetLayer(SceneObject root, int layer)
        {
            root.Layer = layer;
            foreach (var child in root.Transform.Children) SetLayer(child.SceneObject, layer);
        }
    }

    internal static class SequencerLookup
    {
        /// <summary>The first sequencer on the action's object or its parents.</summary>
        public static WindowTutorSequencer? Above(Component action) => action.GetComponentInParent<WindowTutorSequencer>(true);
    }
}
