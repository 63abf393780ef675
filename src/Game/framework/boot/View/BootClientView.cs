using Corvel.GameWorld;
using Corvel.UI.Bindings;
using Engine;

namespace Corvel.Boot.View
{
    /// <summary>
    /// The boot's loading screen: runs its own steps (the boot steps in its hierarchy) and shows a smoothed
    /// progress of the running step that never runs ahead of what the step reported.
    /// </summary>
    public class BootClientView : APropertyBindableBehaviour
    {
        public const float SmoothFactor = 1.5f;

        private float _stepExecuteProgress;
        private float _stepExecuteProgressSmooth;
        private BootStepBase[] _steps = Array.Empty<BootStepBase>();
        private readonly StepProgress _reporter;

        /// <summary>The share of its steps started before the running one.</summary>
        [Bindable]
        public float StepsCompleted { get; set; }

        public BootClientView() => _reporter = new StepProgress(this);

        public IReadOnlyList<BootStepBase> Steps => _steps;

        /// <summary>The shown progress in whole percent, rounded down.</summary>
        [Bindable]
        public float StepProgressPercent => MathF.Floor(_stepExecuteProgressSmooth * 100f);

        /// <summary>The smoothed progress, 0..1.</summary>
        public float StepProgressSmooth => _stepExecuteProgressSmooth;

        /// <summary>German and Russian as they are; every other language shows English.</summary>
        [Bindable]
        public ESystemLanguage SystemLanguage => SystemLanguages.Current switch
        {
            ESystemLanguage.German => ESystemLanguage.German,
            ESystemLanguage.Russian => ESystemLanguage.Russian,
            _ => ESystemLanguage.English,
        };

        [Bindable]
        public bool IsMobile => true;

        /// <summary>The log line of the loader's first appearance; start-up is measured from the log's timestamps.</summary>
        public const string ShownLogLine = "[BootClientView] - Loader shown";

        protected override void Awake()
        {
            _steps = BootStepBase.CollectBelow(SceneObject);
            Log.Info(ShownLogLine);
        }

        public Task ExecuteBootClientViewSteps(BootSettings config) =>
            BootStepBase.RunInTurn(_steps, config, _reporter, this, "[BootClientView]-[Boot]", i =>
            {
                StepsCompleted = (float)i / _steps.Length;
                _stepExecuteProgress = 0f;
                _stepExecuteProgressSmooth = 0f;
            });

        protected override void Update()
        {
            float candidate = _stepExecuteProgress < 1f
                ? MathUtil.Lerp(_stepExecuteProgressSmooth, _stepExecuteProgress, Time.DeltaTime * SmoothFactor)
                : 1f;
            _stepExecuteProgressSmooth = MathF.Min(_stepExecuteProgress, candidate);
        }

        private sealed class StepProgress : IProgress<float>
        {
            private readonly BootClientView _view;

            public StepProgress(BootClientView view) => _view = view;

            public void Report(float value) => _view._stepExecuteProgress = value;
        }
    }
}
