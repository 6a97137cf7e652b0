/// <summary>An obstacle's extent along the course line (z) and in height (y).</summary>
internal readonly record struct CourseBox(float ZMin, float ZMax, float YMin, float YMax);

/// <summary>
/// Boxes kept in order of where they start along the course, so a look-ahead that asks about a short
/// stretch visits only the boxes near it instead of every box on the level. Its storage is kept and
/// reused, so ordering a course again allocates nothing once it has grown to the course's size.
/// </summary>
internal sealed class ZOrderedBoxes
{
    private readonly List<CourseBox> _added;
    private readonly Comparison<int> _byStart;
    private int[] _order;
    private CourseBox[] _boxes;
    // The furthest end of any box up to each index: boxes that end before a stretch are skipped as a block.
    private float[] _reachUpTo;
    private int _count;
    private int _first;
    private int _end;

    public ZOrderedBoxes(int capacity = 0)
    {
        _added = new List<CourseBox>(capacity);
        _byStart = ByStart;
        _order = new int[capacity];
        _boxes = new CourseBox[capacity];
        _reachUpTo = new float[capacity];
    }

    public int Count => _count;

    public CourseBox this[int index] => (uint)index < (uint)_count ? _boxes[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The boxes in order of their start, for loops over a range from <see cref="Near"/>.</summary>
    public ReadOnlySpan<CourseBox> Ordered => _boxes.AsSpan(0, _count);

    public void Clear()
    {
        _added.Clear();
        _count = _first = _end = 0;
    }

    public void Add(CourseBox box) => _added.Add(box);

    /// <summary>Orders what was added; boxes that start at the same place keep the order they were added in.</summary>
    public void Seal()
    {
        var count = _added.Count;
        if (_order.Length < count)
        {
            _order = new int[count];
            _boxes = new CourseBox[count];
            _reachUpTo = new float[count];
        }
        for (var i = 0; i < count; i++) _order[i] = i;
        _order.AsSpan(0, count).Sort(_byStart);
        var reach = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            _boxes[i] = _added[_order[i]];
            reach = MathF.Max(reach, _boxes[i].ZMax);
            _reachUpTo[i] = reach;
        }
        _count = count;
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
        while (_first < _count && _reachUpTo[_first] < zMin) _first++;
        while (_end > 0 && _boxes[_end - 1].ZMin > zMax) _end--;
        while (_end < _count && _boxes[_end].ZMin <= zMax) _end++;
        first = _first;
        end = _end;
    }

    /// <summary>Added boxes by where they start, then in the order they were added.</summary>
    private int ByStart(int a, int b)
    {
        var byStart = _added[a].ZMin.CompareTo(_added[b].ZMin);
        return byStart != 0 ? byStart : a.CompareTo(b);
    }
}
