using Corvel.UI;
using static Corvel.UI.UIManager;

namespace Larkmoor.Common.View
{
    /// <summary>A window opened without data, by itself or through its <see cref="Opener"/>.</summary>
    public class SimpleOpenUIWindow<TWindow> : UIWindowEx where TWindow : UIWindow
    {
        /// <summary>Opens this window through its own manager, with no data.</summary>
        public WindowHandle Open(EOpenType openType)
        {
            var manager = Manager ?? throw new InvalidOperationException($"[SimpleOpenUIWindow] - Open: {Name} has no manager");
            return manager.Open(this, null, openType);
        }

        /// <summary>The opener of a window that takes no data.</summary>
        public class Opener : OpenerBase<TWindow>
        {
            public Opener() { }

            public Opener(TWindow window) : base(window) { }

            public Opener(Engine.Template template) : base(template) { }

            public WindowHandle Open(EOpenType openType) => Open(null, openType);
        }
    }

    /// <summary>A plain window opened without data.</summary>
    public class SimpleOpenUIWindow : SimpleOpenUIWindow<SimpleOpenUIWindow>
    {
    }
}
