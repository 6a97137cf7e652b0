/// <summary>An obstacle's extent along the course line (z) and in height (y).</summary>
internal readonly record struct CourseBox(float ZMin, float ZMax, float YMin, float YMax);

/// <summary>
/// Boxes kept in order of where they start along the course, so a look-ahead that asks about a short
/// stretch visits only the boxes near it instead of every box on the level.
/// </summary>
internal sealed class ZOrderedBoxes
{
    private readonly List<CourseBox> _added = new();
    private CourseBox[] _boxes = [];
    // The furthest end of any box up to each index: boxes that end before a stretch are skipped as a block.
    private float[] _reachUpTo = [];
    private int _first;
    private int _end;

    public int Count => _boxes.Length;

    public CourseBox this[int index] => _boxes[index];

    public void Clear()
    {
        _added.Clear();
        _boxes = [];
        _reachUpTo = [];
        _first = _end = 0;
    }

    public void Add(CourseBox box) => _added.Add(box);

    /// <summary>Orders what was added; boxes that start at the same place keep the order they were added in.</summary>
    public void Seal()
    {
        var order = new int[_added.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var byStart = _added[a].ZMin.CompareTo(_added[b].ZMin);
            return byStart != 0 ? byStart : a.CompareTo(b);
        });
        _boxes = new CourseBox[order.Length];
        _reachUpTo = new float[order.Length];
        var reach = float.NegativeInfinity;
        for (var i = 0; i < order.Length; i++)
        {
            _boxes[i] = _added[order[i]];
            reach = MathF.Max(reach, _boxes[i].ZMax);
            _reachUpTo[i] = reach;
        }
        _added.Clear();
        _first = _end = 0;
    }

    /// <summary>
    /// The index range [<paramref name="first"/>, <paramref name="end"/>) outside which no box reaches
    /// into [<paramref name="zMin"/>, <paramref name="zMax"/>]; inside it, in order of their start.
    /// </summary>
    public void Near(float zMin, float zMax, out int first, out int end)
    {
        // Look-aheads ask about stretches next to the last one: walk the bounds from there.
        while (_first > 0 && _reachUpTo[_first - 1] >= zMin) _first--;
        while (_first < _reachUpTo.Length && _reachUpTo[_first] < zMin) _first++;
        while (_end > 0 && _boxes[_end - 1].ZMin > zMax) _end--;
        while (_end < _boxes.Length && _boxes[_end].ZMin <= zMax) _end++;
        first = _first;
        end = _end;
    }
}
