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

        protected override void Awake()
        {
            var steps = new List<BootStepBase>();
            foreach (var step in SceneObject.GetComponentsInChildren<BootStepBase>(includeInactive: true))
                if (step.Enabled) steps.Add(step);
            _steps = steps.ToArray();
            foreach (var step in _steps) step.SceneObject.SetActive(false);
        }

        public async Task ExecuteBootClientViewSteps(BootSettings config)
        {
            var ct = DestroyCancellationToken;
            int n = _steps.Length;
            for (int i = 0; i < n; i++)
            {
                ct.ThrowIfCancellationRequested();
                var step = _steps[i];
                StepsCompleted = (float)i / n;
                _stepExecuteProgress = 0f;
                _stepExecuteProgressSmooth = 0f;
                if (!step.IsAlive) continue;
                try
                {
                    step.SceneObject.SetActive(true);
                    await step.ExecuteInternal(config, _reporter);
                }
                catch (OperationCanceledException) when (ct.IsCancellationRequested)
                {
                    throw;
                }
                catch (Exception e)
                {
                    Log.Error(string.Format("[BootClientView]-[Boot] Exception on boot step {0} ({1}), step skipped:\n{2}", i, step.GetType().Name, e), this);
                }
                finally
                {
                    if (step.IsAlive && step.DisableAfterExecution) step.SceneObject.SetActive(false);
                }
            }
        }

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
