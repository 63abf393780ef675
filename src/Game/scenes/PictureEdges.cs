using Engine;
using Engine.UI;

namespace Larkmoor.Scenes
{
    /// <summary>
    /// Fills a stretched object around another raw image with that picture's edge pixels, so a picture fitted to a
    /// screen of another shape has its sky and floor run on to the screen's edges instead of blank bands. Both
    /// rects share their centre; this one follows the picture's texture, size and visibility every frame.
    /// </summary>
    public sealed class PictureEdges : Component
    {
        private RawImage? _picture;
        private RawImage? _image;

        public RawImage? Picture { get => _picture; set => _picture = value; }

        protected override void Awake() => _image = GetComponent<RawImage>();

        protected override void LateUpdate()
        {
            if (_image == null) return;
            var picture = _picture;
            bool shown = picture.IsAlive() && picture!.Enabled && picture.Texture != null
                && picture.RectTransform is { } rt && rt.Rect.Width > 0 && rt.Rect.Height > 0;
            _image.Enabled = shown;
            if (!shown) return;
            _image.Texture = picture!.Texture;
            _image.UvRect = picture.UvRect;
            _image.ContentSize = picture.RectTransform!.Rect.Size;
        }
    }
}
