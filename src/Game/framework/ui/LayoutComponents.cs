/*
 * Four UI components that size or place rectangles, plus one that sets how an image takes pointer
 * hits. The grid group works in passes: the horizontal ones report the width it wants and size the
 * children, the vertical ones report a height taken from the width then in force and place the
 * children on both axes. The aspect component writes to a layout element every frame, leaving the
 * layout to act on it. The parent fitter instead changes its own scale, and only when its rect or
 * its parent changes. Missing components make these helpers do nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Corvel.UI
{
    /// <summary>
    /// Places its children in cells of one size, row by row or column by column from a start corner; the centre
    /// corners centre an incomplete last row. The spacing may stretch to fill the width or the height, with or
    /// without gaps along the borders.
    /// </summary>
    public class CustomGridLayoutGroup : LayoutGroup
    {
        public enum Corner { UpperLeft = 0, UpperRight = 1, UpperCenter = 2, LowerLeft = 3, LowerRight = 4, LowerCenter = 5 }

        public enum Axis { Horizontal = 0, Vertical = 1 }

        public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

        private Corner _startCorner = Corner.UpperLeft;
        private Axis _startAxis = Axis.Horizontal;
        private Vector2 _cellSize = new(100f, 100f);
        private Vector2 _spacing;
        private Constraint _constraint = Constraint.Flexible;
        /// <summary>
        /// Serves as a divisor in CeilDiv and in the index arithmetic, so it must stay at 1 or
        /// more; the property setter enforces that.
        /// </summary>
        private int _constraintCount = 2;

        public Corner startCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
        public Axis startAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
        public Vector2 cellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
        public Vector2 spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
        public Constraint constraint { get => _constraint; set => SetProperty(ref _constraint, value); }
        /// <summary>The fixed column or row count; never below 1.</summary>
        public int constraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

        /// <summary>Stretch the horizontal spacing to fill the width.</summary>
        public bool StretchX { get; set; }
        /// <summary>Stretch the vertical spacing to fill the height.</summary>
        public bool StretchY { get; set; }
        /// <summary>With stretching: gaps only between cells (else also before the first and after the last).</summary>
        public bool BorderSpacing { get; set; }

        // x and y modes per corner: 0 forward, 1 reversed, 3 forward with a centred last row.
        private static int XMode(Corner c) => c switch
        {
            Corner.UpperRight or Corner.LowerRight => 1,
            Corner.UpperCenter or Corner.LowerCenter => 3,
            _ => 0,
        };

        /// <summary>
        /// Row 0 lies at the top for the upper corners; for the lower ones the row order is
        /// mirrored within the used rows.
        /// </summary>
        private static int YMode(Corner c) => c is Corner.UpperLeft or Corner.UpperRight or Corner.UpperCenter ? 0 : 1;

        /// <summary>
        /// Rounds the quotient up, taking off 0.001 first so that float error just above a whole
        /// number adds no extra line: 7 over 3 gives 3, 6 over 3 gives 2, and 0 items give 0.
        /// </summary>
        private static int CeilDiv(int n, int d) => (int)MathF.Ceiling(n / (float)d - 0.001f);

        public override void CalculateLayoutInputHorizontal()
        {
            base.CalculateLayoutInputHorizontal();
            int n = RectChildren.Count;
            int min, preferred;
            switch (_constraint)
            {
                case Constraint.FixedColumnCount:
                    min = preferred = _constraintCount; break;
                case Constraint.FixedRowCount:
                    min = preferred = CeilDiv(n, _constraintCount); break;
                default:
                    // The flexible grid can shrink to one column but prefers a roughly square
                    // shape: 10 children ask for 4 columns, as the root of 10 is about 3.16.
                    min = 1; preferred = (int)MathF.Ceiling(MathF.Sqrt(n)); break;
            }
            // One step is a cell plus its gap, which counts one gap too many over a whole line, so
            // one spacing is taken off again: 4 columns of 100 with gaps of 10 need 440 - 10 = 430
            // plus padding.
            float step = _cellSize.X + _spacing.X;
            SetLayoutInputForAxis(Padding.Horizontal + step * min - _spacing.X,
                Padding.Horizontal + step * preferred - _spacing.X, -1, 0);
        }

        /// <summary>
        /// Without a fixed count the rows depend on how many columns fit the current rect width, so
        /// the width has to be settled before this runs. Minimum and preferred height are the same.
        /// </summary>
        public override void CalculateLayoutInputVertical()
        {
            int n = RectChildren.Count;
            int rows = _constraint switch
            {
                Constraint.FixedColumnCount => CeilDiv(n, _constraintCount),
                Constraint.FixedRowCount => _constraintCount,
                _ => CeilDiv(n, FittingColumns()),
            };
            float height = Padding.Vertical + (_cellSize.Y + _spacing.Y) * rows - _spacing.Y;
            SetLayoutInputForAxis(height, height, -1, 1);
        }

        private int FittingColumns()
        {
            float width = RectTransform.Rect.Width;
            // Adding one spacing to the room makes up for the last column having no gap after it:
            // a width of 320 without padding, with cells of 100 and gaps of 10, gives 330 / 110 =
            // 3. The 0.001 keeps an exact fit from being rounded down, and a narrow rect still
            // gets one column.
            return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
        }

        /// <summary>
        /// Sets only size and anchors. Positions wait for the vertical pass, which works out
        /// columns and rows together.
        /// </summary>
        public override void SetLayoutHorizontal()
        {
            var children = RectChildren;
            for (int i = 0; i < children.Count; i++)
            {
                var rect = children[i];
                Tracker.Add(this, rect, DrivenTransformProperties.Anchors | DrivenTransformProperties.AnchoredPosition
                    | DrivenTransformProperties.SizeDelta);
                // Both anchors sit at the parent's top left corner, matching the offsets of the
                // vertical pass, which grow rightwards and downwards from there.
                rect.AnchorMin = new Vector2(0f, 1f);
                rect.AnchorMax = new Vector2(0f, 1f);
                rect.SizeDelta = _cellSize;
            }
        }

        public override void SetLayoutVertical()
        {
            var children = RectChildren;
            int n = children.Count;
            if (n == 0) return;
            var size = RectTransform.Rect.Size;
            float width = size.X, height = size.Y;
            // A local copy of the struct, so stretching below changes the gaps of this pass and
            // leaves the configured spacing alone.
            var spacing = _spacing;

            int columns, rows;
            if (_constraint == Constraint.FixedColumnCount)
            {
                columns = _constraintCount;
                rows = CeilDiv(n, columns);
            }
            else if (_constraint == Constraint.FixedRowCount)
            {
                rows = _constraintCount;
                columns = CeilDiv(n, rows);
            }
            else
            {
                // Counts what fits using the configured spacing, before any stretching. A step of
                // zero or less would make the division meaningless, so the count is then treated
                // as unbounded.
                columns = _cellSize.X + spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (_cellSize.X + spacing.X)));
                rows = _cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + spacing.Y + 0.001f) / (_cellSize.Y + spacing.Y)));
            }

            int xMode = XMode(_startCorner), yMode = YMode(_startCorner);
            int perLine, u, t;
            if (_startAxis == Axis.Horizontal)
            {
                // perLine is how many children go in a line before it wraps, while u and t are the
                // columns and rows in use. With 2 children and 3 columns u is 2, so alignment and
                // stretching work on the two real cells.
                perLine = columns;
                u = Math.Clamp(columns, 1, n);
                t = Math.Clamp(rows, 1, CeilDiv(n, columns));
            }
            else
            {
                perLine = rows;
                t = Math.Clamp(rows, 1, n);
                u = Math.Clamp(columns, 1, CeilDiv(n, rows));
            }

            // The used block is measured with its inner gaps only, for example 3 × 100 + 2 × 10 =
            // 320, and aligned as a whole. Stretching replaces these starts later.
            float sx0 = GetStartOffset(0, u * _cellSize.X + (u - 1) * spacing.X);
            float sy = GetStartOffset(1, t * _cellSize.Y + (t - 1) * spacing.Y);
            if (StretchY)
            {
                // With t rows there are t - 1 gaps between them, or t + 1 when the borders get one
                // too. The divisor is held at 1 or more because a single row without border gaps
                // has none.
                int gaps = BorderSpacing ? t - 1 : t + 1;
                spacing.Y = (height - Padding.Vertical - _cellSize.Y * t) / Math.Max(1, gaps);
                sy = Padding.Top + (BorderSpacing ? 0f : spacing.Y);
            }

            float sx = sx0;
            int rem = n % u;
            for (int i = 0; i < n; i++)
            {
                int c, r;
                // Child 5 with 3 per line lands in column 2 of row 1 when filling by rows, and in
                // row 2 of column 1 when filling by columns.
                if (_startAxis == Axis.Horizontal) { c = i % perLine; r = i / perLine; }
                else { r = i % perLine; c = i / perLine; }

                // Has to run before the first child is placed and before the centring below, which
                // uses the stretched spacing. With a width of 400, no padding and 3 cells of 100,
                // the spare 100 becomes two gaps of 50, or four of 25 with the first cell starting
                // at 25.
                if (StretchX && i == 0)
                {
                    int gaps = BorderSpacing ? u - 1 : u + 1;
                    spacing.X = (width - Padding.Horizontal - _cellSize.X * u) / Math.Max(1, gaps);
                    sx = Padding.Left + (BorderSpacing ? 0f : spacing.X);
                }
                // True just once, at the first child of an incomplete last row; the new start then
                // holds for the rest of that row. With 5 children in 3 columns this is child 3,
                // and the row moves right by half a step. Filling by columns skips it.
                if (xMode == 3 && _startAxis == Axis.Horizontal && rem > 0 && i == n - rem)
                {
                    // The start of a full row (which holds the left padding once) plus half the missing cells.
                    float rowStart = StretchX ? Padding.Left + (BorderSpacing ? 0f : spacing.X) : sx0;
                    sx = rowStart + (_cellSize.X + spacing.X) * (u - rem) * 0.5f;
                }

                // A reversed axis mirrors the index within the used cells, so with 3 columns in
                // use column 0 goes to place 2 and a short row fills from the right.
                float x = sx + (xMode == 1 ? u - 1 - c : c) * (_cellSize.X + spacing.X);
                float y = sy + (yMode == 1 ? t - 1 - r : r) * (_cellSize.Y + spacing.Y);
                SetChildAlongAxis(children[i], 0, x, _cellSize.X);
                SetChildAlongAxis(children[i], 1, y, _cellSize.Y);
            }
        }
    }

    /// <summary>Keeps a layout element's preferred width or height in the aspect of its image's sprite.</summary>
    public class LayoutElementImagePreferedSize : Component
    {
        public enum EType { ByWidth = 0, ByHeight = 1 }

        /// <summary>
        /// Names the side taken as given: ByWidth derives the preferred height from the current
        /// width, ByHeight the reverse.
        /// </summary>
        private EType _typeRatio;
        private LayoutElement? _layoutElement;
        private Image? _image;
        private RectTransform? _rect;
        private bool _reportedMissing;

        public EType TypeRatio { get => _typeRatio; set => _typeRatio = value; }

        /// <summary>
        /// The lookups happen once, so a layout element or image added later is not picked up.
        /// </summary>
        protected override void Awake()
        {
            _layoutElement = SceneObject.GetComponent<LayoutElement>();
            _image = SceneObject.GetComponent<Image>();
            _rect = Transform as RectTransform;
        }

        protected override void Update()
        {
            if (_layoutElement == null || _image == null || _rect == null) return;
            if (_image.Sprite is not { } sprite)
            {
                // Reported when the sprite goes missing, not on every frame it stays so.
                if (!_reportedMissing) Log.Error("[LayoutElementImagePreferedSize] - Bind: sprite is null", this);
                _reportedMissing = true;
                return;
            }
            _reportedMissing = false;
            var e = sprite.Rect.Size * 0.5f;
            // Written as negated comparisons so that NaN is rejected along with zero and negative
            // sizes, before either side is used as a divisor.
            if (!(e.X > 0f) || !(e.Y > 0f)) return;
            // The halving of the sprite size cancels out: a 200 by 100 sprite at a width of 300
            // gives 50 × 300 / 100 = 150.
            if (_typeRatio == EType.ByWidth) _layoutElement.PreferredHeight = e.Y * _rect.Rect.Width / e.X;
            else _layoutElement.PreferredWidth = e.X * _rect.Rect.Height / e.Y;
        }
    }

    /// <summary>Scales its rect uniformly to fit inside (or to cover) its parent rect.</summary>
    public class ScaleParentFitter : Component, IRectTransformListener
    {
        public enum EFitParentType { Fit = 0, Envelope = 1 }

        private RectTransform? _rect;
        private Transform? _parent;

        public EFitParentType FitMode { get; set; }

        protected override void Awake()
        {
            _rect = Transform as RectTransform;
            _parent = Transform.Parent;
            Fit();
        }

        protected override void Update()
        {
            // The engine has no parent-changed hook for components: notice a new parent here.
            if (Transform.Parent == _parent) return;
            _parent = Transform.Parent;
            Fit();
        }

        public void OnRectTransformDimensionsChange()
        {
            // Looked up again here, so the fit does not depend on Awake having run first.
            _rect = Transform as RectTransform;
            Fit();
        }

        private void Fit()
        {
            if (_rect == null || _rect.Parent is not RectTransform parent) return;
            var own = _rect.Rect.Size;
            var room = parent.Rect.Size;
            float rx = room.X / own.X, ry = room.Y / own.Y;
            // For a 200 by 100 rect in a 400 by 300 parent the ratios are 2 and 3: Fit takes 2 and
            // stays inside at 400 by 200, Envelope takes 3 and covers it at 600 by 300.
            float s = FitMode == EFitParentType.Fit ? MathF.Min(rx, ry) : MathF.Max(rx, ry);
            // A zero own size yields infinity or NaN; when that reaches the chosen ratio, the
            // previous scale is kept.
            if (!float.IsFinite(s)) return;
            var scale = new Vector3(s, s, s);
            if (_rect.LocalScale != scale) _rect.LocalScale = scale;
        }
    }

    /// <summary>Lets pointer hits pass through the mostly transparent pixels of the image on its object.</summary>
    public class AlphaHitTestMinimumThreshold : Component
    {
        /// <summary>
        /// Applied once, to the image present at start; without one nothing happens.
        /// </summary>
        protected override void Start()
        {
            if (SceneObject.GetComponent<Image>() is { } image) image.AlphaHitTestMinimumThreshold = 0.5f;
        }
    }
}
