using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Corvel.GameWorld.Common.View
{
    /// <summary>Converts between vertical and horizontal fields of view (degrees) at an aspect (width ÷ height).</summary>
    public static class FieldOfView
    {
        public static float Horizontal(float verticalDegrees, float aspect) =>
            2f * MathF.Atan(aspect * MathF.Tan(verticalDegrees * MathF.PI / 360f)) * 180f / MathF.PI;

        public static float Vertical(float horizontalDegrees, float aspect) =>
            2f * MathF.Atan(MathF.Tan(horizontalDegrees * MathF.PI / 360f) / aspect) * 180f / MathF.PI;

        /// <summary>The screen's width over its height (1 for an empty screen).</summary>
        public static float ScreenAspect => Screen.Height > 0 && Screen.Width > 0 ? (float)Screen.Width / Screen.Height : 1f;
    }

    /// <summary>
    /// Keeps the framing of a perspective camera composed for a reference aspect: wider screens keep the vertical
    /// view, narrower ones widen it so that the horizontal view stays.
    /// </summary>
    public class CameraFovScaler : Component
    {
        private float _referenceAspect = 16f / 9f;
        private Camera? _cam;
        private float _vFov;
        private float _hFov;

        public float ReferenceAspect { get => _referenceAspect; set => _referenceAspect = value; }

        protected override void Awake()
        {
            _cam = GetComponent<Camera>();
            if (_cam == null) return;
            _vFov = _cam.FieldOfView;
            _hFov = FieldOfView.Horizontal(_vFov, _referenceAspect);
        }

        protected override void LateUpdate()
        {
            if (_cam is not { } cam || !cam.IsAlive()) return;
            float aspect = FieldOfView.ScreenAspect;
            cam.FieldOfView = aspect >= _referenceAspect ? _vFov : FieldOfView.Vertical(_hFov, aspect);
        }
    }

    /// <summary>Holds a perspective camera's horizontal field of view whatever the screen's aspect.</summary>
    public class CameraKeepHorizontalFov : Component
    {
        private float _hFov = 60f;
        private Camera? _cam;

        public float HorizontalFov { get => _hFov; set => _hFov = value; }

        protected override void Awake() => _cam = GetComponent<Camera>();

        protected override void LateUpdate()
        {
            if (_cam is { } cam && cam.IsAlive()) cam.FieldOfView = FieldOfView.Vertical(_hFov, FieldOfView.ScreenAspect);
        }
    }

    /// <summary>The orthographic counterpart of <see cref="CameraFovScaler"/>: narrower screens grow the size so the width stays.</summary>
    public class CameraSizeScaler : Component
    {
        private float _referenceAspect = 16f / 9f;
        private float _vSize;
        private float _hSize;
        private Camera? _cam;

        public float ReferenceAspect { get => _referenceAspect; set => _referenceAspect = value; }

        /// <summary>The size at the reference aspect; 0 takes the camera's size when first enabled.</summary>
        public float VerticalSize { get => _vSize; set => _vSize = value; }

        protected override void OnEnable()
        {
            _cam ??= GetComponent<Camera>();
            if (_cam == null) return;
            if (_vSize == 0f) _vSize = _cam.OrthographicSize;
            _hSize = _vSize * _referenceAspect;
        }

        protected override void LateUpdate()
        {
            if (_cam is not { } cam || !cam.IsAlive()) return;
            float aspect = cam.Aspect;
            cam.OrthographicSize = aspect >= _referenceAspect ? _vSize : _hSize / aspect;
        }
    }
}

namespace CorvelGame.StageMeta.View
{
    using Corvel.GameWorld.Common.View;

    /// <summary>
    /// Culls its camera with a wider perspective view than it draws with, so objects just outside the picture
    /// (long shadows, tall models) are not dropped. The culling view is set after every other late update.
    /// </summary>
    [ExecutionOrder(32000)]
    public class OverrideFrustrumCulling : Component
    {
        private float _newFov = 60f;
        private Camera? _myCamera;

        /// <summary>The vertical field of view, in degrees, culling uses.</summary>
        public float NewFov { get => _newFov; set => _newFov = value; }

        protected override void Start() => _myCamera = GetComponent<Camera>();

        protected override void LateUpdate()
        {
            if (_myCamera is { } cam) RenderPipelineManagerOnbeginCameraRendering(cam);
        }

        /// <summary>Sets the culling view of its own camera while the component is enabled.</summary>
        public void RenderPipelineManagerOnbeginCameraRendering(Camera camera)
        {
            if (camera != _myCamera || !IsActiveAndEnabled || !camera.IsAlive()) return;
            camera.CullingMatrix = camera.ViewMatrix * Camera.CreatePerspective(_newFov, camera.Aspect, camera.NearClip, camera.FarClip);
        }

        protected override void OnDisable()
        {
            if (_myCamera.IsAlive()) _myCamera!.ResetCullingMatrix();
        }
    }

    /// <summary>Shows its object for a while when activated through <see cref="Activate"/>; hides it otherwise.</summary>
    public class DisableTimeout : Component
    {
        private float _duration;
        private float _time;

        public float Duration { get => _duration; set => _duration = value; }

        public void Activate()
        {
            _time = _duration;
            SceneObject.SetActive(true);
        }

        protected override void Update()
        {
            if (_time <= 0f) SceneObject.SetActive(false);
            else _time -= Time.DeltaTime;
        }
    }

    /// <summary>Reveals its frames one after another, a delay apart; they stay shown until the object is disabled.</summary>
    public class ShowGoTimeout : Component
    {
        private SceneObject[] _frames = Array.Empty<SceneObject>();
        private float _delay;
        private float _time;
        private int _current;

        public SceneObject[] Frames { get => _frames; set => _frames = value ?? Array.Empty<SceneObject>(); }
        public float Delay { get => _delay; set => _delay = value; }

        protected override void Start() => HideAll();

        protected override void OnEnable()
        {
            _time = _delay;
            _current = 0;
        }

        protected override void OnDisable() => HideAll();

        protected override void Update()
        {
            if (_current >= _frames.Length) return;
            if (_time <= 0f)
            {
                _time = _delay;
                if (_frames[_current].IsAlive()) _frames[_current].SetActive(true);
                _current++;
            }
            else _time -= Time.DeltaTime;
        }

        private void HideAll()
        {
            foreach (var f in _frames)
                if (f.IsAlive()) f.SetActive(false);
        }
    }

    /// <summary>The character filter of the nickname field: ASCII letters, digits and a few signs, 18 at most.</summary>
    public class InputFieldNicknameValidator : Component
    {
        public const int MaxLength = 18;

        private static readonly List<char> ExtraAllowed = new() { '!', '@', '#', '$', '&', '_', '-', '\u2019', '*' };

        protected override void Awake()
        {
            if (GetComponent<InputField>() is { } field) field.OnValidateInput = ValidateInput;
        }

        /// <summary>The character to insert, or the zero character to reject it.</summary>
        public static char ValidateInput(string text, int charIndex, char addedChar)
        {
            if (charIndex >= MaxLength) return '\0';
            if (addedChar is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return addedChar;
            return ExtraAllowed.Contains(addedChar) ? addedChar : '\0';
        }
    }

    /// <summary>Writes PNG pictures of a camera's view with a transparent background.</summary>
    public static class CaptureScreenshot
    {
        /// <summary>The folder screenshots go to: "Screenshots" in the data folder.</summary>
        public static string Folder => Path.Combine(Engine.Storage.DataFolder.Path, "Screenshots");

        /// <summary>
        /// Renders the frame twice off-screen at <paramref name="width"/> × <paramref name="height"/>, with the
        /// camera clearing to black and then to white, and writes a PNG in which the background is transparent
        /// (see <see cref="ScreenCapture.CombineTransparent"/>). The file goes into <see cref="Folder"/>: the name
        /// given may not lead out of it. The camera's clear settings are restored afterwards.
        /// </summary>
        /// <exception cref="InvalidOperationException">The engine has no renderer that draws off-screen.</exception>
        public static void CaptureTransparentScreenshot(Camera cam, int width, int height, string screengrabfile_path)
        {
            var path = ResolveTarget(screengrabfile_path);
            ArgumentNullException.ThrowIfNull(cam);
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A screenshot needs a positive size.");
            var capture = ScreenCapture.Of(EngineRuntime.Current)
                ?? throw new InvalidOperationException("This engine has no renderer that can draw off-screen.");
            var flags = cam.ClearFlags;
            var colour = cam.ClearColor;
            byte[] black, white;
            try
            {
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.ClearColor = Color.Black;
                black = capture.RenderToPixels(width, height, Color.Black);
                cam.ClearColor = Color.White;
                white = capture.RenderToPixels(width, height, Color.White);
            }
            finally
            {
                cam.ClearFlags = flags;
                cam.ClearColor = colour;
            }
            var png = PngEncoder.Encode(ScreenCapture.CombineTransparent(black, white), width, height);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Through a temporary file, so a reader never sees half a picture.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }

        /// <summary>
        /// The full path a screenshot file may be written to: inside <see cref="Folder"/>, never elsewhere.
        /// A path that leads out of it is refused.
        /// </summary>
        public static string ResolveTarget(string screengrabfile_path)
        {
            ArgumentNullException.ThrowIfNull(screengrabfile_path);
            var folder = Path.GetFullPath(Folder) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(folder, screengrabfile_path));
            if (!full.StartsWith(folder, StringComparison.Ordinal) || full.Length == folder.Length)
                throw new ArgumentException("A screenshot is written into the screenshots folder only.", nameof(screengrabfile_path));
            return full;
        }
    }

    /// <summary>Captures the main camera at a fixed size into a file with a time-stamped name.</summary>
    public class ScreenCapturer : Component
    {
        private int _width = 2048;
        private int _height = 1536;

        public int Width { get => _width; set => _width = value; }
        public int Height { get => _height; set => _height = value; }

        /// <summary>Captures the main camera into the screenshots folder; returns the file written.</summary>
        public string Capture()
        {
            var cam = Camera.Main ?? throw new InvalidOperationException("There is no main camera to capture.");
            Directory.CreateDirectory(CaptureScreenshot.Folder);
            var name = FileNameFor(DateTime.Now);
            CaptureScreenshot.CaptureTransparentScreenshot(cam, _width, _height, name);
            return Path.Combine(CaptureScreenshot.Folder, name);
        }

        /// <summary>"capture_" and the local time to the millisecond.</summary>
        public static string FileNameFor(DateTime localTime) =>
            "capture_" + localTime.ToString("yyyy-MM-dd_HH-mm-ss-fff", CultureInfo.InvariantCulture) + ".png";
    }
}

namespace CorvelGame.StageMeta.View.Editor
{
    /// <summary>An editor tool; at run time it does nothing.</summary>
    public class LightmapReindexer : Component
    {
        public bool HaveRun { get; set; }
    }
}
