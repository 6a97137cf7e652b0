namespace Loftrun.Engine;

/// <summary>A rectangle in canvas units for user-interface objects, placed relative to its parent's rectangle.</summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 sizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The parent's rectangle in canvas units (the canvas itself for a root).</summary>
    private Rect ParentCanvasRect()
    {
        if (parent is RectTransform p) return p.canvasRect;
        return CanvasSpace.RootRect(this);
    }

    /// <summary>This rectangle in canvas units, origin at the canvas's lower left.</summary>
    public Rect canvasRect
    {
        get
        {
            // A root rectangle is the canvas itself: the whole screen in canvas units.
            if (parent is not RectTransform) return CanvasSpace.RootRect(this);
            var pr = ParentCanvasRect();
            var aMin = new Vector2(pr.x + _anchorMin.X * pr.width, pr.y + _anchorMin.Y * pr.height);
            var aMax = new Vector2(pr.x + _anchorMax.X * pr.width, pr.y + _anchorMax.Y * pr.height);
            var size = aMax - aMin + _sizeDelta;
            var pivotPos = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            var min = pivotPos - size * _pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var r = canvasRect;
            return new Rect(-_pivot.X * r.width, -_pivot.Y * r.height, r.width, r.height);
        }
    }

    /// <summary>The pivot's place in canvas units.</summary>
    public Vector2 canvasPivot
    {
        get
        {
            var r = canvasRect;
            return new Vector2(r.x + _pivot.X * r.width, r.y + _pivot.Y * r.height);
        }
    }

    private Vector2 _pivotBeforeReparent;

    private protected override void OnBeforeReparent(Transform? newParent, bool worldPositionStays)
    {
        if (worldPositionStays) _pivotBeforeReparent = canvasPivot;
    }

    private protected override void OnAfterReparent(bool worldPositionStays)
    {
        if (!worldPositionStays) return;
        // Keep the rectangle where it was on the screen under its new parent.
        var delta = _pivotBeforeReparent - canvasPivot;
        _anchoredPosition += delta;
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var pr = ParentCanvasRect();
        if (horizontal) _sizeDelta.X = size - (_anchorMax.X - _anchorMin.X) * pr.width;
        else _sizeDelta.Y = size - (_anchorMax.Y - _anchorMin.Y) * pr.height;
    }

    internal override void CopyPlacementFrom(Transform source)
    {
        base.CopyPlacementFrom(source);
        if (source is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _anchoredPosition = r._anchoredPosition;
        _sizeDelta = r._sizeDelta;
    }
}
