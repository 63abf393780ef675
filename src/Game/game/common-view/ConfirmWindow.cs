using Corvel.UI;
using Corvel.UI.Bindings;
using Engine;
using static Corvel.UI.UIManager;

namespace Larkmoor.Common.View
{
    /// <summary>
    /// The yes/no window of both stages. Its title and question are translation keys: the template's own, or the
    /// pair an opening passes (a null or empty member keeps the text shown last). Every showing starts with the
    /// answer no, and leaving by the back key answers no, so an earlier yes is never handed back again.
    /// </summary>
    [ExecutionOrder(1000)]
    public class ConfirmWindow : UIWindowEx, IUIWindowWithResult<bool>
    {
        private string _title = "";
        private string _question = "";
        private bool _result;

        /// <summary>The title key shown (editor-set: the default one).</summary>
        [Bindable]
        public string Title { get => _title; set => _title = value ?? ""; }

        /// <summary>The question key shown (editor-set: the default one).</summary>
        [Bindable]
        public string Question { get => _question; set => _question = value ?? ""; }

        public override void Show(bool fromHistory)
        {
            _result = false;
            switch (HistoryData)
            {
                case null:
                    break;
                case ValueTuple<string?, string?> texts:
                    if (!string.IsNullOrEmpty(texts.Item1)) _title = texts.Item1;
                    if (!string.IsNullOrEmpty(texts.Item2)) _question = texts.Item2;
                    break;
                default:
                    throw new InvalidCastException($"[ConfirmWindow] - Show: the data {HistoryData} is not a (title, question) pair");
            }
            base.Show(fromHistory);
        }

        /// <summary>Back means no.</summary>
        public override bool TryGoBack()
        {
            _result = false;
            return true;
        }

        [Callable]
        public void OK()
        {
            _result = true;
            Close();
        }

        [Callable]
        public void Cancel()
        {
            _result = false;
            Close();
        }

        public bool GetResult() => _result;

        /// <summary>Opens a confirmation with its own texts; pass null for both to keep the template's.</summary>
        public class Opener : OpenerBase<ConfirmWindow>
        {
            public Opener() { }

            public Opener(ConfirmWindow window) : base(window) { }

            public Opener(Template template) : base(template) { }

            public ResultWindowHandle<bool> Open(string? title, string? question, EOpenType openType = EOpenType.Open) =>
                new(Open((title, question), openType));
        }
    }
}
